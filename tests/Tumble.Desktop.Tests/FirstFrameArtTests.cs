using System.Collections.Concurrent;
using Tumble.Desktop.Hosting;
using Tumble.Desktop.Rendering;
using Tumble.Platform;

namespace Tumble.Desktop.Tests;

/// <summary>The first frame's art, painted ahead from what the last start's first frame showed.</summary>
[Collection(WindowGroup.Name)]
public sealed class FirstFrameArtTests : IDisposable
{
    private static readonly Sprite Red = new("red", 100, 100), Blue = new("blue", 100, 100), Green = new("green", 100, 100);
    private readonly WindowFixture _w;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tumble-art-" + Guid.NewGuid().ToString("N"));

    public FirstFrameArtTests(WindowFixture w) => _w = w;

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private static Sprite? Known(string name) => name switch { "red" => Red, "blue" => Blue, "green" => Green, _ => null };

    [Fact]
    public void A_record_reads_back_what_was_written_and_a_damaged_one_only_its_sound_lines()
    {
        var file = Path.Combine(_dir, "sub", "first-frame-art");
        var shown = new List<(Sprite, int, int)> { (Red, 74, 74), (Blue, 464, 812) };
        FirstFrameArt.Write(file, shown, Array.Empty<(Sprite, int, int)>());
        Assert.Equal(shown, FirstFrameArt.Read(file, Known));

        // Unchanged: not written again.
        var written = File.GetLastWriteTimeUtc(file);
        File.SetLastWriteTimeUtc(file, written.AddMinutes(-5));
        FirstFrameArt.Write(file, shown, FirstFrameArt.Read(file, Known));
        Assert.Equal(written.AddMinutes(-5), File.GetLastWriteTimeUtc(file));

        File.WriteAllText(file, string.Join('\n',
            "red 74 74", "blue 0 10", "blue 10 99999", "blue -3 10", "purple 10 10", "green 10", "green 1e3 10",
            "red 20 20", "garbage", "", "green 33 44 55", "green 33 44"));
        Assert.Equal(new List<(Sprite, int, int)> { (Red, 74, 74), (Green, 33, 44) }, FirstFrameArt.Read(file, Known));

        Assert.Empty(FirstFrameArt.Read(Path.Combine(_dir, "missing"), Known));
        File.WriteAllText(file, string.Concat(Enumerable.Repeat("red 1 1\n", 20_000)));
        Assert.Empty(FirstFrameArt.Read(file, Known)); // far too long to be a record
    }

    [WindowFact]
    public void The_first_frame_takes_the_art_painted_ahead_at_its_size_and_paints_the_rest_itself()
    {
        var (first, calls, windowThread, greenKept) = _w.Run(fixtureHost =>
        {
            // What a start's first frame paints, from a host that had nothing ahead.
            var shown = FirstFrame(null, out _, out _);
            // The next start: the record says red and blue (blue at another size than it now
            // shows) and green, which this frame does not show.
            var record = new List<(Sprite, int, int)> { (shown[0].Sprite, shown[0].W, shown[0].H), (Blue, 40, 40), (Green, 50, 50) };
            var again = FirstFrame(record, out var paints, out var host);
            fixtureHost.Engine.MakeCurrent();
            return (again, paints, Environment.CurrentManagedThreadId, host);
        });
        Assert.Equal(new[] { "red", "blue" }, first.Select(f => f.Sprite.Name));
        // Red was painted once, ahead, on another thread; blue ahead at the recorded size and
        // then at the size shown; green only ahead, and not kept.
        Assert.Single(calls, c => c.Name == "red");
        Assert.NotEqual(windowThread, calls.Single(c => c.Name == "red").Thread);
        Assert.Equal(new[] { (40, 40), (first[1].W, first[1].H) }, calls.Where(c => c.Name == "blue").Select(c => (c.W, c.H)));
        Assert.Equal(windowThread, calls.Last(c => c.Name == "blue").Thread);
        Assert.Single(calls, c => c.Name == "green");
        Assert.False(greenKept);
    }

    /// <summary>A host of its own with red and blue on screen; its first frame drawn, what it had painted returned.</summary>
    private static List<(Sprite Sprite, int W, int H)> FirstFrame(List<(Sprite, int, int)>? record,
        out List<(string Name, int W, int H, int Thread)> paints, out bool greenKept)
    {
        var calls = new ConcurrentQueue<(string, int, int, int)>();
        var engine = new Engine(new EngineOptions { Seed = 1, ScreenWidth = WindowFixture.GameW, ScreenHeight = WindowFixture.GameH });
        engine.MakeCurrent();
        var host = new DesktopHost(engine, new HostOptions
        {
            Painter = (s, w, h) =>
            {
                calls.Enqueue((s.Name, w, h, Environment.CurrentManagedThreadId));
                return WindowFixture.Paint(s, w, h);
            },
            Pace = false,
        });
        try
        {
            if (record != null) host.Foresee(record);
            host.AttachWindow();
            host.UseFont((Tumble.Desktop.Text.GlyphFont?)null);
            engine.Scenes.Register("first", _ =>
            {
                var root = new GameObject("Canvas");
                root.AddComponent<Canvas>();
                RenderingTests.Box(root.Transform, Red, 100, 100, 200, 200);
                RenderingTests.Box(root.Transform, Blue, 300, 300, 300, 300);
            });
            engine.Scenes.LoadSceneNow("first");
            host.Frame();
            host.Frame();
            paints = calls.ToList();
            greenKept = host.Atlas.TryGet(Green, out _);
            return host.Atlas.FirstFrameArt.ToList();
        }
        finally
        {
            host.Detach();
            engine.Shutdown();
        }
    }
}
