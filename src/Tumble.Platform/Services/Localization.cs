using System.Text.Json;

namespace Tumble.Platform;

/// <summary>
/// String tables per language and the current language. A text missing from the current
/// language's table comes from English. Each language can name its font asset.
/// </summary>
public sealed class Localization
{
    public const string Fallback = "en";

    private readonly Dictionary<string, Dictionary<string, string>> _tables = new(StringComparer.OrdinalIgnoreCase);
    private string _current = Fallback;

    public event Action? LanguageChanged;

    public IReadOnlyCollection<string> AvailableLanguages => _tables.Keys;

    public string CurrentLanguage
    {
        get => _current;
        set
        {
            var next = _tables.ContainsKey(value) ? value : Fallback;
            if (string.Equals(next, _current, StringComparison.OrdinalIgnoreCase)) return;
            _current = next;
            LanguageChanged?.Invoke();
        }
    }

    public void AddTable(string language, IReadOnlyDictionary<string, string> table)
    {
        if (!_tables.TryGetValue(language, out var t)) _tables[language] = t = new Dictionary<string, string>();
        foreach (var (k, v) in table) t[k] = v;
    }

    /// <summary>Reads a table from a JSON object of key → text (a later duplicate key wins).
    /// Anything else throws <see cref="JsonException"/> or <see cref="FormatException"/>, and
    /// the tables are left as they were.</summary>
    public void AddTableJson(string language, string json)
    {
        // Read with the plain reader: the serializer would pull in its reflection machinery and
        // compile a good deal of code at start-up just for a flat table of strings.
        var reader = new Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(json));
        if (!reader.Read() || reader.TokenType == JsonTokenType.Null)
            throw new FormatException($"Table of '{language}' is not a JSON object.");
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException($"Table of '{language}' is not a JSON object.");
        var table = new Dictionary<string, string>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var key = Text(ref reader, language);
            if (!reader.Read() || reader.TokenType != JsonTokenType.String)
                throw new JsonException($"Text '{key}' of '{language}' is not a string.");
            table[key] = Text(ref reader, language);
        }
        if (reader.Read()) throw new JsonException($"Table of '{language}' has more after its end.");
        AddTable(language, table);
    }

    /// <summary>A key or text; escapes that make no text (half a surrogate pair) fail as any bad JSON does.</summary>
    private static string Text(ref Utf8JsonReader reader, string language)
    {
        try
        {
            return reader.GetString()!;
        }
        catch (InvalidOperationException e)
        {
            throw new JsonException($"A text of '{language}' is not valid text: {e.Message}", e);
        }
    }

    public bool Has(string language) => _tables.ContainsKey(language);

    public IReadOnlyDictionary<string, string>? Table(string language) =>
        _tables.TryGetValue(language, out var t) ? t : null;

    /// <summary>The text of a key in the current language, else in English, else the key itself.</summary>
    public string Get(string key)
    {
        if (_tables.TryGetValue(_current, out var t) && t.TryGetValue(key, out var v)) return v;
        if (_tables.TryGetValue(Fallback, out var en) && en.TryGetValue(key, out var e)) return e;
        return key;
    }
}
