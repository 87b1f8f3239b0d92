using System.Runtime.CompilerServices;

namespace Tumble.Platform;

/// <summary>
/// The player's lasting settings and progress: 32-bit ints and strings by key, kept in one JSON
/// object file (<c>prefs.json</c>) in a folder of their own.
/// </summary>
/// <remarks>
/// <para>Every change is written through at once and durably (see <see cref="DurableFile"/>), so
/// the game never has to save at exit, and a crash at any instant leaves the file as it was just
/// before or just after the change.</para>
/// <para>What happens to a file that is damaged or cannot be read is <see cref="PreferencesFile"/>'s
/// part. Nothing here throws into the game because of what is on disk; a write that fails is
/// reported once and the value stays in memory, to be written with the next change.</para>
/// </remarks>
public sealed class PreferencesStore
{
    private readonly object _gate = new();
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly TextWriter _errorLog;
    private readonly string _prefix;
    private readonly PreferencesFile _file;

    // Set when the folder cannot be used at all; the file's own reasons are its business.
    private string? _unusable;

    // Why the last write failed, until one succeeds; each new cause is reported once.
    private string? _writeFailure;

    // Until the write gate opens: changes are kept in memory, and whether one was made.
    private bool _held, _changedWhileHeld;

    // Kept in memory until Flush: a headless run that saves thousands of times writes once.
    private bool _deferred, _owed;

    /// <param name="writes">Until it opens, nothing is written: changes wait in memory and are
    /// saved when it opens (a damaged file, which must be kept aside first, waits for it).</param>
    /// <param name="readsCleanly">Whether the value stored under a key reads as the record the
    /// game keeps there (true for keys that hold no record): a file with a record that does not
    /// read is never kept as the last good copy.</param>
    public PreferencesStore(string folder, TextWriter? errorLog = null, WriteGate? writes = null, Func<string, object, bool>? readsCleanly = null)
        : this(folder, errorLog, new SystemClock(), writes: writes, readsCleanly: readsCleanly)
    {
    }

    /// <param name="beforeWrite">Called with the path before each write; tests make a write fail with it.</param>
    internal PreferencesStore(string folder, TextWriter? errorLog, IClock clock, Func<string, byte[]>? readAllBytes = null, WriteGate? writes = null,
        Func<string, object, bool>? readsCleanly = null, Action<string>? beforeWrite = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(clock);
        _errorLog = errorLog ?? Console.Error;
        _prefix = errorLog is null ? "tumble: " : "";
        _file = new PreferencesFile(folder, clock, Report, readAllBytes, readsCleanly, beforeWrite);
        try
        {
            if (writes is null || writes.IsOpen || !LoadHeld(writes))
                _file.Load(_values);
        }
        catch (Exception e)
        {
            CannotUse(e);
        }
    }

    /// <summary>Loads without writing and holds what is owed until the gate opens; false when the file must be loaded as usual first.</summary>
    private bool LoadHeld(WriteGate writes)
    {
        var owed = _file.LoadWithoutWriting(_values);
        if (owed is null)
        {
            if (writes.WaitOpen())
                return false;
            // Shut: nothing may be written, so the damaged file cannot be dealt with this run.
            _unusable = $"the preferences folder {_file.Folder} is not written this run";
            return true;
        }
        _held = true;
        writes.WhenOpen(() =>
        {
            lock (_gate)
            {
                _held = false;
                try
                {
                    owed();
                }
                catch (Exception e)
                {
                    // What the game set meanwhile stays, in memory only.
                    CannotUse(e, keepValues: true);
                }
                if (_changedWhileHeld)
                    Persist();
            }
        });
        return true;
    }

    private void CannotUse(Exception e, bool keepValues = false)
    {
        // Whatever the disk holds, the game starts; it just cannot keep its changes this run.
        if (!keepValues)
            _values.Clear();
        _unusable = $"the preferences folder {_file.Folder} cannot be used";
        Report($"preferences in {_file.Folder} cannot be used ({e.Message}); changes are kept in memory only.");
    }

    public string FilePath => _file.FilePath;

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
            // While saves fail the file is behind: even an unchanged value tries again.
            if (_values.TryGetValue(key, out var old) && old is int number && number == value && _writeFailure is null)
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
            if (_values.TryGetValue(key, out var old) && old is string text && text == value && _writeFailure is null)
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

    // ---- writing ----

    /// <summary>
    /// Why the player's changes are not being saved, for the program to tell the player: the file
    /// is there but cannot be read, the folder cannot be used, or the last write failed (the
    /// disk is full, the folder read-only, an I/O error; every change tries again). Null while
    /// changes are saved.
    /// </summary>
    public string? NotSavingReason
    {
        get
        {
            lock (_gate)
                return _unusable ?? _file.ReadOnlyReason ?? _writeFailure;
        }
    }

    /// <summary>
    /// The value the last good copy holds under <paramref name="key"/> (an int or a string), or
    /// null when it holds none or cannot be read: where a record stored in a file that otherwise
    /// read well is damaged, the game takes it from there.
    /// </summary>
    public object? LastGoodValue(string key)
    {
        key = WellFormed(key);
        lock (_gate)
        {
            try
            {
                return _file.LastGoodValue(key);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
    }

    /// <summary>
    /// From now on a change is kept in memory only, and written (durably, as any change) by the
    /// next <see cref="Flush"/>: for a headless run that saves after every move and keeps only
    /// the record it ends with.
    /// </summary>
    public void DeferWrites()
    {
        lock (_gate)
            _deferred = true;
    }

    /// <summary>
    /// Writes what <see cref="DeferWrites"/> kept back and writes through again from then on.
    /// Null when the file holds every change; otherwise why it does not.
    /// </summary>
    public string? Flush()
    {
        lock (_gate)
        {
            _deferred = false;
            // A write that failed is still owed too.
            if (_owed || _writeFailure is not null)
            {
                _owed = false;
                Persist();
            }
            if (_changedWhileHeld) return $"preferences for {FilePath} are held until writing may start";
            return NotSavingReason;
        }
    }

    private void Persist()
    {
        if (_held)
        {
            _changedWhileHeld = true;
            return;
        }
        if (_deferred)
        {
            _owed = true;
            return;
        }
        if (_unusable is not null || _file.ReadOnlyReason is not null)
            return;
        try
        {
            _file.Save(_values);
            if (_writeFailure is not null)
                Report($"preferences are saved to {FilePath} again.");
            _writeFailure = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            string failure = $"progress could not be saved to {FilePath} ({e.Message})";
            if (failure != _writeFailure)
                Report(failure + "; changes are kept in memory and written with the next one.");
            _writeFailure = failure;
        }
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

    /// <summary>One line; a log that was handed in names the program itself, the terminal does not.</summary>
    private void Report(string message)
    {
        try
        {
            _errorLog.WriteLine(_prefix + message.ReplaceLineEndings(" "));
            _errorLog.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
        }
    }
}
