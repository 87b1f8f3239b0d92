using System.Globalization;
using Tumble.Desktop.Hosting;
using Tumble.Desktop.Text;
using Tumble.Game;
using Tumble.Game.Scenes;
using Tumble.Platform;

namespace Tumble.Desktop;

/// <summary>The program a player starts: reads the command line, opens the window, runs the game.</summary>
public static class DesktopApp
{
    public const float FontEmPixels = 64f;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var cl = CommandLine.Parse(args, out var error);
        if (cl == null)
        {
            stderr.WriteLine($"Tumble.Desktop: {error}");
            stderr.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (cl.Help) { stdout.WriteLine(CommandLine.Usage); return 0; }
        var app = new AppInfo
        {
            LaunchBrowser = true,
            SystemLanguage = cl.Language != null ? AppInfo.SystemLanguageName(CultureInfo.GetCultureInfo(cl.Language.Replace('_', '-'))) : AppInfo.SystemLanguageName(CultureInfo.CurrentUICulture),
        };
        if (cl.Version) { stdout.WriteLine($"{app.ProductName} {app.Version}"); return 0; }

        if (cl.ArtSheet != null)
        {
            using var sheet = Art.ArtPainter.PaintSheet(SpriteCatalog.All, 160);
            return Png.Save(cl.ArtSheet, sheet, new LogWriter(stderr, null)) ? 0 : 1;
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

        // The face is found and rasterised while the window opens.
        var fontTask = Task.Run(() => LoadFont(log));

        var engine = new Engine(new EngineOptions
        {
            Seed = cl.Seed ?? Environment.TickCount,
            Preferences = new PreferencesStore(dataDir, log),
            App = app,
            // Screenshots are of a given frame, whatever the machine's speed.
            FixedFrameTime = cl.Screenshot != null ? 1f / 30f : null,
        });
        engine.ExceptionHandler = new ExceptionLog(log).Report;

        using var host = new DesktopHost(engine, new HostOptions
        {
            Log = log,
            Painter = Art.ArtPainter.Paint,
            Pace = cl.Screenshot == null,
            DefaultParticleSprite = SpriteCatalog.Puff,
        });
        try
        {
            host.Open(fontTask.Result);
        }
        catch (Exception e)
        {
            log.WriteLine($"window: cannot open ({e.Message}); is there a display?");
            return 1;
        }

        GameSetup.Register(engine);
        if (cl.Language != null) engine.Localization.CurrentLanguage = cl.Language;
        if (engine.Scenes.IsRegistered(GameSetup.FirstScene)) engine.Scenes.LoadSceneNow(GameSetup.FirstScene);
        else log.WriteLine($"game: no scene '{GameSetup.FirstScene}' registered; showing an empty screen");

        int frames = 0;
        while (true)
        {
            if (cl.Screenshot != null && frames == cl.Frames - 1) host.CaptureNextFrame();
            if (!host.Frame()) break;
            frames++;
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
