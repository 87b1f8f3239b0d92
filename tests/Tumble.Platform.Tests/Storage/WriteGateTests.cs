/*
 * Puts a PreferencesStore and a FileAnalytics behind one WriteGate and compares the files on disk
 * before and after the gate is opened or shut. Changes made while it is undecided stay in memory;
 * Open writes them and Shut drops them. A store that finds a damaged file is different: its
 * constructor waits for the decision, so that test opens it in a task of its own.
 */
namespace Tumble.Platform.Tests.Storage;

/// <summary>
/// The game is made while the window opens; until the gate opens nothing may reach the disk, and
/// a start that fails (the gate shut) leaves no folder or file behind.
/// </summary>
public sealed class WriteGateTests : IDisposable
{
    private static readonly DateTime Now = new(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);
    private readonly string _root = Directory.CreateTempSubdirectory("tumble-gate-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The gate is passed by name because the optional file reader comes before it in the parameter
    /// list.
    /// </summary>
    private static PreferencesStore Open(string folder, TextWriter log, WriteGate gate) => new(folder, log, new ManualClock(Now), writes: gate);

    /// <summary>
    /// Gives sorted relative paths, so lists can be compared directly. A missing folder and an
    /// empty one both give an empty list, so a test that cares about the folder itself must ask for
    /// it separately.
    /// </summary>
    private static string[] Files(string folder) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f)).Order().ToArray() : [];

    /// <summary>A first start (no folder) and a later one (a good file): what each writes, and when.</summary>
    public static TheoryData<string, string[]> Starts => new()
    {
        { "", ["analytics/gameanalytics.jsonl", "prefs.json"] },
        { """{"coins":5}""", ["analytics/gameanalytics.jsonl", "prefs.json", "prefs.last-good.json"] },
    };

    /// <summary>
    /// An empty stored text stands for no file at all. That start has nothing to copy, so
    /// prefs.last-good.json is expected only in the second row, and there too not before the gate
    /// opens.
    /// </summary>
    [Theory]
    [MemberData(nameof(Starts))]
    public void Nothing_is_written_until_the_gate_opens_and_then_every_held_change_is(string stored, string[] afterOpen)
    {
        string folder = Path.Combine(_root, "data");
        if (stored != "")
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "prefs.json"), stored);
        }
        var before = Files(folder);
        var gate = new WriteGate();
        var log = new StringWriter();
        var prefs = Open(folder, log, gate);
        var analytics = new FileAnalytics(Path.Combine(folder, "analytics"), "1.0.0", new ManualClock(Now), writes: gate);

        // Only writing is held back: the stored 5 can be read while the gate is still closed.
        Assert.Equal(stored == "" ? 0 : 5, prefs.GetInt("coins"));
        prefs.SetInt("coins", 7);
        prefs.SetString("name", "Zoë");
        analytics.Initialize();
        analytics.NewDesignEvent("first", 1);
        Assert.Equal(before, Files(folder));
        Assert.Equal(7, prefs.GetInt("coins"));

        gate.Open();
        Assert.Equal(afterOpen, Files(folder));
        Assert.Equal("""{"coins":7,"name":"Zoë"}""", File.ReadAllText(prefs.FilePath));
        var lines = File.ReadAllLines(analytics.SdkFile);
        // The held events are written in the order they were made, one line each: init first, then
        // the design event.
        Assert.Equal(2, lines.Length);
        Assert.Contains("\"init\"", lines[0]);
        Assert.Contains("\"first\"", lines[1]);

        // From now on every change goes straight to the disk, as without a gate.
        prefs.SetInt("coins", 8);
        analytics.NewDesignEvent("second", 1);
        // A second store reads the file afresh, which proves that the 8 reached the disk and not
        // just the first store's memory.
        Assert.Equal(8, Open(folder, log, new WriteGate(open: true)).GetInt("coins"));
        Assert.Equal(3, File.ReadAllLines(analytics.SdkFile).Length);
        Assert.Null(prefs.NotSavingReason);
        Assert.Empty(log.ToString());
    }

    [Fact]
    public void A_shut_gate_writes_nothing_ever()
    {
        string folder = Path.Combine(_root, "never");
        var gate = new WriteGate();
        var prefs = Open(folder, TextWriter.Null, gate);
        var analytics = new FileAnalytics(Path.Combine(folder, "analytics"), "1.0.0", writes: gate);
        prefs.SetInt("coins", 7);
        analytics.Initialize();
        gate.Shut();
        // Shutting is final: opening afterwards neither writes the held changes nor lets later
        // ones through.
        gate.Open();
        prefs.SetInt("coins", 8);
        analytics.Initialize();
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public async Task A_damaged_file_is_read_only_once_it_can_be_kept_aside()
    {
        string folder = Path.Combine(_root, "damaged");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "prefs.last-good.json"), """{"coins":3}""");
        File.WriteAllText(Path.Combine(folder, "prefs.json"), "{ not json");
        var before = Files(folder);

        var gate = new WriteGate();
        var log = new StringWriter();
        // Called directly, the constructor would block this thread, and the line that opens the
        // gate would never be reached.
        var opening = Task.Run(() => Open(folder, log, gate));
        // WhenAny returns whichever task ends first. The 200 ms delay has to win, which shows the
        // store is still waiting.
        Assert.NotSame(opening, await Task.WhenAny(opening, Task.Delay(200)));
        Assert.Equal(before, Files(folder));

        gate.Open();
        var prefs = await opening;
        Assert.Equal(3, prefs.GetInt("coins"));
        Assert.Contains("prefs.damaged-20260102-030405.json", Files(folder));
        Assert.Single(log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));

        // Shut instead: the start goes on without the file, and leaves it exactly as it was.
        string other = Path.Combine(_root, "damaged-shut");
        Directory.CreateDirectory(other);
        File.WriteAllText(Path.Combine(other, "prefs.json"), "{ not json");
        var shut = new WriteGate();
        var waiting = Task.Run(() => Open(other, TextWriter.Null, shut));
        // May run before or after the store begins to wait; the constructor has to return in both
        // cases.
        shut.Shut();
        var unsaved = await waiting;
        unsaved.SetInt("coins", 1);
        Assert.NotNull(unsaved.NotSavingReason);
        Assert.Equal(["prefs.json"], Files(other));
        Assert.Equal("{ not json", File.ReadAllText(Path.Combine(other, "prefs.json")));
    }

    [Fact]
    public void A_folder_found_unusable_when_the_gate_opens_keeps_the_changes_in_memory_and_says_so_once()
    {
        // A regular file stands where the parent folder should be, so the data folder cannot be
        // created beneath it.
        string blocker = Path.Combine(_root, "a-file");
        File.WriteAllText(blocker, "");
        var gate = new WriteGate();
        var log = new StringWriter();
        var prefs = Open(Path.Combine(blocker, "data"), log, gate);
        prefs.SetInt("coins", 7);
        // No write has been tried while the gate is closed, so the trouble is not known yet. It
        // shows once the gate opens, and the changes before and after that share one report.
        Assert.Null(prefs.NotSavingReason);

        gate.Open();
        prefs.SetInt("coins", 8);
        Assert.NotNull(prefs.NotSavingReason);
        Assert.Equal(8, prefs.GetInt("coins"));
        Assert.Contains("cannot be used", Assert.Single(log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Equal("", File.ReadAllText(blocker));
    }
}
