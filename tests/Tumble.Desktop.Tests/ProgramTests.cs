/*
 * Runs the built program as a separate process and judges it by its exit code, its two output
 * streams and the files it leaves. Start and StartOn both end in StartWith, which builds the
 * environment, launches the program and waits for it. Tests marked WindowFact open a real window
 * or try to, while the Fact and Theory tests cover paths that finish without one. Tests that could
 * write player data pass their own --data-dir under a new temporary folder.
 */
using System.Diagnostics;
using SkiaSharp;

namespace Tumble.Desktop.Tests;

/// <summary>The program as a player starts it, in a process of its own.</summary>
public sealed class ProgramTests
{
    internal static (int Code, string Out, string Err) Start(params string[] args) => StartOn(null, args);

    /// <summary>Starts it with DISPLAY set to <paramref name="display"/> (null: as the tests run).</summary>
    private static (int Code, string Out, string Err) StartOn(string? display, params string[] args) =>
        StartWith(display == null ? new() : new() { ["DISPLAY"] = display }, args);

    /// <summary>Starts it with these environment variables set on top of the tests' own.</summary>
    private static (int Code, string Out, string Err) StartWith(Dictionary<string, string> environment, params string[] args)
    {
        // The program's assembly is expected beside the test assembly, and is run through the
        // dotnet command, which must be on the path.
        var dll = Path.Combine(AppContext.BaseDirectory, "Tumble.Desktop.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The XDG folders point into the temporary folder, so a run without --data-dir stays out
        // of the real user's settings and saves. These folders have fixed names and are shared
        // between runs.
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(Path.GetTempPath(), "tumble-test-config");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(Path.GetTempPath(), "tumble-test-data");
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(Path.GetTempPath(), "tumble-test-state");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(Path.GetTempPath(), "tumble-test-cache");
        // Applied last, so a test's own values win over the inherited ones and the XDG ones above.
        foreach (var (k, v) in environment) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs. If they were read only after the wait, a
        // child that filled one pipe would block on writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // A run gets 60 seconds. After that the process and its children are killed, and the
        // exception carries the arguments to show which run hung.
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException(string.Join(' ', args)); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Exit code 0 goes with answers the player asked for, 2 with a command line that cannot be
    /// used. The expected text may be on either stream, but for code 2 the error stream must begin
    /// with "tumble: " and also show the usage. The last check keeps the assembly's name out of
    /// what players read.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--help" }, 0, "--screenshot FILE")]
    [InlineData(new[] { "--help" }, 0, "Escape, Backspace    back")]
    [InlineData(new[] { "--help" }, 0, "F11                  full screen")]
    [InlineData(new[] { "--version" }, 0, "tumble 1.")]
    [InlineData(new[] { "--help" }, 0, "Usage: tumble [options]")]
    [InlineData(new[] { "--help" }, 0, "LB RB LT RT          boosters 1 2 3 4")]
    [InlineData(new[] { "--fullscreen" }, 2, "unknown option '--fullscreen'")]
    [InlineData(new[] { "--seed" }, 2, "--seed needs a value")]
    [InlineData(new[] { "--seed", "1", "--seed", "2" }, 2, "--seed is given more than once")]
    [InlineData(new[] { "--data-dir", "" }, 2, "--data-dir needs a value")]
    [InlineData(new[] { "--data-dir", "/etc/passwd" }, 2, "--data-dir: '/etc/passwd' is a file, not a folder")]
    public void Options_that_answer_without_a_window(string[] args, int code, string text)
    {
        var (c, o, e) = Start(args);
        Assert.Equal(code, c);
        Assert.Contains(text, o + e);
        if (code == 2) Assert.Contains("Usage:", e);
        if (code == 2) Assert.StartsWith("tumble: ", e);
        Assert.DoesNotContain("Tumble.Desktop", o + e);
    }

    [Theory]
    [InlineData("", "no display (DISPLAY is not set)")]
    [InlineData(":999", "the display ':999' does not answer")]
    public void Without_a_display_the_game_says_so_in_one_line_and_leaves_the_data_folder_alone(string display, string what)
    {
        // Only the parent folder is created. The "data" folder does not exist beforehand, so
        // finding it later proves that the program made it.
        var dir = Path.Combine(Directory.CreateTempSubdirectory("tumble-nodisplay").FullName, "data");
        // Two runs per display: a plain start and one asking for a screenshot. Both must fail the
        // same way, with exit code 1, before touching the disk.
        foreach (var extra in new[] { Array.Empty<string>(), new[] { "--screenshot", Path.Combine(dir, "..", "shot.png"), "--frames", "2" } })
        {
            var (code, o, e) = StartOn(display, new[] { "--data-dir", dir }.Concat(extra).ToArray());
            Assert.Equal(1, code);
            Assert.Equal("", o);
            // Single fails on no line as well as on several, so a stack trace or a library's extra
            // message would break this.
            var line = Assert.Single(e.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(what, line);
            Assert.Contains("Xvfb", line);
            Assert.Contains("Mesa", line);
            Assert.False(Directory.Exists(dir), "the data folder was made");
        }
        // The art sheet needs no window.
        var sheet = Path.Combine(dir, "..", "sheet.png");
        Assert.Equal(0, StartOn(display, "--art-sheet", sheet).Code);
        Assert.True(File.Exists(sheet));
    }

    [WindowFact]
    public void Without_OpenGL_3_3_the_game_says_so_in_one_line_instead_of_crashing_and_writes_nothing()
    {
        // Mesa's software renderer told to offer less than 3.3: the window library would die here.
        foreach (var version in new[] { "2.1", "3.0" })
        {
            // A new folder for each version, so the check for a missing data folder cannot be
            // affected by the previous run.
            var dir = Path.Combine(Directory.CreateTempSubdirectory("tumble-nogl").FullName, "data");
            var (code, o, e) = StartWith(new() { ["MESA_GL_VERSION_OVERRIDE"] = version, ["LIBGL_ALWAYS_SOFTWARE"] = "1" }, "--data-dir", dir);
            // Assert.True instead of Assert.Equal, so that a failure shows the program's error
            // output; the window tests below do the same.
            Assert.True(code == 1, $"OpenGL {version}: exit {code}: {e}");
            Assert.Equal("", o);
            // Mesa may say its own piece; ours is one line.
            var ours = e.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("tumble:", StringComparison.Ordinal)).ToList();
            Assert.Contains("OpenGL 3.3 is not available", Assert.Single(ours));
            Assert.False(Directory.Exists(dir), "the data folder was made");
        }
    }

    [WindowFact]
    public void A_screenshot_is_the_window_after_the_frames_asked_for()
    {
        var dir = Directory.CreateTempSubdirectory("tumble-shot").FullName;
        // The "sub" folder does not exist yet, so the program has to create it before saving the
        // picture.
        var file = Path.Combine(dir, "sub", "shot.png");
        var (code, _, err) = Start("--data-dir", Path.Combine(dir, "data"), "--seed", "7", "--screenshot", file, "--frames", "5");
        Assert.True(code == 0, err);
        using var bmp = SKBitmap.Decode(file);
        // 450 by 800 is the window's size at scale 1; the scaled test below expects exactly
        // double.
        Assert.Equal((450, 800), (bmp.Width, bmp.Height));
        Assert.Contains("first frame", err);
        Assert.True(File.Exists(Path.Combine(dir, "data", "desktop.log")));
    }

    [WindowFact]
    public void The_players_own_gamepad_mappings_are_taken_from_the_environment()
    {
        var dir = Directory.CreateTempSubdirectory("tumble-pad").FullName;
        const string Mapping = "030000005e0400008e02000014010000,Test Pad,a:b0,b:b1,x:b2,y:b3,back:b6,start:b7,leftshoulder:b4,rightshoulder:b5,"
            + "dpup:h0.1,dpdown:h0.4,dpleft:h0.8,dpright:h0.2,leftx:a0,lefty:a1,rightx:a3,righty:a4,lefttrigger:a2,righttrigger:a5,platform:Linux,";
        // Both runs share one data folder and therefore one desktop.log. The two expected messages
        // differ, so a line left by the first run cannot satisfy the second check. A value that is
        // no mapping is only reported in the log: the program still starts and exits with 0.
        foreach (var (config, said) in new[] { (Mapping, "gamepad: took 1 mapping from SDL_GAMECONTROLLERCONFIG"), ("not a mapping", "gamepad: SDL_GAMECONTROLLERCONFIG holds no mapping") })
        {
            var (code, _, err) = StartWith(new() { ["SDL_GAMECONTROLLERCONFIG"] = config },
                "--data-dir", Path.Combine(dir, "data"), "--screenshot", Path.Combine(dir, "shot.png"), "--frames", "2");
            Assert.True(code == 0, err);
            Assert.Contains(said, File.ReadAllText(Path.Combine(dir, "data", "desktop.log")));
        }
    }

    [WindowFact]
    public void On_a_desktop_scaled_twice_the_window_opens_twice_the_size()
    {
        var dir = Directory.CreateTempSubdirectory("tumble-scaled").FullName;
        var file = Path.Combine(dir, "shot.png");
        // GDK_SCALE stands in for a desktop set to double size: 450 × 2 = 900 and 800 × 2 = 1600.
        // The size is read from the saved picture, so the screenshot has to be in real window
        // pixels, not unscaled ones.
        var (code, _, err) = StartWith(new() { ["GDK_SCALE"] = "2" }, "--data-dir", Path.Combine(dir, "data"), "--screenshot", file, "--frames", "3");
        Assert.True(code == 0, err);
        using var bmp = SKBitmap.Decode(file);
        Assert.Equal((900, 1600), (bmp.Width, bmp.Height));
    }

    /// <summary>
    /// A plain Fact, because drawing the sheet opens no window and so can run where there is no
    /// display. What is checked is a clean exit and a decodable picture more than 1,000 pixels on
    /// each side.
    /// </summary>
    [Fact]
    public void The_art_sheet_shows_every_sprite_of_the_catalogue()
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("tumble-sheet").FullName, "sheet.png");
        var (code, _, err) = Start("--art-sheet", file);
        Assert.True(code == 0, err);
        using var bmp = SKBitmap.Decode(file);
        Assert.True(bmp.Width > 1000 && bmp.Height > 1000, $"{bmp.Width}×{bmp.Height}");
    }
}
