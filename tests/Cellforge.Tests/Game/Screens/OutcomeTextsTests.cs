/*
 * Measures the longest strings the outcome screens and stat panel can show against the width of
 * their labels, once per language. The labels come from the built scene, so real fonts and layout
 * are used. A final look through the recorded warnings catches a missing translation.
 */
using Cellforge.Engine;

namespace Cellforge.Tests.Game.Screens;

/// <summary>The texts the outcome screens and the stat panel format from code fit their labels at their longest, in each language.</summary>
public sealed class OutcomeTextsTests
{
    [Theory]
    [InlineData("en")]
    [InlineData("ru")]
    public void Formatted_texts_fit_at_their_longest(string code)
    {
        // The language is set in the fill callback because that runs before the fixture builds the
        // scene.
        using var f = new OutcomeFixture(fill: _ => Locale.languageOverride = code);
        f.Step();
        var win = f.win;
        Fits(win.reward, "<sprite=0> +99999");
        Fits(win.reward, "<sprite=0> 99999");
        Fits(win.bonus, "<sprite=0> 99999");
        Fits(f.fail.countText, "10");
        foreach (var stat in f.game.scheme.statUpgradeMenu.stats)
        {
            Fits(stat.levelLabel, string.Format(L10n.T("{0} LVL"), 99));
            Fits(stat.costLabel, L10n.T("MAX"));
            Fits(stat.costLabel, "<sprite=1>9999");
        }
        Assert.DoesNotContain(f.warnings, w => w.Contains(Localization.missingWarning));
    }

    static void Fits(Text label, string text)
    {
        // The label gets its old text back even when the assert throws.
        var old = label.text;
        label.text = text;
        try
        {
            var rect = label.rectTransform!.rect;
            Assert.True(label.preferredWidth <= rect.width + 0.5f,
                $"'{text}' ({label.gameObject.name}) is {label.preferredWidth:0} wide in {rect.width:0}");
        }
        finally { label.text = old; }
    }
}
