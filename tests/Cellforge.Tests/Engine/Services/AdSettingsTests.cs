/*
 * Checks how ad settings get from a JSON file or the command line into an AdSettings object. Load
 * and Parse never throw on the bad input tried here: a rejected value leaves the default in place
 * and logs a warning, which the tests count through LogCapture. The failure switches can also be
 * set by ApplyFailures, whose list syntax IsFailureList checks without an object. CommandLine only
 * carries the raw strings in adFail and adPreview.
 */
using Cellforge.Engine;
using Cellforge.Tests.Engine.Storage;

namespace Cellforge.Tests.Engine.Services;

/// <summary>The ad settings file: the key and ids come from it, bad values keep their defaults, and the failure switches.</summary>
public sealed class AdSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the warning counts below start
    /// from zero.
    /// </summary>
    readonly LogCapture log = new();

    public void Dispose() => log.Dispose();

    /// <summary>
    /// 40 + 40 + 6 = 86 characters, drawn from letters, digits, '-' and '_'.
    /// </summary>
    static readonly string key = new string('a', 40) + new string('Z', 40) + "0-_9-_";

    [Fact]
    public void The_shipped_file_has_a_key_and_ids_of_the_right_form()
    {
        var s = AdSettings.Load(Path.Combine(AppContext.BaseDirectory, "assets", AdSettings.FileName));
        Assert.Equal(0, log.warnings);
        Assert.True(AdSettings.IsSdkKey(s.sdkKey));
        Assert.True(AdSettings.IsAdUnitId(s.rewardedId));
        Assert.True(AdSettings.IsAdUnitId(s.interstitialId));
        Assert.True(AdSettings.IsAdUnitId(s.bannerId));
        Assert.False(s.failLoads || s.failDisplays || s.failMidway);
    }

    [Fact]
    public void Values_are_read_and_bad_ones_keep_their_default_with_a_warning()
    {
        // With $$ a single brace is plain JSON text and only {{key}} is filled in. The comma after
        // the last entry is deliberate: Parse has to accept it, as it does the comment line.
        var s = AdSettings.Parse($$"""
            {
              // comments are allowed
              "sdkKey": "{{key}}",
              "rewardedId": "0123456789abcdef",
              "interstitialId": "0123456789ABCDEF",
              "bannerId": 7,
              "loadDelay": 1.5,
              "rewardedLength": -3,
              "banner": "yes",
              "fail": "load, Midway",
              "colour": "red",
            }
            """, "test");
        Assert.Equal(key, s.sdkKey);
        Assert.Equal("0123456789abcdef", s.rewardedId);
        Assert.Equal(1.5f, s.loadDelay);
        Assert.Equal(new AdSettings().rewardedLength, s.rewardedLength);
        Assert.True(s.banner);
        Assert.True(s.failLoads);
        Assert.True(s.failMidway);
        Assert.False(s.failDisplays);
        // bannerId not a string (and so empty), rewardedLength, banner, colour, upper-case interstitialId.
        Assert.Equal(6, log.warnings);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    public void Text_that_is_no_settings_object_gives_the_defaults(string text)
    {
        var s = AdSettings.Parse(text, "test");
        Assert.Equal("", s.sdkKey);
        Assert.Equal(1, log.warnings);
    }

    [Fact]
    public void A_missing_file_gives_the_defaults_with_one_warning()
    {
        using var folder = new TempFolder();
        var s = AdSettings.Load(folder["none.json"]);
        Assert.Equal("", s.rewardedId);
        Assert.Equal(1, log.warnings);
    }

    /// <summary>
    /// Names are applied from left to right, so in "all,none" the last word clears what the first
    /// one set, and the list still counts as known. An unknown word such as "loads" makes both
    /// methods return false and sets no switch.
    /// </summary>
    [Theory]
    [InlineData("load", true, false, false, true)]
    [InlineData("display,midway", false, true, true, true)]
    [InlineData("all", true, true, true, true)]
    [InlineData("all,none", false, false, false, true)]
    [InlineData("loads", false, false, false, false)]
    public void Failure_lists(string list, bool load, bool display, bool midway, bool known)
    {
        var s = new AdSettings();
        Assert.Equal(known, s.ApplyFailures(list));
        Assert.Equal(known, AdSettings.IsFailureList(list));
        Assert.Equal((load, display, midway), (s.failLoads, s.failDisplays, s.failMidway));
    }

    [Theory]
    [InlineData("--ad-fail load,display", "load,display", null)]
    [InlineData("--ad-fail=midway --ad-preview interstitial", "midway", "interstitial")]
    [InlineData("--ad-preview rewarded", null, "rewarded")]
    public void The_command_line_takes_the_ad_options(string line, string? fail, string? preview)
    {
        Assert.True(CommandLine.TryParse(line.Split(' '), out var o, out _, out var error), error);
        Assert.Equal(fail, o.adFail);
        Assert.Equal(preview, o.adPreview);
    }

    /// <summary>
    /// Covers an unknown failure name, an option with no value after it, and a preview kind that
    /// isn't offered. The error has to name an ad option, so that the player can see which argument
    /// was wrong.
    /// </summary>
    [Theory]
    [InlineData("--ad-fail sometimes")]
    [InlineData("--ad-fail")]
    [InlineData("--ad-preview banner")]
    public void Bad_ad_options_are_refused(string line)
    {
        Assert.False(CommandLine.TryParse(line.Split(' '), out _, out _, out var error));
        Assert.Contains("--ad-", error);
    }
}
