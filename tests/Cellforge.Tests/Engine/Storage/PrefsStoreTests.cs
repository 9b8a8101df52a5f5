/*
 * Checks what a PrefsStore keeps across a close and reopen, and how it answers missing, null or
 * non-finite input. A test gets its own temporary folder and a log capture, fills a store, often
 * passes it through Reopen so that the values must come back from the file, and then reads them.
 * The captured warning count tells a quiet success from a tolerated mistake. Stores should be
 * closed before the fixture's Dispose removes the folder, since closing one can write to it.
 */
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Storage;

public class PrefsStoreTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Disposing writes the pending changes, and the second store can know the values only from the
    /// file, so a check after this call proves the round trip. Callers must go on with the returned
    /// store, as the one passed in is closed.
    /// </summary>
    PrefsStore Reopen(PrefsStore store)
    {
        store.Dispose();
        return new PrefsStore(folder.path);
    }

    /// <summary>
    /// Keys that strain the encoding: empty and blank ones, Cyrillic, Chinese, an emoji that takes
    /// two UTF-16 units, and quotes, backslashes and control characters that JSON must escape.
    /// </summary>
    public static TheoryData<string> Keys => new()
    {
        "Money", "", " ", "Points0.x", "Деньги", "金币", "🧬 DNA", "quote\" back\\slash", "tab\tnew\nline", "Level_01Try",
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Ints_and_floats_survive_a_restart_under_any_key(string key)
    {
        var store = new PrefsStore(folder.path);
        store.SetInt(key, -123456789);
        // The suffix gives the float a key of its own; under the same key it would replace the
        // int, because a key holds one kind.
        store.SetFloat(key + "#f", 0.1f);
        store = Reopen(store);
        Assert.Equal(-123456789, store.GetInt(key, 0));
        Assert.Equal(0.1f, store.GetFloat(key + "#f", 0));
        Assert.True(store.HasKey(key));
        store.Dispose();
        Assert.Equal(0, log.warnings);
    }

    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    [InlineData(0)]
    public void Extreme_ints_round_trip(int value)
    {
        var store = new PrefsStore(folder.path);
        store.SetInt("v", value);
        store = Reopen(store);
        Assert.Equal(value, store.GetInt("v", 42));
        store.Dispose();
    }

    [Theory]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(-float.MaxValue)]
    [InlineData(1f / 3f)]
    [InlineData(1e-30f)]
    [InlineData(123456.79f)]
    [InlineData(-0.0001f)]
    public void Floats_round_trip_bit_for_bit(float value)
    {
        var store = new PrefsStore(folder.path);
        store.SetFloat("v", value);
        store = Reopen(store);
        // Comparing the bits demands the exact float back, where a numeric comparison would let 0
        // and -0 pass as equal.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(store.GetFloat("v", 0)));
        store.Dispose();
    }

    [Fact]
    public void Many_keys_round_trip()
    {
        var store = new PrefsStore(folder.path);
        for (int i = 0; i < 5000; i++)
        {
            store.SetInt("Indices" + i, i * 7 - 3);
            store.SetFloat("Points" + i + ".x", i * 0.25f);
        }
        store = Reopen(store);
        Assert.Equal(10000, store.count);
        for (int i = 0; i < 5000; i++)
        {
            Assert.Equal(i * 7 - 3, store.GetInt("Indices" + i));
            Assert.Equal(i * 0.25f, store.GetFloat("Points" + i + ".x"));
        }
        store.Dispose();
    }

    [Fact]
    public void Missing_keys_return_the_callers_default()
    {
        using var store = new PrefsStore(folder.path);
        Assert.Equal(5, store.GetInt("Acid", 5));
        Assert.Equal(-1f, store.GetFloat("Time", -1f));
        Assert.False(store.HasKey("Acid"));
        // Asking for an absent key must not store the default, or plain reads would cause disk
        // writes.
        Assert.False(store.dirty);
    }

    [Fact]
    public void A_key_holds_one_kind_and_reads_across_kinds()
    {
        using var store = new PrefsStore(folder.path);
        store.SetFloat("Time", 12.9f);
        // A float read as an int is cut toward zero: 12.9 gives 12, and -3.7 below gives -3 where
        // rounding down would give -4.
        Assert.Equal(12, store.GetInt("Time", 0));
        store.SetFloat("Neg", -3.7f);
        Assert.Equal(-3, store.GetInt("Neg", 0));
        store.SetInt("Time", 4);
        Assert.Equal(4f, store.GetFloat("Time", 0));
        Assert.Equal(2, store.count);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Non_finite_floats_are_stored_as_zero_with_one_warning_per_key(float value)
    {
        var store = new PrefsStore(folder.path);
        store.SetFloat("bad", value);
        store.SetFloat("bad", value);
        // Getting 0 and not the default 9 shows that the key was stored.
        Assert.Equal(0f, store.GetFloat("bad", 9f));
        Assert.Equal(1, log.warnings);
        store = Reopen(store);
        Assert.Equal(0f, store.GetFloat("bad", 9f));
        store.Dispose();
    }

    [Fact]
    public void Delete_key_and_delete_all()
    {
        var store = new PrefsStore(folder.path);
        store.SetInt("a", 1);
        store.SetFloat("b", 2);
        store.Save();
        store.DeleteKey("a");
        Assert.False(store.HasKey("a"));
        Assert.True(store.HasKey("b"));
        store.DeleteKey("never there");

        // Taken after the DeleteKey calls, so the one extra write below can come only from
        // DeleteAll.
        int writes = store.writeCount;
        store.DeleteAll();
        // Deleting everything goes to disk at once, without waiting for a flush.
        Assert.Equal(writes + 1, store.writeCount);
        Assert.False(store.dirty);
        Assert.Equal(0, store.count);
        store = Reopen(store);
        Assert.Equal(0, store.count);
        store.Dispose();
    }

    [Fact]
    public void Setting_an_unchanged_value_does_not_make_the_store_dirty()
    {
        using var store = new PrefsStore(folder.path);
        store.SetInt("a", 1);
        store.SetFloat("b", 2f);
        store.Save();
        store.SetInt("a", 1);
        store.SetFloat("b", 2f);
        // Setting equal values again leaves nothing to save, so callers may repeat them every
        // frame without causing writes.
        Assert.False(store.dirty);
        store.SetInt("a", 2);
        Assert.True(store.dirty);
    }

    [Fact]
    public void A_null_key_is_ignored_with_a_warning()
    {
        using var store = new PrefsStore(folder.path);
        store.SetInt(null!, 1);
        Assert.Equal(3, store.GetInt(null!, 3));
        Assert.False(store.HasKey(null!));
        Assert.Equal(0, store.count);
        Assert.True(log.warnings >= 1);
    }

    [Fact]
    public void An_in_memory_store_keeps_values_and_writes_nothing()
    {
        using var store = PrefsStore.InMemory();
        store.SetInt("a", 1);
        store.Save();
        store.Update(10);
        Assert.Equal(1, store.GetInt("a"));
        Assert.Null(store.path);
        Assert.Equal(0, store.writeCount);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("bad\0path")]
    public void An_unusable_folder_gives_an_in_memory_store_with_a_warning(string badFolder)
    {
        using var store = new PrefsStore(badFolder);
        Assert.Null(store.path);
        store.SetInt("a", 1);
        store.Save();
        Assert.Equal(1, store.GetInt("a"));
        // One warning covers the whole run; the Save above adds none.
        Assert.Equal(1, log.warnings);
    }

    [Fact]
    public void A_missing_folder_starts_empty_and_is_created_on_the_first_save()
    {
        string nested = folder["a/b/c"];
        var store = new PrefsStore(nested);
        Assert.Equal(0, store.count);
        // Opening a store leaves the disk alone; the three missing levels are made by the save
        // that Dispose triggers.
        Assert.False(Directory.Exists(nested));
        store.SetInt("x", 1);
        store.Dispose();
        Assert.True(File.Exists(Path.Combine(nested, PrefsStore.FileName)));
    }

    [Fact]
    public void A_folder_deleted_while_the_game_runs_is_made_again_by_the_next_save()
    {
        string nested = folder["a/b"];
        var store = new PrefsStore(nested);
        store.SetInt("x", 1);
        store.Save();
        // Removing the upper folder takes both levels and the file away, so the next save has to
        // rebuild the path before it writes.
        Directory.Delete(folder["a"], recursive: true);
        store.SetInt("x", 2);
        store.Save();
        Assert.False(store.dirty);
        Assert.Equal(0, log.warnings);
        store.Dispose();
        Assert.Equal(2, new PrefsStore(nested).GetInt("x"));
    }
}
