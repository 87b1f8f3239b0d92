/*
 * Checks the two kinds of help a board gives: the guided press of the first level, with a hand and
 * darkened pieces, and the tip that introduces a mode's special piece. Tests that need the real
 * start-up open a level through TestGame; the others lay out a BoardFixture, set showTutorial and
 * call StartTutorial themselves. Both then step the headless host, because the recolouring is done
 * inside the call while the hand appears some frames later. The closing tests press, wait or call
 * the board's methods and check that the overlay, booster bar and input state follow.
 */
using System.Numerics;
using Tumble.Platform;
using static Tumble.Game.Tests.BoardFixture;

namespace Tumble.Game.Tests;

public class TutorialTests
{
    /// <summary>
    /// The tint expected on pieces outside the highlighted group; pieces in the group stay white.
    /// </summary>
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>A 6 × 7 board of alternating 1s and 2s with the given pieces at the centre (3, 3) and above it (3, 4).</summary>
    private static string Board(char centre, char above, char left = '2') => Rows(
        "121212",
        "212121",
        "121" + above + "12",
        "21" + left + centre + "21",
        "121212",
        "212121",
        "121212");

    /// <summary>Starts the guided press on a fixture board and runs until the hand is shown.</summary>
    private static void StartGuidedPress(BoardFixture b)
    {
        // StartTutorial clears this flag again when the centre offers no pair, so it has to be set
        // before the call.
        b.Gm.showTutorial = true;
        b.Gm.StartTutorial();
        // The wait ends after 120 frames (4 seconds at 30 a second) even if no hand came, so the
        // assertion below is what reports a failure.
        b.Host.RunUntil(() => b.Gm.tutoHand.GameObject.ActiveSelf, 120);
        Assert.True(b.Gm.tutoHand.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_first_level_pairs_the_centre_piece_with_the_one_above_and_points_the_hand_at_it()
    {
        using var game = new TestGame(seed: 3);
        var gm = game.OpenBoard(1);
        game.Host.Step();
        Assert.True(gm.showTutorial);
        Assert.Equal((6, 7), (gm._X, gm._Y));
        var piece = gm._Grid[3, 3]._cube!;
        Assert.Equal(piece._type, gm._Grid[3, 4]._cube!._type);
        // Recolouring the partner moves one piece from one counter to another, so the sum must
        // still match the total to collect.
        Assert.Equal(gm._Targets.Values.Sum(t => t.cubeCount), gm.targetsToCollect);
        Assert.All(gm._Targets.Values, t => Assert.Equal(t.cubeCount, t.wentToTarget));

        game.Host.RunUntil(() => gm.tutoHand.GameObject.ActiveSelf, 300);
        Assert.True(gm.canPlay);
        // Anchored positions are relative to the parent, so the hand's layer has to hang beside
        // the cube container for the next comparison to mean anything.
        Assert.Same(gm.cubeContainer.Parent, gm.tutoHand.Parent!.Parent);
        Assert.Equal(piece._rect.AnchoredPosition, gm.tutoHand.AnchoredPosition);
        Assert.Equal(Color.White, piece._img.Color);
        Assert.Equal(Grey, gm._Grid[0, 0]._cube!._img.Color);
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(960, 1280)]
    [InlineData(1080, 2400)]
    public void The_hand_points_at_the_centre_piece_on_every_screen(int w, int h)
    {
        using var game = new TestGame(seed: 3, screenWidth: w, screenHeight: h);
        var gm = game.OpenBoard(1);
        game.Host.RunUntil(() => gm.tutoHand.GameObject.ActiveSelf, 300);
        // World rectangles are in screen pixels, so this comparison holds across different
        // parents; half a pixel is allowed for rounding.
        var piece = gm._Grid[3, 3]._cube!._rect.WorldRect.Center;
        Assert.Equal(piece.X, gm.tutoHand.WorldRect.Center.X, 0.5);
        Assert.Equal(piece.Y, gm.tutoHand.WorldRect.Center.Y, 0.5);
    }

    [Theory]
    // The partner's colour: another one is recoloured and the counters follow; the same one changes nothing.
    [InlineData('3', 4, 1)]
    [InlineData('0', 3, 2)]
    public void The_partner_takes_the_centre_colour_and_the_counters_follow(char above, int zeros, int threes)
    {
        using var b = new BoardFixture(Board('0', above), goals: new() { [0] = 3, [1] = 5, [2] = 5, [3] = 2 });
        var gm = b.Gm;
        gm.showTutorial = true;
        gm.StartTutorial();
        // No frame has run yet: type, sprite and counters must all have changed by the time
        // StartTutorial returns. With '3' above, counter 0 goes from 3 to 4 and counter 3 from 2
        // to 1, and the total stays 3 + 5 + 5 + 2 = 15.
        Assert.Equal(0, gm._Grid[3, 4]._cube!._type);
        Assert.Same(gm._Grid[3, 3]._cube!._img.Sprite, gm._Grid[3, 4]._cube!._img.Sprite);
        Assert.Equal(zeros, gm._Targets[0].cubeCount);
        Assert.Equal(zeros, gm._Targets[0].wentToTarget);
        Assert.Equal(threes, gm._Targets[3].cubeCount);
        Assert.Equal(threes, gm._Targets[3].wentToTarget);
        Assert.Equal(15, gm.targetsToCollect);
    }

    [Theory]
    [InlineData('#', '0')]
    [InlineData('0', '.')]
    [InlineData('0', '#')]
    public void Without_two_plain_cubes_at_the_centre_there_is_no_guided_press(char centre, char above)
    {
        // Level 20 lies past the last level with a mode tip, so an active overlay here could only
        // come from the guided press.
        using var b = new BoardFixture(Board(centre, above), GameMode.BreakingBox, new() { [-1] = 1 }, level: 20);
        b.Gm.showTutorial = true;
        b.Gm.StartTutorial();
        Assert.False(b.Gm.showTutorial);
        // One second of frames gives a delayed banner time to appear.
        b.Host.RunFrames(30);
        Assert.False(b.Gm.bonusActivationContainer.ActiveSelf);
    }

    [Fact]
    public void Only_the_shown_group_takes_a_press_and_idling_meanwhile_starts_no_hint()
    {
        // A group of three: the centre, its partner and the piece on its left.
        using var b = new BoardFixture(Board('0', '0', left: '0'), goals: new() { [0] = 3, [1] = 9, [2] = 9 }, hints: true);
        var gm = b.Gm;
        // Read before the guided press starts, as the value to compare with once the overlay has
        // gone.
        int topHome = gm.topContainer.GetSiblingIndex();
        StartGuidedPress(b);
        Assert.Equal(3, gm.checkedCubes.Count);
        Assert.All(gm.checkedCubes, c => Assert.Equal(Color.White, c._img.Color));

        var before = b.Picture;
        b.Tap(0, 0);
        b.Tap(5, 6);
        // Waits one second beyond the idle time after which a hint would otherwise start.
        b.Host.RunSeconds(gm.hintAfterSeconds + 1);
        Assert.Equal(before, b.Picture);
        Assert.False(gm.hinting);
        Assert.True(gm.showTutorial);

        // This is the piece left of the centre, not the one under the hand: any member of the
        // group ends the tutorial, and all three leave.
        b.Tap(2, 3);
        Assert.False(gm.showTutorial);
        Assert.False(gm.tutoHand.GameObject.ActiveSelf);
        Assert.Equal(6 * 7 - 3, gm.cubesLeft);
        // The tint is lifted as soon as the press is taken; the cells just emptied have no cube to
        // look at.
        Assert.All(gm._Grid.Cast<Cell>().Where(c => !c.IsEmpty()), c => Assert.Equal(Color.White, c._cube!._img.Color));

        // The second banner comes and goes; the top area is back in its place, the booster bar back.
        b.Host.RunUntil(() => !gm.bonusActivationContainer.ActiveSelf, 300);
        Assert.False(gm.bonusActivationContainer.ActiveSelf);
        Assert.Equal(topHome, gm.topContainer.GetSiblingIndex());
        Assert.Equal(Vector2.One, gm.bonusContainer.LocalScale);
        Assert.Equal(Vector2.One, gm.topContainer.LocalScale);
    }

    [Fact]
    public void The_mode_tip_stays_until_the_first_move_lets_pieces_fall()
    {
        using var b = new BoardFixture(Rows("12", "00", "@1"), GameMode.Flower, new() { [-1] = 1 }, level: 8);
        var gm = b.Gm;
        Assert.True(gm.bonusActivationContainer.ActiveSelf);
        Assert.Same(gm.flowerSrpites[2], gm.bonusBadgeImage.Sprite);
        // The tip has no time limit, unlike the guided press's second banner, which goes by
        // itself.
        b.Host.RunSeconds(5);
        Assert.True(gm.bonusActivationContainer.ActiveSelf);
        Assert.Equal(Vector2.Zero, gm.bonusContainer.LocalScale);
        // No booster is picked while the tip holds the overlay.
        gm.PickBonus(Bonus.Bomb);
        Assert.False(gm.usingBonus);

        // Removes the 00 pair in the middle row, so the 1 and 2 above it start to fall, which is
        // what closes the tip.
        b.Tap(0, 1);
        b.Host.RunFrames(2);
        Assert.False(gm.bonusActivationContainer.ActiveSelf);
        Assert.Equal(Vector2.One, gm.bonusContainer.LocalScale);
    }

    [Theory]
    // level, whether its mode's tip shows: the beetle, box and flower levels up to 12 teach their piece.
    [InlineData(6, false)]
    [InlineData(7, true)]
    [InlineData(12, true)]
    [InlineData(14, false)]
    public void A_modes_tip_shows_on_its_first_levels_up_to_level_12(int level, bool tip)
    {
        using var game = new TestGame();
        var gm = game.PlayableBoard(level);
        game.Host.RunFrames(20);
        Assert.Equal(tip, gm.bonusActivationContainer.ActiveSelf);
    }

    [Fact]
    public void The_settings_stay_shut_during_the_first_levels_guided_press()
    {
        using var game = new TestGame();
        var gm = game.PlayableBoard(1);
        // Waits for play to be open as well as for the hand, so that the refusal below is due to
        // the tutorial and not to a board still starting.
        game.Host.RunUntil(() => gm.canPlay && gm.tutoHand.GameObject.ActiveSelf, 200);
        Assert.True(gm.showTutorial);
        gm.ShowSettings();
        Assert.False(gm.SettingsShowing);
        // A refused call must not pause play either, or the guided press could no longer be made.
        Assert.True(gm.canPlay);
    }
}
