using System.Diagnostics;
using System.Numerics;

namespace Cellforge.Bench;

/// <summary>
/// A steady headless scene, measured for bytes allocated and time per frame: steady play should allocate nothing.
/// </summary>
public static class AllocationBench
{
    const int WarmupFrames = 120, MeasuredFrames = 600;

    public static void Run(Action<string, double, string> report)
    {
        foreach (int count in new[] { 100, 1000 }) Measure(count, report);
    }

    static void Measure(int count, Action<string, double, string> report)
    {
        using var host = HeadlessHost.Create();
        var world = host.world;
        for (int i = 0; i < count; i++)
        {
            var obj = new GameObject($"Spinner{i}");
            obj.AddComponent<Spinner>().speed = 1f + i % 7;
            obj.transform.localPosition = new Vector3(i % 32, 0, i / 32);
            world.Add(obj);
        }
        Populate(host, count);

        host.Frames(WarmupFrames);
        int gcBefore = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        host.Frames(MeasuredFrames);
        var elapsed = Stopwatch.GetElapsedTime(start);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        report($"alloc_frame_{count}", bytes / (double)MeasuredFrames, "bytes");
        report($"gc0_{count}", GC.CollectionCount(0) - gcBefore, "collections");
        report($"frame_{count}", elapsed.TotalMilliseconds / MeasuredFrames, "ms");
    }

    /// <summary>
    /// TODO(lead): add <paramref name="count"/> looping tweens and <paramref name="count"/> moving rigid bodies with
    /// sphere colliders here once the tween and physics APIs are in, so the figure covers them too.
    /// </summary>
    static void Populate(TestHost host, int count)
    {
    }
}
