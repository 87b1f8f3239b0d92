using System.Diagnostics;
using SkiaSharp;

namespace Tumble.Desktop.Tests;

/// <summary>The game's data folder as players' desktops treat it: two windows, a full disk.</summary>
public sealed class DataFolderTests : IDisposable
{
    private const string Level6 =
        """{"gdprconsent":1,"playerdata":"{\"level\":6,\"coins\":420,\"bonuses\":[3,3,3,3],\"stars\":[3,3,3,3,3],\"lives\":10,\"lifeTimestamp\":0}"}""";

    private readonly string _root = Directory.CreateTempSubdirectory("tumble-folder-").FullName;
    private readonly List<Process> _running = new();
    private string? _mounted;

    public void Dispose()
    {
        foreach (var p in _running)
        {
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); p.WaitForExit(10_000); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        if (_mounted != null) Run("umount", _mounted);
        Directory.Delete(_root, recursive: true);
    }

    private static ProcessStartInfo Game(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tumble.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(Path.GetTempPath(), "tumble-test-cache");
        return psi;
    }

    /// <summary>A window that plays on until the test ends; its output is drained so it never blocks.</summary>
    private Process StartWindow(params string[] args)
    {
        var p = Process.Start(Game(args))!;
        _running.Add(p);
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static (int Code, string Err) RunGame(params string[] args) => RunGame(Game(args));

    private static (int Code, string Err) RunGame(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(90_000)) { p.Kill(true); throw new TimeoutException(string.Join(' ', psi.ArgumentList)); }
        _ = stdout.Result;
        return (p.ExitCode, stderr.Result);
    }

    private static int Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit(20_000);
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }

    private static void WaitFor(Func<bool> condition, string what, int seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(seconds)) throw new TimeoutException(what);
            Thread.Sleep(100);
        }
    }

    private static bool Logged(string dir, string text)
    {
        try
        {
            using var s = new FileStream(Path.Combine(dir, "desktop.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(s).ReadToEnd().Contains(text, StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>A file's bytes; the lock file only by name, as the runtime cannot open a file another process has locked.</summary>
    private static (string, string) Contents(string file) =>
        (file, file.EndsWith(".lock", StringComparison.Ordinal) ? "" : Convert.ToHexString(File.ReadAllBytes(file)));

    [WindowFact]
    public void A_second_window_on_the_same_folder_is_refused_naming_the_first_and_writes_nothing()
    {
        string dir = Path.Combine(_root, "data");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "prefs.json"), Level6);
        var first = StartWindow("--data-dir", dir);
        WaitFor(() => Logged(dir, "first frame"), "the first window's first frame");
        Thread.Sleep(1500); // what its start writes (the session count, the last good copy) is written
        var before = Directory.GetFiles(dir).Where(f => !f.EndsWith("desktop.log", StringComparison.Ordinal)).Order()
            .Select(Contents).ToList();

        foreach (var extra in new[] { Array.Empty<string>(), new[] { "--screenshot", Path.Combine(_root, "second.png"), "--frames", "5" } })
        {
            var (code, err) = RunGame(["--data-dir", dir, .. extra]);
            Assert.Equal(1, code);
            var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains($"in use by process {first.Id}", line);
        }

        Assert.False(first.HasExited);
        Assert.False(File.Exists(Path.Combine(_root, "second.png")));
        Assert.Equal(before, Directory.GetFiles(dir).Where(f => !f.EndsWith("desktop.log", StringComparison.Ordinal)).Order()
            .Select(Contents).ToList());
        first.Kill();
        first.WaitForExit(10_000);
        // The lock went with the process: the folder is anyone's again.
        var free = Tumble.Platform.DataFolderLock.Take(dir, create: false);
        using (free.Lock) Assert.True(free.Lock != null, free.Refusal ?? free.Problem);
    }

    /// <summary>
    /// A data folder whose saves fail: a full small tmpfs where mounting is allowed, else a folder
    /// where each write's temporary file must go.
    /// </summary>
    private string FailingFolder(string name)
    {
        string dir = Path.Combine(_root, name);
        Directory.CreateDirectory(dir);
        if (Run("mount", "-t", "tmpfs", "-o", "size=128k", "tmpfs", dir) == 0)
        {
            _mounted = dir;
            File.WriteAllText(Path.Combine(dir, "prefs.json"), Level6);
            // Fill what is left: the next write finds the disk full.
            try
            {
                using var fill = new FileStream(Path.Combine(dir, "filler"), FileMode.Create);
                var block = new byte[4096];
                while (true) { fill.Write(block); fill.Flush(); }
            }
            catch (IOException) { }
        }
        else
        {
            File.WriteAllText(Path.Combine(dir, "prefs.json"), Level6);
            Directory.CreateDirectory(Path.Combine(dir, "prefs.json.tmp"));
        }
        return dir;
    }

    [WindowFact]
    public void When_saves_fail_the_title_and_a_band_over_the_map_say_so()
    {
        string dir = FailingFolder("full");
        string saved = Path.Combine(_root, "saved");
        Directory.CreateDirectory(saved);
        File.WriteAllText(Path.Combine(saved, "prefs.json"), Level6);

        // The band, against the same map where saves succeed.
        var shots = new[] { (dir, "full.png"), (saved, "saved.png") }.Select(c =>
        {
            string file = Path.Combine(_root, c.Item2);
            var (code, err) = RunGame("--data-dir", c.Item1, "--seed", "3", "--screenshot", file, "--frames", "45");
            Assert.True(code == 0, err);
            return SKBitmap.Decode(file);
        }).ToArray();
        using var full = shots[0];
        using var fine = shots[1];
        // The band's left end, along the bottom edge, over a light patch of the map: the text is centred and does not reach it.
        var band = full.GetPixel(80, 772);
        var map = fine.GetPixel(80, 772);
        Assert.True(Math.Abs(band.Red - map.Red) + Math.Abs(band.Green - map.Green) + Math.Abs(band.Blue - map.Blue) > 120, $"band {band}, map {map}");
        Assert.True(band.Red + band.Green + band.Blue < 200, $"the band is dark: {band}");

        if (!File.Exists("/usr/bin/xdotool")) return;
        // The title, read from the window system while the game runs.
        var game = StartWindow("--data-dir", dir);
        WaitFor(() => Run("xdotool", "search", "--name", "progress is not being saved") == 0, "the title saying progress is not saved");
        Assert.False(game.HasExited);
    }

    [WindowFact]
    public void Progress_lives_in_the_XDG_data_folder_the_log_in_the_state_folder_and_an_old_store_moves_over_once()
    {
        string config = Path.Combine(_root, "config"), data = Path.Combine(_root, "share"), state = Path.Combine(_root, "state"), cwd = Path.Combine(_root, "cwd");
        Directory.CreateDirectory(Path.Combine(config, "tumble"));
        Directory.CreateDirectory(cwd);
        File.WriteAllText(Path.Combine(config, "tumble", "prefs.json"), Level6);
        File.WriteAllText(Path.Combine(config, "tumble", "prefs.last-good.json"), Level6);
        ProcessStartInfo Start()
        {
            var psi = Game("--screenshot", Path.Combine(_root, "shot.png"), "--frames", "3");
            psi.WorkingDirectory = cwd;
            // No home at all: every folder comes from its XDG variable.
            psi.Environment.Remove("HOME");
            psi.Environment["XDG_CONFIG_HOME"] = config;
            psi.Environment["XDG_DATA_HOME"] = data;
            psi.Environment["XDG_STATE_HOME"] = state;
            return psi;
        }

        var (code, err) = RunGame(Start());

        Assert.True(code == 0, err);
        Assert.Contains($"moved the preferences (2 files) from {Path.Combine(config, "tumble")}", err);
        Assert.Contains("\\\"level\\\":6", File.ReadAllText(Path.Combine(data, "tumble", "prefs.json")));
        Assert.True(File.Exists(Path.Combine(data, "tumble", "prefs.last-good.json")));
        Assert.False(File.Exists(Path.Combine(config, "tumble", "prefs.json")));
        Assert.True(File.Exists(Path.Combine(state, "tumble", "desktop.log")));
        Assert.False(File.Exists(Path.Combine(data, "tumble", "desktop.log")));
        Assert.Empty(Directory.GetFileSystemEntries(cwd));

        // Once only: a store in the old place again (an older version ran) is left alone.
        File.WriteAllText(Path.Combine(config, "tumble", "prefs.json"), "{}");
        (code, err) = RunGame(Start());
        Assert.True(code == 0, err);
        Assert.DoesNotContain("moved the preferences", err);
        Assert.Contains("\\\"level\\\":6", File.ReadAllText(Path.Combine(data, "tumble", "prefs.json")));
    }

    /// <summary>Skipped unless a user the password database does not know can be made up: only root can.</summary>
    public sealed class StrangerFactAttribute : FactAttribute
    {
        public StrangerFactAttribute()
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                Skip = "No display (DISPLAY is not set): the window tests need one, e.g. Xvfb.";
            else if (!OperatingSystem.IsLinux() || Environment.UserName != "root" || !File.Exists("/usr/bin/setpriv"))
                Skip = "Starting the game as a user without a home folder needs root and setpriv.";
        }
    }

    [StrangerFact]
    public void Without_any_home_folder_the_game_says_so_and_writes_nothing_beside_where_it_started()
    {
        // A user the password database does not know, and no $HOME.
        string cwd = Path.Combine(_root, "cwd");
        Directory.CreateDirectory(cwd);
        var psi = new ProcessStartInfo("setpriv") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = cwd };
        foreach (var a in new[] { "--reuid", "54321", "--regid", "54321", "--clear-groups", "dotnet", Path.Combine(AppContext.BaseDirectory, "Tumble.Desktop.dll"),
                     "--screenshot", Path.Combine(_root, "shot.png"), "--frames", "2" })
            psi.ArgumentList.Add(a);
        foreach (var name in new[] { "HOME", "XDG_DATA_HOME", "XDG_STATE_HOME", "XDG_CONFIG_HOME", "XDG_CACHE_HOME" })
            psi.Environment.Remove(name);
        // The other user may write into the folder, so that only the game's own restraint keeps it empty.
        if (OperatingSystem.IsLinux()) File.SetUnixFileMode(cwd, (UnixFileMode)0b111_111_111);

        var (code, err) = RunGame(psi);

        Assert.Equal(1, code);
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("there is no home folder", line);
        Assert.Contains("--data-dir", line);
        Assert.Empty(Directory.GetFileSystemEntries(cwd));
    }
}
