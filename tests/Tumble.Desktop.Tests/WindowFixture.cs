using System.Collections.Concurrent;
using System.Numerics;
using SkiaSharp;
using Tumble.Desktop.Hosting;
using Tumble.Desktop.Text;
using Tumble.Platform;

namespace Tumble.Desktop.Tests;

/// <summary>A window test: skipped, with the reason, where there is no display to open a window on.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display (DISPLAY is not set): the window tests need one, e.g. Xvfb.";
    }
}

/// <summary>A window test over a table of cases, skipped like <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display (DISPLAY is not set): the window tests need one, e.g. Xvfb.";
    }
}

/// <summary>
/// The tests on the one window. They run on their own, after the others: a game that another test
/// starts in a process of its own opens its window at the same place on the screen, and real
/// pointer events sent meanwhile would land on it.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowGroup : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}

/// <summary>
/// The one real window of the test run (raylib allows one per process). It lives on a thread of
/// its own, which owns the GL context; tests hand it work and wait for the answer.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const int GameW = 720, GameH = 1280;
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread? _thread;
    private DesktopHost? _host;
    private Exception? _startError;
    private int _sceneCounter;

    /// <summary>The colour each test sprite is painted in, by name; "frame" sprites get a red
    /// border band and a blue centre, so nine-slicing shows.</summary>
    public static readonly Dictionary<string, SKColor> SpriteColors = new()
    {
        ["red"] = new SKColor(255, 0, 0), ["green"] = new SKColor(0, 255, 0), ["blue"] = new SKColor(0, 0, 255),
        ["white"] = new SKColor(255, 255, 255), ["black"] = new SKColor(0, 0, 0), ["grey"] = new SKColor(128, 128, 128),
    };

    public WindowFixture()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        using var ready = new ManualResetEventSlim();
        _thread = new Thread(() =>
        {
            try
            {
                var engine = new Engine(new EngineOptions { Seed = 1, FixedFrameTime = 1f / 30f, ScreenWidth = GameW, ScreenHeight = GameH });
                _host = new DesktopHost(engine, new HostOptions
                {
                    Painter = Paint, Pace = false, Title = "Tumble tests", Log = Console.Error,
                });
                var file = GlyphFont.FindFontFile(Console.Error);
                var font = file == null ? null : GlyphFont.Rasterise(file, DesktopApp.FontEmPixels, GlyphFont.ShippedCodepoints());
                _host.Open(font);
            }
            catch (Exception e) { _startError = e; }
            ready.Set();
            foreach (var a in _work.GetConsumingEnumerable()) a();
            _host?.Close();
        }) { IsBackground = true, Name = "window" };
        _thread.Start();
        ready.Wait();
    }

    public static SKBitmap Paint(Sprite sprite, int w, int h)
    {
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        if (sprite.Name.StartsWith("frame", StringComparison.Ordinal))
        {
            c.Clear(new SKColor(255, 0, 0));
            float bx = sprite.Border.Left / sprite.Width * w, by = sprite.Border.Top / sprite.Height * h;
            using var p = new SKPaint { Color = new SKColor(0, 0, 255) };
            c.DrawRect(bx, by, w - 2 * bx, h - 2 * by, p);
        }
        else c.Clear(SpriteColors[sprite.Name]);
        return bmp;
    }

    /// <summary>Runs work on the window's thread.</summary>
    internal T Run<T>(Func<DesktopHost, T> work)
    {
        if (_startError != null) throw new InvalidOperationException("The test window did not open.", _startError);
        T result = default!;
        Exception? error = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try { result = work(_host!); }
            catch (Exception e) { error = e; }
            done.Set();
        });
        done.Wait();
        if (error != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(error).Throw();
        return result;
    }

    /// <summary>Loads a scene built by <paramref name="build"/> (on a canvas of game pixels) in a
    /// window of the given size, runs a few frames and returns the captured window.</summary>
    internal Shot Show(Action<RectTransform> build, int windowW = 450, int windowH = 800, Action<DesktopHost>? afterLoad = null)
    {
        return Run(host =>
        {
            Resize(host, windowW, windowH);
            var name = $"test-{++_sceneCounter}";
            host.Engine.Scenes.Register(name, _ =>
            {
                var root = new GameObject("Canvas");
                root.AddComponent<Canvas>();
                build(root.Transform);
            });
            host.Engine.Scenes.LoadSceneNow(name);
            afterLoad?.Invoke(host);
            for (int i = 0; i < 2; i++) host.Frame();
            var shot = Capture(host);
            // For looking at: TUMBLE_TEST_SHOTS=/some/folder keeps every captured window.
            var keep = Environment.GetEnvironmentVariable("TUMBLE_TEST_SHOTS");
            if (!string.IsNullOrEmpty(keep)) shot.Save(Path.Combine(keep, name + ".png"));
            return shot;
        });
    }

    internal static Shot Capture(DesktopHost host)
    {
        host.CaptureNextFrame();
        host.Frame();
        var px = host.TakeCapture(out int w, out int h) ?? throw new InvalidOperationException("No frame was captured.");
        return new Shot(px, w, h);
    }

    /// <summary>Captures the window after a step of no time: nothing moves since the last frame.</summary>
    internal static Shot CaptureStill(DesktopHost host)
    {
        host.CaptureNextFrame();
        host.Frame(0f);
        var px = host.TakeCapture(out int w, out int h) ?? throw new InvalidOperationException("No frame was captured.");
        return new Shot(px, w, h);
    }

    internal static void Resize(DesktopHost host, int w, int h)
    {
        if (Raylib_cs.Raylib.GetScreenWidth() == w && Raylib_cs.Raylib.GetScreenHeight() == h) return;
        Raylib_cs.Raylib.SetWindowSize(w, h);
        for (int i = 0; i < 100 && (Raylib_cs.Raylib.GetScreenWidth() != w || Raylib_cs.Raylib.GetScreenHeight() != h); i++)
        {
            host.Frame();
            Thread.Sleep(10);
        }
        if (Raylib_cs.Raylib.GetScreenWidth() != w || Raylib_cs.Raylib.GetScreenHeight() != h)
            throw new InvalidOperationException($"The window did not take the size {w}×{h}.");
    }

    public void Dispose()
    {
        _work.CompleteAdding();
        _thread?.Join(5000);
    }
}

/// <summary>A captured window: RGBA rows from the top.</summary>
public sealed class Shot
{
    public Shot(byte[] rgba, int width, int height) { Rgba = rgba; Width = width; Height = height; }
    public byte[] Rgba { get; }
    public int Width { get; }
    public int Height { get; }

    public (int R, int G, int B) At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    /// <summary>The window pixel at a game pixel (y up) of a 720 × 1280 game in this window.</summary>
    public (int R, int G, int B) AtGame(float gx, float gy)
    {
        var box = new Letterbox(Width, Height, WindowFixture.GameW, WindowFixture.GameH);
        var p = box.ToWindow(new Vector2(gx, gy));
        return At((int)p.X, (int)p.Y);
    }

    public void Expect(float gx, float gy, (int R, int G, int B) colour, int tolerance = 6)
    {
        var got = AtGame(gx, gy);
        Assert.True(Near(got, colour, tolerance), $"game pixel ({gx}, {gy}): expected {colour}, drawn {got}");
    }

    public void ExpectWindow(int x, int y, (int R, int G, int B) colour, int tolerance = 6)
    {
        var got = At(x, y);
        Assert.True(Near(got, colour, tolerance), $"window pixel ({x}, {y}): expected {colour}, drawn {got}");
    }

    public static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int tolerance = 6) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>The bounding box (window pixels) of every pixel close to a colour, or null.</summary>
    public (int X0, int Y0, int X1, int Y1)? BoxOf((int R, int G, int B) colour, int tolerance = 6)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (Near(At(x, y), colour, tolerance)) { x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y); }
        return x1 < 0 ? null : (x0, y0, x1, y1);
    }

    public void Save(string path) => Png.Save(path, Rgba, Width, Height, TextWriter.Null);
}
