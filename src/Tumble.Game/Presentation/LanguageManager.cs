using System.Reflection;
using Tumble.Platform;

namespace Tumble.Game;

/// <summary>
/// The game's texts: picks the language at start-up, holds every localised text the screens use,
/// fills the fixed labels of the map and the board, and offers the few look-ups and number
/// substitutions the screens need. One per run; a copy brought by a reloaded scene removes itself.
/// </summary>
public sealed partial class LanguageManager : Behaviour
{
    public static LanguageManager? instance;

    /// <summary>A language the host asks for (the window's --language), by code ("de") or name ("German").
    /// It wins over the system language when the game has texts for it.</summary>
    public static string? LanguageOverride;

    internal static void ResetStatics()
    {
        instance = null;
        LanguageOverride = null;
    }

    /// <summary>The languages the game ships, by table code and English name.</summary>
    public static readonly IReadOnlyList<(string Code, string Name)> Languages = new[]
    {
        ("en", "English"), ("fr", "French"), ("de", "German"), ("es", "Spanish"), ("it", "Italian"),
        ("nl", "Dutch"), ("pt", "Portuguese"), ("pl", "Polish"), ("el", "Greek"), ("hu", "Hungarian"),
        ("bg", "Bulgarian"), ("ro", "Romanian"), ("cs", "Czech"), ("sh", "SerboCroatian"),
    };

    /// <summary>Stands for the number in <see cref="level"/> and <see cref="Xcubesleft"/>.</summary>
    public const string NumberPlaceholder = "[]";

    // Boosters.
    public LocalizedString cubeBonus = new(nameof(cubeBonus));
    public LocalizedString columnBonus = new(nameof(columnBonus));
    public LocalizedString bombBonus = new(nameof(bombBonus));
    public LocalizedString mixBonus = new(nameof(mixBonus));
    public LocalizedString cubeDescription = new(nameof(cubeDescription));
    public LocalizedString columnDescription = new(nameof(columnDescription));
    public LocalizedString bombDescription = new(nameof(bombDescription));
    public LocalizedString mixDescription = new(nameof(mixDescription));
    public LocalizedString notenoughcoins = new(nameof(notenoughcoins));

    // Board labels.
    public LocalizedString tapAtLeast = new(nameof(tapAtLeast));
    public LocalizedString lastChance = new(nameof(lastChance));
    public LocalizedString useBomb = new(nameof(useBomb));
    public LocalizedString failed = new(nameof(failed));
    public LocalizedString retry = new(nameof(retry));
    public LocalizedString nomoves = new(nameof(nomoves));
    public LocalizedString victory = new(nameof(victory));
    public LocalizedString continuetext = new(nameof(continuetext));
    public LocalizedString boardcleared = new(nameof(boardcleared));
    public LocalizedString reward = new(nameof(reward));
    public LocalizedString menu = new(nameof(menu));
    public LocalizedString shuffleTitle = new(nameof(shuffleTitle));
    public LocalizedString shuffleDescr = new(nameof(shuffleDescr));
    public LocalizedString AreYouSure = new(nameof(AreYouSure));
    public LocalizedString YouWillLoseLife = new(nameof(YouWillLoseLife));
    public LocalizedString quit = new(nameof(quit));
    public LocalizedString keysHelp = new(nameof(keysHelp));
    /// <summary>The map's settings panel's title (the board's names the level instead).</summary>
    public LocalizedString settingsTitle = new(nameof(settingsTitle));
    /// <summary>The cube palettes' names, in the order of <see cref="CubePalette"/>.</summary>
    public LocalizedString[] paletteNames =
    {
        new("paletteStandard"), new("paletteDeuteranopia"), new("paletteProtanopia"), new("paletteTritanopia"), new("paletteHighContrast"),
    };
    public LocalizedString lessMotion = new(nameof(lessMotion));
    /// <summary>The notice shown while the player's progress cannot be saved.</summary>
    public LocalizedString notSaving = new(nameof(notSaving));

    // Tutorials.
    public LocalizedString tuto1 = new(nameof(tuto1));
    public LocalizedString tuto2 = new(nameof(tuto2));
    public LocalizedString gameModeFall = new(nameof(gameModeFall));
    public LocalizedString gameModeBox = new(nameof(gameModeBox));
    public LocalizedString gameModeFlower = new(nameof(gameModeFlower));
    public LocalizedString gameModeIce = new(nameof(gameModeIce));
    public LocalizedString gameModeChain = new(nameof(gameModeChain));

    // Start-level popup and level titles.
    public LocalizedString target = new(nameof(target));
    public LocalizedString play = new(nameof(play));
    public LocalizedString level = new(nameof(level));

    // Map panels.
    public LocalizedString quitconfirm = new(nameof(quitconfirm));
    public LocalizedString cancel = new(nameof(cancel));
    public LocalizedString ready = new(nameof(ready));
    public LocalizedString stop = new(nameof(stop));
    public LocalizedString collect = new(nameof(collect));

    // Lives and coins for an advertisement.
    public LocalizedString Full = new(nameof(Full));
    public LocalizedString NextLifein = new(nameof(NextLifein));
    public LocalizedString OutofLives = new(nameof(OutofLives));
    public LocalizedString MoreLives = new(nameof(MoreLives));
    public LocalizedString Refill = new(nameof(Refill));
    public LocalizedString NotEnoughCoins = new(nameof(NotEnoughCoins));

    // Rate prompt.
    public LocalizedString rate = new(nameof(rate));
    public LocalizedString ratedescr = new(nameof(ratedescr));

    // Tournaments.
    public LocalizedString tournamenttitle = new(nameof(tournamenttitle));
    public LocalizedString tournamentdesc = new(nameof(tournamentdesc));
    public LocalizedString tournamentstartdesc = new(nameof(tournamentstartdesc));
    public LocalizedString timeleft = new(nameof(timeleft));
    public LocalizedString loginFacebook = new(nameof(loginFacebook));
    public LocalizedString continueasguest = new(nameof(continueasguest));
    public LocalizedString you = new(nameof(you));
    public LocalizedString rank = new(nameof(rank));
    public LocalizedString tournamentwin = new(nameof(tournamentwin));
    public LocalizedString tournamentlose = new(nameof(tournamentlose));

    // Not shown by the game itself.
    public LocalizedString Xcubesleft = new(nameof(Xcubesleft));
    public LocalizedString tournamentend = new(nameof(tournamentend));
    public LocalizedString[] notifTitles = Items(nameof(notifTitles), 3);
    public LocalizedString[] notifText = Items(nameof(notifText), 3);

    private Engine? _engine;

    // Items of a text array are keyed "name.0", "name.1", ...
    private static LocalizedString[] Items(string name, int count)
    {
        var items = new LocalizedString[count];
        for (int i = 0; i < count; i++) items[i] = new LocalizedString($"{name}.{i}");
        return items;
    }

    protected override void Awake()
    {
        if (!OnePerEngine.Claim(ref instance, this, m => m._engine)) return;
        _engine = Engine.Current;
        var localization = _engine.Localization;
        if (!localization.Has(Localization.Fallback)) LoadTexts(localization);
        localization.CurrentLanguage = ChooseLanguage(localization, LanguageOverride, App.SystemLanguage);
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// The language to start in: the host's choice when the game has it, else the system
    /// language when the game has it, else English.
    /// </summary>
    public static string ChooseLanguage(Localization localization, string? hostChoice, string? systemLanguage)
    {
        foreach (var wanted in new[] { hostChoice, systemLanguage })
        {
            var code = CodeOf(wanted);
            if (code != null && localization.Has(code)) return code;
        }
        return Localization.Fallback;
    }

    /// <summary>The table code of a language given by code or English name; null when unknown.</summary>
    public static string? CodeOf(string? language)
    {
        if (string.IsNullOrWhiteSpace(language)) return null;
        var l = language.Trim().Replace("-", "").Replace("_", "").Replace(" ", "");
        foreach (var (code, name) in Languages)
            if (l.Equals(code, StringComparison.OrdinalIgnoreCase) || l.Equals(name, StringComparison.OrdinalIgnoreCase))
                return code;
        return null;
    }

    private const string TextResourcePrefix = "Tumble.Game.Texts.";

    /// <summary>Loads the string table of every shipped language into the localisation package.</summary>
    public static void LoadTexts(Localization localization)
    {
        var assembly = typeof(LanguageManager).Assembly;
        foreach (var resource in assembly.GetManifestResourceNames())
        {
            if (!resource.StartsWith(TextResourcePrefix, StringComparison.Ordinal) || !resource.EndsWith(".json", StringComparison.Ordinal)) continue;
            var code = resource[TextResourcePrefix.Length..^".json".Length];
            using var stream = assembly.GetManifestResourceStream(resource)!;
            using var reader = new StreamReader(stream);
            localization.AddTableJson(code, reader.ReadToEnd());
        }
    }

    /// <summary>Every codepoint the shipped texts write, in any language (what titles and buttons can show).</summary>
    public static SortedSet<int> TextCodepoints()
    {
        var loc = new Localization();
        LoadTexts(loc);
        var set = new SortedSet<int>();
        foreach (var code in loc.AvailableLanguages)
            foreach (var text in loc.Table(code)!.Values)
                foreach (var rune in text.EnumerateRunes()) set.Add(rune.Value);
        return set;
    }

    /// <summary>The key of every text this manager holds, array items included.</summary>
    public static IEnumerable<string> Keys() => new LanguageManager().AllTexts().Select(s => s.Key);

    /// <summary>Every localised text this manager holds, array items included.</summary>
    public IEnumerable<LocalizedString> AllTexts()
    {
        foreach (var f in typeof(LanguageManager).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            switch (f.GetValue(this))
            {
                case LocalizedString s: yield return s; break;
                case LocalizedString[] a: foreach (var s in a) yield return s; break;
            }
        }
    }

    /// <summary>The <see cref="level"/> text with every "[]" replaced by the number.</summary>
    public string Level(int i) => level.Value.Replace(NumberPlaceholder, i.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The <see cref="Xcubesleft"/> text with every "[]" replaced by the number.</summary>
    public string CubesLeft(int x) => Xcubesleft.Value.Replace(NumberPlaceholder, x.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// The text's current value with every <paramref name="replace"/> replaced by <paramref name="by"/>;
    /// the value unchanged when either is missing or there is nothing to look for.
    /// </summary>
    public string Replace(LocalizedString? text, string? replace, string? by)
    {
        if (text == null) return "";
        var value = text.Value;
        if (string.IsNullOrEmpty(replace) || by == null) return value;
        return value.Replace(replace, by, StringComparison.Ordinal);
    }
}
