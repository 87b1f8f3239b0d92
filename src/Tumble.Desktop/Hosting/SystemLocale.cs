namespace Tumble.Desktop.Hosting;

/// <summary>
/// The player's language as the game names it ("German", "SerboCroatian"), from a language code
/// or the POSIX locale. The window runs without the ICU globalisation data (about 3 MiB of the
/// process for a game that formats nothing by culture), so the names come from this table.
/// </summary>
internal static class SystemLocale
{
    // What may follow the language in a tag or locale: a region, an encoding, a modifier.
    private static readonly System.Buffers.SearchValues<char> TagEnds = System.Buffers.SearchValues.Create("_-.@");

    // Two- and three-letter codes and the English name of the language, first word (as a
    // culture's English name would give it); the Serbo-Croatian family is one language here.
    private static readonly Dictionary<string, string> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["en"] = "English", ["fr"] = "French", ["de"] = "German", ["es"] = "Spanish", ["it"] = "Italian",
        ["nl"] = "Dutch", ["pt"] = "Portuguese", ["pl"] = "Polish", ["el"] = "Greek", ["hu"] = "Hungarian",
        ["bg"] = "Bulgarian", ["ro"] = "Romanian", ["cs"] = "Czech",
        ["sr"] = "SerboCroatian", ["hr"] = "SerboCroatian", ["bs"] = "SerboCroatian", ["sh"] = "SerboCroatian",
        ["nb"] = "Norwegian", ["nn"] = "Norwegian", ["no"] = "Norwegian", ["zh"] = "Chinese",
        ["ru"] = "Russian", ["uk"] = "Ukrainian", ["be"] = "Belarusian", ["mk"] = "Macedonian",
        ["sk"] = "Slovak", ["sl"] = "Slovenian", ["sq"] = "Albanian", ["tr"] = "Turkish",
        ["sv"] = "Swedish", ["da"] = "Danish", ["fi"] = "Finnish", ["is"] = "Icelandic",
        ["et"] = "Estonian", ["lv"] = "Latvian", ["lt"] = "Lithuanian", ["ga"] = "Irish", ["cy"] = "Welsh",
        ["ca"] = "Catalan", ["eu"] = "Basque", ["gl"] = "Galician", ["mt"] = "Maltese", ["lb"] = "Luxembourgish",
        ["af"] = "Afrikaans", ["ar"] = "Arabic", ["he"] = "Hebrew", ["fa"] = "Persian", ["hi"] = "Hindi",
        ["bn"] = "Bangla", ["ur"] = "Urdu", ["ja"] = "Japanese", ["ko"] = "Korean", ["th"] = "Thai",
        ["vi"] = "Vietnamese", ["id"] = "Indonesian", ["ms"] = "Malay", ["fil"] = "Filipino", ["sw"] = "Swahili",
        ["ka"] = "Georgian", ["hy"] = "Armenian", ["az"] = "Azerbaijani", ["kk"] = "Kazakh", ["uz"] = "Uzbek",
    };

    /// <summary>The language code of a tag or locale ("de_AT.UTF-8@euro" → "de"); null when it names none.</summary>
    public static string? CodeOf(string? tag)
    {
        if (string.IsNullOrEmpty(tag)) return null;
        int end = tag.AsSpan().IndexOfAny(TagEnds);
        var code = end < 0 ? tag : tag[..end];
        return code.Length is >= 2 and <= 3 && code.All(char.IsAsciiLetter) ? code.ToLowerInvariant() : null;
    }

    /// <summary>Whether a tag's language is one this table knows.</summary>
    public static bool IsKnown(string tag) => CodeOf(tag) is { } c && Names.ContainsKey(c);

    /// <summary>The game's name of a tag's language; English for none or an unknown one.</summary>
    public static string LanguageName(string? tag) =>
        CodeOf(tag) is { } c && Names.TryGetValue(c, out var name) ? name : "English";

    /// <summary>
    /// The language of the user's locale, as the desktop's programs pick it: the first entry of
    /// LANGUAGE (a colon list, "de_AT:fr") that the game ships, then LC_ALL, LC_MESSAGES or LANG,
    /// whichever is set first ("C" and "POSIX" are English). As with the desktop's own message
    /// catalogues, LANGUAGE is not read under the "C" locale: a player who chose plain English
    /// messages for the session gets them here too.
    /// </summary>
    public static string SystemLanguageName() =>
        LanguageNameFor(Environment.GetEnvironmentVariable, name => Shipped.Contains(name));

    /// <summary>The English names of the languages the game ships.</summary>
    private static readonly HashSet<string> Shipped = Tumble.Game.LanguageManager.Languages.Select(l => l.Name).ToHashSet();

    internal static string LanguageNameFor(Func<string, string?> variable, Func<string, bool> shipped)
    {
        string? locale = null;
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = variable(name);
            if (!string.IsNullOrEmpty(v)) { locale = v; break; }
        }
        if (locale is not ("C" or "POSIX") && variable("LANGUAGE") is { Length: > 0 } list)
        {
            foreach (var entry in list.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                if (IsKnown(entry) && shipped(LanguageName(entry))) return LanguageName(entry);
        }
        return LanguageName(locale);
    }
}
