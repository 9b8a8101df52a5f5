using System.Diagnostics;
using System.Globalization;

namespace Cellforge.Engine;

/// <summary>Points in a windowed frame's life that <see cref="FrameTrace"/> stamps.</summary>
internal enum FrameMark : byte
{
    /// <summary>Window thread: the game thread is handed the next step.</summary>
    Kick,
    /// <summary>Window thread: the frame before is shown, once the rasteriser has finished it.</summary>
    PresentStart,
    PresentEnd,
    /// <summary>Window thread: the three rounds of the solid pass, the rest of the world and the UI handed over.</summary>
    Round0,
    Round1,
    Round2,
    WorldSent,
    UiSent,
    /// <summary>Window thread: the frame just drawn is shown (its swap returned).</summary>
    Shown,
    /// <summary>Window thread: it starts and stops waiting for the game thread's step.</summary>
    WaitGame,
    GameDone,
    /// <summary>Game thread: the step starts; culling and batching start and end; the frame's packet is ready.</summary>
    StepStart,
    GatherStart,
    GatherEnd,
    Captured,
}

/// <summary>
/// A time line of the window's frames for profiling: each thread stamps where it is (see <see cref="FrameMark"/>),
/// and when the window closes the stamps are written to a file with, per stretch, the median and 90th percentile over
/// the frames, so one can see which thread a slow frame waited on. Off unless CELLFORGE_FRAME_TRACE names the file;
/// then the stamps of the last <see cref="Capacity"/> marks are kept, in a buffer made once.
/// </summary>
internal static class FrameTrace
{
    internal const int Capacity = 1 << 18;

    /// <summary>Where the trace goes; null keeps it off. Set before the window opens.</summary>
    [KeptAcrossGames("a knob set once at start from the environment (see EnvironmentKnobs)")]
    internal static string? path;

    [KeptAcrossGames("a window's trace, begun and ended with the window")]
    static long[]? stamps;
    [KeptAcrossGames("a window's trace, begun and ended with the window")]
    static FrameMark[]? marks;
    [KeptAcrossGames("a window's trace, begun and ended with the window")]
    static int next;

    public static void Mark(FrameMark mark)
    {
        var s = stamps;
        if (s is null) return;
        int i = (Interlocked.Increment(ref next) - 1) & (Capacity - 1);
        s[i] = Stopwatch.GetTimestamp();
        marks![i] = mark;
    }

    /// <summary>Starts a trace if one is asked for; the stamps start empty.</summary>
    public static void Begin()
    {
        if (path is null) return;
        marks = new FrameMark[Capacity];
        next = 0;
        stamps = new long[Capacity];
    }

    /// <summary>Stops the trace and writes it out (nothing when off); a file that cannot be written is logged.</summary>
    public static void End()
    {
        var s = stamps;
        var m = marks;
        string? to = path;
        stamps = null;
        if (s is null || m is null || to is null) return;
        int count = Math.Min(next, Capacity), first = next - count;
        try
        {
            using var file = new StreamWriter(to);
            file.WriteLine("# ms mark (window thread: Kick..GameDone; game thread: StepStart..Captured)");
            var frames = new List<long[]>();
            long[]? frame = null;
            double origin = count > 0 ? s[first & (Capacity - 1)] : 0;
            for (int k = 0; k < count; k++)
            {
                int i = (first + k) & (Capacity - 1);
                file.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{(s[i] - origin) * 1000.0 / Stopwatch.Frequency:F3} {m[i]}"));
                if (m[i] == FrameMark.Kick)
                {
                    if (frame is not null) frames.Add(frame);
                    frame = new long[MarkCount];
                }
                if (frame is not null && frame[(int)m[i]] == 0) frame[(int)m[i]] = s[i];
            }
            Summarise(file, frames);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Could not write the frame trace to {to}: {e.Message}");
        }
    }

    const int MarkCount = (int)FrameMark.Captured + 1;

    [KeptAcrossGames("a fixed table")]
    static readonly (string name, FrameMark from, FrameMark to)[] stretches =
    {
        ("frame", FrameMark.Kick, FrameMark.Kick),
        ("present_wait", FrameMark.PresentStart, FrameMark.PresentEnd),
        ("round0", FrameMark.PresentEnd, FrameMark.Round0),
        ("round1", FrameMark.Round0, FrameMark.Round1),
        ("round2", FrameMark.Round1, FrameMark.Round2),
        ("rest_of_world", FrameMark.Round2, FrameMark.WorldSent),
        ("ui", FrameMark.WorldSent, FrameMark.UiSent),
        ("show", FrameMark.UiSent, FrameMark.Shown),
        ("wait_game", FrameMark.WaitGame, FrameMark.GameDone),
        ("game_step", FrameMark.StepStart, FrameMark.GatherStart),
        ("game_gather", FrameMark.GatherStart, FrameMark.GatherEnd),
        ("game_ui_record", FrameMark.GatherEnd, FrameMark.Captured),
    };

    /// <summary>Per stretch, its median and 90th percentile (ms) over the frames that stamped both ends.</summary>
    static void Summarise(StreamWriter file, List<long[]> frames)
    {
        var values = new List<double>();
        foreach (var (name, from, to) in stretches)
        {
            values.Clear();
            for (int f = 0; f < frames.Count; f++)
            {
                long a = frames[f][(int)from];
                long b = from == to ? (f + 1 < frames.Count ? frames[f + 1][(int)to] : 0) : frames[f][(int)to];
                if (a != 0 && b != 0 && b >= a) values.Add((b - a) * 1000.0 / Stopwatch.Frequency);
            }
            if (values.Count == 0) continue;
            values.Sort();
            double median = values[values.Count / 2], p90 = values[Math.Min(values.Count - 1, values.Count * 9 / 10)];
            file.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"# {name} median {median:F2} ms, p90 {p90:F2} ms over {values.Count} frames"));
        }
    }
}
