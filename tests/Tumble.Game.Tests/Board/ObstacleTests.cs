/*
 * Checks how boxes, flowers, ice and chained cubes react when cubes beside them go, on small
 * boards drawn as text. A # is a box, @ a flower, a lower-case letter ice, an upper-case one a
 * chained cube and a dot an empty cell. Rows are written from the top, while coordinates count
 * from the bottom left. Tests tap a group and let the board settle, or call CheckSpecialCube to
 * hit one cell directly, with a frame between hits that should both count. Goal -1 counts the
 * boxes or flowers to collect, and the other keys are colours.
 */
using static Tumble.Game.Tests.BoardFixture;

namespace Tumble.Game.Tests;

public class ObstacleTests
{
    [Fact]
    public void A_group_wrapped_round_a_box_takes_one_layer_and_a_second_tap_another()
    {
        using var b = new BoardFixture(Rows(
            "000",
            "0#0",
            "121"), GameMode.BreakingBox, new() { [-1] = 1 });
        var box = b.At(1, 1)!;
        // Too poor for the last chance, so the stuck board keeps its pieces where they fell.
        SaveManager.playerData.coins = 0;
        b.Tap(0, 2);
        // Three of the five popped 0s touch the box, yet it drops only from 3 layers to 2: a group
        // counts as one hit however many sides it covers.
        Assert.Equal(2, box._layer);
        // The box picture is 3 minus the layers left: 2 layers show sprite 1 and 1 layer shows
        // sprite 2.
        Assert.Same(b.Gm.breakingBoxSprites[1], box._img.Sprite);
        Assert.Single(b.Gm.poofs);
        Assert.True(b.Gm.poofs[0].go.ActiveSelf);
        b.Settle();
        Assert.Equal("...\n.#.\n121", b.Picture);
    }

    [Fact]
    public void Each_tap_beside_a_box_is_one_more_hit()
    {
        // The 0s on the left and the 1s on the right each touch the box from one side. Settling
        // between the taps lets the board open again for the second.
        using var b = new BoardFixture(Rows(
            "3.3",
            "021",
            "0#1"), GameMode.BreakingBox, new() { [-1] = 1 });
        var gm = b.Gm;
        var box = b.At(1, 0)!;
        b.Tap(0, 0);
        b.Settle();
        Assert.Equal(2, box._layer);
        b.Tap(2, 0);
        b.Settle();
        Assert.Equal(1, box._layer);
        Assert.Same(gm.breakingBoxSprites[2], box._img.Sprite);
        // The box still has a layer, so it has not been collected and the goal stays at 1.
        Assert.Equal(1, gm.targetsToCollect);
    }

    [Fact]
    public void A_box_on_its_last_layer_flies_to_the_counter_and_the_column_falls_into_its_cell()
    {
        using var b = new BoardFixture(Rows(
            "#2",
            "#1",
            "00"), GameMode.BreakingBox, new() { [-1] = 2 });
        var gm = b.Gm;
        var last = b.At(0, 1)!;
        var above = b.At(0, 2)!;
        // Skips the first two hits, so the next one finishes this box.
        last._layer = 1;
        b.Tap(1, 0);
        // Read before settling: the goal falls from 2 to 1 on the hit, not when the flying picture
        // arrives.
        Assert.Equal(1, gm.targetsToCollect);
        Assert.Equal(1, gm._Targets[-1].cubeCount);
        Assert.Same(gm._Targets[-1].rectInvisibleTarget, last._img.RectTransform.Parent);
        // A box being collected hits nothing itself: the box above keeps its layers.
        Assert.Equal(3, above._layer);
        b.Settle();
        // Popping the 0s and collecting the box empty two cells in the left column, so the upper
        // box drops from row 2 to row 0. The right column drops by one.
        Assert.Equal("..\n.2\n#1", b.Picture);
        Assert.Equal((0, 0), (above._x, above._y));
    }

    /// <summary>
    /// The last hit on a box or flower sends it off without a new puff or picture, so its row
    /// repeats the values of the second hit. Ice puffs on each hit, and its overlay counts down
    /// from 1 to 0 to none.
    /// </summary>
    public static TheoryData<CubeType, int, int, bool, int> Stages => new()
    {
        // kind, hits, picture (the overlay's for ice; -1 none) after them, finished, puffs shown
        { CubeType.Box, 1, 1, false, 1 },
        { CubeType.Box, 2, 2, false, 2 },
        { CubeType.Box, 3, 2, true, 2 },
        { CubeType.Flower, 1, 1, false, 1 },
        { CubeType.Flower, 2, 2, false, 2 },
        { CubeType.Flower, 3, 2, true, 2 },
        { CubeType.Ice, 1, 1, false, 1 },
        { CubeType.Ice, 2, 0, false, 2 },
        { CubeType.Ice, 3, -1, true, 3 },
    };

    [Theory, MemberData(nameof(Stages))]
    public void Boxes_break_flowers_grow_and_ice_melts_in_three_hits_one_per_frame(CubeType kind, int hits, int picture, bool finished, int puffs)
    {
        // Each special is paired with the mode in which neighbour hits affect it; under another
        // mode the hits could do nothing.
        var (mode, special) = kind switch
        {
            CubeType.Box => (GameMode.BreakingBox, "#0"),
            CubeType.Flower => (GameMode.Flower, "@0"),
            _ => (GameMode.Ice, "a0"),
        };
        using var b = new BoardFixture(Rows(special, "10"), mode, kind == CubeType.Ice ? new() { [0] = 3, [1] = 3 } : new() { [-1] = 1 });
        var gm = b.Gm;
        var piece = b.At(0, 1)!;
        for (int i = 0; i < hits; i++)
        {
            gm.CheckSpecialCube(0, 1);
            gm.CheckSpecialCube(0, 1); // the same frame: no second hit
            // A new frame lets the next hit count. The puffs of the earlier hits are still showing
            // by then, so the active ones add up.
            b.Host.Step();
        }
        Assert.Equal(puffs, gm.poofs.Count(p => p.go.ActiveSelf));
        if (kind == CubeType.Ice)
        {
            // Freed ice stays in its cell as a plain cube of its colour and collects nothing itself.
            Assert.Same(piece, b.At(0, 1));
            Assert.Equal(finished ? CubeType.Normal : CubeType.Ice, piece._cubeType);
            Assert.Same(picture < 0 ? null : gm.iceSprites[picture], piece._subImg?.Sprite);
            // Both colour goals of 3 are untouched: melting frees a cube but does not collect it.
            Assert.Equal(6, gm.targetsToCollect);
            return;
        }
        var sprites = kind == CubeType.Box ? gm.breakingBoxSprites : gm.flowerSrpites;
        Assert.Same(sprites[picture], piece._img.Sprite);
        Assert.Equal(finished, gm._Grid[0, 1].IsEmpty());
        Assert.Equal(finished ? 0 : 1, gm.targetsToCollect);
    }

    [Fact]
    public void A_freed_ice_cube_hits_its_neighbours_when_it_goes()
    {
        // The lower ice is freed; pressed with the cube beside it, it melts the ice above it, which no
        // other piece of the group touches.
        using var b = new BoardFixture(Rows("b.", "a0"), GameMode.Ice, new() { [0] = 3, [1] = 3 });
        var gm = b.Gm;
        var above = b.At(0, 1)!;
        b.At(0, 0)!._layer = 1;
        gm.CheckSpecialCube(0, 0);
        b.Host.Step();
        // Freeing the lower ice hits nothing around it; the hit comes only when the freed cube is
        // popped.
        Assert.Equal(3, above._layer);
        b.Tap(1, 0);
        // Two pieces in the group prove that the freed cube is now matched by colour.
        Assert.Equal(2, gm.checkedCubes.Count);
        Assert.Equal(2, above._layer);
        Assert.Same(gm.iceSprites[1], above._subImg!.Sprite);
    }

    [Fact]
    public void Melted_ice_frees_a_cube_that_joins_its_colour()
    {
        using var b = new BoardFixture(Rows(
            "0a0",
            "211"), GameMode.Ice, new() { [0] = 9, [1] = 9, [2] = 9 });
        var gm = b.Gm;
        var ice = b.At(1, 1)!;
        ice._layer = 2;
        gm.CheckSpecialCube(1, 1);
        Assert.Same(gm.iceSprites[0], ice._subImg!.Sprite);
        // Without this frame the tap would fall in the same frame as the direct hit, and the ice
        // would ignore it.
        b.Host.Step();
        b.Tap(1, 0);
        Assert.Equal(CubeType.Normal, ice._cubeType);
        Assert.Null(ice._subImg);
        b.Settle();
        // The freed 0 falls into the gap left by one 1 and the right-hand 0 into the other, so
        // they now lie side by side.
        Assert.Equal("0..\n200", b.Picture);
        b.Tap(1, 0);
        Assert.Equal(2, gm.checkedCubes.Count);
        // The pair takes the goal from 9 to 7; the third 0 sits on the 2 and touches neither.
        Assert.Equal(7, gm._Targets[0].cubeCount);
    }

    [Fact]
    public void A_chained_cube_pressed_alone_keeps_its_chain_and_asks_for_two()
    {
        // The only other 0 is diagonal to the chained one, so the press finds no group.
        using var b = new BoardFixture(Rows("A1", "10"), GameMode.Chain, new() { [0] = 3, [1] = 3 });
        var chained = b.At(0, 1)!;
        b.Tap(0, 1);
        Assert.Equal(CubeType.Chain, chained._cubeType);
        Assert.NotNull(chained._subImg);
        Assert.True(b.Gm.showingTapingAtLeast);
    }

    [Theory]
    [InlineData(GameMode.Classic)]
    [InlineData(GameMode.ObjectFall)]
    [InlineData(GameMode.Chain)]
    public void Modes_without_neighbour_hits_leave_specials_alone(GameMode mode)
    {
        using var b = new BoardFixture(Rows("#a@", "000"), mode, new() { [0] = 9 });
        var pieces = new[] { b.At(0, 1)!, b.At(1, 1)!, b.At(2, 1)! };
        b.Tap(0, 0);
        // The popped row lies under all three specials, so each was touched. Boxes and ice start
        // with 3 layers and a flower with 1, and those values must not move.
        Assert.Equal(new[] { 3, 3, 1 }, pieces.Select(p => p._layer));
        Assert.Empty(b.Gm.poofs);
    }

    [Fact]
    public void Puffs_are_reused_once_finished()
    {
        using var b = new BoardFixture(Rows("00", "11"), goals: new() { [0] = 9 });
        var gm = b.Gm;
        gm.ShowPoof(b.At(0, 0)!._rect, 1);
        gm.ShowPoof(b.At(1, 0)!._rect, 1);
        Assert.Equal(2, gm.poofs.Count);
        Assert.Equal(60f, gm.poofs[0].uiParticle.Scale);
        Assert.Same(gm.gridRect, gm.poofs[0].rect.Parent);
        // A puff is free for reuse only when inactive. Waiting for both makes the third call take
        // the first entry again instead of growing the list to three.
        b.Host.RunUntil(() => !gm.poofs[0].go.ActiveSelf && !gm.poofs[1].go.ActiveSelf, 60);
        gm.ShowPoof(b.At(0, 1)!._rect, 2);
        Assert.Equal(2, gm.poofs.Count);
        Assert.True(gm.poofs[0].go.ActiveSelf);
        // The second argument scales the puff in steps of 60, so 2 gives 120; a reused puff must
        // take the new size.
        Assert.Equal(120f, gm.poofs[0].uiParticle.Scale);
    }

    [Fact]
    public void A_box_right_under_a_popped_cube_takes_its_hit()
    {
        using var b = new BoardFixture(Rows(
            "00",
            "#1"), GameMode.BreakingBox, new() { [-1] = 1 });
        var box = b.At(0, 0)!;
        SaveManager.playerData.coins = 0;
        // Only the left 0 touches the box, from above, so the drop from 3 layers to 2 shows that
        // hits reach downwards too.
        b.PointerTap(0, 1);
        Assert.Equal(2, box._layer);
    }
}
