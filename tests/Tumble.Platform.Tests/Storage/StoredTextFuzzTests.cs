/*
 * Feeds generated text to the three readers JsonRecord, PreferencesStore and Localization. Each
 * test hands FuzzText.Stored some key names and a small corpus, and CsCheck runs the test body on
 * the resulting texts for FuzzText.Seconds. The body reads a text, checks what a failure may leave
 * behind, then writes out what was read and reads it again. A FuzzCount is told of each case, and
 * its report goes to the test output.
 */
using System.Text;
using System.Text.Json;
using CsCheck;
using Tumble.Fuzzing;
using Xunit.Abstractions;

namespace Tumble.Platform.Tests.Storage;

/// <summary>
/// The readers of stored text against broken and random input: they fail only in the way they
/// say, a failure changes nothing, and whatever reads writes back and reads again the same.
/// </summary>
public sealed class StoredTextFuzzTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tumble-fuzz-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    public sealed class Inner
    {
        public string name = "";
        public int count;
    }

    /// <summary>
    /// Holds one field for each kind of value under test: four number types, a flag, text, an
    /// array, lists and nested records. Some defaults are not zero or empty, so a field that was
    /// wrongly cleared shows up in the JSON.
    /// </summary>
    public sealed class Sample
    {
        public int level = 1;
        public long big;
        public float ratio;
        public double exact;
        public bool flag;
        public string text = "";
        public int[] bonuses = [3, 3, 3, 3];
        public List<int> stars = [];
        public Inner inner = new();
        public List<Inner> inners = [];
    }

    /// <summary>
    /// These match the field names of Sample; a field added there needs its name here too, so that
    /// the generator is told of it.
    /// </summary>
    private static readonly string[] Keys = ["level", "big", "ratio", "exact", "flag", "text", "bonuses", "stars", "inner", "inners"];

    /// <summary>
    /// The second record holds numbers that are easily spoiled: 9007199254740993 is 2^53 + 1, which
    /// a double cannot hold, and 1e-300 is too small for a float. The third has numbers given as
    /// text, and nulls where a string, a list and a record belong.
    /// </summary>
    private static readonly string[] RecordCorpus =
    [
        JsonRecord.ToJson(new Sample()),
        """{"level":12,"big":9007199254740993,"ratio":0.1,"exact":1e-300,"flag":true,"text":"Zoë \"q\" 😀","bonuses":[2,5,1,4],"stars":[3,3,1],"inner":{"name":"n","count":2},"inners":[{"name":"a","count":1},{}]}""",
        """{"ratio":"NaN","exact":"-Infinity","text":null,"stars":null,"inner":null}""",
    ];

    [Fact]
    public void Fuzz_records_read_field_by_field_or_all_or_nothing_and_what_reads_round_trips()
    {
        var count = new FuzzCount();
        FuzzText.Stored(Keys, RecordCorpus).Sample(text =>
        {
            count.One();
            // Field by field: only its own exception, and only for text that is no object.
            var byField = new Sample();
            try
            {
                // The result is not looked at here, since random text may well hold fields that do
                // not fit. For text that ToJson wrote, the second call below must return an empty
                // result.
                JsonRecord.FromJsonFieldByField(text, byField);
            }
            catch (JsonRecordException)
            {
                // Sample has no equality of its own, so records are compared through their JSON.
                Assert.Equal(JsonRecord.ToJson(new Sample()), JsonRecord.ToJson(byField));
            }
            // Runs after a failure as well, in which case the untouched defaults make the round
            // trip.
            string json = JsonRecord.ToJson(byField);
            var again = new Sample();
            Assert.Empty(JsonRecord.FromJsonFieldByField(json, again));
            Assert.Equal(json, JsonRecord.ToJson(again));

            // All or nothing: a failure leaves the record exactly as it was.
            var whole = new Sample { level = 7, text = "before" };
            string before = JsonRecord.ToJson(whole);
            try
            {
                JsonRecord.FromJsonOverwrite(text, whole);
                Assert.Equal(JsonRecord.ToJson(whole), JsonRecord.ToJson(JsonRecord.FromJson<Sample>(JsonRecord.ToJson(whole))));
            }
            catch (JsonRecordException)
            {
                Assert.Equal(before, JsonRecord.ToJson(whole));
            }
        }, time: FuzzText.Seconds);
        output.WriteLine(count.Report("records"));
    }

    /// <summary>
    /// The last entry begins with a byte order mark and holds int.MinValue and escaped characters;
    /// the second has JSON stored as text inside JSON.
    /// </summary>
    private static readonly string[] PrefsCorpus =
    [
        "{}",
        """{"coins":300,"nosound":1,"playerdata":"{\"level\":4,\"stars\":[3,3,3]}","name":"Zoë"}""",
        "\uFEFF{\"a\":-2147483648,\"b\":\"\\u00e9\\n\"}",
    ];

    [Fact]
    public void Fuzz_preferences_files_never_stop_a_start_and_what_loads_saves_and_loads_again()
    {
        var count = new FuzzCount();
        var clock = new ManualClock(new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc));
        // One folder per thread: each case starts from a file of its own.
        var folders = new ThreadLocal<string>(() => Directory.CreateDirectory(Path.Combine(_root, "prefs-" + Guid.NewGuid().ToString("N"))).FullName);
        FuzzText.Stored(["coins", "nosound", "playerdata", "name"], PrefsCorpus).Sample(text =>
        {
            count.One();
            string folder = folders.Value!;
            // Also removes the last good copy and the damaged files of the case before, so nothing
            // but the new prefs.json can supply values.
            foreach (var file in Directory.GetFiles(folder)) File.Delete(file);
            byte[] bytes = Encoding.UTF8.GetBytes(text);
            File.WriteAllBytes(Path.Combine(folder, "prefs.json"), bytes);
            var log = new StringWriter();

            // There is no try around this: whatever the text is, an exception from the constructor
            // fails the test.
            var store = new PreferencesStore(folder, log, clock);

            var values = Snapshot(store);
            var damaged = Directory.GetFiles(folder, "prefs.damaged-*");
            // Not each text is damaged. When one is, exactly one file is kept aside and exactly
            // one line is logged.
            if (damaged.Length > 0)
            {
                Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(damaged))); // kept byte for byte
                Assert.Single(log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            }
            // Forces the store to write its file. The snapshot was taken earlier, so the same
            // entry is added to it by hand before the comparison.
            store.SetString("fuzz", "saved");
            var reopened = new PreferencesStore(folder, log, clock);
            values["fuzz"] = "saved";
            Assert.Equal(values, Snapshot(reopened));
        }, time: FuzzText.Seconds, threads: 4);
        output.WriteLine(count.Report("preferences file"));
    }

    /// <summary>
    /// Finds the type of a key by asking with two different defaults. Text gives 1 and then 2,
    /// which differ, so it is read as a string; a number gives itself both times. One default would
    /// not be enough, because a stored 1 looks just like the default 1.
    /// </summary>
    private static Dictionary<string, object> Snapshot(PreferencesStore store) =>
        store.Keys.ToDictionary(k => k, k => store.GetInt(k, 1) == store.GetInt(k, 2) ? (object)store.GetInt(k) : store.GetString(k));

    /// <summary>
    /// The second table repeats a key and has an empty one, and its text needs escaping.
    /// </summary>
    private static readonly string[] TableCorpus =
    [
        """{"cubeBonus":"Hammer","tapAtLeast":"Tap a group of at least 2 cubes!","victory":"Victory!"}""",
        """{"a":"Ünïcödé \"quoted\" \\ 😀","a":"later wins","":""}""",
        "{}",
    ];

    [Fact]
    public void Fuzz_language_tables_fail_only_as_they_say_leave_the_tables_alone_and_read_back()
    {
        var count = new FuzzCount();
        FuzzText.Stored(["cubeBonus", "victory", "a"], TableCorpus).Sample(text =>
        {
            count.One();
            var localization = new Localization();
            // A table loaded beforehand, to show that a failed load of another language leaves it
            // usable.
            localization.AddTableJson("en", """{"kept":"yes"}""");
            try
            {
                localization.AddTableJson("xx", text);
            }
            catch (Exception e) when (e is JsonException or FormatException)
            {
                Assert.False(localization.Has("xx"));
                Assert.Equal("yes", localization.Get("kept"));
                return;
            }
            var table = localization.Table("xx")!;
            var written = new StringBuilder();
            // The block ends before the text is used because the writer buffers its output and
            // hands over the rest when disposed.
            using (var writer = new Utf8JsonWriter(new StringBuilderStream(written)))
            {
                writer.WriteStartObject();
                foreach (var (key, value) in table) writer.WriteString(key, value);
                writer.WriteEndObject();
            }
            var again = new Localization();
            again.AddTableJson("xx", written.ToString());
            // Both sides are sorted by key, so the order of the entries does not matter, only keys
            // and values.
            Assert.Equal(table.OrderBy(p => p.Key, StringComparer.Ordinal), again.Table("xx")!.OrderBy(p => p.Key, StringComparer.Ordinal));
        }, time: FuzzText.Seconds);
        output.WriteLine(count.Report("language tables"));
    }

    /// <summary>UTF-8 bytes in, text out, for writing JSON straight into a string.</summary>
    private sealed class StringBuilderStream(StringBuilder text) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        /// <summary>
        /// Stream's span overload of Write ends up here, so one override is enough. Each call can
        /// be decoded by itself because the JSON writer's default encoder escapes non-ASCII
        /// characters, so none is spread over two calls.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => text.Append(Encoding.UTF8.GetString(buffer, offset, count));
    }
}
