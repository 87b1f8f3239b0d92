/*
 * Checks that the cube palettes stay distinguishable for the eyes they serve, and that the
 * accessibility settings survive a restart of the game. The palette tests pass each colour through
 * a colour vision matrix, convert it to CIELAB and measure the closest pair. The settings tests
 * press the real panel buttons in a headless game, then start a second game on the same
 * preferences folder. A last test feeds the stored palette number values outside its range.
 */
using Tumble.Platform;

namespace Tumble.Game.Tests.Presentation;

public sealed class CubePaletteTests
{
    // Machado, Oliveira and Fernandes (2009), severity 1.0, on linear RGB.
    private static readonly double[,] Protanopia = { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } };
    /// <summary>
    /// Each row of these matrices adds up to 1 within rounding, so white, black and greys come out
    /// unchanged and only hues shift. Keep that property if the numbers are ever replaced.
    /// </summary>
    private static readonly double[,] Deuteranopia = { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } };
    private static readonly double[,] Tritanopia = { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } };
    /// <summary>
    /// The identity matrix lets full colour vision take the same path through Seen as the simulated
    /// ones.
    /// </summary>
    private static readonly double[,] Normal = { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } };

    /// <summary>
    /// Smallest CIE76 ΔE (CIELAB, D65) allowed between two cube colours. About 2.3 is just
    /// noticeable side by side; small cubes must be told apart at a glance across a busy board,
    /// so the bar is ten times that: 25 (the usual palette's nearest pair is 42 apart for full
    /// colour vision).
    /// </summary>
    private const double MinDistance = 25;

    /// <summary>
    /// Undoes the sRGB curve for one channel of 0 to 255, because the vision matrices and the XYZ
    /// step below both need linear light. Channel value 10 (0.039) takes the straight part and 11
    /// (0.043) the power part; 128 comes out near 0.216, not 0.5.
    /// </summary>
    private static double Linear(int c)
    {
        double v = c / 255.0;
        return v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
    }

    /// <summary>
    /// Turns a packed 0xRRGGBB colour into the CIELAB value a viewer with vision m would perceive.
    /// White under the identity matrix gives x = 0.95047, y = 1 and z = 1.08883, the same white the
    /// divisors below use, so it lands on L = 100 with A and B at 0.
    /// </summary>
    private static (double L, double A, double B) Seen(int rgb, double[,] m)
    {
        var lin = new[] { Linear((rgb >> 16) & 0xFF), Linear((rgb >> 8) & 0xFF), Linear(rgb & 0xFF) };
        // The matrices hold negative weights and weights above 1, so a strong colour can leave the
        // displayable range: pure red under Tritanopia gives 1.256 and -0.078 in its first two
        // channels. Clamping brings these back to 1 and 0.
        var s = new double[3];
        for (int i = 0; i < 3; i++)
            s[i] = Math.Clamp(m[i, 0] * lin[0] + m[i, 1] * lin[1] + m[i, 2] * lin[2], 0, 1);
        double x = 0.4124564 * s[0] + 0.3575761 * s[1] + 0.1804375 * s[2];
        double y = 0.2126729 * s[0] + 0.7151522 * s[1] + 0.0721750 * s[2];
        double z = 0.0193339 * s[0] + 0.1191920 * s[1] + 0.9503041 * s[2];
        // The two branches meet at the threshold, where both give 6/29, so there is no jump
        // between dark and light colours. Black takes the linear branch, gives 16/116, and so ends
        // at L = 0.
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        double fx = F(x / 0.95047), fy = F(y), fz = F(z / 1.08883);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    /// <summary>
    /// Compares each pair once, 15 pairs for six colours, and returns the smallest distance with
    /// the two indices for the failure message. On a tie the first pair found is kept. With fewer
    /// than two colours the result is double.MaxValue with indices of -1, which would pass any
    /// minimum.
    /// </summary>
    private static (double Distance, int I, int J) NearestPair(int[] palette, double[,] vision)
    {
        var lab = palette.Select(c => Seen(c, vision)).ToArray();
        var best = (double.MaxValue, -1, -1);
        for (int i = 0; i < lab.Length; i++)
            for (int j = i + 1; j < lab.Length; j++)
            {
                double d = Math.Sqrt(Math.Pow(lab[i].L - lab[j].L, 2) + Math.Pow(lab[i].A - lab[j].A, 2) + Math.Pow(lab[i].B - lab[j].B, 2));
                if (d < best.Item1) best = (d, i, j);
            }
        return best;
    }

    /// <summary>
    /// A palette made for one deficiency is also held to the limit for full colour vision, and
    /// HighContrast to all four. Standard is listed for normal vision only, since the test further
    /// down requires it to fail for the red-green deficiencies.
    /// </summary>
    public static TheoryData<CubePalette, string> Checks => new()
    {
        { CubePalette.Standard, "normal" },
        { CubePalette.Deuteranopia, "deuteranopia normal" },
        { CubePalette.Protanopia, "protanopia normal" },
        { CubePalette.Tritanopia, "tritanopia normal" },
        { CubePalette.HighContrast, "deuteranopia protanopia tritanopia normal" },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void Every_pair_of_cube_colours_stays_apart_for_the_eyes_the_palette_is_for(CubePalette palette, string visions)
    {
        // The enum value is the index into Palettes, so the order of the two must stay the same.
        var colours = AccessOptions.Palettes[(int)palette];
        Assert.Equal(6, colours.Length);
        foreach (var vision in visions.Split(' '))
        {
            // Any word other than the three names selects normal vision, so a new deficiency needs
            // its own arm here as well as its word in Checks.
            var m = vision switch { "deuteranopia" => Deuteranopia, "protanopia" => Protanopia, "tritanopia" => Tritanopia, _ => Normal };
            var (d, i, j) = NearestPair(colours, m);
            Assert.True(d >= MinDistance, $"{palette} for {vision}: cubes {i} and {j} are only {d:F1} apart");
        }
    }

    [Fact]
    public void The_usual_colours_run_together_for_a_red_green_deficiency_which_is_why_the_choice_exists()
    {
        // The simulation is strict enough to fail the palette a deuteranope would be given without a choice.
        Assert.True(NearestPair(AccessOptions.Palettes[0], Deuteranopia).Distance < 10);
        // Protanopia is only required to miss the limit of 25, while deuteranopia must fall below
        // 10. Both assertions expect failure, so a change to palette 0 that separates its colours
        // better can break this test.
        Assert.True(NearestPair(AccessOptions.Palettes[0], Protanopia).Distance < MinDistance);
    }
}

public sealed class AccessSettingsTests
{
    /// <summary>
    /// The first game changes both settings and is disposed before the second opens the same
    /// folder, so what the second one sees can only have come from storage.
    /// </summary>
    [Fact]
    public void The_settings_panel_cycles_the_palette_and_switches_less_motion_and_both_are_kept()
    {
        var folder = Directory.CreateTempSubdirectory("tumble-access-").FullName;
        try
        {
            using (var b = new TestGame(prefsFolder: folder))
            {
                // Consent is stored before the menu loads. The second game does not set it again
                // because the key stays in the shared folder.
                b.Prefs.SetInt(Tumble.Game.Services.GDPRManager.ConsentKey, 1);
                b.Host.LoadScene("Menu");
                var gm = b.OpenBoard(3);
                b.Host.RunUntil(() => gm.canPlay);
                gm.ShowSettings();
                b.Host.RunSeconds(0.5f);
                Assert.Equal("Usual colours", gm.txtPalette.Value);
                // Five presses visit all five palettes and return to the start; the sixth proves
                // the wrap and leaves Deuteranopia selected. Ending on something other than the
                // default matters, because the second game could otherwise pass without having
                // read anything.
                foreach (var expected in new[] { "Deuteranopia", "Protanopia", "Tritanopia", "High contrast", "Usual colours", "Deuteranopia" })
                {
                    LevelEnd.EndBoards.Press(b.Host, gm.settingsContainer, "Palette");
                    Assert.Equal(expected, gm.txtPalette.Value);
                }
                Assert.Equal(CubePalette.Deuteranopia, AccessOptions.PaletteIn(b.Prefs));

                // The curve has to move before the switch is pressed, or the zeros checked
                // afterwards would prove nothing.
                Assert.NotEqual(0f, gm.shakeAC.Evaluate(0.18f));
                LevelEnd.EndBoards.Press(b.Host, gm.settingsContainer, "LessMotion");
                Assert.Equal("\u2713 Less motion", gm.txtLessMotion.Value);
                Assert.All(new[] { gm.shakeAC, gm.wobbleAC, gm.bumpAC }, c => Assert.All(new[] { 0f, 0.18f, 0.4f, 0.7f, 1f }, t => Assert.Equal(0f, c.Evaluate(t))));
            }
            using (var again = new TestGame(prefsFolder: folder))
            {
                again.Host.LoadScene("Menu");
                var gm = again.OpenBoard(3);
                // Checked before the settings panel is opened, so the stored choices must already
                // be in force when the board comes up.
                Assert.Equal(CubePalette.Deuteranopia, AccessOptions.PaletteIn(again.Prefs));
                Assert.Equal(0f, gm.shakeAC.Evaluate(0.18f));
                again.Host.RunUntil(() => gm.canPlay);
                gm.ShowSettings();
                again.Host.RunSeconds(0.5f);
                LevelEnd.EndBoards.Press(again.Host, gm.settingsContainer, "LessMotion");
                Assert.Equal("Less motion", gm.txtLessMotion.Value);
                Assert.NotEqual(0f, gm.wobbleAC.Evaluate(0.15f));
                // Switching the option off removes its key instead of storing a 0, so absence
                // means normal motion.
                Assert.False(again.Prefs.HasKey(AccessOptions.LessMotionKey));
            }
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// The five palettes take 0 to 4, so -1 and 5 are the nearest values outside on either side,
    /// and int.MaxValue is the far extreme.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    [InlineData(int.MaxValue)]
    public void A_stored_palette_out_of_range_reads_as_the_usual_colours(int stored)
    {
        using var b = new TestGame();
        // Written straight to the preferences, since the panel's cycle only ever reaches valid
        // palettes.
        b.Prefs.SetInt(AccessOptions.PaletteKey, stored);
        Assert.Equal(CubePalette.Standard, AccessOptions.PaletteIn(b.Prefs));
    }
}
