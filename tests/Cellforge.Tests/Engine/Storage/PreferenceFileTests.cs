/*
 * Exercises PrefsStore through its file on disk: the JSON layout, replacement by whole saves,
 * recovery from damaged files, conversion of hand-edited values, and retries after failed writes.
 * Most tests put a file in the temp folder, open a store on it, and check the loaded values, the
 * folder's file list and the number of warnings. xUnit builds a new instance for each test case,
 * so the folder and the log capture start empty each time. A store has to be saved or disposed
 * before its changes can be read back from disk.
 */
using System.Text;
using System.Text.Json;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Storage;

public class PreferenceFileTests : IDisposable
{
    /// <summary>
    /// A fixed clock makes the name of a moved-aside file predictable: the time 12:05:06 ends it
    /// with 120506, zeros kept.
    /// </summary>
    static readonly DateTime Noon = new(2025, 3, 4, 12, 5, 6);

    readonly TempFolder folder = new();
    readonly LogCapture log = new();

    /// <summary>
    /// Runs after the test body, so stores held by a using have already written their pending
    /// changes when the folder is deleted.
    /// </summary>
    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    string PrefsFile => folder[PrefsStore.FileName];

    /// <summary>
    /// Each call loads a separate store from the folder, so opening again shows what really reached
    /// the disk rather than what an earlier store still holds in memory.
    /// </summary>
    PrefsStore Open() => new(folder.path, () => Noon);

    /// <summary>
    /// JsonDocument.Parse is strict by default and throws on cut-off text, comments or trailing
    /// commas. GetProperty throws when a section is missing, so both sections must be written even
    /// when one is empty, as floats is for tests that set ints alone.
    /// </summary>
    static void AssertValidStoreFile(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        Assert.Equal(JsonValueKind.Object, doc.RootElement.GetProperty("ints").ValueKind);
        Assert.Equal(JsonValueKind.Object, doc.RootElement.GetProperty("floats").ValueKind);
    }

    [Fact]
    public void The_file_is_pretty_printed_json_in_two_sections_with_readable_keys()
    {
        // The block ends before the file is read because disposing the store is what writes it; no
        // Save is called here.
        using (var store = Open())
        {
            store.SetInt("Money", 250);
            store.SetInt("Деньги", 3);
            store.SetFloat("Time", 1.5f);
        }
        string text = File.ReadAllText(PrefsFile);
        // Pins line feeds and a two-space indent; a carriage return before either line feed would
        // break the match.
        Assert.Contains("\n  \"ints\": {\n", text);
        Assert.Contains("\"Деньги\": 3", text);
        Assert.Contains("\"Money\": 250", text);
        Assert.Contains("\"Time\": 1.5", text);
        using var doc = JsonDocument.Parse(text);
        Assert.Equal(250, doc.RootElement.GetProperty("ints").GetProperty("Money").GetInt32());
        Assert.Equal(1.5, doc.RootElement.GetProperty("floats").GetProperty("Time").GetDouble());
        Assert.Equal([PrefsStore.FileName], folder.Files());
    }

    [Fact]
    public void Every_save_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        var store = Open();
        for (int i = 0; i < 30; i++)
        {
            // Rewrites every key so far with the round's number, so each save has changes and a
            // longer file: round 2 sets k0, k1 and k2 to 2.
            for (int k = 0; k <= i; k++) store.SetInt("k" + k, i);
            store.Save();
            AssertValidStoreFile(PrefsFile);
            // The first save has no earlier file to keep, so the backup appears from the second
            // save on.
            Assert.Equal(i == 0 ? [PrefsStore.FileName] : [PrefsStore.FileName, PrefsStore.FileName + PrefsStore.BackupSuffix], folder.Files());
        }
        store.Dispose();
    }

    [Fact]
    public void A_temporary_file_left_by_a_crash_is_ignored_and_overwritten()
    {
        using (var store = Open()) store.SetInt("Money", 7);
        // Cut-off JSON with a different amount: if the store read this file, Money would not come
        // back as 7.
        File.WriteAllText(PrefsFile + ".tmp", "{\"ints\": {\"Money\": 99");

        var reopened = Open();
        Assert.Equal(7, reopened.GetInt("Money"));
        reopened.SetInt("Acid", 1);
        reopened.Dispose();

        Assert.Equal([PrefsStore.FileName, PrefsStore.FileName + PrefsStore.BackupSuffix], folder.Files());
        AssertValidStoreFile(PrefsFile);
        using var again = Open();
        Assert.Equal(7, again.GetInt("Money"));
        Assert.Equal(1, again.GetInt("Acid"));
        Assert.Equal(0, log.warnings);
    }

    /// <summary>
    /// Each entry spoils the file as a whole: it does not parse, its root is not an object, or a
    /// section is not an object. The last one has a usable ints section, yet the test expects a
    /// count of 0, so nothing is loaded in part.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "truncated", Encoding.UTF8.GetBytes("{\n  \"ints\": {\n    \"Money\": 12") },
        { "garbage", [0xFF, 0xFE, 0x00, 0x13, 0x80, 0x81, 0x7B, 0x22, 0xC3] },
        { "empty", [] },
        { "not json", Encoding.UTF8.GetBytes("Money=12") },
        { "array root", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "string root", Encoding.UTF8.GetBytes("\"prefs\"") },
        { "null root", Encoding.UTF8.GetBytes("null") },
        { "ints is an array", Encoding.UTF8.GetBytes("{\"ints\": [1, 2], \"floats\": {}}") },
        { "floats is a number", Encoding.UTF8.GetBytes("{\"ints\": {\"a\": 1}, \"floats\": 3}") },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_and_the_store_starts_with_defaults(string what, byte[] content)
    {
        File.WriteAllBytes(PrefsFile, content);

        var store = Open();
        Assert.Equal(0, store.count);
        Assert.Equal(5, store.GetInt("Acid", 5));
        Assert.Equal(1, log.warnings);

        string backup = folder["prefs.json.damaged-20250304-120506"];
        Assert.True(File.Exists(backup), what);
        Assert.Equal(content, File.ReadAllBytes(backup));
        // The file is moved, not copied, so the name stays free until the next save.
        Assert.False(File.Exists(PrefsFile));

        store.SetInt("Money", 3);
        store.Save();
        AssertValidStoreFile(PrefsFile);
        store.Dispose();
        using var reopened = Open();
        Assert.Equal(3, reopened.GetInt("Money"));
        // Still the one warning from the first load: the rewritten file opens without another.
        Assert.Equal(1, log.warnings);
    }

    /// <summary>
    /// The fixed clock gives all three files the same timestamp, so only the counter keeps them
    /// apart: the first has none, then -2 and -3.
    /// </summary>
    [Fact]
    public void A_second_damaged_file_never_replaces_an_earlier_backup()
    {
        File.WriteAllText(PrefsFile, "first {");
        Open().Dispose();
        File.WriteAllText(PrefsFile, "second {");
        Open().Dispose();
        File.WriteAllText(PrefsFile, "third {");
        Open().Dispose();

        Assert.Equal("first {", File.ReadAllText(folder["prefs.json.damaged-20250304-120506"]));
        Assert.Equal("second {", File.ReadAllText(folder["prefs.json.damaged-20250304-120506-2"]));
        Assert.Equal("third {", File.ReadAllText(folder["prefs.json.damaged-20250304-120506-3"]));
    }

    /// <summary>
    /// Fractions are cut towards zero, so -2.5 gives -2 and not -3. Numbers outside the int range
    /// are dropped rather than clamped.
    /// </summary>
    public static TheoryData<string, string, int?> HandEditedInts => new()
    {
        // raw JSON value, then the int kept (null: skipped)
        { "whole float", "3.0", 3 },
        { "fraction", "3.7", 3 },
        { "negative fraction", "-2.5", -2 },
        { "exponent", "1e3", 1000 },
        { "string", "\"42\"", 42 },
        { "padded string", "\" 7 \"", 7 },
        { "float string", "\"12.5\"", 12 },
        { "true", "true", 1 },
        { "false", "false", 0 },
        { "word", "\"lots\"", null },
        { "array", "[1]", null },
        { "object", "{\"v\": 1}", null },
        { "null", "null", null },
        { "too big", "1e20", null },
        { "too big string", "\"99999999999\"", null },
    };

    [Theory]
    [MemberData(nameof(HandEditedInts))]
    public void Hand_edited_ints_keep_sensible_values_and_skip_the_rest(string what, string raw, int? expected)
    {
        // Doubled braces are literal ones in an interpolated string. Acid follows the tested
        // value, which proves that a bad entry does not stop the rest from loading.
        File.WriteAllText(PrefsFile, $"{{\"ints\": {{\"Money\": {raw}, \"Acid\": 9}}, \"floats\": {{}}}}");
        using var store = Open();
        Assert.Equal(9, store.GetInt("Acid"));
        // The default of -1 matches no expected value, so a missing key cannot pass as a kept one.
        if (expected is int v) Assert.Equal(v, store.GetInt("Money", -1));
        else Assert.False(store.HasKey("Money"), what);
        Assert.True(File.Exists(PrefsFile));
        Assert.DoesNotContain(folder.Files(), f => f.Contains("damaged"));
    }

    /// <summary>
    /// Non-finite results are kept as 0 instead of being skipped: 1e39 exceeds the float maximum of
    /// about 3.4e38. An int that is too big loses its key instead.
    /// </summary>
    public static TheoryData<string, string, float?> HandEditedFloats => new()
    {
        { "int", "2", 2f },
        { "string", "\"2.5\"", 2.5f },
        { "exponent string", "\"1e-3\"", 0.001f },
        { "nan string", "\"NaN\"", 0f },
        { "infinity string", "\"Infinity\"", 0f },
        { "overflow", "1e39", 0f },
        { "boolean", "true", 1f },
        { "word", "\"fast\"", null },
        { "object", "{}", null },
        { "null", "null", null },
    };

    [Theory]
    [MemberData(nameof(HandEditedFloats))]
    public void Hand_edited_floats_keep_sensible_values_and_skip_the_rest(string what, string raw, float? expected)
    {
        File.WriteAllText(PrefsFile, $"{{\"floats\": {{\"Time\": {raw}, \"Zoom\": 0.5}}}}");
        using var store = Open();
        Assert.Equal(0.5f, store.GetFloat("Zoom"));
        if (expected is float v) Assert.Equal(v, store.GetFloat("Time", -1f));
        else Assert.False(store.HasKey("Time"), what);
    }

    [Fact]
    public void Skipped_and_adjusted_values_are_reported_in_one_warning()
    {
        // Covers a skipped int, a fraction cut to a whole number, a skipped float and an unknown
        // section; only c is plain and goes unreported.
        File.WriteAllText(PrefsFile, "{\"ints\": {\"a\": \"x\", \"b\": 1.5, \"c\": 2}, \"floats\": {\"d\": []}, \"extra\": 1}");
        using var store = Open();
        Assert.Equal(1, log.warnings);
        string line = log.lines.Single();
        Assert.Contains("'a'", line);
        Assert.Contains("'b'", line);
        Assert.Contains("'d'", line);
        Assert.Contains("'extra'", line);
        Assert.Equal(2, store.GetInt("c"));
    }

    [Fact]
    public void Comments_trailing_commas_and_a_byte_order_mark_are_accepted()
    {
        string text = "\uFEFF{\n  // saved by hand\n  \"ints\": { \"Money\": 5, },\n  \"floats\": { \"Time\": 2.5, },\n}\n";
        // The mark is already the first character of the text, so the encoder must not add a
        // second one.
        File.WriteAllText(PrefsFile, text, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        using var store = Open();
        Assert.Equal(5, store.GetInt("Money"));
        Assert.Equal(2.5f, store.GetFloat("Time"));
        Assert.Equal(0, log.warnings);
    }

    [Fact]
    public void A_file_without_sections_is_an_empty_store_not_a_damaged_one()
    {
        File.WriteAllText(PrefsFile, "{}");
        using var store = Open();
        Assert.Equal(0, store.count);
        Assert.Equal(0, log.warnings);
        Assert.Equal([PrefsStore.FileName], folder.Files());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the timed flushes written on the store's own thread
    public void A_failing_write_keeps_changes_pending_warns_once_and_recovers(bool background)
    {
        // A plain file where the data folder should be makes every write fail.
        string blocked = folder["blocked"];
        File.WriteAllText(blocked, "not a folder");
        var store = new PrefsStore(blocked) { writeInBackground = background };
        store.SetInt("Money", 1);
        store.Save();
        store.Update(5);
        store.Update(10);
        store.Save(); // takes back a write still in flight, and tries once more
        // A failed write leaves the changes pending and is not counted; four chances to write
        // still give a single warning.
        Assert.True(store.dirty);
        Assert.Equal(0, store.writeCount);
        Assert.Equal(1, log.warnings);

        // With the plain file gone the path names nothing, so the next write has to create the
        // folder as well.
        File.Delete(blocked);
        store.Update(20);
        store.Save();
        Assert.False(store.dirty);
        Assert.Equal(1, store.writeCount);
        store.Dispose();
        Assert.Equal(1, new PrefsStore(blocked).GetInt("Money"));
    }
}
