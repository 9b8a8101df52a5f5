/*
 * Checks how CommandLine.TryParse reads the --autoplay switch, with its optional profile word, and
 * the --game-minutes limit. Each case is a single string that Split cuts into arguments, and the
 * options or the error text that come back are compared with the case's expected values. The last
 * test looks for both options in the usage and help texts.
 */
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Hosting;

/// <summary>The autoplayer's profile and the game-time limit, as the balance lab passes them.</summary>
public class AutoplayOptionTests
{
    /// <summary>
    /// An empty line has to become no arguments at all, because "".Split(' ') gives an array with
    /// one empty string in it.
    /// </summary>
    static string[] Split(string line) => line.Length == 0 ? [] : line.Split(' ');

    /// <summary>
    /// The last case shows that a repeated switch starts afresh: the second --autoplay clears the
    /// profile that the first one set.
    /// </summary>
    [Theory]
    [InlineData("", false, null, 0.0)]
    [InlineData("--autoplay", true, null, 0.0)]
    [InlineData("--autoplay --headless", true, null, 0.0)]
    [InlineData("--autoplay newcomer", true, "newcomer", 0.0)]
    [InlineData("--autoplay=newcomer --headless", true, "newcomer", 0.0)]
    [InlineData("--headless --autoplay newcomer --game-minutes 120", true, "newcomer", 120.0)]
    [InlineData("--game-minutes=0.5", false, null, 0.5)]
    [InlineData("--game-minutes 0", false, null, 0.0)]
    [InlineData("--autoplay newcomer --autoplay", true, null, 0.0)]
    public void Profiles_and_limits_are_parsed(string line, bool autoplay, string? profile, double minutes)
    {
        Assert.True(CommandLine.TryParse(Split(line), out var o, out _, out var error), error);
        Assert.Equal(autoplay, o.autoplay);
        Assert.Equal(profile, o.autoplayProfile);
        Assert.Equal(minutes, o.gameMinutes);
    }

    /// <summary>
    /// double.Parse would by default take NaN and 1e3, so these cases hold the option to plain
    /// digits; 9999999 shows that it has an upper bound too.
    /// </summary>
    [Theory]
    [InlineData("--autoplay=expert", "--autoplay takes no value or one of newcomer, not 'expert'")]
    [InlineData("--autoplay=", "--autoplay takes no value or one of newcomer, not ''")]
    // A word after the switch that names no profile is a stray argument, not a profile.
    [InlineData("--autoplay expert", "unexpected argument 'expert'")]
    [InlineData("--game-minutes", "--game-minutes needs a value")]
    [InlineData("--game-minutes -1", "--game-minutes needs a number from 0")]
    [InlineData("--game-minutes NaN", "--game-minutes needs a number from 0")]
    [InlineData("--game-minutes Infinity", "--game-minutes needs a number from 0")]
    [InlineData("--game-minutes 1e3", "--game-minutes needs a number from 0")]
    [InlineData("--game-minutes 9999999", "--game-minutes needs a number from 0")]
    [InlineData("--game-minutes two", "--game-minutes needs a number from 0")]
    public void Bad_values_are_refused_with_a_reason(string line, string reason)
    {
        Assert.False(CommandLine.TryParse(Split(line), out _, out _, out var error));
        Assert.StartsWith(reason, error);
    }

    [Fact]
    public void Both_are_in_the_usage_and_the_help()
    {
        Assert.Contains("[--autoplay [newcomer]]", CommandLine.Usage);
        Assert.Contains("[--game-minutes M]", CommandLine.Usage);
        Assert.Contains("--autoplay newcomer", CommandLine.Help);
        Assert.Contains("--game-minutes M", CommandLine.Help);
    }
}
