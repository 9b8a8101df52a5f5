/*
 * Puts damaged, oddly encoded or non-file things at the save path, opens a PrefsStore over them,
 * and checks the values read, the copies left in the folder and the number of warnings. The test
 * framework builds a new instance for each test case, so each case has its own temporary folder
 * and log capture, which Dispose releases. Stores are opened through Open with a fixed clock,
 * which makes the names of set-aside copies predictable. Most tests then change a value, dispose
 * the store and open a second one on the same folder, since only a reopen shows what really
 * reached the disk.
 */
using System.Diagnostics;
using System.Text;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Storage;

/// <summary>
/// What players' machines hold at the save path: damaged bytes, other encodings, pipes, devices, folders, and values the
/// game can't keep as they stand. The store must open, never crash or hang, and never lose the bytes it was given.
/// </summary>
public sealed class HostileFileTests : IDisposable
{
    /// <summary>
    /// The store's clock stands still at this moment, so a copy made by any test gets the time
    /// stamp spelled out in Backup: 2025-03-04 12:05:06 becomes 20250304-120506. Change both
    /// together.
    /// </summary>
    static readonly DateTime Noon = new(2025, 3, 4, 12, 5, 6);
    const string Backup = "prefs.json.damaged-20250304-120506";

    readonly TempFolder folder = new();
    readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    string PrefsFile => folder[PrefsStore.FileName];

    PrefsStore Open() => new(folder.path, () => Noon);

    // Folders too: a folder at the save path is set aside whole.
    string[] Backups() => Directory.GetFileSystemEntries(folder.path).Select(Path.GetFileName)
        .Where(f => f!.Contains(".damaged-", StringComparison.Ordinal)).ToArray()!;

    /// <summary>A save as the game writes it: a few balances, a try count, a short body and the play time.</summary>
    byte[] RealSave()
    {
        // Save is not called here: the file read below has to be on disk by the time this block
        // ends, so the store must be disposed before the read.
        using (var store = Open())
        {
            store.SetInt("Location", 3);
            store.SetInt("Size", 5);
            store.SetInt("Money", 250);
            store.SetInt("Acid", 12);
            store.SetInt("Level_01Try", 2);
            store.SetInt("PointsCount", 2);
            store.SetFloat("Points1.x", 0.9f);
            store.SetFloat("Time", 318.5f);
        }
        var bytes = File.ReadAllBytes(PrefsFile);
        // Leaves the save path empty again, so the caller decides what stands there.
        File.Delete(PrefsFile);
        return bytes;
    }

    /// <summary>
    /// A null Money means the whole file is unreadable. In the other rows only one key, value or
    /// section name is bad, and Money beside it must survive.
    /// </summary>
    public static TheoryData<string, byte[], int?> OtherEncodings => new()
    {
        // what, file bytes, Money read back (null: the file is set aside)
        { "0xff inside a key", Bytes("{\"ints\": {\"Mon\u00ffey\": 1, \"Money\": 250}}"), 250 },
        { "0xe9 inside a string value", Bytes("{\"ints\": {\"Acid\": \"4\u00e92\", \"Money\": 250}}"), 250 },
        { "0xe9 inside a section name", Bytes("{\"int\u00e9s\": {\"Acid\": 1}, \"ints\": {\"Money\": 250}}"), 250 },
        { "Latin-1 key re-saved by an editor", Bytes("{\"ints\": {\"Caf\u00e9Try\": 2, \"Money\": 250}}"), 250 },
        { "UTF-16 with a byte order mark", [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes("{\"ints\": {\"Money\": 250}}")], 250 },
        { "UTF-16 big-endian", [.. Encoding.BigEndianUnicode.GetPreamble(), .. Encoding.BigEndianUnicode.GetBytes("{\"ints\": {\"Money\": 250}}")], 250 },
        { "escaped half surrogate key", Encoding.UTF8.GetBytes("{\"ints\": {\"a\\ud800\": 1, \"Money\": 250}}"), 250 },
        { "escaped half surrogate value", Encoding.UTF8.GetBytes("{\"ints\": {\"Acid\": \"\\udc00\", \"Money\": 250}}"), 250 },
        { "0xff in the structure", Bytes("{\"ints\":\u00ff {\"Money\": 250}}"), null },
    };

    // Each char of the string is one byte, so bytes that are not UTF-8 can be written inline.
    static byte[] Bytes(string latin1) => Encoding.Latin1.GetBytes(latin1);

    [Theory]
    [MemberData(nameof(OtherEncodings))]
    public void Bytes_that_are_not_utf8_never_crash_the_start_and_the_file_is_kept(string what, byte[] content, int? money)
    {
        File.WriteAllBytes(PrefsFile, content);

        var store = Open();
        // The fallback of -1 tells "no such value" from a stored 0, and it doubles as the expected
        // result of the rows whose file is set aside.
        Assert.Equal(money ?? -1, store.GetInt("Money", -1));
        Assert.Equal(1, log.warnings);
        store.SetInt("Sound", 1);
        store.Dispose();

        // Read or set aside, the file as it was is kept byte for byte, and the new save is valid.
        Assert.True(File.Exists(folder[Backup]), what);
        Assert.Equal(content, File.ReadAllBytes(folder[Backup]));
        Assert.Single(Backups());
        using var reopened = Open();
        // A file that was set aside gave no Money and none was set since, so the new save holds
        // only Sound and the fallback comes back again.
        Assert.Equal(money ?? -1, reopened.GetInt("Money", -1));
        Assert.Equal(1, reopened.GetInt("Sound"));
        // The log spans both opens, so a count still at 1 shows that the reopened store had
        // nothing to complain about.
        Assert.Equal(1, log.warnings);
    }

    /// <summary>
    /// Damages one byte position per pass and counts the failures instead of stopping at the first,
    /// so a single run reports on the whole file.
    /// </summary>
    [Fact]
    public void Every_single_byte_corruption_of_a_real_save_opens_and_keeps_the_damaged_bytes()
    {
        var save = RealSave();
        byte[] replacements = [0xFF, 0xE9, 0x00];
        int crashed = 0, lost = 0, tried = 0;
        var failures = new List<string>();
        for (int i = 0; i < save.Length; i++)
        {
            var damaged = (byte[])save.Clone();
            // The replacements take turns by position: byte 0 becomes 0xFF, byte 1 becomes 0xE9,
            // byte 2 becomes 0x00, byte 3 becomes 0xFF again. Each position is tried with one of
            // them, not with all three.
            damaged[i] = replacements[i % replacements.Length];
            // Clears the save and the copies of the pass before. The clock stands still, so
            // leftovers would compete for the same copy name and could hide a loss.
            foreach (var f in Directory.GetFiles(folder.path)) File.Delete(f);
            File.WriteAllBytes(PrefsFile, damaged);
            tried++;
            try
            {
                // The store is disposed inside the try, so an exception while it writes on the way
                // out counts as a crash too.
                using var store = Open();
                store.SetInt("Sound", 1);
            }
            catch (Exception e)
            {
                crashed++;
                // Three examples are enough to start from; the counters in the final message cover
                // the rest.
                if (failures.Count < 3) failures.Add($"byte {i}: {e.GetType().Name}: {e.Message}");
                continue;
            }
            // Compares contents, not names: the damaged bytes count as kept when any set-aside
            // copy equals them.
            if (!Backups().Any(b => File.ReadAllBytes(folder[b]).AsSpan().SequenceEqual(damaged))) lost++;
        }
        Assert.True(crashed == 0 && lost == 0, $"{tried} tried, {crashed} crashed, {lost} lost: {string.Join("; ", failures)}");
    }

    public static TheoryData<string> SpecialFiles => new() { "fifo", "link to /dev/zero", "link to /dev/urandom", "folder", "link to a folder", "dangling link", "5 MiB file", "empty file" };

    void Make(string kind)
    {
        switch (kind)
        {
            case "fifo":
                // Waits for the command to end, so the pipe exists before the store tries to open
                // it.
                using (var mk = Process.Start("mkfifo", PrefsFile)) mk.WaitForExit();
                break;
            case "link to /dev/zero": File.CreateSymbolicLink(PrefsFile, "/dev/zero"); break;
            case "link to /dev/urandom": File.CreateSymbolicLink(PrefsFile, "/dev/urandom"); break;
            // The inner folder makes this one non-empty, so it can't be replaced or removed as an
            // empty folder could.
            case "folder": Directory.CreateDirectory(Path.Combine(PrefsFile, "inside")); break;
            case "link to a folder":
                Directory.CreateDirectory(folder["elsewhere"]);
                File.CreateSymbolicLink(PrefsFile, folder["elsewhere"]);
                break;
            case "dangling link": File.CreateSymbolicLink(PrefsFile, folder["nothing"]); break;
            case "5 MiB file":
                // 5 << 20 is 5,242,880 bytes. The text at the front is valid JSON and the spaces
                // after it are allowed, yet the test expects no values from it: size alone must
                // get it set aside.
                var big = new byte[5 << 20];
                Array.Fill(big, (byte)' ');
                Encoding.ASCII.GetBytes("{\"ints\": {\"Money\": 1}}").CopyTo(big, 0);
                File.WriteAllBytes(PrefsFile, big);
                break;
            // Takes "empty file", and also any kind that has no case above.
            default: File.WriteAllBytes(PrefsFile, []); break;
        }
    }

    [Theory]
    [MemberData(nameof(SpecialFiles))]
    public void A_save_path_that_is_not_a_plain_file_is_set_aside_without_hanging(string kind)
    {
        // Pipes and the /dev devices used here don't exist on Windows, so there the test passes
        // without checking anything.
        if (OperatingSystem.IsWindows()) return;
        Make(kind);

        // A guard against a hang, not a timing: a pipe blocks an open for ever, a device never ends.
        PrefsStore? opened = null;
        // A background thread doesn't keep the process alive if the open stays blocked.
        var open = new Thread(() => opened = Open()) { IsBackground = true };
        open.Start();
        bool done = open.Join(TimeSpan.FromSeconds(20));
        if (!done && kind == "fifo")
        {
            // Releases the blocked open so the test run can end.
            using var writer = new FileStream(PrefsFile, FileMode.Open, FileAccess.Write);
        }
        Assert.True(done, $"opening a store on a {kind} did not return");

        // Join returned true, so the thread has ended and its assignment to opened can be seen
        // here.
        var store = opened!;
        Assert.Equal(0, store.count);
        Assert.Equal(1, log.warnings);
        Assert.Single(Backups());
        // Neither a folder nor a file may remain at the path, or the save below could not put a
        // plain file there.
        Assert.False(Directory.Exists(PrefsFile));
        Assert.False(new FileInfo(PrefsFile).Exists);
        store.SetInt("Money", 3);
        store.Dispose();
        Assert.Equal(3, Open().GetInt("Money"));
    }

    [Fact]
    public void A_failed_write_leaves_no_temporary_file()
    {
        var store = Open();
        store.SetInt("Money", 1);
        store.Save();
        // Something makes the rename fail: a folder appears where the file was.
        File.Delete(PrefsFile);
        Directory.CreateDirectory(Path.Combine(PrefsFile, "inside"));
        // The first save went through, so writeCount is 1. The two saves below meet a non-empty
        // folder, which a file can't be renamed over: the change must stay pending, the count must
        // not move, and neither attempt may leave its temporary file.
        store.SetInt("Money", 2);
        store.Save();
        store.Save();
        Assert.True(store.dirty);
        Assert.Equal(1, store.writeCount);
        Assert.DoesNotContain(folder.Files(), f => f.EndsWith(".tmp", StringComparison.Ordinal));

        Directory.Delete(PrefsFile, recursive: true);
        // Nothing calls Save once the obstacle is gone; Update has to retry the pending change by
        // itself.
        store.Update(100);
        Assert.False(store.dirty);
        store.Dispose();
        Assert.Equal(2, Open().GetInt("Money"));
    }

    [Fact]
    public void The_temporary_file_has_its_own_name_so_nothing_at_the_common_name_blocks_saving()
    {
        // Another process's temp file by the common name, or anything else that sits there.
        Directory.CreateDirectory(Path.Combine(PrefsFile + ".tmp", "inside"));
        var store = Open();
        store.SetInt("Money", 7);
        store.Save();
        Assert.False(store.dirty);
        store.Dispose();
        Assert.Equal(7, Open().GetInt("Money"));
        // The folder at the common name is not even worth a warning, since saving doesn't depend
        // on that name.
        Assert.Equal(0, log.warnings);
    }

    /// <summary>
    /// Each raw text is valid JSON but no int: 1e20 is far above 2,147,483,647, and 12.5 is not
    /// whole. The file as a whole therefore stays readable, and only Money is at stake.
    /// </summary>
    public static TheoryData<string, string> HandEdits => new()
    {
        // what, raw "Money" in the ints section
        { "word", "\"lots\"" },
        { "too big", "1e20" },
        { "fraction", "12.5" },
        { "array", "[1]" },
        { "null", "null" },
    };

    [Theory]
    [MemberData(nameof(HandEdits))]
    public void A_value_that_does_not_parse_is_kept_in_a_copy_before_the_first_save_drops_it(string what, string raw)
    {
        // Doubled braces stand for single ones in an interpolated string. The "notes" entry lies
        // outside both value sections, so comparing the copy with this text proves that it is kept
        // as well.
        string text = $"{{\"ints\": {{\"Money\": {raw}, \"Acid\": 9}}, \"floats\": {{\"Time\": 2.5}}, \"notes\": \"mine\"}}";
        File.WriteAllText(PrefsFile, text);

        var store = Open();
        Assert.Equal(9, store.GetInt("Acid"));
        Assert.Empty(Backups()); // nothing is written while nothing changes
        store.SetInt("Acid", 10);
        store.Save();
        Assert.True(File.Exists(folder[Backup]), what);
        Assert.Equal(text, File.ReadAllText(folder[Backup]));

        // Kept once: later saves don't copy the file again.
        store.SetInt("Acid", 11);
        store.Save();
        store.Dispose();
        Assert.Single(Backups());
        Assert.Equal(11, Open().GetInt("Acid"));
    }

    [Fact]
    public void A_file_the_store_wrote_itself_reads_back_without_a_correction()
    {
        var rng = new System.Random(5);
        // The position gives the key, so e1 below is a third and e4 is float.Epsilon; inserting an
        // edge in front of them shifts those checks.
        float[] edges = [0.1f, 1f / 3f, 0.7794229f, 318.5f, float.Epsilon, float.MaxValue, -float.MaxValue, 1e-30f, -0f];
        using (var store = Open())
        {
            for (int i = 0; i < edges.Length; i++) store.SetFloat("e" + i, edges[i]);
            // Next returns no negative number, so the bit patterns give floats without a minus
            // sign. Patterns from 0x7F800000 up are infinity or NaN and are replaced by 1. The
            // fixed seed repeats the same values on each run.
            for (int i = 0; i < 500; i++) store.SetFloat("r" + i, BitConverter.Int32BitsToSingle(rng.Next()) is var f && float.IsFinite(f) ? f : 1f);
            store.SetInt("Money", int.MinValue);
        }
        using (var store = Open())
        {
            Assert.Equal(edges[1], store.GetFloat("e1"));
            Assert.Equal(float.Epsilon, store.GetFloat("e4"));
            // A change makes the store write again. If any value had failed to read back, this
            // write would first put a damaged copy beside the save.
            store.SetInt("Money", 1);
        }
        Assert.Equal(0, log.warnings);
        // The second write moved the first file to the backup name; a third name here would be a
        // set-aside copy.
        Assert.Equal([PrefsStore.FileName, PrefsStore.FileName + PrefsStore.BackupSuffix], folder.Files());
    }

    [Fact]
    public void A_clean_file_is_never_copied()
    {
        // This text has no "check" entry, unlike a file the store wrote, and must still pass as
        // undamaged.
        File.WriteAllText(PrefsFile, "{\"ints\": {\"Money\": 5}, \"floats\": {}}");
        using (var store = Open())
        {
            store.SetInt("Money", 6);
            store.Save();
        }
        Assert.Equal([PrefsStore.FileName, PrefsStore.FileName + PrefsStore.BackupSuffix], folder.Files());
    }
}
