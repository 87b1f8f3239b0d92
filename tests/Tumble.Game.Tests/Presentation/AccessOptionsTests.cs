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
            using (var b = new TestGame(prefsFolder: folder))
            {
                b.Prefs.SetInt(Tumble.Game.Services.GDPRManager.ConsentKey, 1);
                b.Host.LoadScene("Menu");
                var gm = b.OpenBoard(3);
                b.Host.RunUntil(() => gm.canPlay);
                gm.ShowSettings();
                b.Host.RunSeconds(0.5f);
                Assert.Equal("Usual colours", gm.txtPalette.Value);
                foreach (var expected in new[] { "Deuteranopia", "Protanopia", "Tritanopia", "High contrast", "Usual colours", "Deuteranopia" })
                {
                    LevelEnd.EndBoards.Press(b.Host, gm.settingsContainer, "Palette");
                    Assert.Equal(expected, gm.txtPalette.Value);
                }
                Assert.Equal(CubePalette.Deuteranopia, AccessOptions.PaletteIn(b.Prefs));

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
                Assert.Equal(0f, gm.shakeAC.Evaluate(0.18f));
                again.Host.RunUntil(() => gm.canPlay);
                gm.ShowSettings();
                again.Host.RunSeconds(0.5f);
                LevelEnd.EndBoards.Press(again.Host, gm.settingsContainer, "LessMotion");
                Assert.Equal("Less motion", gm.txtLessMotion.Value);
                Assert.NotEqual(0f, gm.wobbleAC.Evaluate(0.15f));
                Assert.False(again.Prefs.HasKey(AccessOptions.LessMotionKey));
            }
        }
        finally { Directory.Delete(folder, true); }
    }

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
