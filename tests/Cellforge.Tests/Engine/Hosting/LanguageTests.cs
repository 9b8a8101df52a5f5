/*
 * Covers the language setting from both ends: Locale turns a code into a SystemLanguage, and
 * CommandLine accepts or refuses the --lang value. The parser checks only the form of the code and
 * keeps it as typed; Locale gives it a meaning. The override is static, so a test that sets it
 * must put it back.
 */
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Hosting;

/// <summary>The device language from locale codes, and the option that overrides it.</summary>
public class LanguageTests
{
    /// <summary>
    /// Case, separator, encoding and modifier do not matter. For Chinese the script outranks the
    /// region: zh-Hans-HK is simplified although zh-HK alone is traditional, and bare zh stays
    /// general. Null, empty and unrecognised codes give Unknown instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("ru", SystemLanguage.Russian)]
    [InlineData("ru_RU.UTF-8", SystemLanguage.Russian)]
    [InlineData("en_US.UTF-8@euro", SystemLanguage.English)]
    [InlineData("EN-gb", SystemLanguage.English)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans-HK", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("C", SystemLanguage.Unknown)]
    [InlineData("C.UTF-8", SystemLanguage.Unknown)]
    [InlineData("POSIX", SystemLanguage.Unknown)]
    [InlineData("xx", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    [InlineData(null, SystemLanguage.Unknown)]
    public void Locale_codes_name_their_language(string? code, SystemLanguage language) =>
        Assert.Equal(language, Locale.FromCode(code));

    [Fact]
    public void The_override_replaces_the_system_language()
    {
        var old = Locale.languageOverride;
        try
        {
            Locale.languageOverride = "ru-RU";
            Assert.Equal(SystemLanguage.Russian, Locale.systemLanguage);
            // Changed a second time to show that systemLanguage follows the current override and
            // does not keep its first answer.
            Locale.languageOverride = "zh-TW";
            Assert.Equal(SystemLanguage.ChineseTraditional, Locale.systemLanguage);
        }
        finally { Locale.languageOverride = old; }
    }

    /// <summary>
    /// A missing option leaves null, which differs from any given code. pt_BR keeps its underscore,
    /// as the parser does not normalise it.
    /// </summary>
    [Theory]
    [InlineData("--lang ru", "ru")]
    [InlineData("--lang=zh-TW", "zh-TW")]
    [InlineData("--lang pt_BR --headless", "pt_BR")]
    [InlineData("--headless", null)]
    public void Lang_takes_a_language_code(string line, string? code)
    {
        Assert.True(CommandLine.TryParse(line.Split(' '), out var o, out _, out var error), error);
        Assert.Equal(code, o.language);
    }

    /// <summary>
    /// An option after --lang is not swallowed as its value. The other cases break the form: too
    /// many letters, too few, digits, and a separator with nothing after it.
    /// </summary>
    [Theory]
    [InlineData("--lang", "--lang needs a value")]
    [InlineData("--lang --headless", "--lang needs a value")]
    [InlineData("--lang russian", "--lang needs a language code")]
    [InlineData("--lang r", "--lang needs a language code")]
    [InlineData("--lang 12", "--lang needs a language code")]
    [InlineData("--lang=ru-", "--lang needs a language code")]
    public void A_bad_language_code_is_refused(string line, string message)
    {
        Assert.False(CommandLine.TryParse(line.Split(' '), out _, out _, out var error));
        Assert.StartsWith(message, error);
    }

    [Fact]
    public void The_help_names_the_option() => Assert.Contains("--lang CODE", CommandLine.Help);
}
