/*
 * Checks the shipped translation table as the game's real scene uses it, in English and Russian.
 * Launch sets Locale.languageOverride in the fixture's fill callback, and the tests then open
 * screens and inspect the labels found in the world. Missing translations are caught through the
 * warnings the fixture collects, overlong texts through AssertFits, and leftover English through
 * LatinWords on the labels that Shown accepts. One test needs no scene and reads the raw table row
 * by row.
 */
using Cellforge.Engine;
using Cellforge.Tests.Game.Screens;

namespace Cellforge.Tests.Game.Shell;

using World = Cellforge.Engine.World;

/// <summary>
/// The shipped table against the game's own scene, in each language it has: every label has a translation, and every
/// label fits its rectangle, the texts that code formats later included.
/// </summary>
public sealed class ShippedTextsTests
{
    public static readonly TheoryData<string> codes = new() { "en", "ru" };

    /// <summary>The game's scene in one language; the fixture's reset puts English back afterwards.</summary>
    static ScreensFixture Launch(string code) => new(_ => Locale.languageOverride = code);

    /// <summary>
    /// Inactive labels are included, so texts on screens not yet shown are checked too;
    /// AssertNoEnglishShown narrows the list with Shown.
    /// </summary>
    static List<Text> Labels(World world)
    {
        var labels = new List<Text>();
        world.FindObjectsOfType(labels, includeInactive: true);
        return labels;
    }

    [Fact]
    public void Every_row_has_a_text_in_every_language()
    {
        var rows = TextContent.Table().Split('\n');
        // The id plus one cell for each language, so two languages make 3. The split below cuts at
        // every comma, so a comma inside a text must be written as &#44; or the count is off.
        int columns = 1 + TextContent.languages.Length;
        Assert.StartsWith("id,", rows[0]);
        // Row 0 is the header. Messages give r + 1, the line number as an editor counts it.
        for (int r = 1; r < rows.Length; r++)
        {
            if (rows[r].Trim().Length == 0) continue;
            var cells = rows[r].TrimEnd('\r').Split(',');
            Assert.True(cells.Length == columns, $"row {r + 1} has {cells.Length} cells: {rows[r]}");
            Assert.All(cells, c => Assert.False(string.IsNullOrWhiteSpace(c), $"row {r + 1} has an empty cell"));
        }
    }

    [Theory]
    [MemberData(nameof(codes))]
    public void Every_label_of_the_build_screen_the_hud_and_the_settings_is_translated_and_fits(string code)
    {
        using var f = Launch(code);
        f.Open();
        f.game.settings.Show();
        f.Seconds(0.3f);
        Assert.DoesNotContain(f.warnings, w => w.Contains(Localization.missingWarning));

        var labels = Labels(f.world);
        // Without this, a search that found no labels would let the loop below pass with nothing
        // checked.
        Assert.True(labels.Count > 20, $"only {labels.Count} labels");
        foreach (var label in labels) AssertFits(label, label.text);
        if (code == "ru")
        {
            Assert.Contains(labels, l => l.text == "Нарисуй существо!");
            Assert.Contains(labels, l => l.text == "Настройки");
        }
    }

    [Theory]
    [MemberData(nameof(codes))]
    public void Texts_formatted_by_code_fit_their_labels_at_their_longest(string code)
    {
        using var f = Launch(code);
        f.Step();
        // The format is translated first and filled afterwards, so the lookup key holds the {0}
        // and the label is measured with the number in place.
        AssertFits(f.info.chapterLabel, string.Format(L10n.T("Chapter {0}"), 100));
        AssertFits(f.info.levelLabel, string.Format(L10n.T("<color=red>Level {0}"), 99));
        foreach (var chapter in GameContent.current.chapters)
            if (chapter.announce is { } news) AssertFits(f.info.announceLabel!, L10n.T(news));
        // A failed lookup returns its key, which may well fit, so the warnings are checked as
        // well.
        Assert.DoesNotContain(f.warnings, w => w.Contains(Localization.missingWarning));
    }

    static void AssertFits(Text label, string text)
    {
        // The text is measured in the live label, with that label's own font and size, and put
        // back in the finally block even when an assertion fails.
        var old = label.text;
        label.text = text;
        var rect = label.rectTransform!.rect;
        try
        {
            // Width matters just for labels that do not wrap; a wrapping one grows in height,
            // which the next check covers. Half a unit is allowed for rounding, so a 200 wide box
            // accepts 200.5.
            if (label.horizontalOverflow == HorizontalWrapMode.Overflow)
                Assert.True(label.preferredWidth <= rect.width + 0.5f,
                    $"'{text}' ({label.gameObject.name}) is {label.preferredWidth:0} wide in {rect.width:0}");
            // One line may stand a little above its box; what must not happen is lines spilling out of it.
            if (label.preferredHeight > label.lineHeight + 0.5f)
                Assert.True(label.preferredHeight <= rect.height + 0.5f,
                $"'{text}' ({label.gameObject.name}) is {label.preferredHeight:0} high in {rect.height:0}");
        }
        finally { label.text = old; }
    }

    /// <summary>Latin words a Russian screen may show: key names.</summary>
    static readonly HashSet<string> latinAllowed = new(StringComparer.Ordinal) { "Esc" };

    /// <summary>The English words in what <paramref name="label"/> shows, tags left out.</summary>
    static IEnumerable<string> LatinWords(string text)
    {
        // Tags become a space, so their own words are not counted and the texts around them do not
        // join: "<color=red>Level 3" yields just "Level".
        var plain = System.Text.RegularExpressions.Regex.Replace(text, "<[^>]*>", " ");
        foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(plain, "[A-Za-z]{2,}"))
            if (!latinAllowed.Contains(m.Value)) yield return m.Value;
    }

    static void AssertNoEnglishShown(World world, string moment)
    {
        var english = new List<string>();
        foreach (var label in Labels(world))
        {
            // The ad stand-in plays the part of another company's video, which is not ours to translate.
            if (!Shown(label) || label.GetComponentInParent<PlaceholderVideo>() is not null) continue;
            foreach (var word in LatinWords(label.text)) english.Add($"{label.gameObject.name}: '{label.text}'");
        }
        // A label is added once for each English word in it, so Distinct folds the repeats. All
        // labels are gathered before failing, to list them in one run.
        Assert.True(english.Count == 0, $"English shown in Russian {moment}: {string.Join("; ", english.Distinct())}");
    }

    static bool Shown(Text label)
    {
        if (!label.gameObject.activeInHierarchy) return false;
        // An active label is still unseen when a Canvas on it or on any ancestor is disabled. An
        // object without a Canvas does not match the pattern, and the walk goes on up.
        for (var t = label.transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { enabled: false }) return false;
        return true;
    }

    [Fact]
    public void In_Russian_no_English_word_shows_on_the_first_run_after_launch()
    {
        using var f = Launch("ru");
        f.Open();
        AssertNoEnglishShown(f.world, "on the build screen");
        // This is the raw text with its tag; LatinWords strips the tag, so "red" does not count as
        // English.
        Assert.Equal("<color=red>Ур. 1", f.info.levelLabel.text);
        f.game.settings.Show();
        f.Seconds(0.3f);
        AssertNoEnglishShown(f.world, "in the settings");
    }

    [Theory]
    [InlineData("")]
    [InlineData("Display")]
    [InlineData("Closed")]
    public void In_Russian_the_video_failure_notes_are_translated(string reason)
    {
        using var f = Launch("ru");
        f.Open();
        var rv = f.scheme.buttonRV;
        // "Display" and "Closed" pick their own texts, and any other reason takes noVideoText.
        rv.ShowText(reason switch { "Display" => rv.failedText, "Closed" => rv.closedText, _ => rv.noVideoText });
        Assert.True(rv.noRVtext!.gameObject.activeSelf);
        Assert.Empty(LatinWords(rv.noRVtext.text));
        Assert.DoesNotContain(f.warnings, w => w.Contains(Localization.missingWarning));
    }
}
