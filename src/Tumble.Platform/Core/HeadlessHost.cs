using System.Numerics;

namespace Tumble.Platform;

/// <summary>
/// Runs the game without a window: frames at a fixed 1/30 s, scripted presses at canvas positions,
/// a seeded random source, an injected clock and a preferences folder of its own. Tests and the
/// command-line simulator drive the real game through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float FrameTime = 1f / 30f;
    private readonly string? _ownedFolder;

    public HeadlessHost(int seed = 1, IClock? clock = null, string? prefsFolder = null,
        int screenWidth = 720, int screenHeight = 1280, Action<Engine>? registerScenes = null, Func<string, object, bool>? recordsReadCleanly = null,
        bool recordInMemory = false)
    {
        if (prefsFolder == null)
        {
            prefsFolder = Path.Combine(Path.GetTempPath(), "tumble-headless-" + Guid.NewGuid().ToString("N"));
            _ownedFolder = prefsFolder;
        }
        Directory.CreateDirectory(prefsFolder);
        PrefsFolder = prefsFolder;
        Clock = clock ?? new ManualClock(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc));
        var preferences = new PreferencesStore(prefsFolder, TextWriter.Null, readsCleanly: recordsReadCleanly);
        if (recordInMemory) preferences.DeferWrites();
        Engine = new Engine(new EngineOptions
        {
            Seed = seed,
            Clock = Clock,
            Preferences = preferences,
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
            FixedFrameTime = FrameTime,
        });
        Engine.MakeCurrent();
        registerScenes?.Invoke(Engine);
    }

    public Engine Engine { get; }
    public IClock Clock { get; }
    public string PrefsFolder { get; }

    /// <summary>Screen pixels per unit of the main reference canvas.</summary>
    public float PixelsPerUnit => Engine.ScreenHeight / CanvasScaler.ReferenceHeight;

    /// <summary>
    /// Writes the preferences a host made with <c>recordInMemory</c> kept back (the game saves
    /// after every move; a headless run needs only the record it ends with). Null once the file
    /// holds them; otherwise why it does not.
    /// </summary>
    public string? SaveRecord() => Engine.Prefs?.Flush();

    public void LoadScene(string name) => Engine.Scenes.LoadSceneNow(name);

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        if (Clock is ManualClock mc) mc.Advance(TimeSpan.FromSeconds(FrameTime));
        Engine.Step(FrameTime);
    }

    public void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) Step();
    }

    /// <summary>Runs frames until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 3000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Step();
        }
        if (condition()) return maxFrames;
        throw new TimeoutException($"Condition not met within {maxFrames} frames.");
    }

    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameTime - 1e-3f));

    /// <summary>Screen pixels of a point of the reference canvas.</summary>
    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * PixelsPerUnit;

    /// <summary>Puts the pointer down at a canvas position; the next frame sees the press.</summary>
    public void PointerDown(Vector2 canvas) => Engine.Input.SetPointer(CanvasToScreen(canvas), true);
    public void PointerMove(Vector2 canvas) => Engine.Input.SetPointer(CanvasToScreen(canvas), true);
    public void PointerUp(Vector2 canvas) => Engine.Input.SetPointer(CanvasToScreen(canvas), false);

    /// <summary>A press in one frame and the release in the next, like a quick tap.</summary>
    public void Tap(Vector2 canvas)
    {
        PointerDown(canvas);
        Step();
        PointerUp(canvas);
        Step();
    }

    public void Tap(float x, float y) => Tap(new Vector2(x, y));

    /// <summary>A press at screen pixels (for tests of the pixel mapping itself).</summary>
    public void TapPixels(Vector2 pixels)
    {
        Engine.Input.SetPointer(pixels, true);
        Step();
        Engine.Input.SetPointer(pixels, false);
        Step();
    }

    public void PressBack()
    {
        Engine.Input.PressBack();
        Step();
    }

    /// <summary>A key press; the next frame sees it.</summary>
    public void PressKey(Key key, bool shift = false)
    {
        Engine.Input.QueueKey(key, shift);
        Step();
    }

    /// <summary>The gamepad the host reads, played as the keys.</summary>
    public GamepadKeys Pad { get; } = new();

    /// <summary>One frame with the gamepad in this state (a frame's time after the last).</summary>
    public void PadFrame(PadState state)
    {
        Pad.Feed(state, FrameTime, Engine.Input);
        Step();
    }

    public void Dispose()
    {
        Engine.Shutdown();
        Engine.ClearCurrent();
        if (_ownedFolder != null)
        {
            try { Directory.Delete(_ownedFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
