using System.Diagnostics;

namespace Cellforge.Engine;

/// <summary>The parts of a drawn frame a <see cref="DrawTimings"/> tells apart.</summary>
public enum DrawPass { Gather, Solid, Blended, SeeThrough, Ui, Present }

/// <summary>
/// Where the window's drawing goes, summed over frames until <see cref="Clear"/>: stopwatch ticks per pass and what
/// was sent (draw calls, instances, vertices). A software rasteriser works after the calls return, so with
/// <see cref="waitForGpu"/> each pass also waits for its pixels and carries its own raster cost (slower overall: for
/// breaking a frame down, not for frame rates). Per-mesh figures are kept only when <see cref="perMesh"/> is set.
/// </summary>
public sealed class DrawTimings : IFrameObserver
{
    public const int PassCount = (int)DrawPass.Present + 1;
    readonly long[] ticks = new long[PassCount];
    readonly long[] calls = new long[PassCount];

    /// <summary>Wait for the GPU at the end of each pass.</summary>
    public bool waitForGpu;
    /// <summary>Time and count each mesh's draw on its own (waits for the GPU after every call).</summary>
    public bool perMesh;
    /// <summary>With <see cref="perMesh"/>: time only what each call costs the calling thread, without waiting.</summary>
    public bool perMeshCallerOnly;

    public int frames { get; private set; }
    public long instances { get; private set; }
    public long vertices { get; private set; }
    public long triangles { get; private set; }
    /// <summary>Frames the host slept before, the ticks it meant to sleep, and the ticks it slept beyond that.</summary>
    public long pacedFrames { get; private set; }
    public long pacedTicks { get; private set; }
    public long oversleptTicks { get; private set; }
    /// <summary>Ticks the host spent on the preference store after each frame (its flushes), and the longest.</summary>
    public long storeTicks { get; private set; }
    public long storeMaxTicks { get; private set; }

    internal void CountStore(long ticks)
    {
        storeTicks += ticks;
        if (ticks > storeMaxTicks) storeMaxTicks = ticks;
    }

    /// <summary>Ticks the game thread spent laying the canvases out, inside <see cref="uiRecordTicks"/>.</summary>
    public long uiLayoutTicks;
    /// <summary>Ticks the game thread spent laying out and recording the UI's quads (the UI pass replays them).</summary>
    public long uiRecordTicks;
    /// <summary>
    /// Ticks the window's thread waited for the game thread's step after drawing the frame before, and ticks the game
    /// thread waited to be given its next step (the pacing sleep included).
    /// </summary>
    public long renderWaitTicks, gameWaitTicks;

    internal void CountHandOver(long renderWaited, long gameWaited)
    {
        renderWaitTicks += renderWaited;
        gameWaitTicks += gameWaited;
    }

    // Made once, ahead of the frames: a measured run must not allocate on the window's thread.
    long[] shownIntervals = new long[8192];
    int shownCount;
    long lastShown;

    /// <summary>
    /// Ticks between one frame being shown and the next, in order: the window's own cadence, which is what the player
    /// sees. The game thread's step may finish earlier or later within a frame without a frame shown any later.
    /// </summary>
    public ReadOnlySpan<long> shownFrameTicks => shownIntervals.AsSpan(0, shownCount);

    /// <summary>Window thread: a frame has just been shown (its swap returned).</summary>
    internal void CountShown(long timestamp)
    {
        if (lastShown != 0)
        {
            if (shownCount == shownIntervals.Length) Array.Resize(ref shownIntervals, shownCount * 2);
            shownIntervals[shownCount++] = timestamp - lastShown;
        }
        lastShown = timestamp;
    }

    long[] inputToShown = new long[8192];
    int inputToShownCount;

    /// <summary>
    /// Per shown frame, ticks from the moment its step's input was taken (the stamp its input carries) to the swap
    /// that put it on screen: how long what the player did takes to show.
    /// </summary>
    public ReadOnlySpan<long> inputToShownTicks => inputToShown.AsSpan(0, inputToShownCount);

    /// <summary>Window thread: the frame whose input was taken at <paramref name="inputTaken"/> was just shown.</summary>
    internal void CountInputShown(long inputTaken, long shown)
    {
        if (inputTaken == 0 || shown < inputTaken) return;
        if (inputToShownCount == inputToShown.Length) Array.Resize(ref inputToShown, inputToShownCount * 2);
        inputToShown[inputToShownCount++] = shown - inputTaken;
    }

    /// <summary>
    /// Median and 99th percentile of <see cref="inputToShownTicks"/> in frames of a <paramref name="framesPerSecond"/>
    /// cap (zeros when none was timed). Allocates: for after a run.
    /// </summary>
    public (double median, double p99) InputToShownFrames(double framesPerSecond)
    {
        var ticks = inputToShownTicks;
        if (ticks.Length == 0) return (0, 0);
        var frames = new double[ticks.Length];
        for (int i = 0; i < frames.Length; i++) frames[i] = ToMilliseconds(ticks[i]) * framesPerSecond / 1000.0;
        Array.Sort(frames);
        return (frames[frames.Length / 2], frames[(int)Math.Ceiling(frames.Length * 0.99) - 1]);
    }

    /// <summary>Per mesh name: calls, instances, vertices and ticks (only with <see cref="perMesh"/>).</summary>
    public readonly Dictionary<string, MeshFigures> meshes = new();

    public sealed class MeshFigures
    {
        /// <summary>Pixels that passed the depth test (written, or for the lit meshes, also shaded).</summary>
        public long calls, instances, vertices, ticks, fragments;
    }

    public long Add(DrawPass pass, long since)
    {
        long now = Stopwatch.GetTimestamp();
        ticks[(int)pass] += now - since;
        return now;
    }

    internal void EndFrame() => frames++;

    internal void CountWait(long meant, long slept)
    {
        pacedFrames++;
        pacedTicks += meant;
        if (slept > meant) oversleptTicks += slept - meant;
    }

    internal void Count(DrawPass pass, int drawCalls, long instanceCount, long vertexCount, long triangleCount)
    {
        calls[(int)pass] += drawCalls;
        instances += instanceCount;
        vertices += vertexCount;
        triangles += triangleCount;
    }

    internal void CountMesh(string name, long instanceCount, long vertexCount, long tickCount, long fragmentCount = 0)
    {
        if (!meshes.TryGetValue(name, out var f)) meshes.Add(name, f = new MeshFigures());
        f.calls++;
        f.fragments += fragmentCount;
        f.instances += instanceCount;
        f.vertices += vertexCount;
        f.ticks += tickCount;
    }

    public double Milliseconds(DrawPass pass) => ticks[(int)pass] * 1000.0 / Stopwatch.Frequency;
    public long DrawCalls(DrawPass pass) => calls[(int)pass];
    public static double ToMilliseconds(long tickCount) => tickCount * 1000.0 / Stopwatch.Frequency;

    DrawTimings? IFrameObserver.timings => this;
    void IFrameObserver.Paced(long meantTicks, long sleptTicks) => CountWait(meantTicks, sleptTicks);
    void IFrameObserver.HandedOver(long windowWaitedTicks, long gameWaitedTicks) => CountHandOver(windowWaitedTicks, gameWaitedTicks);
    void IFrameObserver.StoreUpdated(long ticks) => CountStore(ticks);

    public void Clear()
    {
        Array.Clear(ticks);
        Array.Clear(calls);
        frames = 0;
        instances = vertices = triangles = 0;
        pacedFrames = pacedTicks = oversleptTicks = uiLayoutTicks = uiRecordTicks = storeTicks = storeMaxTicks = 0;
        renderWaitTicks = gameWaitTicks = 0;
        shownCount = 0;
        lastShown = 0;
        inputToShownCount = 0;
        meshes.Clear();
    }
}
