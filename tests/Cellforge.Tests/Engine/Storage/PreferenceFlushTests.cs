using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Storage;

/// <summary>The host calls Update every frame; the store writes at most once a second, and within a second of a change.</summary>
public class PreferenceFlushTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly PrefsStore store;

    public PreferenceFlushTests() => store = new PrefsStore(folder.path);

    public void Dispose()
    {
        store.Dispose();
        folder.Dispose();
    }

    int OnDisk(string key) => new PrefsStore(folder.path).GetInt(key, -1);

    [Fact]
    public void Saving_as_play_goes_on_allocates_nothing()
    {
        // The keys play changes: money per core, the play clocks. A save is encoded into a reused buffer and written
        // through paths encoded once (a FileStream and its buffer were 4.8 KB, a bare handle and the rename 264 B).
        store.SetInt("Size", 9);
        store.SetFloat("FullTime", 1f);
        double now = 0;
        void Play(int seconds)
        {
            for (int i = 0; i < seconds * 60; i++)
            {
                store.SetInt("Money", i % 500);
                store.SetFloat("Time", (float)now);
                store.Update(now += 1 / 60.0);
            }
        }
        Play(3); // warm-up: the writer, its buffer, the sort list and the encoded paths reach their size
        int writes = store.writeCount;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Five minutes: long past the point where the once-a-second calls would be compiled again.
        Play(300);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        int saves = store.writeCount - writes;

        Assert.InRange(saves, 290, 301);
        // The C library's calls are Linux's; elsewhere .NET's handle and paths still cost about 260 B a save.
        Assert.True(bytes <= (OperatingSystem.IsLinux() ? 0 : saves * 320), $"{bytes} B in {saves} saves");
        store.Save();
        Assert.Equal((9, store.GetInt("Money")), (OnDisk("Size"), OnDisk("Money")));
        Assert.Equal([PrefsStore.FileName, PrefsStore.FileName + PrefsStore.BackupSuffix], folder.Files());
    }

    [Fact]
    public void Keys_first_written_in_play_and_saved_allocate_nothing()
    {
        // A save from an earlier session, then a session whose play writes keys it never had (tutorial steps, a
        // new location's tries).
        for (int i = 0; i < 20; i++) store.SetInt("Old" + i, i);
        store.Dispose();
        var again = new PrefsStore(folder.path);
        var keys = new string[40];
        for (int i = 0; i < keys.Length; i++) keys[i] = "New" + i;
        again.SetInt("Old0", 1);
        again.Update(0); // the first save encodes the paths
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < keys.Length; i++)
        {
            again.SetInt(keys[i], i);
            again.SetFloat(keys[i], i); // the same key as a float replaces the int
            again.SetInt(keys[i], i);
            again.Update(1.0 + i);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        again.Dispose();
        Assert.Equal(39, new PrefsStore(folder.path).GetInt("New39", -1));
        Assert.True(bytes <= (OperatingSystem.IsLinux() ? 0 : keys.Length * 320), $"{bytes} B");
    }

    [Fact]
    public void A_clean_store_never_writes()
    {
        for (int i = 0; i < 300; i++) store.Update(i / 60.0);
        Assert.Equal(0, store.writeCount);
        Assert.False(File.Exists(folder[PrefsStore.FileName]));
    }

    [Fact]
    public void Changes_are_written_at_most_once_a_second()
    {
        store.SetInt("Money", 1);
        store.Update(0.0);
        Assert.Equal(1, store.writeCount); // the first change goes out at the next frame
        Assert.Equal(1, OnDisk("Money"));

        store.SetInt("Money", 2);
        store.Update(0.3);
        store.Update(0.99);
        Assert.Equal(1, store.writeCount);
        Assert.Equal(1, OnDisk("Money"));

        store.Update(1.0);
        Assert.Equal(2, store.writeCount);
        Assert.Equal(2, OnDisk("Money"));

        store.Update(4.0);
        Assert.Equal(2, store.writeCount);

        // A change long after the last write goes out at once.
        store.SetInt("Money", 3);
        store.Update(7.5);
        Assert.Equal(3, store.writeCount);
        Assert.Equal(3, OnDisk("Money"));
    }

    [Fact]
    public void A_background_flush_leaves_the_frame_at_once_and_keeps_what_changed_meanwhile()
    {
        store.writeInBackground = true;
        store.SetInt("Money", 1);
        store.Update(0.0);
        Assert.True(store.writing);
        Assert.Equal(0, store.writeCount); // booked when the frame takes it back
        store.SetInt("Money", 2); // while the file is being written
        store.Update(0.5);
        store.Save(); // waits for the write in flight, then writes what changed since
        Assert.False(store.writing);
        Assert.Equal(2, store.writeCount);
        Assert.Equal(2, OnDisk("Money"));

        // Left to the frames alone, the next flush goes out and is booked a frame after it ends.
        store.SetInt("Money", 3);
        double now = 2.0;
        for (int i = 0; i < 600 && store.writeCount < 3; i++)
        {
            store.Update(now += 1 / 60.0);
            if (store.writing) Thread.Sleep(1);
        }
        Assert.Equal(3, store.writeCount);
        Assert.Equal(3, OnDisk("Money"));
        store.Dispose();
        Assert.Equal([PrefsStore.FileName, PrefsStore.FileName + PrefsStore.BackupSuffix], folder.Files());
    }

    [Fact]
    public void A_value_changing_every_frame_is_saved_about_once_a_second()
    {
        var writeTimes = new List<double>();
        for (int frame = 0; frame <= 300; frame++)
        {
            double now = frame / 60.0;
            store.SetInt("Frame", frame);
            int before = store.writeCount;
            store.Update(now);
            if (store.writeCount > before) writeTimes.Add(now);
        }
        // Five seconds of frames: a write at 0 s and then one per second.
        Assert.Equal(6, writeTimes.Count);
        for (int i = 1; i < writeTimes.Count; i++)
            Assert.InRange(writeTimes[i] - writeTimes[i - 1], 1.0 - 1e-9, 1.0 + 1 / 60.0 + 1e-9);
        Assert.Equal(300, OnDisk("Frame"));
    }

    [Fact]
    public void A_clock_that_starts_over_does_not_hold_changes_back()
    {
        store.SetInt("a", 1);
        store.Update(50.0);
        store.SetInt("a", 2);
        store.Update(0.0); // a new world's clock
        Assert.Equal(2, store.writeCount);
    }

    [Fact]
    public void Non_finite_times_are_ignored()
    {
        store.SetInt("a", 1);
        store.Update(double.NaN);
        store.Update(double.PositiveInfinity);
        Assert.Equal(0, store.writeCount);
        store.Update(2.0);
        Assert.Equal(1, store.writeCount);
    }

    [Fact]
    public void Explicit_save_and_dispose_write_pending_changes_at_once()
    {
        store.SetInt("a", 1);
        store.Update(0.0);
        store.SetInt("a", 2);
        store.Save();
        Assert.Equal(2, OnDisk("a"));
        store.SetInt("a", 3);
        store.Dispose();
        Assert.Equal(3, OnDisk("a"));
    }

    [Fact]
    public void Steady_frames_with_nothing_to_save_allocate_nothing()
    {
        store.SetInt("a", 1);
        store.Update(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i < 600; i++)
        {
            store.Update(i / 60.0);
            store.GetInt("a");
            store.SetInt("a", 1);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
