namespace Tumble.Platform;

/// <summary>
/// The running game: its objects, scenes, clock, input and services. One engine drives one game;
/// the static facades (<see cref="Time"/>, <see cref="Input"/>, <see cref="Prefs"/> ...) read the
/// engine of the current thread, so tests can run several engines side by side.
/// </summary>
/// <remarks>
/// One frame, <see cref="Step"/>, always runs in this order:
/// <list type="number">
/// <item>Time advances (frame count, frame time) and the input the host fed is sampled: at most
/// one press, with the release that followed it; later ones wait for the next frames.</item>
/// <item>Messages from native services queued since the last frame are delivered by object name.</item>
/// <item>Root canvases take the screen size; pointer events go to the UI (buttons, links, scroll views),
/// which decides whether the press belongs to the interface (<see cref="InputState.PressTakenByUI"/>)
/// and hands the back key to the topmost open popup that owns it; the topmost open popup takes the
/// frame's key (<see cref="KeyFocus"/>).</item>
/// <item>Behaviours that have not started yet get <c>Start</c>, in creation order; then every active
/// behaviour gets <c>Update</c>, in creation order. Behaviours created during this step start next frame.</item>
/// <item>Sequences resume, in the order they were started. A sequence resumes only in a frame after
/// the one in which it began its wait.</item>
/// <item>Destroy requests take effect: the objects read as dead from now on.</item>
/// <item>A requested scene load takes effect: the old scene's objects die (except those kept across
/// loads), the new scene is built and created, and the active-scene-changed notice goes out.</item>
/// <item>Layout groups place their children and scroll views publish their changes.</item>
/// </list>
/// </remarks>
public sealed class Engine
{
    [ThreadStatic] private static Engine? _current;

    /// <summary>The engine of this thread. Set by the host that runs it.</summary>
    public static Engine Current => _current ?? NoEngine();
    private static Engine NoEngine() => throw new InvalidOperationException("No engine is running on this thread.");
    public static bool HasCurrent => _current != null;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Random = new GameRandom(options.Seed);
        Clock = options.Clock ?? new SystemClock();
        Prefs = options.Preferences;
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        FixedFrameTime = options.FixedFrameTime;
        App = options.App ?? new AppInfo();
        Audio = options.Audio ?? new RecordingAudioBackend();
        FontMetrics = options.FontMetrics ?? ApproximateFontMetrics.Instance;
        Scenes = new SceneManager(this);
        Native = new NativeBridge(this);
        Localization = new Localization();
        Analytics = options.Analytics ?? new RecordingAnalytics();
        _startedAt = Clock.UtcNow;
    }

    public GameRandom Random { get; }
    public IClock Clock { get; set; }
    public PreferencesStore? Prefs { get; set; }
    public AppInfo App { get; }
    public IAudioBackend Audio { get; set; }
    public IFontMetrics FontMetrics { get; set; }
    public SceneManager Scenes { get; }
    public NativeBridge Native { get; }
    public Localization Localization { get; }
    public IAnalyticsServices Analytics { get; set; }
    public InputState Input { get; } = new();
    internal UIEvents UI { get; } = new();
    /// <summary>Keyboard focus over the open popup's buttons, and the game's own keyboard cursor.</summary>
    public KeyFocus Focus { get; } = new();

    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    /// <summary>Pixels on the player's screen per game pixel, as the window shows the game (1 where
    /// nothing is shown).</summary>
    public float PixelScale { get; set; } = 1;
    public int TargetFrameRate { get; set; } = 30;

    /// <summary>When set, every frame lasts exactly this long in game time (headless runs, tests).</summary>
    public float? FixedFrameTime { get; set; }

    public int FrameCount { get; private set; }
    public float DeltaTime { get; private set; }
    public float GameTime { get; private set; }
    public float SceneLoadTime { get; internal set; }
    public float TimeSinceSceneLoad => GameTime - SceneLoadTime;
    private readonly DateTime _startedAt;
    /// <summary>Seconds since the engine was made, read from <see cref="Clock"/> so a test can move it on.</summary>
    public float RealTimeSinceStartup => (float)Math.Max(0, (Clock.UtcNow - _startedAt).TotalSeconds);

    /// <summary>Set while the frame loop is inside a step, for diagnostics.</summary>
    public FramePhase Phase { get; private set; } = FramePhase.Idle;

    // Every live object and behaviour, in creation order.
    internal readonly List<GameObject> Objects = new();
    internal readonly List<Behaviour> Behaviours = new();
    // The ones not started yet, and the ones whose type ticks, both in creation order: a frame
    // goes over these, not over every part of every screen.
    private readonly List<Behaviour> _unstarted = new(), _ticking = new();
    // The layout groups and scroll views, in creation order: the end of each frame goes over these.
    internal readonly List<Behaviour> LateLaidOut = new();
    internal readonly List<Coroutine> Coroutines = new();
    private readonly List<EngineObject> _toDestroy = new();
    internal readonly List<Behaviour> PendingAwake = new();
    internal int BuildDepth;
    private bool _compactBehaviours;
    // Bumped by whatever can make a waiting behaviour startable (a new behaviour, an object shown,
    // a behaviour enabled or woken, a rect moved under another parent). While it stands where the
    // last start pass began, that pass's verdicts hold and the waiting ones need not be asked again:
    // most of them sit under popups that stay hidden for the whole level.
    private int _activations, _startPassAt = -1;

    private float _wakeWithin = float.PositiveInfinity;

    /// <summary>
    /// Told during a step by a behaviour that keeps its own clock in <c>Update</c> (an idle timer, a
    /// once-a-second tick): nothing of it changes for <paramref name="seconds"/> of game time unless
    /// the player does something. Sequences need not say it: their waits are known.
    /// </summary>
    public void WakeIn(float seconds)
    {
        if (seconds < _wakeWithin) _wakeWithin = Math.Max(0, seconds);
    }

    /// <summary>
    /// Game seconds from the end of the last step until something in the game is due on its own,
    /// for a window that would rather sleep than step a still screen: the nearest end of a
    /// sequence's seconds wait or of a time a behaviour told with <see cref="WakeIn"/>. Zero while
    /// anything waits frame by frame or on a condition (it may change at any frame), or a
    /// behaviour is still to start. Infinite when nothing waits on time at all.
    /// </summary>
    public float SecondsUntilDue()
    {
        if (_toDestroy.Count > 0) return 0;
        // A behaviour made active starts on the next step (those under inactive objects wait for an activation, which is a step's work).
        for (int i = 0; i < _unstarted.Count; i++)
        {
            var b = _unstarted[i];
            if (!b.Started && b.Awoken && b.IsActiveAndEnabled && !b.DestroyRequested) return 0;
        }
        float due = _wakeWithin;
        for (int i = 0; i < Coroutines.Count && due > 0; i++)
        {
            var c = Coroutines[i];
            if (c.IsRunning) due = Math.Min(due, c.SecondsLeft);
        }
        return due;
    }

    /// <summary>Makes this the engine of the calling thread.</summary>
    public void MakeCurrent() => _current = this;
    public static void ClearCurrent() => _current = null;

    /// <summary>Runs one frame. <paramref name="frameTime"/> is ignored when a fixed frame time is set.</summary>
    public void Step(float frameTime)
    {
        MakeCurrent();
        FrameCount++;
        DeltaTime = FixedFrameTime ?? frameTime;
        GameTime += DeltaTime;
        _wakeWithin = float.PositiveInfinity;
        if (Audio is IFrameAware fa) fa.OnFrame(DeltaTime);
        Input.BeginFrame();

        Phase = FramePhase.NativeMessages;
        Native.DeliverQueued();

        Phase = FramePhase.UIInput;
        UI.Process(this);

        Phase = FramePhase.Update;
        RunStartsAndUpdates();

        Phase = FramePhase.Sequences;
        ResumeCoroutines();

        Phase = FramePhase.Destroy;
        ApplyDestroys();

        Phase = FramePhase.SceneLoad;
        Scenes.ApplyPendingLoad();
        ApplyDestroys();

        Phase = FramePhase.Layout;
        UI.LatePass(this);

        Input.EndFrame();
        Phase = FramePhase.Idle;
    }

    internal void NoteActivation() => _activations++;

    private void RunStartsAndUpdates()
    {
        if (_startPassAt != _activations) RunStarts();

        // Only started behaviours tick, so the ones made during this step wait here too.
        for (int i = 0; i < _ticking.Count; i++)
        {
            var b = _ticking[i];
            if (b.Started && b.IsActiveAndEnabled && b.IsAliveInternal)
            {
                try { b.InvokeUpdate(); }
                catch (Exception e) { ReportException(e, b); }
            }
        }
    }

    private void RunStarts()
    {
        _startPassAt = _activations;
        // Snapshot the count: behaviours created during this step wait for the next frame.
        int count = _unstarted.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _unstarted[i];
            if (!b.Started && b.Awoken && b.IsActiveAndEnabled && !b.DestroyRequested)
            {
                b.Started = true;
                try { b.InvokeStart(); }
                catch (Exception e) { ReportException(e, b); }
            }
        }
        // Most of the waiting stay (hidden, never woken): they are moved only past the first that goes.
        int kept = 0;
        while (kept < _unstarted.Count && !_unstarted[kept].Started && _unstarted[kept].IsAliveInternal) kept++;
        for (int i = kept + 1; i < _unstarted.Count; i++)
        {
            var b = _unstarted[i];
            if (!b.Started && b.IsAliveInternal) _unstarted[kept++] = b;
        }
        _unstarted.RemoveRange(kept, _unstarted.Count - kept);
    }

    private void ResumeCoroutines()
    {
        int count = Coroutines.Count;
        for (int i = 0; i < count; i++)
        {
            var c = Coroutines[i];
            if (!c.IsRunning) continue;
            c.Resume(this);
        }
        // Drop finished ones, keeping start order; the running ones before the first finished one stay where they are.
        int w = 0;
        while (w < Coroutines.Count && Coroutines[w].IsRunning) w++;
        for (int r = w + 1; r < Coroutines.Count; r++)
        {
            var c = Coroutines[r];
            if (c.IsRunning) Coroutines[w++] = c;
        }
        if (w < Coroutines.Count) Coroutines.RemoveRange(w, Coroutines.Count - w);
    }

    internal void RequestDestroy(EngineObject obj)
    {
        if (obj.DestroyRequested || !obj.IsAliveInternal) return;
        obj.DestroyRequested = true;
        _toDestroy.Add(obj);
    }

    private void ApplyDestroys()
    {
        // Destroying can queue more destroys (OnDestroy handlers); keep going until quiet.
        for (int i = 0; i < _toDestroy.Count; i++)
        {
            var obj = _toDestroy[i];
            switch (obj)
            {
                case GameObject go: go.DestroyNow(); break;
                case Component c: c.DestroyNow(); break;
            }
        }
        _toDestroy.Clear();
        if (_compactBehaviours)
        {
            _compactBehaviours = false;
            _ticking.RemoveAll(b => !b.IsAliveInternal);
            LateLaidOut.RemoveAll(b => !b.IsAliveInternal);
            // The lists of everything are walked only for notices and shutdown, which pass over
            // the dead: they are swept once the dead make up half of them, not on every frame a
            // piece goes.
            if (_deadSinceSweep * 2 >= Objects.Count)
            {
                _deadSinceSweep = 0;
                Behaviours.RemoveAll(b => !b.IsAliveInternal);
                Objects.RemoveAll(o => !o.IsAliveInternal);
            }
        }
    }

    private int _deadSinceSweep;

    internal void MarkCompaction()
    {
        _compactBehaviours = true;
        _deadSinceSweep++;
    }

    internal void Register(GameObject go) => Objects.Add(go);

    internal void Register(Behaviour b)
    {
        NoteActivation();
        Behaviours.Add(b);
        _unstarted.Add(b);
        if (b.Ticks) _ticking.Add(b);
        if (b is HorizontalLayoutGroup or ScrollRect) LateLaidOut.Add(b);
        if (BuildDepth > 0) PendingAwake.Add(b);
        else b.TryAwake();
    }

    /// <summary>Begins building a subtree: creation calls wait until the outermost build ends,
    /// so that a builder can set every field before the object hears it was created.</summary>
    internal void BeginBuild() => BuildDepth++;

    internal void EndBuild()
    {
        if (--BuildDepth > 0) return;
        // Creation calls may create more objects; handle those too, in order.
        for (int i = 0; i < PendingAwake.Count; i++) PendingAwake[i].TryAwake();
        PendingAwake.Clear();
    }

    internal Coroutine StartCoroutine(Behaviour owner, System.Collections.IEnumerator routine)
    {
        var c = new Coroutine(owner, routine);
        Coroutines.Add(c);
        c.RunFirst(this);
        return c;
    }

    /// <summary>
    /// Ends the game: every object reads as dead from now on, so a static reference that
    /// outlives this engine (a single-instance controller, in a process that runs another game
    /// afterwards) is never taken for a live one.
    /// </summary>
    public void Shutdown()
    {
        foreach (var c in Coroutines) c.Stop();
        Coroutines.Clear();
        foreach (var go in Objects)
        {
            foreach (var c in go.Components) c.IsAliveInternal = false;
            go.IsAliveInternal = false;
        }
        Objects.Clear();
        Behaviours.Clear();
        _unstarted.Clear();
        _ticking.Clear();
        LateLaidOut.Clear();
    }

    /// <summary>Pause and focus notices from the host (window minimised, focus lost).</summary>
    public void NotifyPause(bool paused)
    {
        MakeCurrent();
        for (int i = 0; i < Behaviours.Count; i++)
            if (Behaviours[i].IsActiveAndEnabled && Behaviours[i].Awoken) Behaviours[i].InvokePause(paused);
    }

    public void NotifyFocus(bool focused)
    {
        MakeCurrent();
        for (int i = 0; i < Behaviours.Count; i++)
            if (Behaviours[i].IsActiveAndEnabled && Behaviours[i].Awoken) Behaviours[i].InvokeFocus(focused);
    }

    public int LiveCoroutineCount => Coroutines.Count;
    /// <summary>Live behaviours (the list of them keeps the dead a while).</summary>
    public int BehaviourCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < Behaviours.Count; i++) if (Behaviours[i].IsAliveInternal) n++;
            return n;
        }
    }
    internal int ParticleSeed;

    /// <summary>
    /// What happens to an exception thrown by game code (a frame tick, a sequence, a button). By
    /// default it is thrown on, so tests fail loudly; the window logs it and carries on, as a player
    /// would rather keep playing.
    /// </summary>
    public Action<Exception, Behaviour?>? ExceptionHandler { get; set; }

    internal void ReportException(Exception e, Behaviour? source)
    {
        if (ExceptionHandler == null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e).Throw();
        ExceptionHandler(e, source);
    }

    /// <summary>The topmost object that takes presses at a screen point (what a press there would hit).</summary>
    public GameObject? RaycastUI(System.Numerics.Vector2 screenPoint) => UI.Raycast(this, screenPoint);
}
