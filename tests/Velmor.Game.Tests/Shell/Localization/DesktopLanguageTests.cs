/*
 * Checks how the desktop's language variables are turned into one of the game's languages. Choose
 * is given a lookup function, so the rows decide what it reads and the machine's real environment
 * plays no part.
 */
using Xunit;

namespace Velmor.Tests.Shell.Localization;

public sealed class DesktopLanguageTests
{
    /// <summary>
    /// LC_ALL wins over LC_MESSAGES, and that over LANG. LANGUAGE is a list tried before them:
    /// nb:it:de skips nb, which the game lacks, and gives it. If nothing in the list fits, as with
    /// nb:sv, LANG decides. A locale of C switches the list off, so tr with C gives en. Regions
    /// fold into the nearest variant, es_MX into es-US and zh_HK into zh-Hant.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, "de_DE.UTF-8", "de")]
    [InlineData(null, null, null, "pt_BR.UTF-8", "pt-BR")]
    [InlineData(null, null, null, "pt_PT.UTF-8", "pt-PT")]
    [InlineData(null, null, null, "pt", "pt-PT")]
    [InlineData(null, null, null, "zh_TW.UTF-8", "zh-Hant")]
    [InlineData(null, null, null, "zh_HK.UTF-8", "zh-Hant")]
    [InlineData(null, null, null, "zh_CN.UTF-8", "zh")]
    [InlineData(null, null, null, "zh_Hant_TW", "zh-Hant")]
    [InlineData(null, null, null, "es_419.UTF-8", "es-US")]
    [InlineData(null, null, null, "es_US.UTF-8", "es-US")]
    [InlineData(null, null, null, "es_MX.UTF-8", "es-US")]
    [InlineData(null, null, null, "es_ES.UTF-8", "es-ES")]
    [InlineData(null, null, null, "fr_CA.UTF-8", "fr-FR")]
    [InlineData(null, null, null, "sr_RS@latin", "en")]
    [InlineData(null, null, null, "nb_NO.UTF-8", "en")]
    [InlineData(null, null, null, "C.UTF-8", "en")]
    [InlineData(null, null, null, null, "en")]
    [InlineData(null, null, null, "", "en")]
    [InlineData(null, null, null, "th_TH.UTF-8", "th")]
    [InlineData(null, null, null, "hi_IN", "hi")]
    [InlineData(null, null, null, "ms_MY.UTF-8", "ms")]
    [InlineData(null, null, null, "in_ID", "id")]
    [InlineData(null, "ru_RU.UTF-8", null, "de_DE.UTF-8", "ru")]
    [InlineData(null, null, "ja_JP.UTF-8", "de_DE.UTF-8", "ja")]
    [InlineData(null, "ko_KR.UTF-8", "ja_JP.UTF-8", "de_DE.UTF-8", "ko")]
    [InlineData("nb:it:de", null, null, "pl_PL.UTF-8", "it")]
    [InlineData("nb:sv", null, null, "pl_PL.UTF-8", "pl")]
    [InlineData("tr", "C", null, "pl_PL.UTF-8", "en")]
    [InlineData("vi_VN", null, null, null, "vi")]
    public void The_desktop_settings_choose_the_language_as_gettext_reads_them(string? language, string? lcAll, string? lcMessages, string? lang, string expected)
    {
        // A null entry and a name missing from the dictionary both come back as null, which is how
        // an unset variable looks to Choose.
        var variables = new Dictionary<string, string?> { ["LANGUAGE"] = language, ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(expected, DesktopLanguage.Choose(name => variables.GetValueOrDefault(name)).Code);
    }
}
