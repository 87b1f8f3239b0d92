/*
 * Checks the accessibility options from stored preference to visible effect: the cube palette and
 * the less-motion switch. One class works through the board's settings panel and runs two games in
 * turn on one prefs folder, so the second must find what the first chose. The other starts games
 * with the less-motion key set or absent, then samples the animation curves and watches what
 * moves. Many of its assertions compare a result with the flag itself, so one line demands
 * stillness with the option on and movement with it off.
 */
using Tumble.Platform;

namespace Tumble.Game.Tests.Presentation;

public sealed class AccessSettingsTests
{
    [Fact]
    public void The_settings_panel_cycles_the_palette_and_switches_less_motion_and_both_are_kept()
    {
        var folder = Directory.CreateTempSubdirectory("tumble-access-").FullName;
        try
        {
            // The block disposes the first game before the second opens the same folder.
            using (var b = new TestGame(prefsFolder: folder))
            {
                b.Prefs.SetInt(Tumble.Game.Services.GDPRManager.ConsentKey, 1);
                b.Host.LoadScene("Menu");
                var gm = b.OpenBoard(3);
                b.Host.RunUntil(() => gm.canPlay);
                gm.ShowSettings();
                b.Host.RunSeconds(0.5f);
                Assert.Equal("Usual colours", gm.txtPalette.Value);
                // Six presses over five palettes: the fifth wraps round to the usual colours, and
                // the sixth shows that the cycle goes on and leaves a non-default choice to be
                // stored.
                foreach (var expected in new[] { "Deuteranopia", "Protanopia", "Tritanopia", "High contrast", "Usual colours", "Deuteranopia" })
                {
                    LevelEnd.EndBoards.Press(b.Host, gm.settingsContainer, "Palette");
                    Assert.Equal(expected, gm.txtPalette.Value);
                }
                Assert.Equal(CubePalette.Deuteranopia, AccessOptions.PaletteIn(b.Prefs));

                // Shows that the shake curve does move at 0.18 with full motion; otherwise the
                // zero expected there after the switch would prove nothing.
                Assert.NotEqual(0f, gm.shakeAC.Evaluate(0.18f));
                LevelEnd.EndBoards.Press(b.Host, gm.settingsContainer, "LessMotion");
                Assert.Equal("\u2713 Less motion", gm.txtLessMotion.Value);
                Assert.All(new[] { gm.shakeAC, gm.wobbleAC, gm.bumpAC }, c => Assert.All(new[] { 0f, 0.18f, 0.4f, 0.7f, 1f }, t => Assert.Equal(0f, c.Evaluate(t))));
            }
            using (var again = new TestGame(prefsFolder: folder))
            {
                again.Host.LoadScene("Menu");
                var gm = again.OpenBoard(3);
                Assert.Equal(CubePalette.Deuteranopia, AccessOptions.PaletteIn(again.Prefs));
                // Read before the settings panel is opened, so the stored option must already
                // apply when the board comes up.
                Assert.Equal(0f, gm.shakeAC.Evaluate(0.18f));
                again.Host.RunUntil(() => gm.canPlay);
                gm.ShowSettings();
                again.Host.RunSeconds(0.5f);
                LevelEnd.EndBoards.Press(again.Host, gm.settingsContainer, "LessMotion");
                Assert.Equal("Less motion", gm.txtLessMotion.Value);
                Assert.NotEqual(0f, gm.wobbleAC.Evaluate(0.15f));
                // Switching the option off removes the key instead of storing a zero.
                Assert.False(again.Prefs.HasKey(AccessOptions.LessMotionKey));
            }
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// The panel cycles through five palettes, so -1 and 5 are the nearest misses on either side of
    /// 0 to 4, and int.MaxValue is the far extreme.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    [InlineData(int.MaxValue)]
    public void A_stored_palette_out_of_range_reads_as_the_usual_colours(int stored)
    {
        using var b = new TestGame();
        b.Prefs.SetInt(AccessOptions.PaletteKey, stored);
        Assert.Equal(CubePalette.Standard, AccessOptions.PaletteIn(b.Prefs));
    }
}

public sealed class LessMotionTests
{
    /// <summary>
    /// 41 points from 0 to 1 in steps of 0.025, both ends included. The divisor is a float because
    /// integer division would give 0 for all but the last.
    /// </summary>
    private static readonly float[] Samples = Enumerable.Range(0, 41).Select(i => i / 40f).ToArray();

    /// <summary>
    /// The save is written before any scene loads, so the game comes up on it. With the option off
    /// its key is left out, the same state the settings switch leaves behind.
    /// </summary>
    private static TestGame Player(bool lessMotion)
    {
        var game = new TestGame();
        game.Prefs.SetInt(Tumble.Game.Services.GDPRManager.ConsentKey, 1);
        game.Prefs.SetString("playerdata", "{\"level\":12,\"coins\":300,\"bonuses\":[3,3,3,3],\"stars\":[3,3,3,3,3,3,3,3,3,3,3],\"lives\":10,\"lifeTimestamp\":0}");
        if (lessMotion) game.Prefs.SetInt(AccessOptions.LessMotionKey, 1);
        return game;
    }

    private static bool Flat(AnimationCurve c, float value) => Samples.All(t => Math.Abs(c.Evaluate(t) - value) < 1e-5f);

    /// <summary>From 0 to 1 without going back or beyond: a movement that arrives and stops.</summary>
    private static bool Arrives(AnimationCurve c) =>
        Math.Abs(c.Evaluate(0)) < 1e-5f && Math.Abs(c.Evaluate(1) - 1) < 1e-5f
        && Samples.Zip(Samples.Skip(1)).All(p => c.Evaluate(p.Second) >= c.Evaluate(p.First) - 1e-5f && c.Evaluate(p.Second) <= 1 + 1e-5f);

    [Fact]
    public void Under_less_motion_every_curve_the_board_and_the_map_read_rests_stands_at_full_size_or_arrives_without_overshoot()
    {
        foreach (bool less in new[] { true, false })
        {
            using var game = Player(less);
            game.Host.LoadScene("Menu");
            var mm = MenuManager.instance!;
            Assert.Equal(less, Flat(mm.waveAC, 0));            // the avatar's bob
            Assert.Equal(less, Flat(mm.bloopPopupAC, 1));      // the map's popups
            // Switched in the map's settings, the map follows at once; switched back, as it was.
            mm.ToggleLessMotion();
            // One toggle must give the opposite of the stored start and a second the start again:
            // for less = true that is flat, moving, flat. The second toggle also restores the
            // setting for the board opened below.
            Assert.Equal(!less, Flat(mm.waveAC, 0) && Flat(mm.bloopPopupAC, 1));
            mm.ToggleLessMotion();
            Assert.Equal(less, Flat(mm.waveAC, 0) && Flat(mm.bloopPopupAC, 1));
            var gm = game.OpenBoard(12);
            // Curves that scale something rest at 1, since resting at 0 would make it vanish. The
            // shake, wobble and bump curves rest at 0, which means no displacement.
            foreach (var (name, curve) in new[] { ("bloop", gm.bloopAC), ("popup", gm.bloopPopupAC) })
                Assert.True(less == Flat(curve, 1), $"{name} (less motion {less})");
            foreach (var (name, curve) in new[] { ("shake", gm.shakeAC), ("wobble", gm.wobbleAC), ("bump", gm.bumpAC) })
                Assert.True(less == Flat(curve, 0), $"{name} (less motion {less})");
            // Columns closing up arrive without overshoot either way; the flight to a counter draws back first only with full motion.
            Assert.True(Arrives(gm.smoothEndAC));
            // Drawing back means dipping below the starting value, and Arrives rejects any fall
            // between neighbouring samples, so the full-motion curve must fail it.
            Assert.Equal(less, Arrives(gm.goingToTargetAC));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Under_less_motion_popups_and_stars_are_there_at_once_and_the_avatar_and_the_shine_stand_still(bool less)
    {
        using var game = Player(less);
        game.Host.LoadScene("Menu");
        var mm = MenuManager.instance!;
        game.Host.RunUntil(() => mm.StartLevelShowing, 90);
        game.Host.Step();
        // One step after the popup shows, a full-motion popup is not yet at its final size.
        // Running more frames first would let it settle at 1 and break the false case.
        Assert.Equal(less, mm.startLevelPopupRect.LocalScale == System.Numerics.Vector2.One);
        mm.CloseStartLevelContainer();
        // Waits out the map's opening movement, so the 60 samples see only the avatar's own bob.
        // The set keeps distinct heights: exactly one if it stands still, several if it bobs.
        game.Host.RunSeconds(3);
        var heights = new HashSet<float>();
        for (int i = 0; i < 60; i++)
        {
            game.Host.Step();
            heights.Add(mm.avatarRect.AnchoredPosition.Y);
        }
        Assert.Equal(less, heights.Count == 1);

        var gm = game.PlayableBoard(12);
        // With no targets left, the check counts the level as won, which brings up the stars
        // without playing a move.
        gm.targetsToCollect = 0;
        gm.CheckIfMoveAvailable();
        var star = gm.winPopupStarsRect[0];
        game.Host.RunUntil(() => gm.winPopupStarShines[0].GameObject.ActiveSelf, 300);
        // Checked as soon as the first shine is switched on: the star is already at full size
        // under less motion and still changing otherwise. Two seconds later, a turning shine has
        // left rotation 0.
        Assert.Equal(less, star.LocalScale == System.Numerics.Vector2.One);
        game.Host.RunSeconds(2);
        Assert.Equal(less, gm.winPopupStarShines[0].LocalRotation == 0);
    }
}
