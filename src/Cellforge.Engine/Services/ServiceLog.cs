using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Cellforge.Engine;

/// <summary>
/// Where the local service stand-ins put what they receive: one JSON line per event in <see cref="FileName"/> in the
/// data folder, and the last events in memory. When the file would pass <see cref="maxBytes"/> it is renamed to
/// <see cref="OldFileName"/> (replacing the one before) and a new one is started, so the two together stay under
/// twice that size. A file that cannot be written is reported once; the events are still kept in memory.
/// </summary>
public sealed class ServiceLog
{
    public const string FileName = "events.jsonl";
    public const string OldFileName = "events.1.jsonl";
    public const long DefaultMaxBytes = 1 << 20;
    public const int DefaultKeep = 512;

    static readonly JsonWriterOptions WriteOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    readonly List<ServiceEvent> recentEvents = new();
    readonly Dictionary<string, int> kindCounts = new(StringComparer.Ordinal);
    readonly ArrayBufferWriter<byte> buffer = new(256);
    readonly Func<DateTime> clock;
    long size = -1;
    bool failing;

    /// <param name="folder">The data folder; null keeps the events in memory only.</param>
    /// <param name="clock">UTC time stamped on each line.</param>
    public ServiceLog(string? folder, long maxBytes = DefaultMaxBytes, int keep = DefaultKeep, Func<DateTime>? clock = null)
    {
        this.folder = folder;
        this.maxBytes = Math.Max(256, maxBytes);
        this.keep = Math.Max(1, keep);
        this.clock = clock ?? (() => DateTime.UtcNow);
        path = folder is null ? null : Path.Combine(folder, FileName);
    }

    public string? folder { get; }
    /// <summary>The current file, or null when logging to memory only.</summary>
    public string? path { get; }
    public long maxBytes { get; }
    public int keep { get; }
    /// <summary>The last <see cref="keep"/> events, oldest first.</summary>
    public IReadOnlyList<ServiceEvent> recent => recentEvents;
    /// <summary>Events written this session, by kind ("design", "progression", "ad", "event", "revenue"...).</summary>
    public IReadOnlyDictionary<string, int> counts => kindCounts;
    /// <summary>Events written this session.</summary>
    public int total { get; private set; }

    public void Clear()
    {
        recentEvents.Clear();
        kindCounts.Clear();
        total = 0;
    }

    public void Write(ServiceEvent e)
    {
        total++;
        kindCounts[e.kind] = kindCounts.TryGetValue(e.kind, out int n) ? n + 1 : 1;
        if (recentEvents.Count >= keep) recentEvents.RemoveAt(0);
        recentEvents.Add(e);
        if (path is null || failing) return;
        try
        {
            Append(Line(e));
        }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            failing = true;
            Log.Warning($"Service log {path} cannot be written ({x.Message}); events are kept in memory only.");
        }
    }

    ReadOnlySpan<byte> Line(ServiceEvent e)
    {
        buffer.ResetWrittenCount();
        using (var w = new Utf8JsonWriter(buffer, WriteOptions))
        {
            w.WriteStartObject();
            w.WriteString("time", clock().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("service", e.service);
            w.WriteString("kind", e.kind);
            w.WriteString("name", e.name);
            if (double.IsFinite(e.value)) w.WriteNumber("value", e.value);
            else w.WriteNull("value");
            foreach (var f in e.fields) w.WriteString(f.Key, f.Value);
            w.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan;
    }

    void Append(ReadOnlySpan<byte> line)
    {
        Directory.CreateDirectory(folder!);
        if (size < 0) size = File.Exists(path) ? new FileInfo(path!).Length : 0;
        if (size > 0 && size + line.Length > maxBytes)
        {
            File.Move(path!, Path.Combine(folder!, OldFileName), overwrite: true);
            size = 0;
        }
        using (var stream = new FileStream(path!, FileMode.Append, FileAccess.Write, FileShare.Read))
            stream.Write(line);
        size += line.Length;
    }
}
