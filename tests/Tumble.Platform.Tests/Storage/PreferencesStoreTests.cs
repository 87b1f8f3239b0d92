/*
 * Pins down how PreferencesStore loads, saves and recovers its JSON file without losing a player's
 * data. A typical test puts files in a folder of its own, opens a store, and then checks the
 * values, the files on disk and the number of lines logged. Opening matters as much as saving: a
 * start keeps a last good copy, sets damaged files aside and falls back on the copy, so each extra
 * Open in a test changes the folder's state. Failures are brought about with passed-in readers,
 * write hooks, gates and a fixed clock, or by removing the folder.
 */
using System.Text;

namespace Tumble.Platform.Tests.Storage;

public sealed class PreferencesStoreTests : IDisposable
{
    /// <summary>
    /// The time is fixed because it becomes part of the name given to a damaged file: 3:04:05 on 2
    /// January 2026 gives the 20260102-030405 in DamagedName. The two must change together.
    /// </summary>
    private static readonly DateTime Now = new(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);
    private const string DamagedName = "prefs.damaged-20260102-030405.json";

    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets its own root and deletes it
    /// in Dispose.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("tumble-prefs-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string NewFolder(string name)
    {
        string folder = Path.Combine(_root, name);
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// Each call stands for one start of the game on that folder. Passing the same log to several
    /// starts lets a test check what they reported together.
    /// </summary>
    private static PreferencesStore Open(string folder, StringWriter log) => new(folder, log, new ManualClock(Now));

    /// <summary>
    /// Reports are counted by line, so the tests that expect one report also require it to be
    /// written without line breaks.
    /// </summary>
    private static string[] Lines(StringWriter log) =>
        log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void Values_persist_across_stores_and_mismatched_types_read_as_the_default()
    {
        // The folder is deliberately not made here: opening the store has to create it. A later
        // write does not, which the tests that delete the folder rely on.
        string folder = Path.Combine(_root, "not-yet-there");
        var log = new StringWriter();
        var store = Open(folder, log);
        Assert.Equal(Path.Combine(folder, "prefs.json"), store.FilePath);
        Assert.Empty(store.Keys);

        store.SetInt("coins", 300);
        store.SetString("playerdata", """{"level":1,"name":"Zoë"}""");
        store.SetInt("nosound", 1);
        store.SetString("gone", "x");
        store.SetInt("typechange", 5);
        // Setting a key with the other type replaces the old value, so a key holds either a number
        // or a string and not both.
        store.SetString("typechange", "now text");
        store.SetInt("coins", 250);
        store.DeleteKey("gone");
        // Deleting a key that does not exist must pass quietly, as the empty log at the end
        // confirms.
        store.DeleteKey("never-there");

        var again = Open(folder, log);
        // Keys come back sorted and not in the order they were set: "playerdata" was set before
        // "nosound".
        Assert.Equal(["coins", "nosound", "playerdata", "typechange"], again.Keys);
        Assert.Equal(250, again.GetInt("coins"));
        Assert.Equal("""{"level":1,"name":"Zoë"}""", again.GetString("playerdata"));
        Assert.True(again.HasKey("nosound"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal("fallback", again.GetString("gone", "fallback"));
        Assert.Equal(-1, again.GetInt("gone", -1));

        // A key of the other type reads as the default, though it is there.
        Assert.Equal(7, again.GetInt("typechange", 7));
        Assert.Equal(0, again.GetInt("playerdata"));
        Assert.Equal("", again.GetString("coins"));
        Assert.Equal("d", again.GetString("coins", "d"));
        Assert.Empty(log.ToString());

        // The file is a plain JSON object of numbers and strings.
        Assert.Equal(
            """{"coins":250,"nosound":1,"playerdata":"{\"level\":1,\"name\":\"Zoë\"}","typechange":"now text"}""",
            File.ReadAllText(store.FilePath));
    }

    [Fact]
    public void Each_good_start_keeps_the_file_as_the_last_good_copy()
    {
        string folder = NewFolder("last-good");
        string lastGood = Path.Combine(folder, "prefs.last-good.json");
        var log = new StringWriter();
        var store = Open(folder, log);
        store.SetInt("a", 1);
        Assert.False(File.Exists(lastGood)); // written by a start, not by a change

        // The second start finds a readable file and copies it byte for byte, before any change
        // made in this run.
        var second = Open(folder, log);
        Assert.Equal(File.ReadAllBytes(second.FilePath), File.ReadAllBytes(lastGood));
        // The change goes to the main file only, so the copy still holds what the last start found
        // and can serve as a point to return to.
        second.SetInt("a", 2);
        Assert.Equal("""{"a":1}""", File.ReadAllText(lastGood));

        Open(folder, log);
        Assert.Equal("""{"a":2}""", File.ReadAllText(lastGood));
        Assert.Empty(log.ToString());
    }

    /// <summary>Every way a file can be damaged; each must be kept aside byte for byte.</summary>
    private static IEnumerable<(string Name, byte[] Bytes)> DamagedFiles(byte[] good)
    {
        // The closing brace is the last byte, so no shorter length is a complete object. Length 0
        // is included: an empty file counts as damage, not as a new player.
        for (int length = 0; length < good.Length; length++)
            yield return ($"truncated to {length} bytes", good[..length]);
        yield return ("zero-filled", new byte[good.Length]);
        yield return ("zero-filled page", new byte[4096]);
        // The seed is fixed so that a failing noise case gives the same bytes on the next run.
        var random = new Random(20260102);
        foreach (int length in new[] { 1, 2, 17, good.Length, 5000 })
        {
            var noise = new byte[length];
            random.NextBytes(noise);
            yield return ($"{length} random bytes", noise);
        }
        foreach (string text in new[]
        {
            "[1,2]", "\"text\"", "null", "42", """{"coins":1} trailing""",
            // Our writer never repeats a key: which one was meant is unknown.
            """{"coins":300,"coins":0}""",
        })
            yield return (text, Encoding.UTF8.GetBytes(text));
        // The bytes 0xFF and 0xFE cannot occur in UTF-8, while everything around them is a
        // well-formed object, so only strict decoding of the string finds the damage.
        yield return ("invalid UTF-8 in a string", [.. "{\"s\":\""u8, 0xFF, 0xFE, .. "\"}"u8]);
    }

    [Fact]
    public void A_damaged_file_is_kept_aside_reported_once_and_the_last_good_copy_is_used()
    {
        string seed = NewFolder("seed");
        // The good bytes come from the store itself, so the truncated cases cut the format it
        // really writes. The ë takes two bytes there, and one of the cuts falls between them.
        var seedStore = Open(seed, new StringWriter());
        seedStore.SetInt("coins", 300);
        seedStore.SetString("playerdata", """{"level":4,"stars":[3,3,3]}""");
        seedStore.SetString("name", "Zoë");
        byte[] good = File.ReadAllBytes(seedStore.FilePath);

        int index = 0;
        foreach (var (name, damaged) in DamagedFiles(good))
        {
            try
            {
                // Each case needs a new folder: the clock stands still, so a shared one would make
                // later damaged files take numbered names.
                string folder = NewFolder($"case{index++}");
                File.WriteAllBytes(Path.Combine(folder, "prefs.json"), good);
                File.WriteAllBytes(Path.Combine(folder, "prefs.last-good.json"), good);
                File.WriteAllBytes(Path.Combine(folder, "prefs.json"), damaged);
                var log = new StringWriter();

                var store = Open(folder, log);

                Assert.Equal(["coins", "name", "playerdata"], store.Keys);
                Assert.Equal(300, store.GetInt("coins"));
                Assert.Equal("Zoë", store.GetString("name"));
                var lines = Lines(log);
                Assert.Single(lines);
                Assert.Contains(DamagedName, lines[0]);
                // The damaged bytes are compared whole, since they may be all that is left of
                // newer progress than the copy holds.
                Assert.Equal(damaged, File.ReadAllBytes(Path.Combine(folder, DamagedName)));
                // Recovery must only read the copy; replacing it at this point would put the one
                // usable file at risk.
                Assert.Equal(good, File.ReadAllBytes(Path.Combine(folder, "prefs.last-good.json")));

                // The next start finds a good file again and says nothing more.
                var log2 = new StringWriter();
                var next = Open(folder, log2);
                Assert.Empty(log2.ToString());
                Assert.Equal(300, next.GetInt("coins"));
                // Saving has to work again after a recovery, and two further starts must leave the
                // file set aside untouched.
                next.SetInt("coins", 301);
                Assert.Equal(301, Open(folder, log2).GetInt("coins"));
                Assert.Equal(damaged, File.ReadAllBytes(Path.Combine(folder, DamagedName)));
                Assert.Empty(log2.ToString());
            }
            catch (Exception e)
            {
                // All cases share one test, so the exception is wrapped to name the one that
                // failed, such as "truncated to 12 bytes".
                throw new Xunit.Sdk.XunitException($"damaged file '{name}': {e}");
            }
        }
    }

    [Fact]
    public void Without_a_usable_last_good_copy_the_store_starts_empty_and_keeps_everything()
    {
        // No last good copy at all.
        string folder = NewFolder("none");
        // An object cut off after its first key: unreadable, with no copy beside it, so starting
        // empty is the only choice left.
        File.WriteAllText(Path.Combine(folder, "prefs.json"), "{\"a\":");
        var log = new StringWriter();
        var store = Open(folder, log);
        Assert.Empty(store.Keys);
        Assert.Single(Lines(log));
        Assert.Equal("{\"a\":", File.ReadAllText(Path.Combine(folder, DamagedName)));
        store.SetInt("b", 1);
        Assert.Equal(1, Open(folder, log).GetInt("b"));

        // Damaged again within the same second: a new name, nothing overwritten.
        File.WriteAllText(Path.Combine(folder, "prefs.json"), "second");
        // This takes the name the store would try next. With the plain name and "-1" both in use,
        // the new damaged file has to go to "-2".
        File.WriteAllText(Path.Combine(folder, "prefs.damaged-20260102-030405-1.json"), "someone else's");
        var log2 = new StringWriter();
        Assert.Equal(1, Open(folder, log2).GetInt("b")); // the start in between kept a last good copy
        Assert.Single(Lines(log2));
        Assert.Equal("{\"a\":", File.ReadAllText(Path.Combine(folder, DamagedName)));
        Assert.Equal("someone else's", File.ReadAllText(Path.Combine(folder, "prefs.damaged-20260102-030405-1.json")));
        Assert.Equal("second", File.ReadAllText(Path.Combine(folder, "prefs.damaged-20260102-030405-2.json")));

        // The last good copy is damaged too: both are kept, one line says so.
        string both = NewFolder("both");
        File.WriteAllText(Path.Combine(both, "prefs.json"), "\0\0\0");
        File.WriteAllText(Path.Combine(both, "prefs.last-good.json"), "{\"x\":tru");
        var log3 = new StringWriter();
        Assert.Empty(Open(both, log3).Keys);
        // Two files are set aside in this start, yet the player's log gets one line for the whole
        // event.
        Assert.Single(Lines(log3));
        Assert.Equal("\0\0\0", File.ReadAllText(Path.Combine(both, DamagedName)));
        // The damaged copy is renamed by the same pattern as the main file, from its own base
        // name, so the two cannot collide.
        Assert.Equal("{\"x\":tru", File.ReadAllText(Path.Combine(both, "prefs.last-good.damaged-20260102-030405.json")));
    }

    [Fact]
    public void A_folder_in_the_files_place_is_moved_aside()
    {
        string folder = NewFolder("unreadable");
        var seed = Open(folder, new StringWriter());
        seed.SetInt("coins", 5);
        Open(folder, new StringWriter()); // keeps a last good copy
        File.Delete(seed.FilePath);
        // The folder is given something inside so that the test can tell moving it from deleting
        // it and making an empty one.
        Directory.CreateDirectory(Path.Combine(seed.FilePath, "inside"));

        var log = new StringWriter();
        var store = Open(folder, log);

        Assert.Equal(5, store.GetInt("coins"));
        Assert.Single(Lines(log));
        Assert.True(Directory.Exists(Path.Combine(folder, DamagedName, "inside")), log.ToString() + string.Join(",", Directory.GetFileSystemEntries(folder)));
        // This write works only if the path is free again for an ordinary file.
        store.SetInt("coins", 6);
        Assert.Equal(6, Open(folder, new StringWriter()).GetInt("coins"));
    }

    [Theory]
    [InlineData("permission")]
    [InlineData("io")]
    [InlineData("folder without permission")]
    public void A_file_that_is_there_but_cannot_be_read_is_never_taken_for_missing_and_never_written(string failure)
    {
        string folder = NewFolder("cannot-read-" + failure.Replace(' ', '-'));
        var seed = Open(folder, new StringWriter());
        seed.SetString("playerdata", """{"level":12}""");
        Open(folder, new StringWriter()); // keeps a last good copy
        // Set after the start that made the copy, so the main file has coins and the copy has
        // none. Overwriting the file from the copy would therefore lose the 450.
        seed.SetInt("coins", 450);
        byte[] real = File.ReadAllBytes(seed.FilePath);
        string prefs = seed.FilePath;
        // Fails for the preferences file alone and reads other paths from disk, so the copy stays
        // within reach. The last arm serves the case where the whole folder is closed.
        Func<string, byte[]> read = path => path != prefs ? File.ReadAllBytes(path) : failure switch
        {
            "permission" => throw new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
            "io" => throw new IOException("Input/output error"),
            // The whole folder is closed, the last good copy with it.
            _ => throw new UnauthorizedAccessException("Permission denied"),
        };
        // In that case each path is treated as the preferences file, so the last good copy fails
        // too and the store starts with no keys.
        Func<string, byte[]> reader = failure == "folder without permission" ? _ => read(prefs) : read;
        var log = new StringWriter();

        var store = new PreferencesStore(folder, log, new ManualClock(Now), reader);

        if (failure == "folder without permission")
            Assert.Empty(store.Keys);
        else
            Assert.Equal("""{"level":12}""", store.GetString("playerdata")); // from the last good copy
        // A reason here means that saving is off for this run, because writing would replace a
        // file whose contents are unknown.
        Assert.NotNull(store.NotSavingReason);
        Assert.Contains(prefs, Assert.Single(Lines(log)));
        store.SetString("playerdata", """{"level":1}""");
        store.SetInt("coins", 300);
        Assert.Equal(300, store.GetInt("coins")); // play goes on in memory
        // The two changes since then were not saved, but the cause was already reported at the
        // start and is not repeated.
        Assert.Single(Lines(log));
        Assert.Equal(real, File.ReadAllBytes(prefs));
        // The names are checked as well as the bytes: nothing was set aside and no temporary file
        // was left.
        Assert.Equal(["prefs.json", "prefs.last-good.json"], Directory.GetFiles(folder).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Preferences_that_would_outgrow_the_size_a_start_reads_are_not_written_and_the_failure_is_told()
    {
        string folder = NewFolder("huge");
        var log = new StringWriter();
        var store = Open(folder, log);
        store.SetInt("n", 1);
        // Longer than the 166 million characters the JSON writer takes as one value, too.
        foreach (int length in new[] { (16 << 20) + 1, 170_000_000 })
        {
            store.SetString("big", new string('x', length));
            Assert.Equal(length, store.GetString("big").Length); // play goes on in memory
            Assert.Contains("larger than 16 MiB", store.NotSavingReason);
            // The refusal comes before the good file is touched, so the previous contents remain
            // whole, and the next check shows that no temporary file is left either.
            Assert.Equal("""{"n":1}""", File.ReadAllText(store.FilePath));
            Assert.Equal(["prefs.json"], Directory.GetFiles(folder).Select(Path.GetFileName));
            // Removing the key is a change like any other and triggers a save. The contents are
            // small again, so it succeeds and clears the reason.
            store.DeleteKey("big");
            Assert.Null(store.NotSavingReason);
        }
        // A value that fits the cap goes in one piece after another and loads again.
        string large = new string('y', 3 << 20) + "😀";
        store.SetString("big", large);
        Assert.Equal(large, Open(folder, log).GetString("big"));
    }

    [Fact]
    public void A_failed_write_never_throws_keeps_the_value_and_is_reported_once()
    {
        string folder = NewFolder("vanishing");
        var log = new StringWriter();
        var store = Open(folder, log);
        store.SetInt("a", 1);
        // With its folder gone each write fails, which gives a real disk error without a hook.
        Directory.Delete(folder, recursive: true);

        store.SetInt("b", 2);
        store.SetString("c", "3");
        Assert.Equal(2, store.GetInt("b"));
        Assert.Single(Lines(log));

        Assert.NotNull(store.NotSavingReason);

        Directory.CreateDirectory(folder);
        // Any change writes everything held in memory, so this deletion also saves b and c, whose
        // own writes failed.
        store.DeleteKey("a");
        Assert.Null(store.NotSavingReason);
        var reopened = Open(folder, log);
        Assert.Equal(["b", "c"], reopened.Keys);
        // The first line is the failure. After it comes exactly one more, telling that saving
        // works again; the reopening adds nothing.
        Assert.Contains("saved to", Assert.Single(Lines(log)[1..]));
    }

    /// <summary>
    /// Writes the file and its copy directly, as if a start had just kept it, without running a
    /// store. The text is returned so that a test can later compare the files with it.
    /// </summary>
    private static string Seeded(string folder, string json)
    {
        File.WriteAllText(Path.Combine(folder, "prefs.json"), json);
        File.WriteAllText(Path.Combine(folder, "prefs.last-good.json"), json);
        return json;
    }

    [Theory]
    [InlineData("deleted")]
    [InlineData("a dangling link")]
    [InlineData("deleted, the gate still shut")]
    public async Task A_missing_file_beside_a_last_good_copy_is_not_a_new_player(string how)
    {
        string folder = NewFolder("missing-" + how.Replace(' ', '-').Replace(",", ""));
        string good = Seeded(folder, """{"coins":450,"playerdata":"{\"level\":50}"}""");
        string prefs = Path.Combine(folder, "prefs.json");
        File.Delete(prefs);
        // A link whose target does not exist: the name is there in the folder, but opening it
        // reports a missing file.
        if (how == "a dangling link")
            File.CreateSymbolicLink(prefs, Path.Combine(folder, "gone.json"));
        var log = new StringWriter();

        PreferencesStore store;
        if (how.Contains("gate"))
        {
            // A store given a shut gate has to wait before it writes. Its constructor writes the
            // restored file here, so it is run on another thread; on this one it would block
            // before Open is reached.
            var gate = new WriteGate();
            var opening = Task.Run(() => new PreferencesStore(folder, log, gate));
            // The pause gives the constructor time to reach the gate. If it is too short the test
            // may overlook an early write, but it does not fail wrongly.
            await Task.Delay(50);
            Assert.False(File.Exists(prefs)); // nothing is written before the gate opens
            gate.Open();
            // The limit turns a constructor that never returns into a failed test instead of a
            // hanging run.
            store = await opening.WaitAsync(TimeSpan.FromSeconds(10));
        }
        else
            store = Open(folder, log);

        Assert.Equal(450, store.GetInt("coins"));
        Assert.Equal("""{"level":50}""", store.GetString("playerdata"));
        var line = Assert.Single(Lines(log));
        Assert.Contains("missing", line);
        Assert.Contains("last good copy", line);
        // Written again as a plain file; the copy is as it was, and the next start is an ordinary one.
        Assert.False(new FileInfo(prefs).Attributes.HasFlag(FileAttributes.ReparsePoint));
        Assert.Equal(good, File.ReadAllText(prefs));
        Assert.Equal(good, File.ReadAllText(Path.Combine(folder, "prefs.last-good.json")));
        var quiet = new StringWriter();
        Assert.Equal(450, Open(folder, quiet).GetInt("coins"));
        Assert.Empty(quiet.ToString());
    }

    /// <summary>
    /// The file's value wins wherever its type is right, so "P" beats "P0". A wrong one is looked
    /// up in the copy, so 1.5 becomes 300, and is dropped if the copy has none. 2147483648 is one
    /// more than the largest 32-bit integer and counts as wrong too.
    /// </summary>
    public static TheoryData<string, string, string> WrongTypedKeys => new()
    {
        // the file, the last good copy, and what the store holds after loading
        { """{"gdprconsent":true,"playerdata":"P"}""", """{"playerdata":"P0"}""", """{"playerdata":"P"}""" },
        { """{"gdprconsent":true,"playerdata":"P"}""", """{"gdprconsent":1,"playerdata":"P0"}""", """{"gdprconsent":1,"playerdata":"P"}""" },
        { """{"coins":1.5,"n":2}""", """{"coins":300}""", """{"coins":300,"n":2}""" },
        { """{"coins":2147483648,"n":2}""", "{}", """{"n":2}""" },
        { """{"coins":null,"n":2,"s":[1],"t":{}}""", "{}", """{"n":2}""" },
    };

    [Theory, MemberData(nameof(WrongTypedKeys))]
    public void A_value_of_the_wrong_type_costs_its_own_key_and_the_file_is_kept_aside(string file, string copy, string loaded)
    {
        string folder = NewFolder("wrong-type-" + Math.Abs(StringComparer.Ordinal.GetHashCode(file + copy)));
        File.WriteAllText(Path.Combine(folder, "prefs.json"), file);
        File.WriteAllText(Path.Combine(folder, "prefs.last-good.json"), copy);
        var log = new StringWriter();

        var store = Open(folder, log);

        // What the store now holds is written at once, and the copy stays: a mended file is no good copy.
        Assert.Equal(loaded, File.ReadAllText(store.FilePath));
        Assert.Equal(file, File.ReadAllText(Path.Combine(folder, DamagedName)));
        Assert.Equal(copy, File.ReadAllText(Path.Combine(folder, "prefs.last-good.json")));
        // The mended contents were written successfully, so the store goes on saving, unlike after
        // a file that could not be read.
        Assert.Null(store.NotSavingReason);
        var line = Assert.Single(Lines(log));
        Assert.Contains("neither 32-bit integers nor strings", line);
        Assert.Contains(DamagedName, line);
        var quiet = new StringWriter();
        // The mended file holds only integers and strings, so the next start has nothing to
        // report.
        Open(folder, quiet);
        Assert.Empty(quiet.ToString());
    }

    [Fact]
    public void The_last_good_copy_is_replaced_only_by_a_file_whose_records_all_read()
    {
        string folder = NewFolder("records");
        string good = Seeded(folder, """{"playerdata":"good"}""");
        // Judges one key and value at a time. Only "playerdata" is examined, and it reads cleanly
        // as "good" or "better"; other keys pass.
        Func<string, object, bool> readsCleanly = (key, value) => key != "playerdata" || value is "good" or "better";
        PreferencesStore Start() => new(folder, new StringWriter(), new ManualClock(Now), readsCleanly: readsCleanly);

        // This start still finds "good", and only then is the bad record written. It is valid JSON
        // of the right type, so only the check passed in can object to it.
        Start().SetString("playerdata", "damaged");
        // This start loads the bad record. Without the check it would copy it over the last good
        // one.
        Start();
        Assert.Equal(good, File.ReadAllText(Path.Combine(folder, "prefs.last-good.json")));

        // The copy is not renewed at once: this start still loads the bad record before replacing
        // it. The following start is the first to find "better" in the file and keep it.
        Start().SetString("playerdata", "better");
        Start();
        Assert.Equal("""{"playerdata":"better"}""", File.ReadAllText(Path.Combine(folder, "prefs.last-good.json")));
    }

    [Theory]
    [InlineData("a pipe")]
    [InlineData("a link to /dev/zero")]
    [InlineData("a file over 16 MiB")]
    public async Task What_is_not_a_small_regular_file_is_never_read(string what)
    {
        string folder = NewFolder("special-" + what.Replace(' ', '-').Replace("/", ""));
        Seeded(folder, """{"coins":450}""");
        string prefs = Path.Combine(folder, "prefs.json");
        File.Delete(prefs);
        switch (what)
        {
            case "a pipe":
                // A pipe is made with the system's mkfifo command, so this case needs a Unix
                // system with that program on its path.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", prefs))
                {
                    await mkfifo.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
                    Assert.Equal(0, mkfifo.ExitCode);
                }
                break;
            case "a link to /dev/zero":
                File.CreateSymbolicLink(prefs, "/dev/zero");
                break;
            default:
                // Setting the length makes a file one byte over the cap without writing 16 MiB of
                // data.
                using (var big = File.Create(prefs))
                    big.SetLength((16 << 20) + 1);
                break;
        }
        var log = new StringWriter();

        // A blocking read of a pipe would wait here for ever.
        var store = await Task.Run(() => Open(folder, log)).WaitAsync(TimeSpan.FromSeconds(10));

        // In all three cases the value comes from the last good copy, whatever then happens to the
        // main file.
        Assert.Equal(450, store.GetInt("coins"));
        var line = Assert.Single(Lines(log));
        if (what == "a file over 16 MiB")
        {
            // Damage: kept aside unread, and a readable file put in its place.
            Assert.Contains("larger than 16 MiB", line);
            Assert.Equal((16 << 20) + 1, new FileInfo(Path.Combine(folder, DamagedName)).Length);
            Assert.Equal("""{"coins":450}""", File.ReadAllText(prefs));
            Assert.Null(store.NotSavingReason);
        }
        else
        {
            // Not known to be damage: left exactly as it is, and nothing is saved this run.
            Assert.Contains("not a regular file", line);
            Assert.NotNull(store.NotSavingReason);
            // The change must stay in memory: writing it would replace the pipe or link with a
            // plain file.
            store.SetInt("coins", 1);
            Assert.Equal(["prefs.json", "prefs.last-good.json"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order());
            // Checks that the link itself survived with its target. A pipe has no target to look
            // up, so its presence in the listing above has to do.
            if (what != "a pipe")
                Assert.Equal("/dev/zero", File.ResolveLinkTarget(prefs, false)?.FullName);
        }
    }

    [Fact]
    public void A_failing_disk_is_told_once_per_cause_and_every_change_tries_again_until_one_is_saved()
    {
        string folder = NewFolder("failing");
        // The write hook reads this variable at each attempt, so assigning it breaks the disk and
        // setting it back to null mends it, with the same store open throughout.
        string? failure = null;
        var log = new StringWriter();
        var store = new PreferencesStore(folder, log, new ManualClock(Now),
            beforeWrite: _ => { if (failure != null) throw new IOException(failure); });
        store.SetInt("level", 1);

        failure = "No space left on device";
        store.SetInt("level", 2);
        // The second failure has the same cause as the one before, so it adds no line; the
        // different message further down does.
        store.SetInt("level", 3);
        Assert.Contains("No space left on device", store.NotSavingReason);
        failure = "Read-only file system";
        store.SetInt("level", 4);
        Assert.Contains("Read-only file system", store.NotSavingReason);
        Assert.Equal(4, store.GetInt("level"));
        // Three failed writes have left the file as the last successful one made it.
        Assert.Equal("""{"level":1}""", File.ReadAllText(store.FilePath));

        failure = null;
        // Only coins changes here, but the whole state is written, so the level of 4 that could
        // not be saved reaches the disk with it.
        store.SetInt("coins", 5);
        Assert.Null(store.NotSavingReason);
        Assert.Equal("""{"coins":5,"level":4}""", File.ReadAllText(store.FilePath));
        var lines = Lines(log);
        // Four writes failed or succeeded after the first, yet there are three lines: one for each
        // of the two causes and one for the recovery.
        Assert.Equal(3, lines.Length);
        Assert.Contains("No space left on device", lines[0]);
        Assert.Contains("Read-only file system", lines[1]);
        Assert.Contains("saved to", lines[2]);
    }

    [Fact]
    public void Temporary_files_an_interrupted_write_left_are_removed_at_the_next_start()
    {
        string folder = NewFolder("stale");
        Seeded(folder, """{"coins":450}""");
        // One leftover for each kind of file the store writes, all cut short. They are to be
        // removed, not read: the value of 450 still comes from the complete file.
        foreach (var name in new[] { "prefs.json.tmp", "prefs.last-good.json.tmp", "prefs.damaged-20260101-000000.json.tmp" })
            File.WriteAllText(Path.Combine(folder, name), "{\"coins\":4");
        // The ending alone must not decide what is removed, since other files in the folder may
        // share it.
        File.WriteAllText(Path.Combine(folder, "notes.tmp"), "not ours");

        Assert.Equal(450, Open(folder, new StringWriter()).GetInt("coins"));

        Assert.Equal(["notes.tmp", "prefs.json", "prefs.last-good.json"], Directory.GetFiles(folder).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Deferred_changes_stay_in_memory_until_a_flush_writes_them_all_once()
    {
        string folder = NewFolder("deferred");
        var log = new StringWriter();
        var store = Open(folder, log);
        store.SetInt("kept", 1);
        // From here until Flush, changes alter memory only. The value 1 set just before is already
        // on disk and serves as the mark to compare with.
        store.DeferWrites();
        store.SetInt("kept", 2);
        store.SetString("new", "x");
        // Set, deleted and set again: the flush must write the final 3 and not replay or lose any
        // step.
        store.DeleteKey("kept");
        store.SetInt("kept", 3);

        // Another store on the folder sees only what is on disk, so it still reads 1. Opening it
        // may renew the last good copy but does not write the main file.
        Assert.Equal(1, Open(folder, log).GetInt("kept"));
        Assert.False(Open(folder, log).HasKey("new"));
        // Flush answers null when everything is saved and otherwise a text with the reason.
        Assert.Null(store.Flush());
        var reopened = Open(folder, log);
        Assert.Equal(3, reopened.GetInt("kept"));
        Assert.Equal("x", reopened.GetString("new"));

        // After the flush changes are written through again.
        store.SetInt("after", 4);
        Assert.Equal(4, Open(folder, log).GetInt("after"));
        Assert.Empty(log.ToString());
    }

    [Fact]
    public void A_flush_that_cannot_write_says_why_and_the_next_one_writes_what_is_owed()
    {
        string folder = NewFolder("deferred-vanishing");
        var log = new StringWriter();
        var store = Open(folder, log);
        // Without this the next change would be written at once, and nothing would be left for the
        // flush to fail on.
        store.DeferWrites();
        store.SetInt("a", 1);
        Directory.Delete(folder, recursive: true);

        // The failure is returned as text and not thrown, and the changes stay marked as unsaved.
        Assert.Contains("could not be saved", store.Flush());
        Assert.Equal(1, store.GetInt("a"));

        Directory.CreateDirectory(folder);
        // No value was set since the failed attempt, so this succeeds in saving a only because the
        // store remembers that it still owes a write.
        Assert.Null(store.Flush());
        Assert.Equal(1, Open(folder, log).GetInt("a"));
    }
}
