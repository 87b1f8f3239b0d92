using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tumble.Platform;

/// <summary>
/// The file behind <see cref="PreferencesStore"/> and what is done when it is not as it should be.
/// </summary>
/// <remarks>
/// <para>Each start that reads the file well also keeps its bytes as <c>prefs.last-good.json</c>.
/// A damaged file (not JSON, not an object, a value that is neither a 32-bit integer nor a
/// string, a folder in its place) is never overwritten and never lost: its exact bytes are kept
/// as <c>prefs.damaged-YYYYMMDD-HHMMSS[-n].json</c> (UTC), one line goes to the error log, and the
/// store starts from the last good copy if that one reads well, else empty. A last good copy
/// found damaged when it is needed is kept aside the same way, as
/// <c>prefs.last-good.damaged-….json</c>.</para>
/// <para>A file that is there but cannot be read (no permission, an I/O error) is not damaged and
/// not missing: nothing is known about what it holds, so it is left exactly as it is, the store
/// starts from the last good copy if that one can be read, and nothing is written this run.</para>
/// </remarks>
internal sealed class PreferencesFile
{
    public const string FileName = "prefs.json";
    public const string LastGoodName = "prefs.last-good.json";

    // Strings longer than this go to the writer in pieces: it takes no single value of more than
    // about 166 million characters, and whatever loaded must be possible to save again.
    private const int Segment = 1 << 20;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // The file is never served to a browser: keep quotes and non-ASCII text readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly IClock _clock;
    private readonly Action<string> _report;
    private readonly Func<string, byte[]> _readAllBytes;

    public PreferencesFile(string folder, IClock clock, Action<string> report, Func<string, byte[]>? readAllBytes = null)
    {
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        LastGoodPath = Path.Combine(Folder, LastGoodName);
        _clock = clock;
        _report = report;
        _readAllBytes = readAllBytes ?? File.ReadAllBytes;
    }

    public string Folder { get; }
    public string FilePath { get; }
    public string LastGoodPath { get; }

    /// <summary>Why the file must not be replaced this run, or null while it may be.</summary>
    public string? ReadOnlyReason { get; private set; }

    private enum Outcome { Good, Missing, Damaged, Unreadable }

    /// <summary>Fills <paramref name="values"/> from the file, mending what can be mended.</summary>
    public void Load(Dictionary<string, object> values)
    {
        Directory.CreateDirectory(Folder);
        var (outcome, bytes, problem) = Read(FilePath, values);
        switch (outcome)
        {
            case Outcome.Missing:
                return; // a first start
            case Outcome.Good:
                KeepLastGood(bytes!);
                return;
            case Outcome.Unreadable:
                LoadUnreadable(values, problem!);
                return;
            default:
                LoadDamaged(values, bytes, problem!);
                return;
        }
    }

    /// <summary>
    /// Fills <paramref name="values"/> as <see cref="Load"/> would, but writes nothing: returns
    /// what is still to be written (the folder, the last good copy) for when writing may start.
    /// Null for a damaged file, whose bytes must be kept aside before anything is read: then
    /// nothing was loaded, and <see cref="Load"/> is for when writing may start.
    /// </summary>
    public Action? LoadWithoutWriting(Dictionary<string, object> values)
    {
        var (outcome, bytes, problem) = Read(FilePath, values);
        switch (outcome)
        {
            case Outcome.Missing:
                return () => Directory.CreateDirectory(Folder);
            case Outcome.Good:
                return () =>
                {
                    Directory.CreateDirectory(Folder);
                    KeepLastGood(bytes!);
                };
            case Outcome.Unreadable:
                // Nothing is written for a file that cannot be read, now or later.
                LoadUnreadable(values, problem!);
                return () => { };
            default:
                values.Clear();
                return null;
        }
    }

    private void LoadUnreadable(Dictionary<string, object> values, string problem)
    {
        ReadOnlyReason = $"the preferences file {FilePath} cannot be read";
        var line = new StringBuilder($"preferences file {FilePath} exists but {problem}; it is left as it is and nothing is saved this run (changes are kept in memory only); ");
        var (outcome, _, _) = Read(LastGoodPath, values);
        line.Append(outcome == Outcome.Good ? "playing on from the last good copy" : "playing on from empty preferences");
        if (outcome != Outcome.Good)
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
                DurableFile.Write(FilePath, recovered ?? "{}"u8.ToArray(), overwrite: true);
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
        var (outcome, bytes, problem) = Read(LastGoodPath, values);
        switch (outcome)
        {
            case Outcome.Good:
                line.Append("starting from the last good copy");
                return bytes;
            case Outcome.Missing:
                line.Append("there is no last good copy, starting empty");
                return null;
        }
        values.Clear();
        // The next good start replaces the last good copy; keep what it held first.
        string? aside = KeepAside(LastGoodPath, bytes, "prefs.last-good.damaged");
        line.Append(CultureInfo.InvariantCulture, $"the last good copy is damaged too ({problem})");
        line.Append(aside is null ? ", " : $", kept as {Path.GetFileName(aside)}, ");
        line.Append("starting empty");
        return null;
    }

    /// <summary>
    /// Reads a stored file into <paramref name="values"/>. A file that is absent is told apart
    /// from one that is there but cannot be read; a folder in the file's place counts as damage,
    /// to be moved aside.
    /// </summary>
    private (Outcome Outcome, byte[]? Bytes, string? Problem) Read(string path, Dictionary<string, object> values)
    {
        values.Clear();
        if (Directory.Exists(path))
            return (Outcome.Damaged, null, "a folder stands in its place");
        byte[] bytes;
        try
        {
            bytes = _readAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return (Outcome.Missing, null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (Outcome.Unreadable, null, $"cannot be read ({e.Message})");
        }
        string? problem = Parse(bytes, values);
        if (problem is not null)
            values.Clear();
        return (problem is null ? Outcome.Good : Outcome.Damaged, bytes, problem);
    }

    private void KeepLastGood(byte[] bytes)
    {
        try
        {
            if (File.Exists(LastGoodPath) && File.ReadAllBytes(LastGoodPath).AsSpan().SequenceEqual(bytes))
                return;
            DurableFile.Write(LastGoodPath, bytes, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _report($"the last good copy of the preferences could not be written ({e.Message}).");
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

    /// <summary>Reads the bytes of a stored file into <paramref name="values"/>; returns what is wrong with them, or null.</summary>
    private static string? Parse(byte[] bytes, Dictionary<string, object> values)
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
            return $"not valid JSON: {e.Message}";
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return $"not a JSON object but {root.ValueKind.ToString().ToLowerInvariant()}";
            foreach (var entry in root.EnumerateObject())
            {
                string key;
                try
                {
                    key = entry.Name;
                }
                catch (InvalidOperationException)
                {
                    return "a key is not valid text";
                }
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
                            return $"the value of \"{key}\" is not valid text";
                        }
                        break;
                    default:
                        return $"the value of \"{key}\" is neither a 32-bit integer nor a string";
                }
            }
        }
        return null;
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
        DurableFile.Write(FilePath, stream =>
        {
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
