/*
 * Runs the career command against a temporary data folder and compares its printed JSON lines with
 * the player record it stores there. The Career helper plays in this process and splits the output
 * into level results and one summary, while StoredRecord reads the folder afresh. Game state is
 * static, so it is reset after each run and the next one depends on the folder alone. Other tests
 * cover the refusals and failures: a locked level, a folder held by another process and a record
 * that cannot be written.
 */
using System.Text.Json;
using Tumble.Platform;
using Tumble.Sim;

namespace Tumble.Game.Tests.LevelEnd;

/// <summary>Careers played by the simulator through the real scenes, checked against the record they leave.</summary>
public sealed class CareerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets its own folder name. Only the path
    /// is made here; the folder appears when a career or a test creates it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tumble-career-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        GameSetup.ResetStatics();
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException, so cleanup cannot fail a test that wrote nothing.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Appends the test's data folder to the arguments, runs the career and returns its exit code
    /// with the parsed output. Two calls in one test share the folder, so the second carries on
    /// from the first one's record.
    /// </summary>
    private (int code, List<JsonElement> levels, JsonElement summary) Career(params string[] args)
    {
        var output = new StringWriter();
        int code;
        try { code = CareerCommand.Run(CareerOptions.Parse(args.Concat(new[] { "--data-dir", _dir }).ToArray()), output); }
        finally { GameSetup.ResetStatics(); }
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // The summary is recognised by its "summary" property. Single throws when there is none or
        // more than one, so a career that stops before its summary fails here.
        return (code, lines.Where(l => !l.TryGetProperty("summary", out _)).ToList(), lines.Single(l => l.TryGetProperty("summary", out _)));
    }

    /// <summary>The progress record the career left in its folder, read back as the game reads it.</summary>
    private PlayerData StoredRecord()
    {
        // A new store reads what is on disk rather than what a finished career still held in
        // memory.
        var store = new PreferencesStore(_dir, TextWriter.Null);
        var record = PlayerData.NewPlayer();
        JsonRecord.FromJsonOverwrite(store.GetString(SaveManager.PlayerDataKey), record);
        return record;
    }

    [Fact]
    public void A_new_players_first_thirty_levels_leave_the_record_the_printed_results_tell()
    {
        var (code, levels, summary) = Career("--levels", "1-30", "--seed", "3");
        Assert.Equal(0, code);
        var won = levels.Where(l => l.GetProperty("result").GetString() == "won").Select(l => l.GetProperty("level").GetInt32()).ToList();
        int losses = levels.Count(l => l.GetProperty("result").GetString() == "lost");
        // Comparing with the full range checks order as well as count: each level from 1 to 30 is
        // won exactly once, whatever losses lie between.
        Assert.Equal(Enumerable.Range(1, 30), won);
        Assert.Equal(won.Count, summary.GetProperty("wins").GetInt32());
        Assert.Equal(losses, summary.GetProperty("losses").GetInt32());
        Assert.All(levels, l =>
        {
            var r = l.GetProperty("record");
            Assert.InRange(r.GetProperty("lives").GetInt32(), 0, 10);
            Assert.True(r.GetProperty("coins").GetInt32() >= 0);
        });

        var stored = StoredRecord();
        // The record names the newest unlocked level, so winning up to 30 leaves it at 31.
        Assert.Equal(won.Max() + 1, stored.level);
        Assert.Equal(Enumerable.Repeat(3, 30), stored.stars);
        // No life comes back before the last one is gone.
        if (losses < 10) Assert.Equal(10 - losses, stored.lives);
        // Five coins a first win, fifty a bought last chance, from the new player's 300.
        int lastChances = summary.GetProperty("lastChances").GetInt32();
        // With two last chances bought, for example, this is 300 + 150 - 100 = 350.
        Assert.Equal(300 + 5 * 30 - 50 * lastChances, stored.coins);
        Assert.Equal(summary.GetProperty("record").GetProperty("coins").GetInt32(), stored.coins);
    }

    [Fact]
    public void After_each_loss_the_career_starts_the_level_again_from_the_map_and_the_record_still_adds_up()
    {
        var (code, levels, summary) = Career("--levels", "1-30", "--seed", "3", "--bot", "random");
        Assert.Equal(0, code);
        Assert.Equal("board", levels[0].GetProperty("from").GetString());   // a new player goes straight in
        int losses = 0;
        for (int i = 0; i < levels.Count; i++)
        {
            bool lost = levels[i].GetProperty("result").GetString() == "lost";
            if (lost) losses++;
            // The last line has no successor to check, hence the bound.
            if (lost && i + 1 < levels.Count)
            {
                Assert.Equal("map", levels[i + 1].GetProperty("from").GetString());
                // A loss unlocks nothing, so the next attempt must be at the same level.
                Assert.Equal(levels[i].GetProperty("level").GetInt32(), levels[i + 1].GetProperty("level").GetInt32());
            }
        }
        // Without at least one loss the checks in the loop would pass without having tested
        // anything.
        Assert.True(losses > 0, "the random bot lost nothing: the map was never used");
        Assert.Equal(losses, summary.GetProperty("losses").GetInt32());
        Assert.Equal(30, summary.GetProperty("wins").GetInt32());
        var stored = StoredRecord();
        Assert.Equal(31, stored.level);
        Assert.Equal(Enumerable.Repeat(3, 30), stored.stars);
        Assert.Equal(summary.GetProperty("record").GetProperty("coins").GetInt32(), stored.coins);
        Assert.Equal(summary.GetProperty("record").GetProperty("lives").GetInt32(), stored.lives);
    }

    [Fact]
    public void A_later_career_goes_on_from_the_stored_record_and_replays_pay_nothing()
    {
        // Winning levels 1 to 5 puts the record at level 6, which both the replays and the refusal
        // below rely on.
        Career("--levels", "1-5");
        var before = StoredRecord();
        var (code, levels, _) = Career("--levels", "2-3", "--bot", "random");
        Assert.Equal(0, code);
        // A returning player starts from the map, scrolled down to level 2 and pressed.
        Assert.Equal("map", levels[0].GetProperty("from").GetString());
        var after = StoredRecord();
        // Only the wins are compared, as the random bot may lose a level and need several
        // attempts.
        Assert.Equal(new[] { 2, 3 }, levels.Where(l => l.GetProperty("result").GetString() == "won").Select(l => l.GetProperty("level").GetInt32()));
        Assert.Equal(before.level, after.level);
        // A replayed win pays nothing, so bought last chances are the only thing that can change
        // the balance: one of them leaves it 50 lower.
        int spent = 50 * levels.Count(l => l.GetProperty("lastChance").GetBoolean());
        Assert.Equal(before.coins - spent, after.coins);

        var error = new StringWriter();
        // This goes through the program's entry point to check the exit code and the message a
        // user gets. Level 9 is refused because the record stands at 6.
        Assert.Equal(2, Program.Run(new[] { "career", "--levels", "9-10", "--data-dir", _dir }, TextWriter.Null, error));
        Assert.Contains("level 9 is not unlocked yet: the record is at level 6", error.ToString());
        GameSetup.ResetStatics();
    }

    [Fact]
    public async Task A_folder_another_process_holds_is_refused_by_a_sim_process_and_left_as_it_was()
    {
        Directory.CreateDirectory(_dir);
        string prefs = Path.Combine(_dir, "prefs.json");
        // The record is a JSON text stored as a string inside the JSON file, hence the escaped
        // quotes. It stands at level 6, so the requested levels 6-7 would be allowed and only the
        // lock can be the reason for refusal.
        File.WriteAllText(prefs, """{"playerdata":"{\"level\":6,\"coins\":420,\"bonuses\":[3,3,3,3],\"stars\":[3,3,3,3,3],\"lives\":10,\"lifeTimestamp\":0}"}""");
        // This test's process stands in for a game window playing on the folder.
        using var window = DataFolderLock.Take(_dir).Lock;
        Assert.NotNull(window);
        // Taken after the lock, so whatever the lock itself puts in the folder is part of the
        // picture. ToList fixes the names and write times now; a lazy query would read them only
        // at the comparison.
        var before = Directory.GetFiles(_dir).Order().Select(f => (f, File.GetLastWriteTimeUtc(f))).ToList();
        string bytes = File.ReadAllText(prefs);

        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Tumble.Sim.dll"), "career", "--levels", "6-7", "--data-dir", _dir })
            psi.ArgumentList.Add(a);
        using var sim = System.Diagnostics.Process.Start(psi)!;
        // Both streams are read while the process runs, because a child that fills an unread pipe
        // would block and never exit.
        var stdout = sim.StandardOutput.ReadToEndAsync();
        var stderr = sim.StandardError.ReadToEndAsync();
        // A simulator that hangs ends in a TimeoutException after a minute instead of stalling the
        // test run.
        await sim.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(1, sim.ExitCode);
        Assert.Equal("", await stdout);
        var line = Assert.Single((await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // This process holds the lock, so its own id must be the one reported.
        Assert.Contains($"in use by process {Environment.ProcessId}", line);
        Assert.Equal(bytes, File.ReadAllText(prefs));
        Assert.Equal(before, Directory.GetFiles(_dir).Order().Select(f => (f, File.GetLastWriteTimeUtc(f))).ToList());
    }

    [Fact]
    public void A_career_whose_record_cannot_be_written_says_so_and_fails()
    {
        // A folder where the temporary file of every write should go: each save fails.
        Directory.CreateDirectory(Path.Combine(_dir, "prefs.json.tmp"));
        var output = new StringWriter();
        var error = new StringWriter();
        int code;
        // Called directly because the Career helper passes no error writer and insists on a
        // summary line.
        try { code = CareerCommand.Run(CareerOptions.Parse(["--levels", "1-2", "--data-dir", _dir]), output, error); }
        finally { GameSetup.ResetStatics(); }

        Assert.Equal(1, code);
        // One line is expected for the whole run, even though every save in it fails.
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("was not saved", line);
        Assert.Contains("prefs.json", line);
        Assert.False(File.Exists(Path.Combine(_dir, "prefs.json")));
    }
}
