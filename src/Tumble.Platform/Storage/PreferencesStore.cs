using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tumble.Platform;

/// <summary>
/// The player's lasting settings and progress: 32-bit ints and strings by key, kept in one JSON
/// object file (<c>prefs.json</c>) in a folder of their own.
/// </summary>
/// <remarks>
/// <para>Every change is written through at once and durably (see <see cref="DurableFile"/>), so
/// the game never has to save at exit, and a crash at any instant leaves the file as it was just
/// before or just after the change.</para>
/// <para>Each start that reads the file well also keeps its bytes as <c>prefs.last-good.json</c>.
/// A file that cannot be read (not JSON, not an object, a value that is neither a 32-bit integer
/// nor a string, unreadable) is never overwritten and never lost: its exact bytes are kept as
/// <c>prefs.damaged-YYYYMMDD-HHMMSS[-n].json</c> (UTC), one line goes to the error log, and the
/// store starts from the last good copy if that one reads well, else empty. A last good copy
/// found damaged when it is needed is kept aside the same way, as
/// <c>prefs.last-good.damaged-….json</c>. Nothing here throws
/// into the game because of what is on disk; a write that fails is reported and the value stays
/// in memory, to be written with the next change.</para>
/// </remarks>
public sealed class PreferencesStore
{
    private const string FileName = "prefs.json";
    private const string LastGoodName = "prefs.last-good.json";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // The file is never served to a browser: keep quotes and non-ASCII text readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly object _gate = new();
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly TextWriter _errorLog;
    private readonly Func<DateTime> _utcNow;
    private readonly string _folder;
    private readonly string _lastGoodPath;

    // False when the file on disk must not be replaced: a damaged file that could not be kept
    // aside, or a folder that cannot be used. The store then lives in memory only.
    private bool _writable = true;

    // A failed write is reported once; the next success clears this.
    private bool _writeFailing;

    public PreferencesStore(string folder, TextWriter? errorLog = null)
        : this(folder, errorLog, () => DateTime.UtcNow)
    {
    }

    internal PreferencesStore(string folder, TextWriter? errorLog, Func<DateTime> utcNow)
    {
        ArgumentNullException.ThrowIfNull(folder);
        _errorLog = errorLog ?? Console.Error;
        _utcNow = utcNow;
        _folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(_folder, FileName);
        _lastGoodPath = Path.Combine(_folder, LastGoodName);
        try
        {
            Load();
        }
        catch (Exception e)
        {
            // Whatever the disk holds, the game starts; it just cannot keep its changes this run.
            _values.Clear();
            _writable = false;
            Report($"preferences in {_folder} cannot be used ({e.Message}); changes are kept in memory only.");
        }
    }

    /// <summary>$XDG_CONFIG_HOME/tumble, else ~/.config/tumble.</summary>
    public static string DefaultFolder()
    {
        // A relative XDG_CONFIG_HOME is invalid by its own rules and is ignored.
        string? config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config))
            config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(config, "tumble");
    }

    public string FilePath { get; }

    /// <summary>A snapshot of the keys, in ordinal order.</summary>
    public IReadOnlyCollection<string> Keys
    {
        get
        {
            lock (_gate)
            {
                var keys = _values.Keys.ToArray();
                Array.Sort(keys, StringComparer.Ordinal);
                return keys;
            }
        }
    }

    public bool HasKey(string key)
    {
        key = WellFormed(key);
        lock (_gate)
            return _values.ContainsKey(key);
    }

    /// <summary>The int under <paramref name="key"/>; <paramref name="defaultValue"/> when absent or a string.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        key = WellFormed(key);
        lock (_gate)
            return _values.TryGetValue(key, out var value) && value is int number ? number : defaultValue;
    }

    /// <summary>The string under <paramref name="key"/>; <paramref name="defaultValue"/> when absent or an int.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        key = WellFormed(key);
        lock (_gate)
            return _values.TryGetValue(key, out var value) && value is string text ? text : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        key = WellFormed(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old is int number && number == value)
                return;
            _values[key] = value;
            Persist();
        }
    }

    public void SetString(string key, string value)
    {
        key = WellFormed(key);
        // What is kept in memory must be exactly what the file can hold.
        value = WellFormed(value);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old is string text && text == value)
                return;
            _values[key] = value;
            Persist();
        }
    }

    public void DeleteKey(string key)
    {
        key = WellFormed(key);
        lock (_gate)
        {
            if (_values.Remove(key))
                Persist();
        }
    }

    // ---- start-up ----

    private void Load()
    {
        Directory.CreateDirectory(_folder);
        if (!File.Exists(FilePath) && !Directory.Exists(FilePath))
            return; // a first start

        byte[]? bytes = null;
        string? problem;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
            problem = Parse(bytes, _values);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"it cannot be read: {e.Message}";
        }

        if (problem is null)
        {
            KeepLastGood(bytes!);
            return;
        }

        _values.Clear();
        string? aside = KeepAside(FilePath, bytes, "prefs.damaged");
        var line = new StringBuilder($"preferences file {FilePath} is damaged ({problem}); ");
        if (aside is null)
        {
            // Replacing it would lose it: leave it where it is and keep this run's changes in memory.
            _writable = false;
            line.Append("it could not be kept aside, so it is left in place and changes are kept in memory only; ");
        }
        else
            line.Append(CultureInfo.InvariantCulture, $"kept as {Path.GetFileName(aside)}; ");

        byte[]? recovered = ReadLastGood(line);
        if (_writable)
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
        Report(line.ToString().TrimEnd(' ', ';') + ".");
    }

    /// <summary>Fills <paramref name="values"/> from the last good copy if it reads well; returns its bytes.</summary>
    private byte[]? ReadLastGood(StringBuilder line)
    {
        if (!File.Exists(_lastGoodPath))
        {
            line.Append("there is no last good copy, starting empty");
            return null;
        }
        byte[]? bytes = null;
        string? problem;
        try
        {
            bytes = File.ReadAllBytes(_lastGoodPath);
            problem = Parse(bytes, _values);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"it cannot be read: {e.Message}";
        }
        if (problem is null)
        {
            line.Append("starting from the last good copy");
            return bytes;
        }
        _values.Clear();
        // The next good start replaces the last good copy; keep what it held first.
        string? aside = KeepAside(_lastGoodPath, bytes, "prefs.last-good.damaged");
        line.Append(CultureInfo.InvariantCulture, $"the last good copy is damaged too ({problem})");
        line.Append(aside is null ? ", " : $", kept as {Path.GetFileName(aside)}, ");
        line.Append("starting empty");
        return null;
    }

    private void KeepLastGood(byte[] bytes)
    {
        try
        {
            if (File.Exists(_lastGoodPath) && File.ReadAllBytes(_lastGoodPath).AsSpan().SequenceEqual(bytes))
                return;
            DurableFile.Write(_lastGoodPath, bytes, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report($"the last good copy of the preferences could not be written ({e.Message}).");
        }
    }

    /// <summary>
    /// Keeps a damaged file under a dated name that is not taken yet: a copy of its exact bytes
    /// when they could be read, else the file itself renamed. Returns the new path, or null.
    /// </summary>
    private string? KeepAside(string path, byte[]? bytes, string prefix)
    {
        string stamp = _utcNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 0; n < 1000; n++)
        {
            string name = n == 0 ? $"{prefix}-{stamp}.json" : $"{prefix}-{stamp}-{n}.json";
            string aside = Path.Combine(_folder, name);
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

    /// <summary>Reads a stored file into <paramref name="values"/>; returns what is wrong with it, or null.</summary>
    private static string? Parse(byte[] bytes, Dictionary<string, object> values)
    {
        values.Clear();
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

    // ---- writing ----

    private void Persist()
    {
        if (!_writable)
            return;
        try
        {
            DurableFile.Write(FilePath, Serialize(), overwrite: true);
            _writeFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            if (!_writeFailing)
                Report($"preferences could not be saved to {FilePath} ({e.Message}); changes are kept in memory and written with the next one.");
            _writeFailing = true;
        }
    }

    private ReadOnlySpan<byte> Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            var keys = _values.Keys.ToArray();
            Array.Sort(keys, StringComparer.Ordinal); // a stable order keeps the file easy to compare
            foreach (var key in keys)
            {
                if (_values[key] is int number)
                    writer.WriteNumber(key, number);
                else
                    writer.WriteString(key, (string)_values[key]);
            }
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan;
    }

    /// <summary>Replaces each half of a broken surrogate pair, which no UTF-8 file can hold.</summary>
    private static string WellFormed(string text, [CallerArgumentExpression(nameof(text))] string? name = null)
    {
        ArgumentNullException.ThrowIfNull(text, name);
        for (int i = 0; i < text.Length; i++)
        {
            if (!char.IsSurrogate(text[i]))
                continue;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }
            var chars = text.ToCharArray();
            for (int j = i; j < chars.Length; j++)
            {
                if (char.IsHighSurrogate(chars[j]) && j + 1 < chars.Length && char.IsLowSurrogate(chars[j + 1]))
                    j++;
                else if (char.IsSurrogate(chars[j]))
                    chars[j] = '\uFFFD';
            }
            return new string(chars);
        }
        return text;
    }

    private void Report(string message)
    {
        try
        {
            _errorLog.WriteLine("tumble: " + message.ReplaceLineEndings(" "));
            _errorLog.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
        }
    }
}
