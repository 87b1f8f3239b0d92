using Tumble.Desktop.Hosting;
using Tumble.Desktop.Rendering;
using Tumble.Desktop.Text;
using Tumble.Game;
using Tumble.Game.Scenes;
using Tumble.Platform;

namespace Tumble.Desktop;

/// <summary>The program a player starts: reads the command line, opens the window, runs the game.</summary>
public static class DesktopApp
{
    public const float FontEmPixels = 48f;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var cl = CommandLine.Parse(args, out var error);
        if (cl == null)
        {
            stderr.WriteLine($"tumble: {error}");
            stderr.WriteLine(CommandLine.Usage);
            return 2;
        }
        return AnswerWithoutWindow(cl, stdout, stderr) ?? StartAndPlay(cl, stderr);
    }

    private static AppInfo NewAppInfo(CommandLine cl) => new()
    {
        LaunchBrowser = true,
        SystemLanguage = cl.Language != null ? SystemLocale.LanguageName(cl.Language) : SystemLocale.SystemLanguageName(),
    };

    /// <summary>The options that need no window (help, version, the art sheet): their exit code, or null to start the game.</summary>
    private static int? AnswerWithoutWindow(CommandLine cl, TextWriter stdout, TextWriter stderr)
    {
        if (cl.Help)
        {
            stdout.WriteLine(CommandLine.Usage);
            stdout.WriteLine(CommandLine.Keys);
            return 0;
        }
        if (cl.Version)
        {
            stdout.WriteLine(Tumble.Commands.ProgramVersion.Line("tumble"));
            return 0;
        }
        if (cl.ArtSheet != null)
        {
            using var sheet = Art.ArtPainter.PaintSheet(SpriteCatalog.All, 160);
            return Png.Save(cl.ArtSheet, sheet, new LogWriter(stderr, null)) ? 0 : 1;
        }
        if (cl.Icons != null) return Art.AppIcon.PaintAll(cl.Icons, new LogWriter(stderr, null)) ? 0 : 1;
        return null;
    }

    /// <summary>
    /// Start-up: make sure there is a display to open a window on; then, at once, the face is
    /// rasterised and the game made (its first frame run and painted) on other threads while this
    /// one opens the window. Nothing is written into the data folder, nor logged, until the window
    /// is open: a start that cannot open one says so in one line and leaves no trace. Then the data
    /// folder and its log open, what the game held back is written, and play starts.
    /// </summary>
    private static int StartAndPlay(CommandLine cl, TextWriter stderr)
    {
        if (!WindowCanOpen(stderr)) return 1;
        // The progress in the data folder, the log and the analytics in the state folder; both in
        // the folder given. Without a home folder to find them in, nothing is written anywhere.
        var dataDir = cl.DataDir ?? GameFolders.Data();
        var stateDir = cl.DataDir ?? GameFolders.State();
        if (dataDir == null || stateDir == null) return Refuse($"{GameFolders.NoHome}; give the game a folder with --data-dir DIR", stderr);
        // Preferences an earlier version kept in the old place move over once the window is open;
        // the game is made from them only then.
        // A review (--show) looks at a player's folder and leaves it exactly as it was.
        bool review = cl.Show != null;
        var oldPlace = cl.DataDir == null && !review ? GameFolders.OldPlace() : null;
        bool moving = oldPlace != null && GameFolders.MoveNeeded(oldPlace, dataDir);
        // A folder another window holds is refused before anything opens; one nobody has used
        // yet is taken once the window is open (nothing is made in it before then).
        var owner = review ? default : DataFolderLock.Take(dataDir, create: false);
        if (owner.Refusal != null) return Refuse(owner.Refusal, stderr);
        ReadyRuntime();
        var log = new HeldLog();
        var writes = new WriteGate();
        // A 192-dpi screen gets a window twice the size, painted at that size.
        float scale = DisplayScale.Current();
        var hostOptions = new HostOptions
        {
            WindowWidth = (int)MathF.Round(HostOptions.LogicalWidth * scale),
            WindowHeight = (int)MathF.Round(HostOptions.LogicalHeight * scale),
            Scale = scale,
            Log = log,
            Painter = Art.ArtPainter.Paint,
            Pace = cl.Screenshot == null,
            DefaultParticleSprite = SpriteCatalog.Puff,
        };
        var deferredAudio = new DeferredAudio();
        Task<DesktopHost> Make() => Task.Run(() => MakeGame(cl, dataDir, stateDir, log, hostOptions, deferredAudio, writes));
        var gameTask = moving ? Task.FromResult<DesktopHost>(null!) : Make();
        var fontTask = Task.Run(() => LoadFont(FontEmPixels * scale, log));
        _ = Task.Run(CompileDrawingAhead);
        // Nothing will be written. The other threads are let finish before the process ends:
        // native libraries torn down under a thread still painting could crash on the way out.
        void Abandon()
        {
            writes.Shut();
            try { Task.WaitAll(new Task[] { fontTask, gameTask }, TimeSpan.FromSeconds(10)); }
            catch (AggregateException) { } // what they would have made is not needed
        }
        bool opened = OpenWindow(hostOptions, stderr);
        DisplayCheck.Release();
        if (!opened)
        {
            Abandon();
            return 1;
        }
        // A review writes nothing into the folder, not even its lock: it only reads the record,
        // so a game playing on the folder meanwhile loses nothing to it.
        if (owner.Lock == null && !review) owner = DataFolderLock.Take(dataDir);
        if (owner.Refusal != null)
        {
            // Another window took the folder while this one opened: it writes nothing.
            Abandon();
            return Refuse(owner.Refusal, stderr);
        }
        using var held = owner.Lock;
        if (moving)
        {
            try { log.WriteLine("data folder: " + GameFolders.MoveFromOldPlace(oldPlace!, dataDir, stateDir)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.WriteLine($"data folder: the preferences could not all be moved from {oldPlace} to {dataDir} ({e.Message})");
            }
            gameTask = Make();
        }
        // The data folder opens, and what the game held back is written, beside the first frame.
        var folderOpen = Task.Run(() =>
        {
            log.PassTo(review ? new LogWriter(stderr, null) : OpenDataFolder(stateDir, stderr));
            if (owner.Problem != null) log.WriteLine($"data folder: {owner.Problem}; it is used without a lock");
            writes.Open();
        });
        // The face goes on the card while the game may still be being made.
        var (font, fontKept) = fontTask.GetAwaiter().GetResult();
        var face = FontUpload.Of(font, log, keepPixels: font != null && !fontKept);
        using var host = gameTask.GetAwaiter().GetResult();
        host.AttachWindow();
        host.UseFont(face);
        var title = new SavingTitle(hostOptions.Title);
        int code = Play(host, cl, deferredAudio, log, () =>
        {
            folderOpen.GetAwaiter().GetResult();
            // From now on the title follows whether progress is being saved.
            title.Follow(host.Engine.Prefs);
            if (font != null) _ = Task.Run(() => KeepFont(font, fontKept, log));
        }, title.Watch);
        // A window closed before its first frame: what was held back is still written.
        folderOpen.GetAwaiter().GetResult();
        return code;
    }

    /// <summary>
    /// Before the window library is touched: without a display it would die with a segmentation
    /// fault and say nothing.
    /// </summary>
    private static bool WindowCanOpen(TextWriter stderr) => Report(DisplayCheck.Problem(Environment.GetEnvironmentVariable("DISPLAY")), stderr);

    private static int Refuse(string refusal, TextWriter stderr)
    {
        stderr.WriteLine($"tumble: {refusal}");
        return 1;
    }

    private static bool Report(string? problem, TextWriter stderr)
    {
        if (problem == null) return true;
        stderr.WriteLine(problem);
        return false;
    }

    /// <summary>The folder of the log (the state folder, or the one given), made if missing, and the log that writes into it (the terminal alone if it cannot be used).</summary>
    private static LogWriter OpenDataFolder(string stateDir, TextWriter stderr)
    {
        string? logFile = null;
        try
        {
            Directory.CreateDirectory(stateDir);
            logFile = Path.Combine(stateDir, "desktop.log");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"tumble: folder {stateDir} cannot be used ({e.Message})");
        }
        return new LogWriter(stderr, logFile);
    }

    /// <summary>
    /// The code that draws the first frame, compiled on another core while the window opens: the
    /// window's thread would otherwise compile it, method by method, once the game is there.
    /// </summary>
    private static void CompileDrawingAhead()
    {
        const System.Reflection.BindingFlags All = System.Reflection.BindingFlags.DeclaredOnly | System.Reflection.BindingFlags.Instance |
            System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        foreach (var type in new[] { typeof(Rendering.Renderer), typeof(DesktopHost), typeof(Rendering.DamageTracker), typeof(FrameCapture),
                     typeof(WindowEvents), typeof(Rendering.SpriteAtlas), typeof(FontUpload), typeof(Text.TextShader), typeof(Letterbox),
                     typeof(Rendering.DrawList), typeof(Rendering.FrameHash) })
        {
            foreach (var method in type.GetMethods(All))
            {
                if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) continue;
                try { System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(method.MethodHandle); }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException) { }
            }
        }
    }

    /// <summary>Before the game's threads start.</summary>
    private static void ReadyRuntime()
    {
        // Set before the game starts threads of its own: changing the environment beside a reader is unsafe.
        SoftwareGlTuning.OneRasteriserThread();
        // Only a start of the game itself records (and uses) the start-up profile: a --help
        // would otherwise leave its own, much shorter one behind. Compiled ahead, the game has
        // little left to compile: the profile would only compile, on another core, code the
        // first seconds may never call, and hold it.
#if !COMPILED_AHEAD
        StartJitProfile();
#endif
        NativeMemoryTuning.LimitArenas();
    }

    /// <summary>
    /// The game, made off the window's thread: its engine and services, the first scene loaded,
    /// its first frame run and that frame's art painted, so the first drawn frame only uploads.
    /// </summary>
    private static DesktopHost MakeGame(CommandLine cl, string dataDir, string stateDir, TextWriter log, HostOptions hostOptions, DeferredAudio deferredAudio,
        WriteGate writes)
    {
        var app = NewAppInfo(cl);
        app.Log = log;
        bool review = cl.Show != null;
        // A review plays the screen it shows on the record in memory: its gate never opens, so
        // nothing it wins, spends or loses reaches the file (nor does the last good copy).
        var recordWrites = writes;
        if (review)
        {
            recordWrites = new WriteGate();
            recordWrites.Shut();
        }
        var preferences = new PreferencesStore(dataDir, log, recordWrites, StoredRecord.ReadsCleanly);
        var engine = new Engine(new EngineOptions
        {
            Seed = cl.Seed ?? Environment.TickCount,
            Preferences = preferences,
            App = app,
            // Screenshots are of a given frame, whatever the machine's speed.
            FixedFrameTime = cl.Screenshot != null ? 1f / 30f : null,
            Audio = deferredAudio,
        });
        engine.ExceptionHandler = new ExceptionLog(log).Report;
        var h = new DesktopHost(engine, hostOptions);
        GameSetup.ResetStatics();
        GameSetup.Register(engine);
        if (cl.Server != null) Tumble.Game.Services.BuildSettings.UseServer(cl.Server);
        if (cl.GameCode != null) Tumble.Game.Services.BuildSettings.GameCode = cl.GameCode;
        LanguageManager.LanguageOverride = cl.Language;
        Tumble.Game.Services.DesktopServices.Install(engine, stateDir, analyticsToFiles: !cl.NoAnalytics && !review, log, writes);
        if (review) ReadOnlyServer();
        if (cl.Language != null) engine.Localization.CurrentLanguage = cl.Language;
        Art.CubePainter.Use(AccessOptions.PaletteIn(engine.Prefs));
        // In the colours just chosen: what the first frame will most likely show is painted on
        // another core while this one builds the first scene.
        h.Foresee(ForeseenArt());
        if (engine.Scenes.IsRegistered(GameSetup.FirstScene))
        {
            engine.Scenes.LoadSceneNow(GameSetup.FirstScene);
            if (cl.Show != null) ScreenTour.Install(cl.Show);
            h.StepAhead();
        }
        else log.WriteLine($"game: no scene '{GameSetup.FirstScene}' registered; showing an empty screen");
        Engine.ClearCurrent();
        // What start-up made and dropped (scene building, painting) goes before the window
        // needs memory of its own, and so do Skia's caches of shapes and glyphs. An ordinary
        // collection would keep the emptied heap for later; the frames after allocate little.
        SkiaSharp.SKGraphics.PurgeAllCaches();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeMemoryTuning.Trim();
        return h;
    }

    /// <summary>
    /// Nor does a review post to the tournament server: it may read the standings, not add to
    /// them. A method of its own, so that making the game loads the HTTP stack only for a review
    /// (the first request loads it otherwise, if one is ever made).
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void ReadOnlyServer() => WebRequest.HandlerOverride = new ReadOnlyRequests();

    /// <summary>
    /// Opens the window, which is also the test of whether this display gives OpenGL 3.3: where
    /// the window library cannot make it, the process ends there with the reason in one line.
    /// </summary>
    private static bool OpenWindow(HostOptions hostOptions, TextWriter stderr)
    {
        try
        {
            DesktopHost.CreateWindow(hostOptions, stderr);
            return true;
        }
        catch (InvalidOperationException)
        {
            stderr.WriteLine($"tumble: cannot open the window: the window library could not make one; {DisplayCheck.HowToRun}");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            stderr.WriteLine($"tumble: cannot open the window: the window library cannot be loaded ({e.Message}); {DisplayCheck.HowToRun}");
        }
        return false;
    }

    /// <summary>Runs frames until the window closes or the game quits; with a screenshot asked for, until its frame.</summary>
    private static int Play(DesktopHost host, CommandLine cl, DeferredAudio deferredAudio, TextWriter log, Action afterFirstFrame, Action eachFrame)
    {
        int frames = 0;
        var letters = new FontFallback(log);
        var palette = AccessOptions.PaletteIn(host.Engine.Prefs);
        // Screenshots are of the window as asked for, whatever a player left it as.
        var placement = cl.Screenshot == null ? new WindowMemory(host.Engine.Prefs, host.Options.Scale) : null;
        placement?.Restore(log);
        var icon = new WindowIcon();
        while (true)
        {
            if (AccessOptions.PaletteIn(host.Engine.Prefs) is var chosen && chosen != palette)
            {
                palette = chosen;
                Art.CubePainter.Use(chosen);
                host.RepaintArt();
            }
            if (cl.Screenshot != null && frames == cl.Frames - 1) host.CaptureNextFrame();
            if (!host.Frame()) break;
            frames++;
            placement?.Watch();
            eachFrame();
            icon.TrySet(log);
            if (letters.Poll(host.Font) is { } more) host.UseFont(more);
            if (frames == 1)
            {
                var shown = host.Atlas.FirstFrameArt.ToList();
                var foreseen = host.ForeseenArt;
                _ = Task.Run(() => FirstFrameArt.Write(FirstFrameArtFile, shown, foreseen));
                afterFirstFrame();
                OpenSound(host, deferredAudio, log);
                // A screenshot's window is gone before anyone could look at its icon.
                if (cl.Screenshot == null) icon.Start();
            }
            if (cl.Screenshot != null && frames >= cl.Frames)
            {
                var pixels = host.TakeCapture(out int w, out int h);
                host.Close();
                if (pixels == null || !Png.Save(cl.Screenshot, pixels, w, h, log)) return 1;
                return 0;
            }
        }
        placement?.Flush();
        icon.Finish();
        return 0;
    }

    /// <summary>
    /// Opens the sound device once the first frame is on screen (it can take a while and the
    /// player sees the window first). It opens on this thread, which makes every sound call from
    /// now on; what the game asked for until now is handed over. Without a device the game runs
    /// silent, and the backend says so once.
    /// </summary>
    private static void OpenSound(DesktopHost host, DeferredAudio deferred, TextWriter log)
    {
        var device = Audio.RaylibAudioBackend.TryCreate(log);
        IAudioBackend backend = (IAudioBackend?)device ?? new RecordingAudioBackend(keepLog: false);
        deferred.Attach(backend);
        host.Engine.Audio = backend;
        host.UseSound(device);
    }

    /// <summary>
    /// Most of start-up is compiling the game's code. The runtime records which methods the first
    /// start compiled and, on later starts, compiles them ahead on other cores while this thread
    /// is still opening the window. The record lives in the user's cache folder.
    /// </summary>
    private static void StartJitProfile()
    {
        try
        {
            var dir = CacheFolder();
            Directory.CreateDirectory(dir);
            System.Runtime.ProfileOptimization.SetProfileRoot(dir);
            System.Runtime.ProfileOptimization.StartProfile("startup.jitprofile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Only start-up speed depends on it.
        }
    }

    /// <summary>The game's folder in the user's cache: what only makes starts faster (none without a home folder).</summary>
    private static string CacheFolder() => GameFolders.Cache() ?? throw new IOException(GameFolders.NoHome);

    private static string? FirstFrameArtFile => GameFolders.Cache() is { } cache ? Path.Combine(cache, "first-frame-art") : null;

    /// <summary>The sprites the last start's first frame showed, known to this build's painter.</summary>
    private static List<(Sprite Sprite, int W, int H)> ForeseenArt() =>
        FirstFrameArt.Read(FirstFrameArtFile, name => SpriteCatalog.TryGet(name, out var s) && Art.ArtPainter.CanPaint(name) ? s : null);

    private static string? GlyphAtlasFile => GameFolders.Cache() is { } cache ? Path.Combine(cache, GlyphAtlasCache.FileName) : null;

    /// <summary>The game's faces in their atlas: the last start's, while it still holds; else chosen and rasterised now. Whether it was the kept one.</summary>
    private static (GlyphFont? Font, bool Kept) LoadFont(float emPixels, TextWriter log)
    {
        try
        {
            if (GlyphAtlasCache.Read(GlyphAtlasFile, emPixels) is { } kept) return (kept, true);
            return (GlyphFont.LoadSystemFaces(emPixels, LanguageManager.TextCodepoints(), log), false);
        }
        catch (Exception e)
        {
            log.WriteLine($"font: cannot load a system font ({e.Message})");
            return (null, false);
        }
    }

    /// <summary>
    /// Once the first frame is up: an atlas made at this start is kept for the next one (then its
    /// pixels are freed); a kept one is checked against what fontconfig answers now.
    /// </summary>
    private static void KeepFont(GlyphFont font, bool kept, TextWriter log)
    {
        if (kept)
        {
            GlyphAtlasCache.StillChosen(GlyphAtlasFile, font, log);
            return;
        }
        try { GlyphAtlasCache.Write(GlyphAtlasFile, font); }
        finally { font.TakePixels()?.Dispose(); }
    }
}

/// <summary>
/// The window's title, which says so while the player's progress is not being saved (the log
/// has the details): a save that fails, a file that cannot be read. It changes back once a save
/// succeeds.
/// </summary>
internal sealed class SavingTitle(string title)
{
    public const string NotSaving = " - progress is not being saved";

    private PreferencesStore? _prefs;
    private bool _shown;

    public void Follow(PreferencesStore? prefs)
    {
        _prefs = prefs;
        Watch();
    }

    public void Watch()
    {
        if (_prefs == null) return;
        bool failing = _prefs.NotSavingReason is not null;
        if (failing == _shown) return;
        _shown = failing;
        Raylib_cs.Raylib.SetWindowTitle(failing ? title + NotSaving : title);
    }
}

/// <summary>Game code that throws is logged and the game goes on; a fault that repeats every
/// frame is logged once, then counted.</summary>
internal sealed class ExceptionLog
{
    private readonly TextWriter _log;
    private readonly Dictionary<string, int> _seen = new();

    public ExceptionLog(TextWriter log) => _log = log;

    public void Report(Exception e, Behaviour? source)
    {
        var key = $"{source?.GetType().Name}:{e.GetType().Name}:{e.Message}";
        _seen.TryGetValue(key, out int n);
        _seen[key] = n + 1;
        if (n == 0) _log.WriteLine($"error in {source?.GetType().Name ?? "game"} ({source?.GameObject.Name}): {e}");
        else if ((n + 1) % 300 == 0) _log.WriteLine($"error in {source?.GetType().Name ?? "game"} repeated {n + 1} times: {e.Message}");
    }
}
