using System.Globalization;
using System.Numerics;
using Tumble.Desktop.Hosting;
using Tumble.Game;
using Tumble.Platform;

/// <summary>
/// A player's walk over the map in the real window, for looking at: a player on level 37 sees the
/// map, drags up to level 120 with the mouse, comes back with the wheel, opens level 36 and plays it. Each step
/// is saved as a PNG in a folder.
/// </summary>
internal static class MapTour
{
    private static double _slowest;
    // Frame times of the drags up the map, where new pictures keep scrolling in.
    private static readonly List<double> Times = new();
    private static bool _timing;

    /// <summary>The process's peak resident memory (VmHWM), in MiB; 0 where /proc does not tell.</summary>
    private static long PeakMiB()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) / 1024;
        }
        catch (IOException) { }
        return 0;
    }

    public static void Run(DesktopHost host, Letterbox box, string folder, TextWriter log)
    {
        Directory.CreateDirectory(folder);
        var engine = host.Engine;
        void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }
        void Frame()
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            host.Frame();
            double ms = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            _slowest = Math.Max(_slowest, ms);
            if (_timing) Times.Add(ms);
        }
        void Shot(string name)
        {
            host.CaptureNextFrame();
            host.Frame();
            var px = host.TakeCapture(out int w, out int h);
            if (px != null) Tumble.Desktop.Png.Save(Path.Combine(folder, name + ".png"), px, w, h, log);
            log.WriteLine($"map tour: {name}: lower block {MenuManager.instance?.currentBlockIdx}, peak memory so far {PeakMiB()} MiB");
        }
        void Press(RectTransform target)
        {
            var at = box.ToWindow(target.WorldRect.Center);
            host.InjectPointer(at, true);
            host.Frame();
            host.InjectPointer(at, false);
            host.Frame();
        }
        void Drag(float gameDy)
        {
            // From the middle of the screen, 12 frames, then let it glide to a stop.
            var from = new Vector2(360, 640 - gameDy / 2);
            for (int i = 0; i <= 12; i++)
            {
                host.InjectPointer(box.ToWindow(from + new Vector2(0, gameDy * i / 12)), true);
                Frame();
            }
            host.InjectPointer(box.ToWindow(from + new Vector2(0, gameDy)), false);
            Frame();
            while (MenuManager.instance!.mapMoving) Frame();
        }
        RectTransform? TryButtonOf(int level) => MenuManager.instance!.LevelButtonOf(level);
        // Small drags until the level's button stands well inside the screen.
        void Bring(int level)
        {
            int block = (level - 1) / MenuManager.instance!.levelPerBlock;
            for (int i = 0; i < 30; i++)
            {
                var button = TryButtonOf(level);
                if (button == null)
                {
                    Drag(MenuManager.instance!.currentBlockIdx > block ? 400 : -400);
                    continue;
                }
                var y = button.WorldRect.Center.Y;
                if (y is > 300 and < 1000) return;
                Drag(y < 300 ? 200 : -200);
            }
        }
        RectTransform ButtonOf(int level) => TryButtonOf(level) ?? throw new InvalidOperationException($"level {level} is not on the map");

        Frames(40);
        Shot("1-popup-37");
        var mm = MenuManager.instance!;
        Press(mm.startLevelPopupRect.Find("Close")!);
        Frames(100);
        Shot("2-map-37");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        int framesBefore = host.FramesRun;
        _slowest = 0;
        _timing = true;
        while (MenuManager.instance!.currentBlockIdx < 11) Drag(-700);
        _timing = false;
        Times.Sort();
        double p99 = Times.Count == 0 ? 0 : Times[Math.Min(Times.Count - 1, (int)Math.Ceiling(Times.Count * 0.99) - 1)];
        log.WriteLine($"map tour: up to level 111 in {host.FramesRun - framesBefore} frames, {watch.Elapsed.TotalMilliseconds / Math.Max(1, host.FramesRun - framesBefore):F1} ms a frame on average, the slowest {_slowest:F0} ms, p99 {p99:F0} ms");
        Bring(120);
        Shot("3-level-120");
        // Back down with the mouse wheel, two notches a frame, the pointer over the map.
        host.InjectPointer(box.ToWindow(new Vector2(360, 640)), false);
        while (MenuManager.instance!.currentBlockIdx > 3)
        {
            engine.Input.AddScroll(new Vector2(0, -2));
            host.Frame();
        }
        while (MenuManager.instance!.mapMoving) host.Frame();
        Bring(36);
        Frames(10);
        Shot("4-back-at-37");
        Press(ButtonOf(36));
        Frames(12);
        Shot("5-popup-36");
        Press(MenuManager.instance!.startLevelPopupRect.Find("Play")!);
        Frames(60);
        Shot("6-board-36");
        log.WriteLine($"map tour: now on {engine.Scenes.ActiveScene?.Name}, level {SaveManager.currentLevel}");
    }
}
