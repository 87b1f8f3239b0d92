/*
 * Pins down how SystemLocale turns locale tags and environment variables into the game's language
 * names. One test feeds single tags to the parser, one sets the process's real variables, and one
 * passes a lookup and a list of shipped languages instead, so it leaves the environment untouched.
 * Together they fix the order of precedence: LANGUAGE, then LC_ALL, LC_MESSAGES and LANG.
 */
using Tumble.Desktop.Hosting;

namespace Tumble.Desktop.Tests;

public sealed class SystemLocaleTests
{
    /// <summary>
    /// Only the language part counts: territory, encoding and modifier are ignored, as is letter
    /// case, so "de_AT.UTF-8@euro" gives German. Serbian and Croatian share one name, and an
    /// unknown, empty or null tag falls back to English.
    /// </summary>
    [Theory]
    [InlineData("el", "Greek")]
    [InlineData("de_AT.UTF-8@euro", "German")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("sr_RS@latin", "SerboCroatian")]
    [InlineData("hr", "SerboCroatian")]
    [InlineData("nb_NO.UTF-8", "Norwegian")]
    [InlineData("BG", "Bulgarian")]
    [InlineData("C.UTF-8", "English")]
    [InlineData("POSIX", "English")]
    [InlineData("xx_YY", "English")]
    [InlineData("", "English")]
    [InlineData(null, "English")]
    public void A_locale_or_code_names_the_language_as_the_game_does(string? tag, string name) =>
        Assert.Equal(name, SystemLocale.LanguageName(tag));

    /// <summary>
    /// IsKnown tells a real match from the fallback: "xx" is refused here, though LanguageName
    /// would answer English for such a tag.
    /// </summary>
    [Fact]
    public void Only_languages_of_the_table_are_accepted_and_the_locale_variables_go_in_posix_order()
    {
        Assert.True(SystemLocale.IsKnown("ro_RO"));
        Assert.False(SystemLocale.IsKnown("xx"));
        Assert.False(SystemLocale.IsKnown("C"));
        // These variables belong to the whole process, so their values are kept to be put back
        // even when an assertion fails.
        var saved = new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" }.Select(v => (v, Environment.GetEnvironmentVariable(v))).ToArray();
        try
        {
            Environment.SetEnvironmentVariable("LANGUAGE", null);
            Environment.SetEnvironmentVariable("LC_ALL", null);
            Environment.SetEnvironmentVariable("LC_MESSAGES", "hu_HU.UTF-8");
            Environment.SetEnvironmentVariable("LANG", "fr_FR.UTF-8");
            Assert.Equal("Hungarian", SystemLocale.SystemLanguageName());
            // LC_MESSAGES still says Hungarian here, so Czech shows that LC_ALL outranks it.
            Environment.SetEnvironmentVariable("LC_ALL", "cs_CZ");
            Assert.Equal("Czech", SystemLocale.SystemLanguageName());
            Environment.SetEnvironmentVariable("LC_ALL", null);
            Environment.SetEnvironmentVariable("LC_MESSAGES", null);
            Assert.Equal("French", SystemLocale.SystemLanguageName());
            // LANG is still French. The list wins over it, and "sv" is passed over for the next
            // entry, Greek.
            Environment.SetEnvironmentVariable("LANGUAGE", "sv:el_GR");
            Assert.Equal("Greek", SystemLocale.SystemLanguageName());
        }
        finally
        {
            // A variable that was unset was saved as null, and setting null removes it again.
            foreach (var (v, value) in saved) Environment.SetEnvironmentVariable(v, value);
        }
    }

    /// <summary>
    /// Empty entries and blanks around an entry in LANGUAGE are tolerated, as "xx::hr" and " pt_BR
    /// : es" show. The override to English applies to a bare "C" or "POSIX" but not to "C.UTF-8",
    /// which leaves "nl" in force.
    /// </summary>
    [Theory]
    // LANGUAGE comes first, its first language the game ships winning...
    [InlineData("de_AT:fr", null, null, "en_GB.UTF-8", "German")]
    [InlineData("ja:ko_KR:el", null, null, "en_GB.UTF-8", "Greek")]
    [InlineData("xx::hr", "fr_FR.UTF-8", null, null, "SerboCroatian")]
    [InlineData(" pt_BR : es", null, "it_IT", null, "Portuguese")]
    // ... and where it names none of them, the locale decides.
    [InlineData("ja:zh_CN", null, "hu_HU.UTF-8", "fr_FR", "Hungarian")]
    [InlineData("", "cs_CZ", null, null, "Czech")]
    [InlineData(null, null, null, "ro_RO.UTF-8", "Romanian")]
    [InlineData("nl", null, null, null, "Dutch")]
    [InlineData("nl", null, null, "C.UTF-8", "Dutch")]
    // A session in the plain C locale asked for plain English, as the desktop's message catalogues take it.
    [InlineData("nl", "C", null, "de_DE", "English")]
    [InlineData("nl", null, null, "POSIX", "English")]
    public void The_language_list_comes_before_the_locale(string? language, string? lcAll, string? lcMessages, string? lang, string name)
    {
        var vars = new Dictionary<string, string?> { ["LANGUAGE"] = language, ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        // Japanese, Chinese and Korean are absent, so "ja:ko_KR:el" goes on to its third entry,
        // Greek.
        string[] shipped = ["English", "French", "German", "Spanish", "Italian", "Dutch", "Portuguese", "Polish", "Greek", "Hungarian", "Bulgarian", "Romanian", "Czech", "SerboCroatian"];
        Assert.Equal(name, SystemLocale.LanguageNameFor(v => vars.GetValueOrDefault(v), shipped.Contains));
    }
}
