using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Cellforge.Engine;

/// <summary>
/// Asks the processor to start loading an object a pass will reach a few steps later. A crowd's passes walk thousands
/// of objects strewn over the heap, each a cache miss that would otherwise be waited out one after another. Only a
/// hint: a moved or stale address costs nothing but the hint, and where the instruction is missing it does nothing.
/// </summary>
internal static class Prefetch
{
    /// <summary>No hints at all, to compare (set from the host's knobs).</summary>
    [KeptAcrossGames("a knob set once at start from the environment (see EnvironmentKnobs)")]
    internal static bool off;

    /// <summary>The first <paramref name="lines"/> cache lines of <paramref name="o"/> (from its method table on).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Object(object? o, int lines = 1)
    {
        if (off || !Sse.IsSupported || o is null) return;
        byte* p = (byte*)Unsafe.As<object, nint>(ref o);
        for (int i = 0; i < lines; i++) Sse.Prefetch0(p + 64 * i);
    }

    /// <summary>The cache lines <paramref name="item"/> (an array's element, say) starts in and spans. A prefetch never
    /// faults, so the collector moving the array meanwhile only wastes the load.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void At<T>(ref T item)
    {
        if (off || !Sse.IsSupported) return;
        byte* at = (byte*)Unsafe.AsPointer(ref item);
        for (int o = 0, size = Unsafe.SizeOf<T>(); o < size; o += 64) Sse.Prefetch0(at + o);
    }
}
