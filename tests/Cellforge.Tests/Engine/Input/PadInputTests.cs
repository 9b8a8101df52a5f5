/*
 * Drives the pad tests two ways. The first three queue scripted pad, key and pointer events on the
 * fixture, step its world so the frame loop takes them in, and then read the game-facing input
 * state. The last two leave the loop out: they write or hand-build a recording, load it as a
 * replay and fill plain input frames from it, checking held buttons, edges and stick against
 * values worked out again from the frame number.
 */
using System.Numerics;
using Cellforge.Engine;
using Cellforge.Tests.Engine.UI;

namespace Cellforge.Tests.Engine.Input;

/// <summary>
/// The pad as the game reads it, scripted through the real frame loop: the stick's dead zone, button edges, a pad
/// pulled out mid-press, the device used last, and a recording that plays the pad back exactly.
/// </summary>
public sealed class PadInputTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so scripts, held buttons and the last device
    /// never carry over.
    /// </summary>
    readonly UiFixture f = new();
    InputState state => f.world.input;

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Raw x and y, then the expected x and y. Past a zone of 0.2 the tilt is rescaled: 0.6 gives
    /// (0.6 - 0.2) / (1 - 0.2) = 0.5. The corner (1, 1) has length 1.414, so it is cut to length 1,
    /// or 0.7071 an axis. One non-finite axis zeroes both, even beside a good 0.5.
    /// </summary>
    public static TheoryData<float, float, float, float> Sticks => new()
    {
        // Rest and the worn-stick jitter read as nothing.
        { 0f, 0f, 0f, 0f },
        { 0.15f, -0.1f, 0f, 0f },
        { 0.2f, 0f, 0f, 0f },
        // Past the zone the tilt starts again from 0; the pad's y down comes out as up.
        { 0.6f, 0f, 0.5f, 0f },
        { 0f, -1f, 0f, 1f },
        // A corner push is clamped to full tilt, never more.
        { 1f, 1f, 0.70710677f, -0.70710677f },
        { float.NaN, 0.5f, 0f, 0f },
        { float.PositiveInfinity, 0f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Sticks))]
    public void The_stick_has_a_dead_zone_and_reads_y_up(float x, float y, float ex, float ey)
    {
        f.input.PadConnect(true).Stick(x, y).NextFrame();
        f.Step();
        Assert.True(state.padConnected);
        var s = state.padStick;
        // A NaN result fails here too, because no comparison with NaN is true.
        Assert.True(MathF.Abs(s.X - ex) < 1e-4f && MathF.Abs(s.Y - ey) < 1e-4f, $"({x}, {y}) read as {s}");
    }

    [Fact]
    public void A_press_has_one_down_frame_and_a_pad_pulled_out_lets_go_of_everything()
    {
        // Four scripted frames for the four steps below: press, hold, unplug, then a press while
        // unplugged. South is never released and the stick never centred by the script, so the
        // unplugging alone must do both.
        f.input.PadConnect(true).PadDown(PadButton.South).Stick(0, -1).NextFrame().Wait(1).PadConnect(false).NextFrame()
            .PadDown(PadButton.East).NextFrame();
        f.Step();
        Assert.True(state.GetPadButtonDown(PadButton.South) && state.GetPadButton(PadButton.South));
        f.Step();
        Assert.False(state.GetPadButtonDown(PadButton.South));
        Assert.True(state.GetPadButton(PadButton.South));
        f.Step();
        Assert.False(state.padConnected);
        Assert.True(state.GetPadButtonUp(PadButton.South));
        Assert.False(state.GetPadButton(PadButton.South));
        Assert.Equal(Vector2.Zero, state.padStick);
        // Nothing pressed on a pad that isn't there.
        f.Step();
        Assert.False(state.GetPadButton(PadButton.East));
    }

    [Fact]
    public void The_device_used_last_follows_the_player()
    {
        Assert.Equal(InputDevice.Pointer, state.lastDevice);
        f.input.PadConnect(true).NextFrame();
        f.Step();
        // Plugging a pad in is not using it.
        Assert.Equal(InputDevice.Pointer, state.lastDevice);
        f.input.PadTap(PadButton.DPadDown);
        f.Step(2);
        Assert.Equal(InputDevice.Pad, state.lastDevice);
        f.input.KeyTap(Key.Tab);
        f.Step(2);
        Assert.Equal(InputDevice.Keyboard, state.lastDevice);
        // A tilt of 0.9 is past the dead zone, so it counts as use without any button.
        f.input.Stick(0.9f, 0).NextFrame();
        f.Step();
        Assert.Equal(InputDevice.Pad, state.lastDevice);
        // The stick goes back to rest along with the click, leaving the pointer as the device in
        // use.
        f.input.Stick(0, 0).Click(new Vector2(100, 100));
        f.Step(3);
        Assert.Equal(InputDevice.Pointer, state.lastDevice);
    }

    [Fact]
    public void A_recording_plays_the_pad_back_exactly_and_writes_it_without_allocating()
    {
        var path = Path.Combine(Path.GetTempPath(), "cellforge-pad-" + Guid.NewGuid().ToString("N") + ".rec");
        var frame = new InputFrame();
        try
        {
            // The inner block closes the recorder before the replay opens the same path.
            using (var recorder = InputRecorder.Create(path, new RecordingHeader { seed = 2 })!)
            {
                void Write(int i)
                {
                    // Plugged in for most frames, out for a stretch: the pad part comes and goes.
                    frame.padConnected = i % 50 < 40;
                    frame.SetPadButton(PadButton.South, frame.padConnected && i % 3 == 0);
                    frame.SetPadButton(PadButton.Start, frame.padConnected && i % 7 == 0);
                    frame.padStick = frame.padConnected ? new Vector2(MathF.Sin(i * 0.1f), -0.37f) : Vector2.Zero;
                    recorder.Write(frame, 540, 960);
                    // One frame object serves the whole run, so its edges are dropped after each
                    // write while held buttons carry over to the next.
                    frame.ClearEdges();
                }
                // These warm-up writes span 24 full plug cycles of 50, so both kinds of frame have
                // been written before allocation is measured.
                for (int i = 0; i < 1200; i++) Write(i);
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 1200; i < 2200; i++) Write(i);
                Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            var replay = InputReplay.Load(path, out var error);
            Assert.True(replay is not null, error);
            var back = new InputFrame();
            var edges = new InputFrame();
            for (int i = 0; i < 2200; i++)
            {
                Assert.True(replay!.MoveNext(out _, out _, out _));
                replay.Fill(back);
                bool connected = i % 50 < 40;
                Assert.Equal(connected, back.padConnected);
                // Exact equality on purpose: a stick value rounded in the file would fail.
                Assert.Equal(connected ? new Vector2(MathF.Sin(i * 0.1f), -0.37f) : Vector2.Zero, back.padStick);
                // The held states and the edges both come back: the same frame as recorded.
                bool south = connected && i % 3 == 0, wasSouth = (i - 1) % 50 < 40 && i > 0 && (i - 1) % 3 == 0;
                Assert.Equal(south, back.GetPadButton(PadButton.South));
                // South is down on connected multiples of 3, so each press lasts one frame:
                // pressed at 39, released at 40, where the pad also goes out, and next pressed at
                // 51.
                Assert.Equal(south && !wasSouth, back.padPressed[(int)PadButton.South]);
                Assert.Equal(!south && wasSouth, back.padReleased[(int)PadButton.South]);
                Assert.Equal(connected && i % 7 == 0, back.GetPadButton(PadButton.Start));
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_recording_made_before_pads_still_plays()
    {
        var lines = new[]
        {
            "cellforge-input 1", "seed 3", "adfail -", "lang -", "dev 0", "save -",
            "f 3c888889 540 960 43870000 43f00000 00000000 00000000 1 40:3",
        };
        // 32-bit FNV-1a over the frame line and its newline only; the header lines are not hashed.
        uint hash = 2166136261u;
        foreach (char c in lines[^1] + "\n")
        {
            hash ^= c;
            hash *= 16777619u;
        }
        // Joined with a plain newline on every platform, so the text matches what was hashed.
        var text = string.Join('\n', lines) + $"\nend 1 {hash:x8}\n";
        var replay = InputReplay.Parse(new StringReader(text), out var error);
        Assert.True(replay is not null, error);
        Assert.True(replay!.MoveNext(out _, out _, out _));
        var frame = new InputFrame();
        replay.Fill(frame);
        Assert.False(frame.padConnected);
        // The frame line's 40:3 entry must still read as key 40 held, with no pad part after it.
        Assert.True(frame.GetKey((Key)40));
    }
}
