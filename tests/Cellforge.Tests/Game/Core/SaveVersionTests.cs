/*
 * Checks how an old save file is brought up to the current version when the store is opened. A
 * test writes a save into a temporary folder, hands the steps to SaveVersions.Use and then calls
 * Open, which goes through Prefs.Open and runs the steps that are due. It then looks at the
 * store's values, the file on disk and the backups beside it. The steps must be registered before
 * opening. Prefs, DataFolder and the other statics are shared by the whole process, so the class
 * resets them and puts the earlier values back.
 */
using Cellforge.Engine;
using Cellforge.Tests.Engine.Storage;

namespace Cellforge.Tests.Game.Core;

/// <summary>
/// The save's version and the steps that bring an old save up to date at start: each step on a real save of the
/// version before it, backups of the file as it was, and a save from a newer game never written.
/// </summary>
public sealed class SaveVersionTests : IDisposable
{
    readonly TempFolder folder = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this and the folder below are
    /// captured before ResetAll clears the statics.
    /// </summary>
    readonly PrefsStore? previous = Prefs.current;
    readonly string? previousFolder = DataFolder.current;
    readonly List<PrefsStore> opened = new();

    public SaveVersionTests() => Statics.ResetAll();

    public void Dispose()
    {
        // Stores close first, while the folder they write to still exists. A test may have closed
        // its store already, so a second Dispose has to be harmless.
        foreach (var s in opened) s.Dispose();
        Prefs.current = previous;
        DataFolder.current = previousFolder;
        Statics.ResetAll();
        folder.Dispose();
    }

    static string Fixture(int version) => Path.Combine(AppContext.BaseDirectory, "Saves", $"prefs-v{version}.json");

    string SaveFile => folder[PrefsStore.FileName];

    PrefsStore Open()
    {
        var store = Prefs.Open(folder.path);
        opened.Add(store);
        return store;
    }

    /// <summary>
    /// One case for each registered step, so a new step is tested without a change here but needs a
    /// fixture saved at its starting version.
    /// </summary>
    public static TheoryData<int> Steps()
    {
        var data = new TheoryData<int>();
        foreach (var step in SaveSteps.all) data.Add(step.from);
        return data;
    }

    [Theory]
    [MemberData(nameof(Steps))]
    public void Each_step_takes_a_real_save_of_the_version_before_up_one_and_keeps_the_file_as_it_was(int from)
    {
        // Fixtures are real saves the game wrote at that version; version 1 carries no version key at all.
        byte[] before = File.ReadAllBytes(Fixture(from));
        File.WriteAllBytes(SaveFile, before);
        using var fixtureFolder = new TempFolder();
        File.Copy(Fixture(from), fixtureFolder[PrefsStore.FileName]);
        // Opened directly and in its own folder, so no step runs on it and its values can serve as
        // the reference.
        var original = new PrefsStore(fixtureFolder.path);
        opened.Add(original);

        // Keeps the steps up to and including the one under test. With from = 2, steps 1 and 2 are
        // registered and the save stops at version 3, whatever steps come later.
        SaveVersions.Use(SaveSteps.all.Take(from).ToList());
        var store = Open();

        Assert.Equal(from + 1, store.GetInt(SaveVersions.VersionKey));
        Assert.Equal(before, File.ReadAllBytes(SaveFile + $".v{from}.bak"));
        // Written at once, so the step is not run again at the next start.
        Assert.Equal(from + 1, SaveVersions.Peek(SaveFile));
        // The unlikely default tells a missing key from a stored zero, so a key lost in the step
        // shows up as a difference.
        foreach (var key in new[] { "Money", "Acid", "Location", "Size", "PointsCount", "IndicesCount", "LagoonTry" })
            Assert.Equal(original.GetInt(key, -12345), store.GetInt(key, -12345));
        Assert.Equal(original.GetFloat("Time"), store.GetFloat("Time"));
        Assert.Equal(original.GetFloat("Points4.z"), store.GetFloat("Points4.z"));
        // A save without a version key gains exactly that one entry; one that had it keeps its
        // count. Any other key added or dropped breaks the sum.
        Assert.Equal(original.count + (original.HasKey(SaveVersions.VersionKey) ? 0 : 1), store.count);
    }

    [Fact]
    public void The_game_brings_todays_unversioned_save_to_its_version_once()
    {
        File.Copy(Fixture(1), SaveFile);
        SaveVersions.Use(SaveSteps.all);
        // Closed at once, so the file is complete before its bytes are read.
        Open().Dispose();
        var written = File.ReadAllBytes(SaveFile);
        // Versions start at 1, so a list of n steps ends at version n + 1.
        Assert.Equal(SaveSteps.all.Count + 1, SaveVersions.Peek(SaveFile));

        // The next start finds nothing to do: no new backup, the file as the first start left it.
        var again = Open();
        again.Dispose();
        Assert.Equal(written, File.ReadAllBytes(SaveFile));
        // One version backup; the store's own last good copy (prefs.json.bak) is another matter.
        Assert.Single(Directory.GetFiles(folder.path, "*.v*.bak"));
    }

    [Fact]
    public void Steps_run_in_order_each_after_a_backup_of_the_file_the_step_before_wrote()
    {
        // No version key, so this counts as version 1. Coins 7 becomes Money 7 in step 1 and Money
        // 14 in step 2, and step 3 adds the flag. The wrong order would double a Money that isn't
        // there yet.
        File.WriteAllText(SaveFile, "{\"ints\": {\"Coins\": 7}}");
        var seen = new List<string>();
        SaveVersions.Use(
        [
            new SaveMigration(1, "coins become money", s => { seen.Add("1"); s.SetInt("Money", s.GetInt("Coins")); s.DeleteKey("Coins"); }),
            new SaveMigration(2, "money doubles", s => { seen.Add("2"); s.SetInt("Money", s.GetInt("Money") * 2); }),
            new SaveMigration(3, "a flag", s => { seen.Add("3"); s.SetInt("Flag", 1); }),
        ]);
        var store = Open();

        Assert.Equal(["1", "2", "3"], seen);
        Assert.Equal(14, store.GetInt("Money"));
        Assert.Equal(4, store.GetInt(SaveVersions.VersionKey));
        Assert.Contains("\"Coins\": 7", File.ReadAllText(SaveFile + ".v1.bak"));
        Assert.Contains("\"Money\": 7", File.ReadAllText(SaveFile + ".v2.bak"));
        // The second backup already carries version 2, so each step's result and its version reach
        // the file before the next step starts.
        Assert.Contains("\"SaveVersion\": 2", File.ReadAllText(SaveFile + ".v2.bak"));
        Assert.Contains("\"Money\": 14", File.ReadAllText(SaveFile + ".v3.bak"));
        Assert.DoesNotContain("Flag", File.ReadAllText(SaveFile + ".v3.bak"));
    }

    [Fact]
    public void A_backup_from_an_earlier_start_is_never_replaced()
    {
        File.WriteAllText(SaveFile + ".v1.bak", "older backup");
        File.Copy(Fixture(1), SaveFile);
        SaveVersions.Use(SaveSteps.all);
        Open();
        Assert.Equal("older backup", File.ReadAllText(SaveFile + ".v1.bak"));
        // The name was taken, so the new backup gets "-2" added and the older one keeps its
        // content.
        Assert.Equal(File.ReadAllBytes(Fixture(1)), File.ReadAllBytes(SaveFile + ".v1-2.bak"));
    }

    [Theory]
    [InlineData(null, "A first start")]
    [InlineData("{\"ints\": {}", "A damaged file, set aside by the store")]
    public void A_new_save_is_stamped_with_the_version_and_nothing_is_backed_up(string? text, string why)
    {
        // Null leaves the folder empty, for a first start; the other text lacks its closing brace
        // and can't be parsed.
        if (text is not null) File.WriteAllText(SaveFile, text);
        SaveVersions.Use(SaveSteps.all);
        var store = Open();
        Assert.True(store.GetInt(SaveVersions.VersionKey) == SaveVersions.current, why);
        // The damaged text is not a save to upgrade, so even that case leaves no .bak file.
        Assert.Empty(Directory.GetFiles(folder.path, "*.bak"));
    }

    [Fact]
    public void A_save_from_a_newer_game_is_left_byte_identical_after_a_session_that_plays_on_a_copy()
    {
        // A newer game's save: a higher version, and a section this one does not know.
        var text = File.ReadAllText(Fixture(1)).Replace("\"ints\": {", "\"ints\": {\n    \"SaveVersion\": 99,")
            .Replace("\"floats\": {", "\"future\": {\"x\": 1},\n  \"floats\": {");
        File.WriteAllText(SaveFile, text);
        byte[] before = File.ReadAllBytes(SaveFile);
        // The time is compared as well as the bytes, because writing the same content back would
        // change only the time.
        var stamp = File.GetLastWriteTimeUtc(SaveFile);

        // Main runs inside the test process, so values cached by earlier tests must go before it
        // reads this save.
        Cellforge.Data.ResetCaches();
        using (new LogCapture())
            Assert.Equal(0, Cellforge.Program.Main(["--headless", "--autoplay", "--frames", "900", "--data-dir", folder.path]));

        Assert.True(SaveVersions.onCopy);
        Assert.Equal(before, File.ReadAllBytes(SaveFile));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(SaveFile));
        // Finds any name that starts with the save's own, so a backup or leftover temporary file
        // beside it would fail the test.
        Assert.Equal([PrefsStore.FileName], Directory.GetFiles(folder.path, PrefsStore.FileName + "*").Select(Path.GetFileName));
        // The session played and saved, on the copy.
        var copy = Path.Combine(folder.path, SaveVersions.CopyFolder, PrefsStore.FileName);
        Assert.NotEqual(before, File.ReadAllBytes(copy));
        // The copy keeps the newer version number even after this game has saved to it.
        Assert.Equal(99, SaveVersions.Peek(copy));
    }

    [Theory]
    [InlineData("en", "Newer save: playing on a copy")]
    [InlineData("ru", "Новое сохранение: игра на копии")]
    public void On_a_copy_the_game_says_so_in_one_translated_line(string language, string line)
    {
        using var f = new CoreFixture(scene: false);
        File.WriteAllText(SaveFile, "{\"ints\": {\"SaveVersion\": 99}}");
        SaveVersions.Use(SaveSteps.all);
        // Called for its effect and not for the folder it returns: the newer save has to be
        // noticed before the scene is built.
        SaveVersions.FolderFor(folder.path);
        // Set before the build, so the notice finds its text in this language.
        Locale.languageOverride = language;
        GameScene.Build(f.world);
        f.Step(3);

        // Inactive objects are searched too, so a hidden notice fails at the visible check and not
        // here.
        var notice = f.world.FindObjectOfType<SaveNotice>(includeInactive: true)!;
        Assert.True(notice.visible);
        Assert.Equal(line, notice.message);
        Assert.Contains("is from a newer version of the game", Assert.Single(f.warnings));
    }
}
