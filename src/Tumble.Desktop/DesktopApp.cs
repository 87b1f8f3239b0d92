using Tumble.Desktop.Hosting;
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
            stderr.WriteLine($"Tumble.Desktop: {error}");
            stderr.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (cl.Help)
        {
            stdout.WriteLine(CommandLine.Usage);
            stdout.WriteLine(CommandLine.Keys);
            return 0;
        }
        var app = new AppInfo
        {
            LaunchBrowser = true,
            SystemLanguage = cl.Language != null ? SystemLocale.LanguageName(cl.Language) : SystemLocale.SystemLanguageName(),
        };
        if (cl.Version) { stdout.WriteLine($"{app.ProductName} {app.Version}"); return 0; }

        if (cl.ArtSheet != null)
        {
            using var sheet = Art.ArtPainter.PaintSheet(SpriteCatalog.All, 160);
            return Png.Save(cl.ArtSheet, sheet, new LogWriter(stderr, null)) ? 0 : 1;
        }

        // Before anything is written or the window library is touched: without a display or
        // OpenGL it would die with a segmentation fault and say nothing.
        var problem = DisplayCheck.Problem(Environment.GetEnvironmentVariable("DISPLAY"));
        if (problem != null)
        {
            stderr.WriteLine(problem);
            return 1;
        }

        var dataDir = cl.DataDir ?? PreferencesStore.DefaultFolder();
        string? logFile = null;
        try
        {
            Directory.CreateDirectory(dataDir);
            logFile = Path.Combine(dataDir, "desktop.log");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"tumble: data folder {dataDir} cannot be used ({e.Message})");
        }
        var log = new LogWriter(stderr, logFile);
        app.Log = log;

        // Only a start of the game itself records (and uses) the start-up profile: a --help
        // would otherwise leave its own, much shorter one behind.
        StartJitProfile();
        NativeMemoryTuning.LimitArenas();
        // The face is found and rasterised while the window opens.
        var fontTask = Task.Run(() => LoadFont(log));

        var hostOptions = new HostOptions
        {
            Log = log,
            Painter = Art.ArtPainter.Paint,
            Pace = cl.Screenshot == null,
            DefaultParticleSprite = SpriteCatalog.Puff,
        };

        // The game is made, runs its first frame and has that frame's art painted while the
        // window opens; only the window itself needs this thread.
        var deferredAudio = new DeferredAudio();
        var gameTask = Task.Run(() =>
        {
            var engine = new Engine(new EngineOptions
            {
                Seed = cl.Seed ?? Environment.TickCount,
                Preferences = new PreferencesStore(dataDir, log),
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
            Tumble.Game.Services.DesktopServices.Install(engine, dataDir, analyticsToFiles: !cl.NoAnalytics, log);
            if (cl.Language != null) engine.Localization.CurrentLanguage = cl.Language;
            if (engine.Scenes.IsRegistered(GameSetup.FirstScene))
            {
                engine.Scenes.LoadSceneNow(GameSetup.FirstScene);
                if (cl.Show != null) ScreenTour.Install(cl.Show);
                h.StepAhead();
            }
            else log.WriteLine($"game: no scene '{GameSetup.FirstScene}' registered; showing an empty screen");
            Engine.ClearCurrent();
            // What start-up made and dropped (scene building, painting) goes before the window
            // needs memory of its own, and so do Skia's caches of shapes and glyphs.
            SkiaSharp.SKGraphics.PurgeAllCaches();
            GC.Collect();
            NativeMemoryTuning.Trim();
            return h;
        });
        try
        {
            DesktopHost.CreateWindow(hostOptions);
        }
        catch (Exception e)
        {
            log.WriteLine($"window: cannot open ({e.Message}); {DisplayCheck.HowToRun}");
            return 1;
        }
        using var host = gameTask.GetAwaiter().GetResult();
        host.AttachWindow();
        // The log already has the details; the player only needs to know before playing on.
        if (host.Engine.Prefs?.NotSavingReason is not null)
            Raylib_cs.Raylib.SetWindowTitle(hostOptions.Title + " - progress is not being saved");
        host.UseFont(fontTask.Result);

        int frames = 0;
        var letters = new FontFallback(log);
        while (true)
        {
            if (cl.Screenshot != null && frames == cl.Frames - 1) host.CaptureNextFrame();
            if (!host.Frame()) break;
            frames++;
            if (letters.Poll(host.Font) is { } more) host.UseFont(more);
            if (frames == 1) OpenSound(host.Engine, deferredAudio, log);
            if (cl.Screenshot != null && frames >= cl.Frames)
            {
                var pixels = host.TakeCapture(out int w, out int h);
                host.Close();
                if (pixels == null || !Png.Save(cl.Screenshot, pixels, w, h, log)) return 1;
                return 0;
            }
        }
        return 0;
    }

    /// <summary>
    /// Opens the sound device once the first frame is on screen (it can take a while and the
    /// player sees the window first). It opens on this thread, which makes every sound call from
    /// now on; what the game asked for until now is handed over. Without a device the game runs
    /// silent, and the backend says so once.
    /// </summary>
    private static void OpenSound(Engine engine, DeferredAudio deferred, TextWriter log)
    {
        IAudioBackend backend = (IAudioBackend?)Audio.RaylibAudioBackend.TryCreate(log) ?? new RecordingAudioBackend(keepLog: false);
        deferred.Attach(backend);
        engine.Audio = backend;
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
            var cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            if (string.IsNullOrEmpty(cache) || !Path.IsPathRooted(cache))
                cache = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
            var dir = Path.Combine(cache, "tumble");
            Directory.CreateDirectory(dir);
            System.Runtime.ProfileOptimization.SetProfileRoot(dir);
            System.Runtime.ProfileOptimization.StartProfile("startup.jitprofile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Only start-up speed depends on it.
        }
    }

    private static GlyphFont? LoadFont(TextWriter log)
    {
        try
        {
            var file = GlyphFont.FindFontFile(log);
            return file == null ? null : GlyphFont.Rasterise(file, FontEmPixels, GlyphFont.ShippedCodepoints());
        }
        catch (Exception e)
        {
            log.WriteLine($"font: cannot load a system font ({e.Message})");
            return null;
        }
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
