using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tumble.Desktop.Rendering;
using Tumble.Desktop.Text;
using Tumble.Platform;

namespace Tumble.Desktop.Hosting;

/// <summary>
/// The window around an engine: feeds it the pointer (mapped from the letterboxed window to the
/// game's pixels, y up), the back key, focus and minimise notices, steps it 30 times a second and
/// draws what changed. A frame that would look exactly like the one on screen is not drawn at all:
/// the window only polls input and sleeps, so an idle game costs next to nothing.
/// </summary>
internal sealed class DesktopHost : IDisposable
{
    private const float FramePeriod = 1f / 30f;
    /// <summary>Frames in a row that showed nothing new before the screen counts as still (a quarter of a second).</summary>
    private const int StillBeforeRest = 8;
    /// <summary>Periods a resting step waits in all, at most: a still screen steps ten times a second.</summary>
    private const int RestPeriods = 3;
    /// <summary>The longest step the game is given: a longer pause (a stall, a suspended machine) is not caught up.</summary>
    private const double MaxStep = 0.1;
    /// <summary>How often a window nobody looks at wakes to run the game (in steps of at most <see cref="MaxStep"/>).</summary>
    private const double AwayPeriod = 0.25;
    /// <summary>How often playing music is fed while the window sleeps away from the player.</summary>
    private const double MusicFeedPeriod = 0.1;
    /// <summary>Steps a wake away from the window may take to catch up (a quarter of a second and some slack).</summary>
    private const int AwayCatchUp = 4;
    /// <summary>
    /// The longest a still screen sleeps at once, so the clocks of the game are looked at now and
    /// then. Measured on the software renderer: after sleeps of a whole second the next drawn
    /// frames (the hint's shake) cost its rasteriser two to three times as much as after short
    /// ones, more than the few extra wakes (a step each, nothing drawn) of a third of a second save.
    /// </summary>
    private const double LongestRest = 0.3;
    private readonly HostOptions _o;
    private readonly DrawList _list = new();
    private readonly DamageTracker _damage = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly SpriteAtlas _atlas;
    private Renderer? _renderer;
    private bool _open, _redraw = true, _focused = true, _focusKnown, _minimised, _focusLeft;
    private ulong _lastHash;
    private long _paintedAtTrim;
    private Letterbox _lastBox;
    private double _next, _lastStep, _lastShown;
    // After a rest that slept until something was due: the one step that may cover the whole sleep.
    private double _restStep;
    // Frames in a row that drew nothing: a still screen steps at a third of the rate until something moves.
    private int _stillFrames;
    private const double RefreshSeconds = 3;
    private int _resizeQuietFrames;
    private (Vector2 Window, bool Held)? _injected;
    private readonly FrameCapture _capture = new();
    private Audio.RaylibAudioBackend? _sound;
    private readonly GamepadReader _pads = new();

    public DesktopHost(Engine engine, HostOptions options)
    {
        Engine = engine;
        _o = options;
        _list.DefaultParticleSprite = options.DefaultParticleSprite;
        engine.ScreenWidth = options.GameWidth;
        engine.ScreenHeight = options.GameHeight;
        _atlas = new SpriteAtlas(options.Painter, options.Log,
            AtlasScale(new Letterbox(options.WindowWidth, options.WindowHeight, options.GameWidth, options.GameHeight)));
    }

    /// <summary>
    /// Paints the sprites the loaded scene shows, without a window: called on the thread that
    /// built the scene while the window opens, so the first frame only has to upload them.
    /// </summary>
    public void PaintAhead()
    {
        _list.Build(Engine);
        _atlas.EnsureAll(_list, new Letterbox(_o.WindowWidth, _o.WindowHeight, _o.GameWidth, _o.GameHeight).Scale, paintOnly: true);
    }

    /// <summary>
    /// Paints, on another core, what the first frame will most likely show (the sprites at the
    /// sizes the last start's first frame had them), so the first frame mostly finds its art done.
    /// </summary>
    public void Foresee(IReadOnlyList<(Sprite Sprite, int W, int H)> likely)
    {
        ForeseenArt = likely;
        _atlas.Foresee(likely);
    }

    /// <summary>What <see cref="Foresee"/> was given.</summary>
    internal IReadOnlyList<(Sprite Sprite, int W, int H)> ForeseenArt { get; private set; } = Array.Empty<(Sprite, int, int)>();

    public Engine Engine { get; }
    public HostOptions Options => _o;
    public int FramesRun { get; private set; }
    public int FramesDrawn { get; private set; }
    public GlyphFont? Font => _renderer?.Font;
    /// <summary>Whether the window's back buffer holds the kept frame (else an off-screen canvas does).</summary>
    internal bool KeepsInWindow => _renderer?.KeepsInWindow == true;
    internal SpriteAtlas Atlas => _atlas;
    /// <summary>How many of the last drawn frame's first items came from the layers kept under an animation (0: none).</summary>
    internal int LastUnderlay => _renderer?.LastUnderlay ?? 0;
    internal DrawList LastList => _list;
    /// <summary>Milliseconds from process start to the first frame on screen.</summary>
    public double FirstFrameMs { get; private set; } = -1;

    /// <summary>Opens the window and readies drawing. <paramref name="font"/> is a face already
    /// rasterised (off the main thread); without one raylib's own font is used, and that is logged.</summary>
    public void Open(GlyphFont? font)
    {
        OpenWindow();
        UseFont(font);
    }

    /// <summary>Opens the window; drawing starts once <see cref="UseFont"/> has a face.</summary>
    public void OpenWindow()
    {
        CreateWindow(_o);
        AttachWindow();
    }

    /// <summary>Opens the native window alone: the thread that calls it draws from then on. The
    /// host, the engine and the game can be made meanwhile on another thread. Where GLFW cannot
    /// make the window, the process ends with one line on <paramref name="stderr"/> (the terminal
    /// unless given).</summary>
    public static void CreateWindow(HostOptions o, TextWriter? stderr = null)
    {
        SoftwareGlTuning.OneRasteriserThread();
        WindowEvents.FindAhead();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        bool made = WindowLibraryLog.InitWindow(o.WindowWidth, o.WindowHeight, o.Title, o.Log, stderr ?? Console.Error);
        if (!made) throw new InvalidOperationException("The window could not be opened.");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(90, 160);
        WindowEvents.Install(o.Log);
        GamepadReader.AddMappings(o.Log);
    }

    /// <summary>Takes over the window <see cref="CreateWindow"/> opened.</summary>
    public void AttachWindow()
    {
        _open = true;
        _lastStep = _clock.Elapsed.TotalSeconds;
        _next = _lastStep;
    }

    /// <summary>
    /// Runs the game's first two frames and paints what they show, before the window is there:
    /// the thread that built the scene does it while the window opens, so the first drawn frame
    /// only uploads. Two, because the second still meets much for the first time (what the first
    /// one made starts then); the window's first step is an ordinary one.
    /// </summary>
    public void StepAhead()
    {
        Engine.Step(FramePeriod);
        FramesRun++;
        Engine.Step(FramePeriod);
        FramesRun++;
        PaintAhead();
    }

    /// <summary>Puts a font on the card and tells the engine its metrics, so layout matches drawing.</summary>
    public void UseFont(GlyphFont? font) => UseFont(FontUpload.Of(font, _o.Log));

    /// <summary>Puts a face already on the card to use (uploaded while the game was still being made).</summary>
    public void UseFont(FontUpload upload)
    {
        _renderer?.Dispose();
        _renderer = new Renderer(_atlas, upload.Font, upload.Texture, upload.Shader);
        Engine.FontMetrics = upload.Font;
        _redraw = true;
    }

    /// <summary>Paints every sprite again as it next shows (the art's colours changed).</summary>
    public void RepaintArt()
    {
        _atlas.Reset(_atlas.Scale);
        _redraw = true;
    }

    private Letterbox CurrentBox() =>
        new(Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()), _o.GameWidth, _o.GameHeight);

    private Letterbox InputBox() =>
        new(Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()), _o.GameWidth, _o.GameHeight);

    /// <summary>Window pixels per sprite unit of the main canvas.</summary>
    private float AtlasScale(in Letterbox box) => box.Scale * _o.GameHeight / _o.CanvasHeight;

    /// <summary>Tests: the pointer at a window point (top-left origin) instead of the real mouse.</summary>
    public void InjectPointer(Vector2 windowPoint, bool held) => _injected = (windowPoint, held);
    public void ClearInjectedPointer() => _injected = null;

    /// <summary>Maps a window point (top-left origin, y down) to the game's pixels (bottom-left, y up).</summary>
    public Vector2 WindowToGame(Vector2 windowPoint) => InputBox().ToGame(windowPoint);

    /// <summary>The next frame is drawn (only what changed, as ever) and read back; <see cref="TakeCapture"/> then returns it.</summary>
    public void CaptureNextFrame() => _capture.Request();

    /// <summary>The last captured frame as RGBA rows from the top, with its size.</summary>
    public byte[]? TakeCapture(out int width, out int height) => _capture.Take(out width, out height);

    /// <summary>The sound device the game plays on from now on: the host keeps it fed and closes it.</summary>
    public void UseSound(Audio.RaylibAudioBackend? sound) => _sound = sound;

    /// <summary>Runs one frame: input, one engine step, drawing if anything changed, and the wait
    /// for the next frame. False once the window was closed or the game quit.</summary>
    public bool Frame(float? frameTime = null)
    {
        if (!_open || _renderer == null) return false;
        if (Raylib.WindowShouldClose() || Engine.App.QuitRequested) return false;

        WindowNotices();
        if (_minimised)
        {
            // Nothing is shown and the game is paused: just keep the window alive (and the music
            // fed), waking for the window's next event, such as being restored.
            Raylib.PollInputEvents();
            _sound?.Update();
            if (_o.Pace && !EventWait.Wait(_sound?.Streaming == true ? MusicFeedPeriod : AwayPeriod)) Thread.Sleep(50);
            _lastStep = _clock.Elapsed.TotalSeconds;
            _next = _lastStep;
            return true;
        }

        FeedInput();
        _sound?.Update();
        double now = _clock.Elapsed.TotalSeconds;
        double gap = Math.Max(0, now - _lastStep);
        _lastStep = now;
        Engine.PixelScale = CurrentBox().Scale;
        bool away = _focusLeft && _o.Pace && !_capture.Requested;
        Span<float> steps = stackalloc float[AwayCatchUp];
        int n = frameTime is { } fixedStep ? OneStep(steps, fixedStep) : StepsFor(gap, away ? AwayCatchUp : 1, steps, Math.Max(MaxStep, _restStep));
        _restStep = 0;
        for (int i = 0; i < n; i++)
        {
            Engine.Step(steps[i]);
            FramesRun++;
            if (Engine.App.QuitRequested) return false;
        }

        if (away)
        {
            // A player looking at another window sees no animation: the game goes on, woken four
            // times a second, nothing is drawn, and the first frame back is drawn whole.
            _redraw = true;
            Raylib.PollInputEvents();
            // Until the next wake or the focus comes back, whichever is first; the pointer
            // passing over the window wakes it but does not step the game sooner.
            double until = _clock.Elapsed.TotalSeconds + AwayPeriod, left;
            while ((left = until - _clock.Elapsed.TotalSeconds) > 0.001)
            {
                // Music goes on for a player in another window: its buffers last a little under
                // two tenths of a second, so they are fed in between.
                double wait = _sound?.Streaming == true ? Math.Min(left, MusicFeedPeriod) : left;
                if (!EventWait.Wait(wait)) Thread.Sleep(TimeSpan.FromSeconds(wait));
                else if (Raylib.IsWindowFocused() || Raylib.WindowShouldClose()) break;
                _sound?.Update();
            }
            _next = _clock.Elapsed.TotalSeconds;
            return true;
        }

        _list.Build(Engine);
        var box = CurrentBox();
        if (box != _lastBox) { _redraw = true; _resizeQuietFrames = 0; }
        else if (_resizeQuietFrames < 1000) _resizeQuietFrames++;
        MaybeRescaleAtlas(box);

        // A capture shows the frame as the window holds it: kept parts and redrawn parts alike.
        if (_redraw || _capture.Requested || _list.Hash != _lastHash)
        {
            _stillFrames = 0;
            DrawFrame(box, _redraw);
            if (_atlas.PaintedPixels != _paintedAtTrim || FramesDrawn == 2)
            {
                // Painting a sprite and compiling what the software renderer needs for it leave
                // freed memory behind in the C heap; it goes back before the process grows further.
                // The second drawn frame is the one that sets up the kept canvas.
                _paintedAtTrim = _atlas.PaintedPixels;
                NativeMemoryTuning.Trim();
            }
            _lastHash = _list.Hash;
            _lastBox = box;
            _redraw = false;
            _lastShown = _clock.Elapsed.TotalSeconds;
        }
        else if (_renderer!.CanvasCurrent && _clock.Elapsed.TotalSeconds - _lastShown > RefreshSeconds)
        {
            // Nothing changed, but a window that was covered may have lost its pixels and the
            // window system does not tell: show the kept frame again now and then. A copy and a
            // swap, no drawing.
            _renderer.ShowKept(box.WindowWidth, box.WindowHeight);
            if (_renderer.KeepsInWindow) Raylib.PollInputEvents();
            _lastShown = _clock.Elapsed.TotalSeconds;
        }
        else
        {
            Raylib.PollInputEvents();
        }
        if (_stillFrames < StillBeforeRest) _stillFrames++;
        Pace();
        return true;
    }

    private static int OneStep(Span<float> steps, float step)
    {
        steps[0] = step;
        return 1;
    }

    /// <summary>
    /// The game's steps for <paramref name="gap"/> seconds since the last one: steps of at most
    /// <see cref="MaxStep"/>, at most <paramref name="most"/> of them (a window woken less often
    /// catches up in the usual steps, so nothing in the game sees a longer one and countdowns keep
    /// their pace); a longer pause is not caught up.
    /// </summary>
    internal static int StepsFor(double gap, int most, Span<float> steps, double maxStep = MaxStep)
    {
        int n = 0;
        gap = Math.Max(0, gap);
        while (n < most - 1 && gap > maxStep + 1e-6)
        {
            steps[n++] = (float)maxStep;
            gap -= maxStep;
        }
        steps[n++] = (float)Math.Min(gap, maxStep);
        return n;
    }

    /// <summary>Whether the screen has shown nothing new for a while (the next step may wait longer).</summary>
    internal bool Resting => _stillFrames >= StillBeforeRest;

    private void DrawFrame(in Letterbox box, bool whole)
    {
        var r = _renderer!;
        r.Prepare(_list, box);
        bool kept = _damage.Compare(_list, _o.GameWidth, _o.GameHeight);
        bool onCanvas = false;
        if (FramesDrawn == 0)
        {
            // The very first frame goes straight to the window: setting up the kept canvas and
            // its copy costs a software renderer a while the first time, and the player should
            // see the game first. The next drawn frame fills the canvas whole.
            _damage.Forget();
        }
        else onCanvas = r.DrawToCanvas(_list, box, whole || !kept, _damage.Rects);
        if (onCanvas && r.KeepsInWindow)
        {
            // The back buffer holds the frame: only what was drawn goes to the screen, and no
            // swap, which would leave the back buffer undefined.
            _capture.TakeIfRequested();
            r.ShowDrawn(box.WindowWidth, box.WindowHeight);
            Raylib.PollInputEvents();
            FramesDrawn++;
            return;
        }
        Raylib.BeginDrawing();
        if (onCanvas) r.PresentCanvas();
        else r.Draw(_list, box);
        _capture.TakeIfRequested();
        Raylib.EndDrawing();
        FramesDrawn++;
        if (FirstFrameMs < 0)
        {
            FirstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            _o.Log.WriteLine($"window: first frame {FirstFrameMs:F0} ms after start");
        }
    }

    /// <summary>A window that grew or shrank a lot gets its sprites painted again at the new size,
    /// once the resizing has settled, so art stays crisp without painting during a drag.</summary>
    private void MaybeRescaleAtlas(in Letterbox box)
    {
        var atlas = _atlas;
        float want = AtlasScale(box);
        float ratio = want / atlas.Scale;
        if (_resizeQuietFrames >= 10 && (ratio > 1.15f || ratio < 0.75f))
        {
            atlas.Reset(want);
            _redraw = true;
        }
    }

    private void WindowNotices()
    {
        if (Raylib.IsWindowResized()) _redraw = true;
        bool focused = Raylib.IsWindowFocused();
        if (!_focusKnown)
        {
            // The state the window starts in is no news to the game; only changes are.
            _focusKnown = true;
            _focused = focused;
        }
        if (focused != _focused)
        {
            _focused = focused;
            // Only a window that had the focus and lost it stops drawing: one that opened
            // without it (no window manager to hand it over) is still the one being watched.
            _focusLeft = !focused;
            Engine.NotifyFocus(focused);
            _redraw = true; // whatever covered the window may have left its mark
        }
        bool minimised = Raylib.IsWindowMinimized();
        if (minimised != _minimised)
        {
            _minimised = minimised;
            Engine.NotifyPause(minimised);
            _redraw = true;
        }
    }

    /// <summary>Keys, then every press and release since the last frame, in order, and where the pointer is now.</summary>
    private void FeedInput()
    {
        if (WindowEvents.ReadKeys(Engine.Input)) _redraw = true;
        if (_injected is { } inj)
        {
            WindowEvents.Clear();
            Engine.Input.SetPointer(WindowToGame(inj.Window), inj.Held);
        }
        else WindowEvents.Feed(Engine.Input, InputBox());
        _pads.Poll(Engine.Input, _o.Log);
    }

    private void Pace()
    {
        if (!_o.Pace) return;
        _next += FramePeriod;
        double now = _clock.Elapsed.TotalSeconds;
        double wait = _next - now;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        else if (wait < -FramePeriod) _next = now; // fell behind: do not try to catch up in a burst
        if (_stillFrames > 0) Rest();
    }

    /// <summary>
    /// A still screen (a board waiting for a press, the map at rest) sleeps on the window's events:
    /// until the game has something due (a countdown's next second, the hint's next shake), at most
    /// <see cref="LongestRest"/>; where something in the game may change at any frame, two more
    /// periods. A press or a key is taken as soon as it comes, and anything that moves brings the
    /// full rate back on its first frame. Every wait of a still screen is here.
    /// </summary>
    private void Rest()
    {
        // A gamepad sends no window events: while one is there the game keeps polling at the full rate.
        if (_pads.Connected) return;
        double due = Engine.SecondsUntilDue();
        bool timed = due > FramePeriod * RestPeriods;
        // Without a known time, only a screen still for a while rests, and briefly: what moves
        // frame by frame in a way the game does not tell may show nothing new for a frame or two.
        if (!timed && !Resting) return;
        double wait = timed ? Math.Min(due, LongestRest) : FramePeriod * (RestPeriods - 1);
        // Playing music is fed more often than that.
        if (_sound?.Streaming == true) wait = Math.Min(wait, MusicFeedPeriod);
        double from = _clock.Elapsed.TotalSeconds;
        if (!EventWait.Wait(wait))
        {
            if (!timed) return;
            Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        _next = _clock.Elapsed.TotalSeconds;
        // The step after the sleep covers all of it, so what was due is on time; nothing moved meanwhile.
        if (timed) _restStep = _next - from + FramePeriod;
    }

    /// <summary>Lets go of the window without closing it: what this host drew with is freed, and
    /// another host may attach to the window.</summary>
    public void Detach()
    {
        if (!_open) return;
        _renderer?.Dispose();
        _renderer = null;
        _atlas.Dispose();
        _open = false;
    }

    public void Close()
    {
        if (!_open) return;
        Detach();
        // The sound backend closes the sound device itself.
        _sound?.Dispose();
        _sound = null;
        Raylib.CloseWindow();
    }

    public void Dispose() => Close();
}
