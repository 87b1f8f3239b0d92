using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tumble.Platform;

/// <summary>
/// The file behind <see cref="PreferencesStore"/> and what is done when it is not as it should be.
/// </summary>
/// <remarks>
/// <para>Each start that reads the file well (every value of a type the store holds, every
/// record the game keeps in it readable as that record) also keeps its bytes as
/// <c>prefs.last-good.json</c>; a file that had to be mended in any way never becomes the last
/// good copy. A damaged file (not JSON, not an object, a key given twice, larger than
/// <see cref="StoredFile.MaxBytes"/>, a folder in its place) is never overwritten and never lost:
/// it is kept as <c>prefs.damaged-YYYYMMDD-HHMMSS[-n].json</c> (UTC), one line goes to the error
/// log, and the store starts from the last good copy if that one reads well, else empty. A value
/// of a type the store does not hold costs its own key alone (the last good copy's value, if it
/// has one, stands in), and the file is kept aside all the same. A last good copy found damaged
/// when it is needed is kept aside the same way, as <c>prefs.last-good.damaged-….json</c>. A
/// missing file beside a readable last good copy is not a first start: the copy is used and
/// written back as the file.</para>
/// <para>A file that is there but cannot be read (no permission, an I/O error, a pipe or a device
/// in its place) is not damaged and not missing: nothing is known about what it holds, so it is
/// left exactly as it is, the store starts from the last good copy if that one can be read, and
/// nothing is written this run.</para>
/// </remarks>
internal sealed class PreferencesFile
{
    public const string FileName = "prefs.json";
    public const string LastGoodName = "prefs.last-good.json";

    // Strings longer than this go to the writer in pieces, so that an oversized value is caught
    // by the size cap as it is written rather than held whole first.
    private const int Segment = 1 << 20;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // The file is never served to a browser: keep quotes and non-ASCII text readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly IClock _clock;
    private readonly Action<string> _report;
    private readonly Func<string, byte[]> _readAllBytes;
    private readonly Func<string, object, bool>? _readsCleanly;
    private readonly Action<string>? _beforeWrite;

    /// <param name="readsCleanly">Whether the value under a key reads as the record the game keeps
    /// there; a file holding one that does not is not kept as the last good copy.</param>
    /// <param name="beforeWrite">Called with the path before every write (tests make writes fail with it).</param>
    public PreferencesFile(string folder, IClock clock, Action<string> report, Func<string, byte[]>? readAllBytes = null,
        Func<string, object, bool>? readsCleanly = null, Action<string>? beforeWrite = null)
    {
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        LastGoodPath = Path.Combine(Folder, LastGoodName);
        _clock = clock;
        _report = report;
        _readAllBytes = readAllBytes ?? StoredFile.ReadAllBytes;
        _readsCleanly = readsCleanly;
        _beforeWrite = beforeWrite;
    }

    public string Folder { get; }
    public string FilePath { get; }
    public string LastGoodPath { get; }

    /// <summary>Why the file must not be replaced this run, or null while it may be.</summary>
    public string? ReadOnlyReason { get; private set; }

    private enum Outcome { Good, Missing, Damaged, Unreadable }

    /// <summary>What a read found: the outcome, the bytes (when they could be read), what is wrong, and the keys dropped for a value of the wrong type.</summary>
    private readonly record struct ReadResult(Outcome Outcome, byte[]? Bytes, string? Problem, List<string>? Dropped = null)
    {
        public bool Clean => Outcome == Outcome.Good && Dropped is null;
    }

    /// <summary>Fills <paramref name="values"/> from the file, mending what can be mended.</summary>
    public void Load(Dictionary<string, object> values)
    {
        Directory.CreateDirectory(Folder);
        RemoveStaleTemporaries();
        var read = Read(FilePath, values);
        switch (read.Outcome)
        {
            case Outcome.Missing:
                LoadMissing(values);
                return;
            case Outcome.Good when read.Dropped is null:
                if (RecordsReadCleanly(values))
                    KeepLastGood(read.Bytes!);
                return;
            case Outcome.Good:
                LoadMended(values, read);
                return;
            case Outcome.Unreadable:
                LoadUnreadable(values, read.Problem!);
                return;
            default:
                LoadDamaged(values, read.Bytes, read.Problem!);
                return;
        }
    }

    /// <summary>
    /// Fills <paramref name="values"/> as <see cref="Load"/> would, but writes nothing: returns
    /// what is still to be written (the folder, the last good copy) for when writing may start.
    /// Null for a file that is not as it should be (damaged, mended, or missing beside a last
    /// good copy), whose bytes must be dealt with before anything is read: then nothing was
    /// loaded, and <see cref="Load"/> is for when writing may start.
    /// </summary>
    public Action? LoadWithoutWriting(Dictionary<string, object> values)
    {
        var read = Read(FilePath, values);
        switch (read.Outcome)
        {
            case Outcome.Missing when !File.Exists(LastGoodPath) && !Directory.Exists(LastGoodPath):
                return () =>
                {
                    Directory.CreateDirectory(Folder);
                    RemoveStaleTemporaries();
                };
            case Outcome.Good when read.Dropped is null:
                bool clean = RecordsReadCleanly(values);
                return () =>
                {
                    Directory.CreateDirectory(Folder);
                    RemoveStaleTemporaries();
                    if (clean)
                        KeepLastGood(read.Bytes!);
                };
            case Outcome.Unreadable:
                // Nothing is written for a file that cannot be read, now or later.
                LoadUnreadable(values, read.Problem!);
                return () => { };
            default:
                values.Clear();
                return null;
        }
    }

    /// <summary>Whether every record the game keeps in the file reads as that record.</summary>
    private bool RecordsReadCleanly(Dictionary<string, object> values)
    {
        if (_readsCleanly is null)
            return true;
        foreach (var (key, value) in values)
            if (!_readsCleanly(key, value))
                return false;
        return true;
    }

    /// <summary>No file: a first start, unless a last good copy says otherwise.</summary>
    private void LoadMissing(Dictionary<string, object> values)
    {
        var copy = Read(LastGoodPath, values);
        switch (copy.Outcome)
        {
            case Outcome.Missing:
                return; // a first start
            case Outcome.Unreadable:
                // Whatever it holds may be all the player has: leave both alone this run.
                values.Clear();
                ReadOnlyReason = $"the last good copy {LastGoodPath} cannot be read";
                _report($"preferences file {FilePath} is missing and its last good copy {copy.Problem}; it is left as it is and nothing is saved this run (changes are kept in memory only); playing on from empty preferences.");
                return;
            case Outcome.Damaged:
                var line = new StringBuilder($"preferences file {FilePath} is missing; ");
                ReadLastGood(values, line); // keeps the damaged copy aside
                _report(line.ToString() + ".");
                return;
        }
        var restored = new StringBuilder($"preferences file {FilePath} is missing; starting from the last good copy");
        if (copy.Dropped is not null)
            restored.Append(CultureInfo.InvariantCulture, $" without {Keys(copy.Dropped)}, whose values are neither 32-bit integers nor strings");
        try
        {
            Save(values);
            restored.Append(", written back as the file");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            restored.Append(CultureInfo.InvariantCulture, $"; it could not be written back yet ({e.Message})");
        }
        _report(restored.Append('.').ToString());
    }

    /// <summary>The file read, but some keys held values of a type the store does not hold: those keys alone are lost.</summary>
    private void LoadMended(Dictionary<string, object> values, ReadResult read)
    {
        string? aside = KeepAside(FilePath, read.Bytes, "prefs.damaged");
        var line = new StringBuilder($"preferences file {FilePath} holds values that are neither 32-bit integers nor strings under {Keys(read.Dropped!)}; ");
        line.Append(aside is null ? "it could not be kept aside; " : $"the file is kept as {Path.GetFileName(aside)}; ");
        // The last good copy's values stand in for the dropped ones where it has them.
        var copy = new Dictionary<string, object>(StringComparer.Ordinal);
        var fromCopy = new List<string>();
        if (Read(LastGoodPath, copy).Outcome == Outcome.Good)
        {
            foreach (var key in read.Dropped!)
            {
                if (copy.TryGetValue(key, out var value))
                {
                    values[key] = value;
                    fromCopy.Add(key);
                }
            }
        }
        line.Append(fromCopy.Count > 0 ? $"{Keys(fromCopy)} taken from the last good copy, the rest kept" : "those keys are dropped, the rest kept");
        if (aside is null)
        {
            // Replacing it would lose it: leave it where it is and keep this run's changes in memory.
            ReadOnlyReason = $"the damaged preferences file {FilePath} could not be kept aside";
            line.Append("; changes are kept in memory only");
        }
        else
        {
            try
            {
                Save(values);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                line.Append(CultureInfo.InvariantCulture, $"; the mended file could not be written yet ({e.Message})");
            }
        }
        _report(line.Append('.').ToString());
    }

    private static string Keys(List<string> keys) => string.Join(", ", keys.Select(k => JsonSerializer.Serialize(k)));

    private void LoadUnreadable(Dictionary<string, object> values, string problem)
    {
        ReadOnlyReason = $"the preferences file {FilePath} cannot be read";
        var line = new StringBuilder($"preferences file {FilePath} exists but {problem}; it is left as it is and nothing is saved this run (changes are kept in memory only); ");
        var read = Read(LastGoodPath, values);
        line.Append(read.Outcome == Outcome.Good ? "playing on from the last good copy" : "playing on from empty preferences");
        if (read.Outcome != Outcome.Good)
            values.Clear();
        _report(line.Append('.').ToString());
    }

    private void LoadDamaged(Dictionary<string, object> values, byte[]? bytes, string problem)
    {
        values.Clear();
        string? aside = KeepAside(FilePath, bytes, "prefs.damaged");
        var line = new StringBuilder($"preferences file {FilePath} is damaged ({problem}); ");
        if (aside is null)
        {
            // Replacing it would lose it: leave it where it is and keep this run's changes in memory.
            ReadOnlyReason = $"the damaged preferences file {FilePath} could not be kept aside";
            line.Append("it could not be kept aside, so it is left in place and changes are kept in memory only; ");
        }
        else
            line.Append(CultureInfo.InvariantCulture, $"kept as {Path.GetFileName(aside)}; ");

        byte[]? recovered = ReadLastGood(values, line);
        if (ReadOnlyReason is null)
        {
            // Put a readable file in place so that the next start does not see the damage again.
            try
            {
                WriteFile(FilePath, recovered ?? "{}"u8.ToArray());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                line.Append(CultureInfo.InvariantCulture, $"; the recovered file could not be written yet ({e.Message})");
            }
        }
        _report(line.ToString().TrimEnd(' ', ';') + ".");
    }

    /// <summary>Fills <paramref name="values"/> from the last good copy if it reads well; returns its bytes.</summary>
    private byte[]? ReadLastGood(Dictionary<string, object> values, StringBuilder line)
    {
        var read = Read(LastGoodPath, values);
        switch (read.Outcome)
        {
            case Outcome.Good:
                line.Append("starting from the last good copy");
                return read.Dropped is null ? read.Bytes : null;
            case Outcome.Missing:
                line.Append("there is no last good copy, starting empty");
                return null;
            case Outcome.Unreadable:
                values.Clear();
                line.Append(CultureInfo.InvariantCulture, $"the last good copy {read.Problem}, starting empty");
                return null;
        }
        values.Clear();
        // The next good start replaces the last good copy; keep what it held first.
        string? aside = KeepAside(LastGoodPath, read.Bytes, "prefs.last-good.damaged");
        line.Append(CultureInfo.InvariantCulture, $"the last good copy is damaged too ({read.Problem})");
        line.Append(aside is null ? ", " : $", kept as {Path.GetFileName(aside)}, ");
        line.Append("starting empty");
        return null;
    }

    /// <summary>
    /// The last good copy's value under <paramref name="key"/>, or null when it has none or does
    /// not read: for a record that was damaged inside a file that read well otherwise.
    /// </summary>
    public object? LastGoodValue(string key)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        return Read(LastGoodPath, values).Outcome == Outcome.Good && values.TryGetValue(key, out var value) ? value : null;
    }

    /// <summary>
    /// Reads a stored file into <paramref name="values"/>. A file that is absent is told apart
    /// from one that is there but cannot be read; a folder in the file's place counts as damage,
    /// to be moved aside.
    /// </summary>
    private ReadResult Read(string path, Dictionary<string, object> values)
    {
        values.Clear();
        if (Directory.Exists(path))
            return new(Outcome.Damaged, null, "a folder stands in its place");
        byte[] bytes;
        try
        {
            bytes = _readAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new(Outcome.Missing, null, null);
        }
        catch (StoredFile.TooLargeException e)
        {
            return new(Outcome.Damaged, null, e.Message);
        }
        catch (StoredFile.NotAFileException e)
        {
            return new(Outcome.Unreadable, null, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(Outcome.Unreadable, null, $"cannot be read ({e.Message})");
        }
        var (problem, dropped) = Parse(bytes, values);
        if (problem is not null)
            values.Clear();
        return new(problem is null ? Outcome.Good : Outcome.Damaged, bytes, problem, dropped);
    }

    private void KeepLastGood(byte[] bytes)
    {
        try
        {
            if (File.Exists(LastGoodPath) && new FileInfo(LastGoodPath).Length == bytes.Length &&
                _readAllBytes(LastGoodPath).AsSpan().SequenceEqual(bytes))
                return;
            WriteFile(LastGoodPath, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _report($"the last good copy of the preferences could not be written ({e.Message}).");
        }
    }

    private void WriteFile(string path, byte[] bytes, bool overwrite = true)
    {
        _beforeWrite?.Invoke(path);
        DurableFile.Write(path, bytes, overwrite);
    }

    /// <summary>
    /// The temporary files of writes that a crash or a failure interrupted: only ever half of a
    /// file that the rename never put in place. Removed while nobody else writes here.
    /// </summary>
    private void RemoveStaleTemporaries()
    {
        try
        {
            foreach (var temp in Directory.EnumerateFiles(Folder, "prefs*" + DurableFile.TempSuffix))
            {
                try
                {
                    File.Delete(temp);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Harmless where it stays: the next write of that file truncates it.
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// Keeps a damaged file under a dated name that is not taken yet: a copy of its exact bytes
    /// when they could be read, else the file itself renamed. Returns the new path, or null.
    /// </summary>
    private string? KeepAside(string path, byte[]? bytes, string prefix)
    {
        string stamp = _clock.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 0; n < 1000; n++)
        {
            string name = n == 0 ? $"{prefix}-{stamp}.json" : $"{prefix}-{stamp}-{n}.json";
            string aside = Path.Combine(Folder, name);
            if (File.Exists(aside) || Directory.Exists(aside))
                continue;
            try
            {
                _beforeWrite?.Invoke(aside);
                if (bytes is null)
                    DurableFile.MoveAside(path, aside);
                else
                    DurableFile.Write(aside, bytes, overwrite: false);
                return aside;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (File.Exists(aside))
                    continue; // taken in the meantime
                return null;
            }
        }
        return null;
    }

    /// <summary>
    /// Reads the bytes of a stored file into <paramref name="values"/>; returns what is wrong with
    /// them (null when they read), and the keys left out for holding a value of another type.
    /// </summary>
    private static (string? Problem, List<string>? Dropped) Parse(byte[] bytes, Dictionary<string, object> values)
    {
        var json = new ReadOnlyMemory<byte>(bytes);
        if (json.Span.StartsWith("\uFEFF"u8))
            json = json[3..];
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            return ($"not valid JSON: {e.Message}", null);
        }
        List<string>? dropped = null;
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return ($"not a JSON object but {root.ValueKind.ToString().ToLowerInvariant()}", null);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var entry in root.EnumerateObject())
            {
                string key;
                try
                {
                    key = entry.Name;
                }
                catch (InvalidOperationException)
                {
                    return ("a key is not valid text", null);
                }
                // Our writer never writes a key twice: which of the two was meant is unknown.
                if (!seen.Add(key))
                    return ($"the key \"{key}\" is given more than once", null);
                switch (entry.Value.ValueKind)
                {
                    case JsonValueKind.Number when entry.Value.TryGetInt32(out int number):
                        values[key] = number;
                        break;
                    case JsonValueKind.String:
                        try
                        {
                            values[key] = entry.Value.GetString()!;
                        }
                        catch (InvalidOperationException)
                        {
                            return ($"the value of \"{key}\" is not valid text", null);
                        }
                        break;
                    default:
                        (dropped ??= new()).Add(key);
                        break;
                }
            }
        }
        return (null, dropped);
    }

    /// <summary>Replaces the file with <paramref name="values"/>, keys in ordinal order.</summary>
    /// <exception cref="IOException">The file could not be written; it is as it was.</exception>
    /// <exception cref="UnauthorizedAccessException">Likewise.</exception>
    public void Save(IReadOnlyDictionary<string, object> values)
    {
        if (ReadOnlyReason is not null)
            return;
        var keys = values.Keys.ToArray();
        Array.Sort(keys, StringComparer.Ordinal); // a stable order keeps the file easy to compare
        _beforeWrite?.Invoke(FilePath);
        DurableFile.Write(FilePath, file =>
        {
            // A file the next start would refuse to read is not written at all.
            using var stream = new StoredFile.CappedStream(file);
            using var writer = new Utf8JsonWriter(stream, WriterOptions);
            writer.WriteStartObject();
            foreach (var key in keys)
            {
                if (values[key] is int number)
                    writer.WriteNumber(key, number);
                else
                    WriteString(writer, key, (string)values[key]);
                if (writer.BytesPending > Segment)
                    writer.Flush();
            }
            writer.WriteEndObject();
        });
    }

    private static void WriteString(Utf8JsonWriter writer, string key, string value)
    {
        if (value.Length <= Segment)
        {
            writer.WriteString(key, value);
            return;
        }
        writer.WritePropertyName(key);
        for (int at = 0; at < value.Length; at += Segment)
        {
            int length = Math.Min(Segment, value.Length - at);
            writer.WriteStringValueSegment(value.AsSpan(at, length), isFinalSegment: at + length == value.Length);
            writer.Flush();
        }
    }
}
