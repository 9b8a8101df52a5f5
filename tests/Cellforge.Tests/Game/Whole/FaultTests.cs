using System.Globalization;
using System.Numerics;
using System.Text;
using Cellforge.Engine;
using Cellforge.Tests.Engine.Storage;

namespace Cellforge.Tests.Game.Whole;

using Game = Cellforge.Game;

/// <summary>
/// The whole game started on hostile saves and hit with hostile input: every stored key set to extreme, negative,
/// huge and non-finite values or deleted, save files cut, scrambled and of the wrong shape, and a storm of random
/// clicks, drags, taps and keys. Each time it must start, reach the build screen and play a run without throwing,
/// never show a negative balance, and never stay paused with nothing up to unpause it.
/// </summary>
public sealed class FaultTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly ITestOutputHelper output;

    public FaultTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => folder.Dispose();

    static readonly string[] intKeys =
    {
        "Location", "Size", "Money", "Acid", "Speed", "Zoom", "Sound", "Vibro", "Creative", "RateShowed", "Time",
        "Group", "AdsOn", "InterstitialOn", "BannerOn", "InterstitialCount", "RewardedCount", "BannerCount", "Equiped",
        "EquipIndex", "StatSpeed", "StatDamage", "StatRange", "Tutorial", "MeadowTry", "LagoonTry", "DunesTry",
        "MarshTry", "ReefTry", "Chapter1Try", "Chapter2Try", "Chapter31Try", "PointsCount", "Indices0", "Indices1", "Indices2", "IndicesCount",
    };

    static readonly string[] floatKeys =
    {
        "Time", "FullTime", "Points0.x", "Points0.y", "Points0.z", "Points1.x", "Points1.y", "Points1.z", "Points2.x",
        "Points2.y", "Points2.z",
    };

    /// <summary>
    /// 1 &lt;&lt; 30 is an ordinary int, but doubling it gives 2147483648, one more than
    /// int.MaxValue. Negating int.MinValue overflows as well, while int.MinValue + 1 can still be
    /// negated.
    /// </summary>
    static readonly int[] extremeInts = { int.MinValue, int.MinValue + 1, -1000000, -1, 0, 1 << 30, int.MaxValue };
    /// <summary>
    /// 3e38 is finite but close to the float limit of about 3.4e38, so doubling it gives infinity.
    /// Comparisons such as x &lt; 0 and x &gt; max are both false for NaN, so a plain range check
    /// lets it pass.
    /// </summary>
    static readonly float[] extremeFloats =
        { float.NaN, float.PositiveInfinity, float.NegativeInfinity, -3e38f, 3e38f, -1f, float.Epsilon };

    /// <summary>Starts the game on the folder with the autoplayer and plays until a run has gone on for a while.</summary>
    (bool built, int runs) Play(string data, string label, int seed = 1)
    {
        GameStatics.Reset();
        // Opened before the host so that messages from start-up are captured, and disposed after
        // it, since using declarations unwind in reverse.
        using var log = new LogCapture();
        using var host = HeadlessHost.Create(new HostOptions { headless = true, dataDir = data, seed = seed }, w =>
        {
            GameScene.Build(w, AdContent.ShippedSettings());
            w.Add(new GameObject("AutoPlayer").With<AutoPlayer>());
        });
        RunReport.current = new RunReport();
        bool built = false;
        int playFrames = 0;
        // Gives up after 5400 frames, 90 seconds at 60 Hz. Once a first run has started, 900 more
        // frames are played, whether or not that run is still going. If none starts, the count
        // returned is 0 and the caller fails with its own label.
        for (int i = 0; i < 5400 && playFrames < 900; i++)
        {
            host.Step();
            var game = Game.active;
            // Latched, so it is enough that the build screen was up in a single frame.
            built |= game.scheme.enabled;
            if (RunReport.current.runsStarted > 0) playFrames++;
            // Checked on each frame, so a balance that dips below zero for a moment is caught too.
            Assert.True(Data.money >= 0 && Data.acid >= 0, $"{label}: balance {Data.money} / {Data.acid}");
        }
        // An error line that speaks of something damaged is let through, as a broken save may be
        // reported; other error lines fail the test.
        Assert.DoesNotContain(log.lines, l => l.StartsWith("error:", StringComparison.Ordinal) && !l.Contains("damaged"));
        return (built, RunReport.current.runsStarted);
    }

    void Check(string label, Action<PrefsStore> fill)
    {
        // The label doubles as the folder name, so labels within a test must differ: a repeated
        // one would open the save of the earlier check and keep its keys.
        var data = folder[label.Replace(' ', '-')];
        using (var quiet = new LogCapture())
        using (var store = new PrefsStore(data))
        {
            // The save has to be written and the store disposed before Play opens the same folder.
            fill(store);
            store.Save();
        }
        var (built, runs) = Play(data, label);
        Assert.True(built, $"{label}: never reached the build screen");
        Assert.True(runs >= 1, $"{label}: no run started");
    }

    [Fact]
    public void Every_stored_key_at_every_extreme_value_still_starts_builds_and_plays()
    {
        // Every key at once at each extreme, then each key alone at a value picked round the table.
        foreach (int v in extremeInts)
            Check($"all ints {v}", s => { foreach (var k in intKeys) s.SetInt(k, v); });
        // The invariant culture keeps the label, and with it the folder name, the same on machines
        // with other number formats.
        foreach (float v in extremeFloats)
            Check($"all floats {v.ToString(CultureInfo.InvariantCulture)}", s => { foreach (var k in floatKeys) s.SetFloat(k, v); });
        for (int i = 0; i < intKeys.Length; i++)
        {
            var key = intKeys[i];
            // The seven extremes are dealt out in turn: Location gets int.MinValue, Money at index
            // 2 gets -1000000, and Vibro at index 7 starts over with int.MinValue. A key inserted
            // into the list shifts the value of those after it.
            int v = extremeInts[i % extremeInts.Length];
            Check($"{key} {v}", s => s.SetInt(key, v));
        }
        for (int i = 0; i < floatKeys.Length; i++)
        {
            var key = floatKeys[i];
            float v = extremeFloats[i % extremeFloats.Length];
            Check($"{key} {v.ToString(CultureInfo.InvariantCulture)}", s => s.SetFloat(key, v));
        }
        // Wrong kinds: the int keys as floats and the float keys as ints.
        Check("ints as floats", s => { foreach (var k in intKeys) s.SetFloat(k, 7.5f); });
        // The names match what the game reads, but the values land in the other section of the
        // save.
        Check("floats as ints", s => { foreach (var k in floatKeys) s.SetInt(k, -7); });
    }

    [Fact]
    public void A_body_bigger_than_the_screen_can_take_is_drawn_as_far_as_it_goes_and_no_more_cells_are_sold()
    {
        // Found by the extreme values: 109 bought cells, 76 of them drawable at 540x960 with the closest zoom, and
        // Play never unlocked.
        var data = folder["big"];
        using (var quiet = new LogCapture())
        using (var store = new PrefsStore(data))
        {
            store.SetInt("Size", 109);
            store.SetInt("Money", 99999);
            store.SetInt("Location", 2);
            // The closest camera: bigger cells on screen, fewer of them fit.
            store.SetInt("Zoom", 2);
            store.Save();
        }
        GameStatics.Reset();
        Screen.Set(540, 960);
        using var log = new LogCapture();
        using var host = HeadlessHost.Create(new HostOptions { headless = true, dataDir = data }, w =>
        {
            GameScene.Build(w, AdContent.ShippedSettings());
            w.Add(new GameObject("AutoPlayer").With<AutoPlayer>());
        });
        RunReport.current = new RunReport();
        var scheme = Game.active.scheme;
        StepBound.Until(host.Step, () => scheme.enabled, 600, "the build screen");
        // The stat panel opens over the grid now and then: the body's size holds.
        for (int i = 0; i < 20; i++)
        {
            host.Frames(6);
            Assert.InRange(scheme.bodySize, 10, 108);
        }
        Assert.True(scheme.enabled);
        Assert.Equal(109, Data.size);
        Assert.InRange(scheme.bodySize, 10, 108);
        Assert.False(scheme.grow.gameObject.activeInHierarchy, "a cell is for sale that cannot be drawn");
        Assert.EndsWith("/ " + scheme.bodySize, scheme.countLabel.text);
        StepBound.Until(host.Step, () => RunReport.current.runsStarted > 0, 6000, "a run to start");
        Assert.Equal(1, RunReport.current.runsStarted);
        Assert.Equal(109, Data.size);
    }

    [Fact]
    public void Keys_deleted_from_a_played_save_one_at_a_time_still_start_builds_and_play()
    {
        var source = folder["played"];
        Assert.True(Play(source, "played").runs >= 1);
        var save = File.ReadAllText(Path.Combine(source, PrefsStore.FileName));
        using var doc = System.Text.Json.JsonDocument.Parse(save);
        var keys = new List<(string section, string key)>();
        foreach (var section in doc.RootElement.EnumerateObject())
            if (section.Value.ValueKind == System.Text.Json.JsonValueKind.Object) // not the check sum
                foreach (var k in section.Value.EnumerateObject()) keys.Add((section.Name, k.Name));
        Assert.True(keys.Count > 10, "the played save holds few keys");
        foreach (var (section, key) in keys)
        {
            var data = folder["deleted-" + key];
            using (var quiet = new LogCapture())
            using (var store = new PrefsStore(data))
            {
                foreach (var (s2, k2) in keys)
                {
                    if (k2 == key && s2 == section) continue;
                    var value = doc.RootElement.GetProperty(s2).GetProperty(k2);
                    if (s2 == "ints") store.SetInt(k2, value.GetInt32());
                    else store.SetFloat(k2, value.GetSingle());
                }
                store.Save();
            }
            var (built, runs) = Play(data, "without " + key);
            Assert.True(built && runs >= 1, $"without {key}: built {built}, runs {runs}");
        }
    }

    /// <summary>
    /// Each name must have its arm in the switch of the test below; one without an arm ends in the
    /// ArgumentException.
    /// </summary>
    public static TheoryData<string> Files => new()
    {
        "cut at 1/4", "cut at 1/2", "cut at 3/4", "cut by one byte", "random bytes", "zeros", "empty",
        "strings for numbers", "arrays for sections", "nested objects", "nulls", "huge numbers", "a number at the root",
        "sections swapped", "byte order mark", "deep nesting",
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_damaged_save_file_still_starts_builds_and_plays(string damage)
    {
        var source = folder["source"];
        using (var quiet = new LogCapture())
        using (var store = new PrefsStore(source))
        {
            store.SetInt("Location", 2);
            store.SetInt("Size", 4);
            store.SetInt("Money", 900);
            store.SetInt("Acid", 40);
            store.SetInt("StatSpeed", 2);
            store.SetFloat("Time", 300f);
            store.Save();
        }
        var real = File.ReadAllBytes(Path.Combine(source, PrefsStore.FileName));
        // The cuts and the byte order mark start from the real save. The JSON texts are well
        // formed but of the wrong shape or range: 99999999999999999999 fits no 64-bit integer, and
        // 1e400 lies beyond double. 5000 nested arrays go far past the default depth limit of 64
        // in System.Text.Json.
        byte[] bytes = damage switch
        {
            "cut at 1/4" => real[..(real.Length / 4)],
            "cut at 1/2" => real[..(real.Length / 2)],
            "cut at 3/4" => real[..(real.Length * 3 / 4)],
            "cut by one byte" => real[..^2],
            "random bytes" => RandomBytes(3000),
            "zeros" => new byte[4096],
            "empty" => Array.Empty<byte>(),
            "strings for numbers" => Text("{\"ints\":{\"Money\":\"lots\",\"Size\":\"3\"},\"floats\":{\"Time\":\"soon\"}}"),
            "arrays for sections" => Text("{\"ints\":[1,2,3],\"floats\":[\"Time\"]}"),
            "nested objects" => Text("{\"ints\":{\"Money\":{\"v\":5},\"Location\":[2]},\"floats\":{\"Time\":{}}}"),
            "nulls" => Text("{\"ints\":{\"Money\":null,\"Size\":null},\"floats\":null}"),
            "huge numbers" => Text("{\"ints\":{\"Money\":1e300,\"Size\":99999999999999999999,\"Location\":-1e20},\"floats\":{\"Time\":1e400}}"),
            "a number at the root" => Text("42"),
            "sections swapped" => Text("{\"floats\":{\"Money\":5},\"ints\":{\"Time\":2.5,\"Points0.x\":3}}"),
            "byte order mark" => [0xEF, 0xBB, 0xBF, .. real],
            "deep nesting" => Text(new string('[', 5000) + new string(']', 5000)),
            _ => throw new ArgumentException(damage),
        };
        var data = folder["damaged"];
        // File.WriteAllBytes does not create a missing folder. The bytes bypass PrefsStore, which
        // could not be made to write such files.
        Directory.CreateDirectory(data);
        File.WriteAllBytes(Path.Combine(data, PrefsStore.FileName), bytes);
        var (built, runs) = Play(data, damage);
        Assert.True(built, $"{damage}: never reached the build screen");
        Assert.True(runs >= 1, $"{damage}: no run started");
    }

    static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    static byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        // A fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(5).NextBytes(b);
        return b;
    }

    /// <summary>Random gestures in the window's area: clicks, quick taps, drags, other buttons and key presses.</summary>
    sealed class Storm(int seed) : IInputSource
    {
        readonly Random rng = new(seed);
        static readonly Key[] keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
        /// <summary>
        /// gap counts the idle polls before the next gesture, holdFrames is how long the current
        /// press lasts, and dragFrames is how many polls of it have passed.
        /// </summary>
        int gap, holdFrames, dragFrames;
        Vector2 from, to;
        MouseButton held = MouseButton.Left;
        bool holding;
        /// <summary>
        /// The key runs on its own counter beside the pointer, so a key can stay down while a later
        /// click or drag goes on.
        /// </summary>
        Key? key;
        int keyFrames;
        public int gestures;

        Vector2 Anywhere() => new(rng.NextSingle() * Screen.width, rng.NextSingle() * Screen.height);

        public void Poll(InputFrame frame)
        {
            // Comes before the pointer branch, which returns early; otherwise a key could not be
            // released during a drag. With keyFrames at 1 the key goes up on the poll after the
            // press.
            if (key is Key k && --keyFrames <= 0)
            {
                frame.SetKey(k, false);
                key = null;
            }
            if (holding)
            {
                dragFrames++;
                // With holdFrames at 4 the pointer stands at 0.25, 0.5, 0.75 and 1 of the way on
                // successive polls, and the button goes up on the one that reaches the target. The
                // check for 0 guards the division.
                float t = holdFrames <= 0 ? 1f : Math.Min(1f, dragFrames / (float)holdFrames);
                frame.pointerPosition = Vector2.Lerp(from, to, t);
                if (dragFrames >= holdFrames)
                {
                    frame.SetButton(held, false);
                    holding = false;
                }
                return;
            }
            // The test comes before the decrement: a gap of 3 skips three polls and the fourth
            // starts a gesture. Polls spent holding return earlier, so the gap only runs down
            // after the release.
            if (gap-- > 0) return;
            gap = rng.Next(0, 30);
            gestures++;
            // Out of ten values, 0 to 3 click, 4 taps, 5 and 6 drag, 7 uses another button, and 8
            // and 9 press a key.
            int kind = rng.Next(10);
            from = Anywhere();
            frame.pointerPosition = from;
            switch (kind)
            {
                case < 4: // a click, held for a few frames
                    // The target is the starting point, so the pointer stays put. Hold must come
                    // before SetButton, which reads the button from held.
                    Hold(MouseButton.Left, from, rng.Next(1, 4));
                    frame.SetButton(held, true);
                    break;
                case 4: // a tap inside one frame
                    // Holding stays false, so there is nothing to release on later polls.
                    frame.SetButtonState(MouseButton.Left, false, true, true);
                    break;
                case < 7: // a drag
                    Hold(MouseButton.Left, Anywhere(), rng.Next(5, 60));
                    frame.SetButton(held, true);
                    break;
                case 7: // another button
                    Hold(rng.Next(2) == 0 ? MouseButton.Right : MouseButton.Middle, from, rng.Next(1, 10));
                    frame.SetButton(held, true);
                    break;
                default: // a key, now and then while the finger is elsewhere
                    // One key at a time: a second would overwrite the first, which would then
                    // never be released. The skipped turn still counts as a gesture.
                    if (key is not null) break;
                    key = keys[rng.Next(keys.Length)];
                    keyFrames = rng.Next(1, 12);
                    frame.SetKey(key.Value, true);
                    break;
            }
        }

        /// <summary>
        /// Only sets up the state that Poll works through; the caller presses the button itself.
        /// </summary>
        void Hold(MouseButton button, Vector2 target, int frames)
        {
            held = button;
            to = target;
            holdFrames = frames;
            dragFrames = 0;
            holding = true;
        }
    }

    [Fact]
    public void A_storm_of_random_input_for_minutes_throws_nothing_never_goes_negative_and_never_sticks_in_a_pause()
    {
        GameStatics.Reset();
        using var log = new LogCapture();
        using var host = HeadlessHost.Create(new HostOptions { headless = true, seed = 9 }, w =>
            GameScene.Build(w, AdContent.ShippedSettings()));
        // Storm and host both have fixed seeds, so that a failure can be played again.
        var storm = new Storm(77);
        host.world.input.source = storm;
        var clock = host.world.clock;
        // NaN means that no unexplained pause is under way.
        double pausedSince = double.NaN, longestPause = 0;
        int samples = 0, pausedWithNothingUp = 0;
        // Eight minutes of session time at 60 Hz: some five minutes of game time between the pauses.
        for (int frame = 0; frame < 8 * 60 * 60; frame++)
        {
            host.Step();
            var game = Game.active;
            Assert.True(Data.money >= 0 && Data.acid >= 0, $"frame {frame}: balance {Data.money} / {Data.acid}");
            Assert.True(float.IsFinite(Time.timeScale) && Time.timeScale >= 0 && Time.timeScale <= 2.01f, $"time scale {Time.timeScale}");
            // The balance and time scale checks run on each frame, the pause check only twice a
            // second, so pauses are measured in steps of about half a second.
            if (frame % 30 != 0) continue;
            samples++;
            // These are the states in which a stopped clock is expected, because the game waits
            // for the player to act.
            bool waitsForPlayer = game.settings.isOpen || game.overlayUp || game.scheme.enabled || game.win.isShown ||
                game.fail.isShown || game.failRetry.isShown;
            if (Time.timeScale == 0 && !waitsForPlayer)
            {
                // Unscaled time, because the game's own clock stands still during the very pause
                // being measured. The first sample of a pause measures 0, the third about one
                // second.
                if (double.IsNaN(pausedSince)) pausedSince = clock.unscaledTimeAsDouble;
                longestPause = Math.Max(longestPause, clock.unscaledTimeAsDouble - pausedSince);
                pausedWithNothingUp++;
            }
            else pausedSince = double.NaN;
        }
        output.WriteLine($"{storm.gestures} gestures over {clock.unscaledTime:0} s; game time {clock.time:0} s; " +
            $"runs {RunReport.current.runsStarted}; paused with nothing up in {pausedWithNothingUp} of {samples} samples " +
            $"(longest {longestPause:0.0} s); warnings {log.warnings}");
        // A pause fades in and out over half a second or so; one that outlasts a few seconds has nothing to end it.
        Assert.True(longestPause < 3.0, $"paused for {longestPause:0.0} s with nothing on screen to unpause");
        Assert.DoesNotContain(log.lines, l => l.StartsWith("error:", StringComparison.Ordinal));

        // After the storm a calm player can still play: close any panel with Esc, then the autoplayer takes over.
        host.world.input.source = null;
        host.Frames(30);
        // The storm may have ended with the panel open, which holds the game paused. One Esc and
        // 60 frames are enough for the close and the ramp back up.
        if (Game.active.settings.isOpen)
        {
            var keys = new ScriptedInput();
            host.world.input.source = keys;
            keys.KeyTap(Key.Escape);
            host.Frames(60);
        }
        int runsBefore = RunReport.current.runsStarted;
        double gameBefore = clock.timeAsDouble;
        host.world.Add(new GameObject("AutoPlayer").With<AutoPlayer>());
        host.Frames(60 * 90);
        // A run may already have been going when the storm ended, so a new start is not demanded:
        // over 30 of the 90 seconds passing on the game clock also shows that play goes on.
        Assert.True(RunReport.current.runsStarted > runsBefore || clock.timeAsDouble - gameBefore > 30,
            $"after the storm: runs {runsBefore} -> {RunReport.current.runsStarted}, game time +{clock.timeAsDouble - gameBefore:0} s");
    }
}
