/*
 * Checks how PrefsStore falls back on the backup it keeps beside the save, how many damaged copies
 * it leaves, and in what order it touches the disk. Many tests start from TwoSaves, which leaves
 * older values in the backup and newer ones in the save, so each value read later tells which of
 * the two it came from. They then damage one or both files and open the store again. The last test
 * passes a recording IStoreFiles to the store and examines the list of calls after the store is
 * disposed.
 */
using System.Text;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Storage;

/// <summary>
/// The previous good file kept beside the save: a damaged save costs the player at most what changed since it, and
/// whatever the damaged file still holds readably is kept over the older copy.
/// </summary>
public sealed class LastGoodCopyTests : IDisposable
{
    static readonly DateTime Noon = new(2025, 3, 4, 12, 5, 6);

    readonly TempFolder folder = new();
    readonly LogCapture log = new();
    /// <summary>
    /// Open hands the store a function that reads this field, so a test moves the store's time by
    /// assigning it.
    /// </summary>
    DateTime clock = Noon;

    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    string PrefsFile => folder[PrefsStore.FileName];
    string BackupFile => folder[PrefsStore.FileName + PrefsStore.BackupSuffix];

    PrefsStore Open(IStoreFiles? files = null) => new(folder.path, () => clock, files);

    string[] DamagedCopies() => folder.Files().Where(f => f.Contains(".damaged-", StringComparison.Ordinal)).ToArray();

    /// <summary>Two saves, as play makes them: the backup holds the first (Money 100, Acid 10), the file the second.</summary>
    void TwoSaves()
    {
        // Disposing must not write a third time, as nothing changed after the second Save. One
        // more write would push Money 150 into the backup, and the tests that expect 100 from it
        // would fail.
        using var store = Open();
        store.SetInt("Money", 100);
        store.SetInt("Acid", 10);
        store.SetFloat("Time", 5f);
        store.Save();
        store.SetInt("Money", 150);
        store.SetInt("Acid", 20);
        store.SetFloat("Time", 9f);
        store.Save();
    }

    [Fact]
    public void Each_save_keeps_the_file_it_replaces_as_the_backup()
    {
        TwoSaves();
        Assert.Contains("\"Money\": 100", File.ReadAllText(BackupFile));
        Assert.Contains("\"Money\": 150", File.ReadAllText(PrefsFile));
        Assert.DoesNotContain(folder.Files(), f => f.EndsWith(".tmp", StringComparison.Ordinal));
        using var store = Open();
        Assert.False(store.restoredFromBackup);
        Assert.Equal(150, store.GetInt("Money"));
        Assert.Equal(0, log.warnings);
    }

    /// <summary>
    /// When the JSON is broken or a section is no object, all values come from the backup, even a
    /// readable Time of 9. Otherwise the two files are merged by key: with Money "1x50", Acid 20
    /// and Time 9 come from the file and Money 100 from the backup. A renamed key counts as a
    /// missing Money, and a renamed section loses both of its ints.
    /// </summary>
    public static TheoryData<string, string?, int, int, float> DamagedFiles => new()
    {
        // what is at the path (null: nothing), then Money, Acid and Time the game starts with
        { "cut short", "{\"ints\": {\"Acid\": 20, \"Money\": 15", 100, 10, 5f },
        { "no JSON at all", "\u0001\u0002garbage", 100, 10, 5f },
        { "missing", null, 100, 10, 5f },
        { "one value unreadable, the others newer", "{\"ints\": {\"Acid\": 20, \"Money\": \"1x50\"}, \"floats\": {\"Time\": 9}}", 100, 20, 9f },
        { "a damaged key name", "{\"ints\": {\"Acid\": 20, \"Mo\u00ffey\": 150}, \"floats\": {\"Time\": 9}}", 100, 20, 9f },
        { "a key name damaged into another word", "{\"ints\": {\"Acid\": 20, \"Mooey\": 150}, \"floats\": {\"Time\": 9}}", 100, 20, 9f },
        { "a damaged section name", "{\"inus\": {\"Acid\": 20, \"Money\": 150}, \"floats\": {\"Time\": 9}}", 100, 10, 9f },
        { "a section that is not an object", "{\"ints\": 7, \"floats\": {\"Time\": 9}}", 100, 10, 5f },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_starts_from_the_backup_and_keeps_what_it_can_read(string what, string? text, int money, int acid, float time)
    {
        TwoSaves();
        File.Delete(PrefsFile);
        // Written without a byte order mark, so the damage under test is the only odd thing about
        // the file. None of the texts has a "check" entry, so they are judged by their content and
        // not by a sum.
        if (text is not null) File.WriteAllText(PrefsFile, text, new UTF8Encoding(false));

        using (var store = Open())
        {
            Assert.True(store.restoredFromBackup, what);
            Assert.Equal(money, store.GetInt("Money"));
            Assert.Equal(acid, store.GetInt("Acid"));
            Assert.Equal(time, store.GetFloat("Time"));
            Assert.Equal(1, log.warnings);
            Assert.Equal(1, log.Count("values from prefs.json.bak"));
        }
        // The restored values were written back whole, and the damaged bytes are kept once beside them.
        using (var again = Open())
        {
            // Nothing was changed through the first store, so a normal start here shows that it
            // wrote the merged values back without being asked.
            Assert.False(again.restoredFromBackup, what);
            Assert.Equal(money, again.GetInt("Money"));
            Assert.Equal(acid, again.GetInt("Acid"));
        }
        // A missing file has no bytes to keep, so that row leaves no copy.
        Assert.Equal(text is null ? 0 : 1, DamagedCopies().Length);
        Assert.Equal(1, log.warnings);
    }

    /// <summary>
    /// The edited files are still valid JSON with plausible numbers, so only the sum can give them
    /// away. It can't tell which value changed, so nothing is merged: with a lost digit in Acid,
    /// Money too goes back to 100.
    /// </summary>
    [Theory]
    [InlineData("a digit changed", "\"Money\": 150", "\"Money\": 190")]
    [InlineData("a digit lost", "\"Acid\": 20", "\"Acid\": 2")]
    [InlineData("a key renamed into another key", "\"Acid\"", "\"Money\"")]
    [InlineData("the check sum itself damaged", "\"check\": \"", "\"check\": \"0")]
    public void A_file_the_game_wrote_whose_values_no_longer_match_its_sum_starts_from_the_backup(string what, string from, string to)
    {
        TwoSaves();
        var text = File.ReadAllText(PrefsFile);
        // Guards the edit: if the store wrote its text differently, Replace would change nothing
        // and the test would examine an undamaged file.
        Assert.Contains(from, text);
        File.WriteAllText(PrefsFile, text.Replace(from, to));
        using var store = Open();
        Assert.True(store.restoredFromBackup, what);
        Assert.Equal(100, store.GetInt("Money"));
        Assert.Equal(10, store.GetInt("Acid"));
        Assert.Equal(1, log.warnings);
    }

    [Fact]
    public void A_file_reformatted_by_an_editor_keeps_its_sum_and_its_values()
    {
        TwoSaves();
        var text = File.ReadAllText(PrefsFile);
        // Changes line ends and indentation but no key or value, so the sum has to cover the
        // values and not the bytes of the file.
        File.WriteAllText(PrefsFile, text.Replace("\n", "\r\n").Replace("  ", "\t"));
        using var store = Open();
        Assert.False(store.restoredFromBackup);
        Assert.Equal(150, store.GetInt("Money"));
        Assert.Equal(0, log.warnings);
    }

    [Fact]
    public void A_damaged_backup_as_well_starts_with_defaults_and_says_so()
    {
        TwoSaves();
        // Both texts break off inside a section, so neither file can supply a value and Money
        // falls to the default of 0.
        File.WriteAllText(PrefsFile, "{\"ints\": {");
        File.WriteAllText(BackupFile, "{\"ints\": [");
        using var store = Open();
        Assert.False(store.restoredFromBackup);
        Assert.Equal(0, store.GetInt("Money"));
        Assert.Equal(1, log.Count("prefs.json.bak is not valid JSON"));
        Assert.Equal(1, log.warnings);
        // The backup's bytes are left as they are: nothing good replaced them yet.
        Assert.Equal("{\"ints\": [", File.ReadAllText(BackupFile));
    }

    [Fact]
    public void The_same_damaged_bytes_are_kept_once_however_often_they_come_back()
    {
        for (int start = 0; start < 4; start++)
        {
            // Each start is a minute later, so a new copy would get a new name; only a comparison
            // of contents can keep the number at one. The first start makes the copy, and the
            // other three report that it is there.
            clock = Noon.AddMinutes(start);
            File.WriteAllText(PrefsFile, "{\"ints\": {\"Money\": 5");
            Open().Dispose();
        }
        Assert.Single(DamagedCopies());
        Assert.Equal(3, log.Count("already holds it"));
    }

    [Fact]
    public void Only_the_newest_damaged_copies_are_kept()
    {
        for (int start = 0; start < PrefsStore.DamagedCopiesKept + 3; start++)
        {
            // Two in the same second, so the copies' names differ by a count as well as by time.
            clock = Noon.AddMinutes(start / 2);
            // The number makes each text different, since equal bytes would be kept only once and
            // the limit would not be reached.
            File.WriteAllText(PrefsFile, "{\"ints\": {\"Money\": " + start);
            Open().Dispose();
        }
        var kept = DamagedCopies();
        Assert.Equal(PrefsStore.DamagedCopiesKept, kept.Length);
        var contents = kept.Select(f => File.ReadAllText(folder[f])).Order(StringComparer.Ordinal).ToArray();
        // Three starts more than the limit push out the copies numbered 0, 1 and 2. The contents
        // are sorted as text, which agrees with counting order only while the numbers have one
        // digit, so for a limit of up to 7.
        Assert.Equal(Enumerable.Range(3, PrefsStore.DamagedCopiesKept).Select(n => "{\"ints\": {\"Money\": " + n).ToArray(), contents);
    }

    /// <summary>Records the store's file calls in order, by path; does them for real, so the store goes on as usual.</summary>
    sealed class WatchedFiles : IStoreFiles
    {
        public readonly List<(string call, string path)> calls = new();
        readonly IStoreFiles real = new StoreFiles();
        /// <summary>
        /// Write, Sync and Close get only the file's number, so its path is remembered here. A
        /// number that is handed out again simply takes the new path.
        /// </summary>
        readonly Dictionary<int, string> open = new();

        void Add(string call, string path)
        {
            // With background writing the calls can come from another thread than the test's.
            lock (calls) calls.Add((call, path));
        }

        public int CreateNew(string path)
        {
            // The real call goes first because it supplies the number, so a create that throws is
            // not recorded. The other methods record before they act, so their failed calls do
            // show.
            int file = real.CreateNew(path);
            open[file] = path;
            Add("create", path);
            return file;
        }

        public void Write(int file, ReadOnlySpan<byte> data)
        {
            Add("write", open[file]);
            real.Write(file, data);
        }

        public void Sync(int file)
        {
            Add("sync", open[file]);
            real.Sync(file);
        }

        public void Close(int file)
        {
            Add("close", open[file]);
            real.Close(file);
        }

        public void Replace(string from, string to)
        {
            Add("rename", from + " -> " + to);
            real.Replace(from, to);
        }

        public void SyncFolder(string folder)
        {
            Add("sync folder", folder);
            real.SyncFolder(folder);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_rename_follows_a_sync_of_its_temp_file_and_is_followed_by_a_sync_of_the_folder(bool background)
    {
        var files = new WatchedFiles();
        using (var store = Open(files))
        {
            // Set before the first change, so that all four writes go the way the test asks for.
            store.writeInBackground = background;
            for (int i = 0; i < 4; i++)
            {
                store.SetInt("Money", i);
                // Update does the saving here, with times 0, 2, 4 and 6.
                store.Update(i * 2.0);
                // Waits until the write is over, so the next change gets a write of its own
                // instead of joining this one. The times passed meanwhile stay below the next
                // round's.
                for (int wait = 0; store.writing; wait++)
                {
                    // A write that gets stuck fails the test here instead of hanging it.
                    Assert.True(wait < 100_000, "the background write never finished");
                    Thread.Yield();
                    store.Update(i * 2.0 + 0.5);
                }
            }
        }
        // Read only after the store is disposed, so the writes on the way out are in the list.
        var calls = files.calls;
        int renames = 0;
        for (int i = 0; i < calls.Count; i++)
        {
            if (calls[i].call != "rename") continue;
            renames++;
            int arrow = calls[i].path.IndexOf(" -> ", StringComparison.Ordinal);
            // The separator is four characters long: in "x -> y" the arrow is at 1, from is "x",
            // and to starts at 5.
            string from = calls[i].path[..arrow], to = calls[i].path[(arrow + 4)..];
            // The temp file's own calls, in order, since it was made: created, written, synced, closed.
            int created = calls.FindLastIndex(i, c => c == ("create", from));
            // The search ran backwards from the rename, so it found the latest file made under
            // this name. If there was none, created is -1 and the next check fails.
            var own = calls.Skip(created).Take(i - created).Where(c => c.path == from).Select(c => c.call).ToArray();
            // Calls before the first write are dropped, so a sync of the still empty file doesn't
            // count.
            Assert.True(created >= 0 && own.SkipWhile(c => c != "write").Contains("sync"),
                $"rename {calls[i].path} follows no sync of {from} after its writes: {string.Join(", ", own)}");
            Assert.Equal("close", own[^1]);
            // With the closes left out, the last call must be a sync: a write after it would mean
            // renaming a file whose end may not be on disk.
            Assert.Equal("sync", own.Last(c => c != "close"));
            // One folder sync may serve several renames, such as the backup's and the save's, as
            // long as it comes before the next rename onto the same name.
            int sync = calls.FindIndex(i + 1, c => c.call == "sync folder");
            Assert.True(sync > i, $"rename {calls[i].path} is never followed by a sync of the folder");
            Assert.Equal(folder.path, calls[sync].path);
            // The rename is on disk before the same file is replaced again.
            int again = calls.FindIndex(i + 1, c => c.call == "rename" && c.path.EndsWith(" -> " + to, StringComparison.Ordinal));
            Assert.True(again < 0 || sync < again, $"{to} is replaced twice with no sync of the folder between");
        }
        // Four saves and the one on the way out; from the second on, each also renames the backup into place.
        Assert.True(renames >= 7, $"only {renames} renames: {string.Join(", ", calls)}");
    }
}
