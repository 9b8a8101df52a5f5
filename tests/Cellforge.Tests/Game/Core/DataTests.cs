/*
 * Tests how Data sits between the game and a PrefsStore: what it caches, which keys and defaults
 * it uses, and how it corrects bad stored numbers. Tests write through one side and read through
 * the other, calling Data.ResetCaches when a value must come from the store again. Data works on
 * the static Prefs.current, so tests that need a real file point it at their own store and put the
 * fixture's store back afterwards. Later tests build the game scene as well, to check prices,
 * labels and the save notices.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Game.Core;

using World = Cellforge.Engine.World;
using Game = Cellforge.Game;

/// <summary>The stored-value gateway: read-through and write-through caches, encodings, typed settings, clearing.</summary>
public sealed class DataTests : IDisposable
{
    /// <summary>
    /// No scene is built here, so Data first runs without a game; tests that need one build it on
    /// f.world.
    /// </summary>
    readonly CoreFixture f = new(scene: false);
    PrefsStore store => f.store;

    public void Dispose() => f.Dispose();

    [Fact]
    public void Acid_defaults_to_five_and_is_served_from_the_cache_after_a_write()
    {
        // Reading a default does not store it, which is why the key is still missing on the next
        // line.
        Assert.Equal(5, Data.acid);
        Assert.False(store.HasKey("Acid"));

        Data.acid = 12;
        Assert.Equal(12, store.GetInt("Acid"));
        // Changed behind the gateway's back: the cache answers, the store is not read again.
        store.SetInt("Acid", 99);
        Assert.Equal(12, Data.acid);
    }

    [Fact]
    public void The_first_read_of_a_key_decides_its_default()
    {
        // The first read caches the 4 it was given, so the later default of 9 is ignored. Two
        // callers with different defaults for one key would thus depend on which reads first.
        Assert.Equal(4, Data.Get("Counter", 4));
        Assert.Equal(4, Data.Get("Counter", 9));
        Assert.Equal(0.25f, Data.Get("Ratio", 0.25f));
        Assert.Equal(0.25f, Data.Get("Ratio", 3f));
        Assert.Equal(new Vector3(1, 2, 3), Data.Get("Spot", new Vector3(1, 2, 3)));
        Assert.Equal(new Vector3(1, 2, 3), Data.Get("Spot", Vector3.Zero));
        Assert.False(store.HasKey("Counter"));
    }

    /// <summary>
    /// The columns are the name used by GetInt and SetInt, the stored key, and the default on an
    /// empty store.
    /// </summary>
    public static TheoryData<string, string, int> IntSettings => new()
    {
        { "location", "Location", 0 },
        { "money", "Money", 0 },
        { "acid", "Acid", 5 },
        { "speed", "Speed", 0 },
        { "zoom", "Zoom", 1 },
        { "time", "Time", 0 },
        { "rateShowed", "RateShowed", 0 },
        { "size", "Size", 3 },
    };

    /// <summary>
    /// "size" is handled by the last arm, here and in SetInt, so a new row in the table needs its
    /// own arm in both or it would test the size instead.
    /// </summary>
    static int GetInt(string property) => property switch
    {
        "location" => Data.location,
        "money" => Data.money,
        "acid" => Data.acid,
        "speed" => Data.speed,
        "zoom" => Data.zoom,
        "time" => Data.time,
        "rateShowed" => Data.rateShowed,
        _ => Data.size,
    };

    static void SetInt(string property, int value)
    {
        switch (property)
        {
            case "location": Data.location = value; break;
            case "money": Data.money = value; break;
            case "acid": Data.acid = value; break;
            case "speed": Data.speed = value; break;
            case "zoom": Data.zoom = value; break;
            case "time": Data.time = value; break;
            case "rateShowed": Data.rateShowed = value; break;
            default: Data.size = value; break;
        }
    }

    [Theory]
    [MemberData(nameof(IntSettings))]
    public void Each_integer_setting_has_its_key_and_default(string property, string key, int fallback)
    {
        Assert.Equal(fallback, GetInt(property));

        // The value 2 lies inside the range of every setting in the table, including speed and
        // zoom, which are cut to 0 through 2, so it comes back unchanged.
        SetInt(property, 2);
        // The fallback of -7 cannot be mistaken for the written value, so a wrong key shows up at
        // once.
        Assert.Equal(2, store.GetInt(key, -7));
        // Without the reset the cache would answer and the trip through the store would go
        // untested.
        Data.ResetCaches();
        Assert.Equal(2, GetInt(property));
    }

    [Theory]
    [InlineData("Sound", true)]
    [InlineData("Vibro", true)]
    [InlineData("Creative", false)]
    public void Each_switch_has_its_key_and_default_and_is_stored_as_one_or_zero(string key, bool fallback)
    {
        Assert.Equal(fallback, Switch(key));

        SetSwitch(key, true);
        Assert.Equal(1, store.GetInt(key));
        SetSwitch(key, false);
        Assert.Equal(0, store.GetInt(key));
        // For sound and vibration this shows that a stored 0 wins over the default of on.
        Assert.False(Switch(key));
    }

    [Theory]
    [InlineData("Sound", 1, true)]
    [InlineData("Sound", 0, false)]
    [InlineData("Sound", 2, false)]
    [InlineData("Vibro", 2, false)]
    [InlineData("Vibro", -1, false)]
    [InlineData("Creative", 1, true)]
    [InlineData("Creative", 5, false)]
    public void A_stored_switch_is_on_only_when_it_equals_one(string key, int stored, bool on)
    {
        // The default counts only when the key is missing: a stored 2 turns the sound off although
        // sound is on by default.
        store.SetInt(key, stored);
        Assert.Equal(on, Switch(key));
    }

    static bool Switch(string key) => key switch
    {
        "Sound" => Data.sound,
        "Vibro" => Data.vibro,
        _ => Data.creative,
    };

    static void SetSwitch(string key, bool value)
    {
        switch (key)
        {
            case "Sound": Data.sound = value; break;
            case "Vibro": Data.vibro = value; break;
            default: Data.creative = value; break;
        }
    }

    [Theory]
    [InlineData("Speed", -1, 0)]
    [InlineData("Speed", 1, 1)]
    [InlineData("Speed", 3, 2)]
    [InlineData("Speed", int.MaxValue, 2)]
    [InlineData("Zoom", -5, 0)]
    [InlineData("Zoom", 2, 2)]
    [InlineData("Zoom", 7, 2)]
    public void A_hand_edited_speed_or_zoom_index_is_clamped_when_read(string key, int stored, int read)
    {
        // The range is 0 to 2 for both keys, so a stored 3 reads as speed 2 and a stored -5 as
        // zoom 0.
        store.SetInt(key, stored);
        Assert.Equal(read, key == "Speed" ? Data.speed : Data.zoom);
    }

    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 1)]
    public void The_body_size_defaults_by_the_upgrade_mode_and_the_first_read_decides(bool withUpgrade, int size)
    {
        var game = GameScene.Build(f.world);
        game.withUpgrade = withUpgrade;
        // The reset comes after the mode is set, so the next read is a first read and picks its
        // default by that mode.
        Data.ResetCaches();

        Assert.Equal(size, Data.size);
        // Switching the mode now changes nothing, because the default is already cached, though it
        // was not stored.
        game.withUpgrade = !withUpgrade;
        Assert.Equal(size, Data.size);
        Assert.False(store.HasKey("Size"));
    }

    /// <summary>
    /// With no game to ask for its upgrade mode, the size falls back to the same 3 as with upgrades
    /// off.
    /// </summary>
    [Fact]
    public void The_body_size_defaults_to_three_without_a_game_in_the_scene() => Assert.Equal(3, Data.size);

    [Fact]
    public void A_vector_is_stored_as_three_floats_each_with_its_own_default()
    {
        Data.Set("Aim", new Vector3(1.5f, -2f, 3.25f));
        Assert.Equal(1.5f, store.GetFloat("Aim.x"));
        Assert.Equal(-2f, store.GetFloat("Aim.y"));
        Assert.Equal(3.25f, store.GetFloat("Aim.z"));

        // Only y is stored, so x and z come from the default and the result is (1, 8, 3).
        store.SetFloat("Half.y", 8f);
        Assert.Equal(new Vector3(1, 8, 3), Data.Get("Half", new Vector3(1, 2, 3)));
    }

    [Fact]
    public void Lists_read_empty_on_a_fresh_install()
    {
        Assert.Empty(Data.GetVectors("Points"));
        Assert.Empty(Data.GetInts("Indices"));
    }

    [Fact]
    public void Integer_lists_spread_over_a_count_and_numbered_keys()
    {
        // The list takes the keys Indices0 to Indices3 plus IndicesCount. The -1 must survive, so
        // list entries are not raised to zero as counters are.
        Data.SetInts("Indices", new List<int> { -1, 0, 1, 1 });

        Assert.Equal(4, store.GetInt("IndicesCount"));
        Assert.Equal(-1, store.GetInt("Indices0", 99));
        Assert.Equal(1, store.GetInt("Indices3"));
        Data.ResetCaches();
        Assert.Equal(new[] { -1, 0, 1, 1 }, Data.GetInts("Indices"));
    }

    [Fact]
    public void A_shorter_vector_list_leaves_old_keys_behind_but_reads_by_its_count()
    {
        var a = new Vector3(1, 0, 2);
        var b = new Vector3(-1, 0, 2);
        var c = new Vector3(0, 0, 4);
        Data.SetVectors("Points", new List<Vector3> { a, b, c });
        // The second write sets the count to 2 and leaves the third vector's keys in place, so a
        // reader must go by the count and not by which keys exist.
        Data.SetVectors("Points", new List<Vector3> { a, b });

        Assert.Equal(2, store.GetInt("PointsCount"));
        Assert.Equal(4f, store.GetFloat("Points2.z"));
        Assert.Equal(new[] { a, b }, Data.GetVectors("Points"));
        // The list is read once from the cache and once from the store, since only the second read
        // meets the leftover keys.
        Data.ResetCaches();
        Assert.Equal(new[] { a, b }, Data.GetVectors("Points"));
    }

    [Theory]
    [InlineData(-3)]
    [InlineData(1_000_000)]
    public void A_damaged_list_count_reads_as_an_empty_list_with_one_warning(int count)
    {
        store.SetInt("PointsCount", count);
        store.SetInt("IndicesCount", count);

        Assert.Empty(Data.GetVectors("Points"));
        Assert.Empty(Data.GetInts("Indices"));
        // One warning for each of the two lists: neither count is believed, and no attempt is made
        // to read a million entries.
        Assert.Equal(2, f.warnings.Count);
    }

    [Fact]
    public void Clear_erases_every_key_and_integers_read_their_defaults_again()
    {
        Data.money = 50;
        Data.acid = 9;
        Data.location = 3;

        Data.Clear();

        Assert.Equal(0, store.count);
        Assert.Equal(0, Data.Get("Money", 0));
        Assert.Equal(5, Data.acid);
        Assert.Equal(0, Data.location);
    }

    [Fact]
    public void Clear_reaches_the_file_at_once()
    {
        // This test needs a file of its own, since it checks what is on disk and not what a store
        // holds in memory.
        string folder = Path.Combine(Path.GetTempPath(), "cellforge-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var disk = new PrefsStore(folder))
            {
                Prefs.current = disk;
                Data.money = 50;
                disk.Save();
                Assert.Equal(50, OnDisk(folder, s => s.GetInt("Money")));

                Data.Clear();

                // There is no Save between Clear and this read, so Clear itself must have written
                // the file.
                Assert.Equal(0, OnDisk(folder, s => s.count));
            }
        }
        finally
        {
            // Prefs.current is static, so the fixture's store must be back before the folder goes
            // and the next test runs.
            Prefs.current = store;
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Opens a second store on the folder, so the answer comes from the file and not from the
    /// memory of the store under test.
    /// </summary>
    static int OnDisk(string folder, Func<PrefsStore, int> read)
    {
        using var s = new PrefsStore(folder);
        return read(s);
    }

    [Fact]
    public void Clear_keeps_float_and_vector_caches_from_before()
    {
        // Time is written as a float here, so it goes into the float cache and not the integer one
        // behind Data.time.
        Data.Set("Time", 12.5f);
        Data.Set("Aim", new Vector3(1, 2, 3));
        Data.money = 50;

        Data.Clear();

        Assert.False(store.HasKey("Time"));
        Assert.False(store.HasKey("Aim.x"));
        // The store is empty, yet floats and vectors still answer from their caches; a caller who
        // needs the defaults after a clear must call ResetCaches too.
        Assert.Equal(12.5f, Data.Get("Time", 0f));
        Assert.Equal(new Vector3(1, 2, 3), Data.Get("Aim", Vector3.Zero));
        // The integer cache went with the clear: the next read goes to the store.
        store.SetInt("Money", 7);
        Assert.Equal(7, Data.money);
    }

    [Fact]
    public void The_play_time_read_as_an_integer_gives_its_whole_seconds()
    {
        store.SetFloat("Time", 125.7f);

        // The fraction is cut off, not rounded: 125.7 gives 125. The integer read leaves the
        // stored float as it was.
        Assert.Equal(125, Data.time);
        Assert.Equal(125.7f, Data.Get("Time", 0f));
    }

    // Hostile stored numbers: whatever the file holds, each key reads inside its range.

    static int Read(string key) => key switch
    {
        "Size" => Data.size,
        "Money" => Data.money,
        "Acid" => Data.acid,
        "Location" => Data.location,
        "RateShowed" => Data.rateShowed,
        "Time" => Data.time,
        _ => Data.Get(key, 0),
    };

    /// <summary>
    /// Keys without a case of their own, such as Level_01Try, go through the general Data.Set, so
    /// the limits are tested there as well as on the typed properties.
    /// </summary>
    static void Write(string key, int value)
    {
        switch (key)
        {
            case "Size": Data.size = value; break;
            case "Money": Data.money = value; break;
            case "Acid": Data.acid = value; break;
            case "Location": Data.location = value; break;
            case "RateShowed": Data.rateShowed = value; break;
            default: Data.Set(key, value); break;
        }
    }

    /// <summary>
    /// The lowest size is 1, while the other keys here stop at 0. Keys read by name alone are held
    /// to a range too.
    /// </summary>
    public static TheoryData<string, int, int> NumbersBelowTheirRange => new()
    {
        // key, stored, read
        { "Size", -5, 1 },
        { "Size", 0, 1 },
        { "Size", int.MinValue, 1 },
        { "Money", -40, 0 },
        { "Money", int.MinValue, 0 },
        { "Acid", -1, 0 },
        { "Location", -3, 0 },
        { "RateShowed", -9, 0 },
        { "Level_01Try", -2, 0 },
        { "InterstitialCount", -1, 0 },
        { "StatDamage", -4, 0 },
        { "EquipIndex", -1, 0 },
    };

    [Theory]
    [MemberData(nameof(NumbersBelowTheirRange))]
    public void A_stored_number_below_its_range_reads_as_its_lowest_value_with_one_warning(string key, int stored, int read)
    {
        store.SetInt(key, stored);
        Assert.Equal(read, Read(key));
        // Single proves one warning for the read, and the quoted key shows that it names the right
        // value.
        Assert.Contains($"'{key}'", Assert.Single(f.warnings));
    }

    [Theory]
    [InlineData("Size")]
    [InlineData("Money")]
    [InlineData("Acid")]
    [InlineData("Location")]
    [InlineData("RateShowed")]
    [InlineData("Level_01Try")]
    [InlineData("RewardedCount")]
    [InlineData("StatSpeed")]
    public void A_huge_stored_number_reads_as_the_top_of_its_range_and_a_raise_there_saturates(string key)
    {
        store.SetInt(key, int.MaxValue);
        int top = Read(key);
        // Keeping the top at or below half of int.MaxValue means that adding 1 to it below cannot
        // overflow into a negative number.
        Assert.InRange(top, 1, int.MaxValue / 2);

        // A write above the range is cut before it is kept, so both the cached and the stored
        // value stay at the top.
        Write(key, top + 1);
        Assert.Equal(top, Read(key));
        Assert.Equal(top, store.GetInt(key));
        Write(key, int.MinValue);
        Assert.True(Read(key) >= 0);
    }

    [Theory]
    [InlineData(-5)]
    [InlineData(0)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    [InlineData(1_000_000)]
    public void Whatever_size_is_stored_the_next_cell_has_a_price_and_a_full_allowance_fits_the_grid(int stored)
    {
        // The value must be stored before the scene is built, so the scene starts with the damaged
        // size.
        store.SetInt("Size", stored);
        var game = GameScene.Build(f.world);
        f.Step();

        Assert.True(game.scheme.cost > 0, $"price {game.scheme.cost}");
        int dots = 0;
        var grid = game.player!.grid.transform;
        // Counts the grid's children named Dot, which are the places for cells, so the size may
        // not exceed the room there is.
        for (int i = 0; i < grid.childCount; i++) if (grid.GetChild(i).gameObject.name == "Dot") dots++;
        Assert.InRange(Data.size, 1, dots);
    }

    [Fact]
    public void Huge_or_negative_stored_balances_and_location_show_as_sane_numbers()
    {
        // The values go in before the scene is built, so the labels are first filled from the
        // damaged numbers.
        store.SetInt("Location", int.MaxValue);
        store.SetInt("Money", -50);
        store.SetInt("Acid", int.MaxValue);
        var game = GameScene.Build(f.world);
        f.Step();

        var info = game.info;
        // The pattern refuses a minus sign, a leading zero and chapter 0, so a location that
        // wrapped round would fail here.
        Assert.Matches("^Chapter [1-9][0-9]*$", info.chapterLabel.text);
        Assert.Equal("0", info.moneyLabel.text);
        // Five digits fit the badge, four the chapter pill.
        Assert.Matches("^[1-9][0-9]{0,4}$", info.dnaLabel.text);
        Assert.True(info.chapterLabel.text.Length <= "Chapter 9999".Length, info.chapterLabel.text);
    }

    [Fact]
    public void A_stored_number_corrected_on_read_is_kept_in_a_copy_of_the_file_before_the_next_save()
    {
        string folder = Path.Combine(Path.GetTempPath(), "cellforge-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Size is out of range and Money is fine, so the copy can be checked for keeping both, the
        // bad number included.
        string text = "{\"ints\": {\"Size\": -5, \"Money\": 40}}";
        File.WriteAllText(Path.Combine(folder, PrefsStore.FileName), text);
        var file = new PrefsStore(folder);
        Prefs.current = file;
        try
        {
            // This read does the correction, so it must come before the save; the raw -5 is what
            // the copy has to preserve.
            Assert.Equal(1, Data.size);
            Data.money = 30;
            file.Save();
            var copies = Directory.GetFiles(folder, PrefsStore.FileName + ".damaged-*");
            Assert.Equal(text, File.ReadAllText(Assert.Single(copies)));
            // The store is closed before OnDisk opens the folder. The finally block disposes it
            // again, to cover a failed assertion further up, so a second Dispose has to be
            // harmless.
            file.Dispose();
            Assert.Equal(30, OnDisk(folder, s => s.GetInt("Money")));
        }
        finally
        {
            Prefs.current = store;
            file.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_corrected_number_is_written_back_once_so_later_starts_neither_warn_nor_copy_again()
    {
        string folder = Path.Combine(Path.GetTempPath(), "cellforge-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, PrefsStore.FileName), "{\"ints\": {\"Money\": -5, \"Acid\": 7}}");
        using var log = new LogCapture();
        try
        {
            for (int start = 0; start < 4; start++)
            {
                // Stands in for a new process: with the old caches, later rounds would not read
                // the file at all and would pass without testing anything.
                Data.ResetCaches();
                var file = new PrefsStore(folder, () => new DateTime(2025, 1, 1, 10, 0, start));
                Prefs.current = file;
                Assert.Equal(0, Data.money);
                Assert.Equal(7, Data.acid);
                // Update is the regular flush, so the corrected 0 reaches the file without an
                // explicit Save, and the next round finds a good number.
                file.Update(10.0 + start);
                file.Dispose();
            }
            Assert.Single(Directory.GetFiles(folder, PrefsStore.FileName + ".damaged-*"));
            // Four starts give one warning and one copy, both from the first round, where -5 was
            // still in the file.
            Assert.Equal(1, log.Count("Stored 'Money' is -5"));
            Assert.Equal(0, OnDisk(folder, s => s.GetInt("Money")));
        }
        finally
        {
            Prefs.current = store;
            // Values cached from the temporary file must not answer for the fixture's store.
            Data.ResetCaches();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Searches inactive objects too and returns null if no canvas has the name, so a test can tell
    /// a notice that is missing from one that is merely hidden.
    /// </summary>
    static Canvas? NoticeCanvas(World world, string name = "SaveNotice")
    {
        var canvases = new List<Canvas>();
        world.FindObjectsOfType(canvases, includeInactive: true);
        return canvases.FirstOrDefault(c => c.gameObject.name == name);
    }

    [Theory]
    [InlineData("{\"ints\": {\"Money\": 4", true)]
    [InlineData("{\"ints\": {\"Money\": 40, \"Acid\": 3}}", false)]
    public void A_save_restored_from_the_backup_says_so_on_screen_for_a_few_seconds(string file, bool restored)
    {
        string folder = Path.Combine(Path.GetTempPath(), "cellforge-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // The backup and the undamaged main file hold the same numbers, so Money reads 40 in both
        // cases and only the notice shows which file was used.
        File.WriteAllText(Path.Combine(folder, PrefsStore.FileName + PrefsStore.BackupSuffix), "{\"ints\": {\"Money\": 40, \"Acid\": 3}}");
        File.WriteAllText(Path.Combine(folder, PrefsStore.FileName), file);
        using var log = new LogCapture();
        var store2 = new PrefsStore(folder);
        Prefs.current = store2;
        try
        {
            GameScene.Build(f.world);
            f.Step(3);
            Assert.Equal(40, Data.money);
            var notice = NoticeCanvas(f.world, "RestoreNotice");
            Assert.NotNull(notice);
            Assert.Equal(restored, notice.enabled);
            // Runs the full display time at 60 frames a second plus ten frames to spare, so the
            // notice must be gone by then.
            f.Step((int)(RestoreNotice.ShowSeconds * 60) + 10);
            Assert.False(notice.enabled);
        }
        finally
        {
            // Data must stop pointing at this store before it is closed and its folder removed.
            Prefs.current = store;
            store2.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void While_saves_fail_the_game_says_progress_is_not_being_saved_until_a_save_succeeds()
    {
        string root = Path.Combine(Path.GetTempPath(), "cellforge-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        // A plain file where the data folder should be makes every write fail, as a full disk does.
        string blocked = Path.Combine(root, "data");
        File.WriteAllText(blocked, "not a folder");
        var file = new PrefsStore(blocked);
        Prefs.current = file;
        try
        {
            GameScene.Build(f.world);
            f.Step(3);
            var notice = NoticeCanvas(f.world);
            Assert.NotNull(notice);
            // The notice exists from the start but stays hidden, since no save has failed yet.
            Assert.False(notice.enabled);

            Data.money = 10;
            // The failed save must not throw; the player learns of it through the notice on the
            // next frame.
            file.Save();
            f.Step();
            Assert.True(notice.enabled);

            // Retried on the host's next flush; the notice goes with the first save that works.
            File.Delete(blocked);
            file.Update(100);
            f.Step();
            Assert.False(notice.enabled);
            // The amount set during the failure was kept and written by the retry, into a folder
            // that now stands where the plain file was.
            Assert.Equal(10, OnDisk(blocked, s => s.GetInt("Money")));
        }
        finally
        {
            Prefs.current = store;
            file.Dispose();
            Directory.Delete(root, recursive: true);
        }
    }
}
