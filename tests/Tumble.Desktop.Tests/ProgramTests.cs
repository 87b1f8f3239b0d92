using System.Diagnostics;
using SkiaSharp;

namespace Tumble.Desktop.Tests;

/// <summary>The program as a player starts it, in a process of its own.</summary>
public sealed class ProgramTests
{
    internal static (int Code, string Out, string Err) Start(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Tumble.Desktop.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(Path.GetTempPath(), "tumble-test-config");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(Path.GetTempPath(), "tumble-test-cache");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException(string.Join(' ', args)); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Theory]
    [InlineData(new[] { "--help" }, 0, "--screenshot FILE")]
    [InlineData(new[] { "--version" }, 0, "Tumble 1.")]
    [InlineData(new[] { "--fullscreen" }, 2, "unknown option '--fullscreen'")]
    [InlineData(new[] { "--seed" }, 2, "--seed needs a value")]
    public void Options_that_answer_without_a_window(string[] args, int code, string text)
    {
        var (c, o, e) = Start(args);
        Assert.Equal(code, c);
        Assert.Contains(text, o + e);
        if (code == 2) Assert.Contains("Usage:", e);
    }

    [WindowFact]
    public void A_screenshot_is_the_window_after_the_frames_asked_for()
    {
        var dir = Directory.CreateTempSubdirectory("tumble-shot").FullName;
        var file = Path.Combine(dir, "sub", "shot.png");
        var (code, _, err) = Start("--data-dir", Path.Combine(dir, "data"), "--seed", "7", "--screenshot", file, "--frames", "5");
        Assert.True(code == 0, err);
        using var bmp = SKBitmap.Decode(file);
        Assert.Equal((450, 800), (bmp.Width, bmp.Height));
        Assert.Contains("first frame", err);
        Assert.True(File.Exists(Path.Combine(dir, "data", "desktop.log")));
    }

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
