/*
 * Feeds small tables typed in the tests to a Localization component and checks what L10n.T and
 * Localization.Translate return and what gets logged. Table fills the component and adds it to the
 * test's own World; the static lookups then answer from it, so it must run before them. A text is
 * found by its row's id or by its English cell, the key column, and the chosen language's column
 * gives the result. A failed lookup returns the key with a "No translation" warning, so tests
 * count warnings to tell it from a found text that equals its key.
 */
using Cellforge.Engine;
using Cellforge.Tests.Support;

namespace Cellforge.Tests.Game.Shell;

using World = Cellforge.Engine.World;

/// <summary>Reading the translation table and translating through it, on a small world of its own.</summary>
public sealed class TranslationTableTests : IDisposable
{
    readonly World world = new();
    readonly LogCapture log = new();

    /// <summary>
    /// The world goes first, so the log capture is still in place while it is torn down.
    /// </summary>
    public void Dispose()
    {
        world.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// The fields are set inside With, before the object joins the world, so the component has its
    /// table when it starts. The languages are given in the order of the columns after id, English
    /// and Russian unless a test names others.
    /// </summary>
    Localization Table(string text, SystemLanguage language, params SystemLanguage[] languages)
    {
        var go = new GameObject("Localization").With<Localization>(l =>
        {
            l.translation = text;
            l.chosenLanguage = language;
            l.languages.AddRange(languages.Length > 0 ? languages : new[] { SystemLanguage.English, SystemLanguage.Russian });
        });
        world.Add(go);
        return go.GetComponent<Localization>()!;
    }

    [Theory]
    [InlineData(SystemLanguage.Russian, "Играть")]
    [InlineData(SystemLanguage.English, "Play")]
    [InlineData(SystemLanguage.German, "Play")]
    [InlineData(SystemLanguage.Unknown, "Play")]
    public void The_device_language_picks_the_column_and_an_unlisted_one_reads_the_key(SystemLanguage language, string shown)
    {
        Table("id,English,Russian\nplay,Play,Играть\n", language);
        Assert.Equal(shown, L10n.T("Play"));
        // A failed lookup would show "Play" as well; the count of 0 proves that German and Unknown
        // read the key column and found the row.
        Assert.Equal(0, log.warnings);
    }

    [Theory]
    [InlineData(SystemLanguage.Russian, "Играть")]
    [InlineData(SystemLanguage.English, "Play")]
    [InlineData(SystemLanguage.German, "Play")]
    public void A_row_s_id_names_it_as_well_as_its_key_column_text(SystemLanguage language, string shown)
    {
        Table("id,English,Russian\nmenu.play,Play,Играть\nmenu.blank,Blank,\n", language);
        Assert.Equal(shown, L10n.T("menu.play"));
        Assert.Equal(shown, L10n.T("MENU.Play"));
        Assert.Equal(shown, L10n.T("Play"));
        // Checked before the blank row is looked up: loading a row with an empty cell logs
        // nothing, and the warning comes with the lookup.
        Assert.Equal(0, log.warnings);
        // An id with an empty cell shows the id, with the usual warning, as a key would.
        if (language == SystemLanguage.Russian)
        {
            Assert.Equal("menu.blank", L10n.T("menu.blank"));
            Assert.Equal(1, log.Count("No translation: menu.blank"));
        }
    }

    [Fact]
    public void Keys_match_without_regard_to_case()
    {
        // The table ends without a line break, so the last row must be read without one.
        Table("id,English,Russian\nplay,Play,Играть", SystemLanguage.Russian);
        Assert.Equal("Играть", Localization.Translate("PLAY"));
        Assert.Equal("Играть", Localization.Translate("pLaY"));
    }

    /// <summary>
    /// Commas and line breaks divide the table, so inside a cell they are written &amp;#44; and
    /// &amp;#10;. Quotes go just at the two ends of a cell: the pair around "hi" stays.
    /// </summary>
    [Theory]
    [InlineData("Hello&#44; world", "Hello, world")]
    [InlineData("\"Quoted\"", "Quoted")]
    [InlineData("\"Hello&#44; world\"", "Hello, world")]
    [InlineData("Say \"hi\" now", "Say \"hi\" now")]
    [InlineData("Two&#10;lines", "Two\nlines")]
    [InlineData("a&#44;b&#44;c", "a,b,c")]
    public void Cells_unescape_commas_and_line_breaks_and_lose_surrounding_quotes(string cell, string text)
    {
        Table("id,English,Russian\nk," + cell + "," + cell + "\r\n", SystemLanguage.Russian);
        Assert.Equal(text, Localization.Translate(text));
    }

    [Fact]
    public void Carriage_return_line_ends_are_read()
    {
        // Each \r lands at the end of the Russian cell; left there, the lookup would return
        // "Один\r" and the comparison would fail.
        Table("id,English,Russian\r\na,One,Один\r\nb,Two,Два\r\n", SystemLanguage.Russian);
        Assert.Equal("Один", L10n.T("One"));
        Assert.Equal("Два", L10n.T("Two"));
        Assert.Equal(0, log.warnings);
    }

    [Fact]
    public void A_missing_key_or_an_empty_cell_shows_the_key_with_a_warning()
    {
        Table("id,English,Russian\nblank,Blank,\n", SystemLanguage.Russian);
        Assert.Equal("Nowhere", L10n.T("Nowhere"));
        Assert.Equal("Blank", L10n.T("Blank"));
        Assert.Equal(1, log.Count("No translation: Nowhere"));
        Assert.Equal(1, log.Count("No translation: Blank"));
        // One warning for each lookup and none from loading, although Blank has a row with an
        // empty Russian cell.
        Assert.Equal(2, log.warnings);
    }

    [Fact]
    public void A_short_row_is_skipped_with_one_warning_and_later_rows_still_count()
    {
        var table = Table("id,English,Russian\na,One,Один\nbroken,Two\n\nc,Three,Три\n", SystemLanguage.Russian);
        Assert.Equal(1, log.warnings);
        // Rows are numbered from 1 with the header included: id is row 1, a is row 2 and broken is
        // row 3. The blank line after it is passed over without a warning, and count is 2, for One
        // and Three.
        Assert.Equal(1, log.Count("row 3"));
        Assert.Equal(2, table.count);
        Assert.Equal("Три", L10n.T("Three"));
        // The short row's key is unknown in Russian; the key shows, with the usual warning.
        Assert.Equal("Two", L10n.T("Two"));
    }

    [Fact]
    public void A_short_row_is_enough_for_the_key_column_language()
    {
        // English is the key column, so an id and an English cell are all this language reads; the
        // absent Russian cell is not reported.
        Table("id,English,Russian\nbroken,Two\n", SystemLanguage.English);
        Assert.Equal(0, log.warnings);
        Assert.Equal("Two", L10n.T("Two"));
        Assert.Equal(0, log.warnings);
    }

    [Fact]
    public void A_later_row_with_the_same_key_wins()
    {
        // "Go" and "GO" are one key because case is ignored, so row b replaces the text of row a.
        Table("id,English,Russian\na,Go,Иди\nb,GO,Вперёд\n", SystemLanguage.Russian);
        Assert.Equal("Вперёд", L10n.T("Go"));
    }

    [Theory]
    [InlineData(SystemLanguage.Chinese)]
    [InlineData(SystemLanguage.ChineseSimplified)]
    [InlineData(SystemLanguage.ChineseTraditional)]
    public void Every_chinese_variant_reads_the_chinese_column(SystemLanguage language)
    {
        var table = Table("id,English,Russian,Chinese\nplay,Play,Играть,开始\n", language,
            SystemLanguage.English, SystemLanguage.Russian, SystemLanguage.Chinese);
        // The variant is folded into plain Chinese, the one name in the languages list; without
        // that, ChineseSimplified would count as unlisted and show "Play".
        Assert.Equal(SystemLanguage.Chinese, table.language);
        Assert.Equal("开始", L10n.T("Play"));
    }

    [Fact]
    public void An_empty_table_or_no_table_at_all_shows_keys()
    {
        // There is not even a header row here; loading must cope with that, and the lookup then
        // fails as for any missing key.
        Table("", SystemLanguage.Russian);
        Assert.Equal("Play", L10n.T("Play"));
        Assert.Equal(1, log.Count("No translation: Play"));
    }

    [Fact]
    public void Without_a_table_in_the_scene_texts_show_as_written()
    {
        // Table is not called, so this holds only if no table from an earlier test remains;
        // Dispose takes down each test's world.
        Assert.Equal("Play", L10n.T("Play"));
        Assert.Equal(1, log.Count("No translation: Play"));
    }

    [Fact]
    public void The_start_up_pass_translates_labels_gives_money_its_sign_and_leaves_the_rest()
    {
        var root = new GameObject("Root");
        Text Label(string name, string text, string? tag = null)
        {
            var go = new GameObject(name);
            if (tag is not null) go.tag = tag;
            go.transform.SetParent(root.transform, false);
            var label = go.AddComponent<Text>();
            label.text = text;
            return label;
        }
        var play = Label("Play", "PLAY");
        var money = Label("Price", "$100 and $5", Localization.moneyTag);
        var kept = Label("Name", "Play", Localization.ignoreTag);
        var number = Label("Count", "3 / 3");
        var cost = Label("Cost", "<sprite=0>150");
        var hidden = Label("Hidden", "Play");
        // Inactive before the pass runs, so the pass has to search inactive objects too, or the
        // label would appear untranslated when shown later.
        hidden.gameObject.SetActive(false);
        world.Add(root);

        Table("id,English,Russian\nplay,Play,Играть\nmoney,$,€\n", SystemLanguage.Russian);
        // The labels and the table are both in the world by now, and this one frame runs the pass
        // over them.
        world.Step(1f / 60f);

        Assert.Equal("Играть", play.text);
        // The sign is replaced wherever it stands in the text, using the "$" row, and the whole
        // text is not looked up.
        Assert.Equal("€100 and €5", money.text);
        Assert.Equal("Play", kept.text);
        Assert.Equal("3 / 3", number.text);
        Assert.Equal("<sprite=0>150", cost.text);
        Assert.Equal("Играть", hidden.text);
        // "3 / 3" and "<sprite=0>150" have no rows, so a count of 0 means the pass left them alone
        // instead of looking them up and failing.
        Assert.Equal(0, log.warnings);
    }
}
