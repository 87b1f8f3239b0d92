/*
 * Checks how SystemLocale turns a locale tag into a language name, and which environment variable
 * it takes the tag from. The first test passes tags in directly; the second changes the variables
 * of the test process itself and puts them back afterwards.
 */
using Tumble.Desktop.Hosting;

namespace Tumble.Desktop.Tests;

public sealed class SystemLocaleTests
{
    /// <summary>
    /// Only the language part decides, in either case: "de_AT.UTF-8@euro" gives German through
    /// "de". Unknown, empty and null tags fall back to English.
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

    [Fact]
    public void Only_languages_of_the_table_are_accepted_and_the_locale_variables_go_in_posix_order()
    {
        Assert.True(SystemLocale.IsKnown("ro_RO"));
        Assert.False(SystemLocale.IsKnown("xx"));
        Assert.False(SystemLocale.IsKnown("C"));
        // The variables belong to the whole process, so their values are kept for the finally
        // block; null stands for one that was unset.
        var saved = new[] { "LC_ALL", "LC_MESSAGES", "LANG" }.Select(v => (v, Environment.GetEnvironmentVariable(v))).ToArray();
        try
        {
            Environment.SetEnvironmentVariable("LC_ALL", null);
            Environment.SetEnvironmentVariable("LC_MESSAGES", "hu_HU.UTF-8");
            Environment.SetEnvironmentVariable("LANG", "fr_FR.UTF-8");
            Assert.Equal("Hungarian", SystemLocale.SystemLanguageName());
            // LC_ALL now outranks LC_MESSAGES, which is still Hungarian.
            Environment.SetEnvironmentVariable("LC_ALL", "cs_CZ");
            Assert.Equal("Czech", SystemLocale.SystemLanguageName());
            // With both higher variables removed, LANG is the one left to answer.
            Environment.SetEnvironmentVariable("LC_ALL", null);
            Environment.SetEnvironmentVariable("LC_MESSAGES", null);
            Assert.Equal("French", SystemLocale.SystemLanguageName());
        }
        finally
        {
            foreach (var (v, value) in saved) Environment.SetEnvironmentVariable(v, value);
        }
    }
}
