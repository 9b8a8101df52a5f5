using System.Diagnostics.Tracing;

namespace Cellforge.Bench;

/// <summary>
/// With CELLFORGE_ALLOC_TRACE=1, listens to the runtime's allocation samples (one per ~100 KB) while a steady window
/// runs and prints the sampled types, most first, to standard error: where the bytes of a non-zero figure come from.
/// </summary>
public sealed class AllocationTrace : EventListener
{
    readonly Dictionary<string, int> types = new();
    bool on;

    public static AllocationTrace? Start()
    {
        if (Environment.GetEnvironmentVariable("CELLFORGE_ALLOC_TRACE") != "1") return null;
        var t = new AllocationTrace();
        t.on = true;
        return t;
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        // Keyword 0x1 is the GC's; AllocationTick comes at the verbose level.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        int i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        string name = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        lock (types) types[name] = types.GetValueOrDefault(name) + 1;
    }

    public void Stop(string label)
    {
        on = false;
        var list = new List<KeyValuePair<string, int>>();
        lock (types) list.AddRange(types);
        list.Sort((a, b) => b.Value.CompareTo(a.Value));
        foreach (var kv in list) Console.Error.WriteLine($"{label}: {kv.Value} samples of {kv.Key}");
        Dispose();
    }
}
