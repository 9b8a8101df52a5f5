/*
 * Drives ServiceLog through Write and checks its two outputs: JSON lines on disk, and the recent
 * events, counts and total in memory. On disk, a line that would take the current file past
 * maxBytes first moves that file to the old name, replacing what was there. Memory works without a
 * folder and goes on when the disk fails. A fixed clock makes the written times predictable, and
 * each test has its own temporary folder.
 */
using System.Text.Json;
using Cellforge.Engine;
using Cellforge.Tests.Engine.Storage;

namespace Cellforge.Tests.Engine.Services;

/// <summary>The service stand-ins' event log: JSON lines in a file that rotates at a fixed size, and the last events in memory.</summary>
public sealed class ServiceLogTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly LogCapture log = new();
    static readonly DateTime noon = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// The number is both in the name and the value, so a test can read the order of events back
    /// from either.
    /// </summary>
    static ServiceEvent Design(int i) => new("analytics", "design", $"Player:LevelUp:{i}", i);

    [Fact]
    public void Lines_carry_every_field_and_escape_what_needs_it()
    {
        var events = new ServiceLog(folder.path, clock: () => noon);
        // The extra pairs become properties of the same JSON object, beside time, service, kind
        // and value. The quotes and the newline in "placement" would break the one-event-per-line
        // format if they weren't escaped.
        events.Write(new ServiceEvent("attribution", "revenue", "ad_mediation", 0.25,
            new KeyValuePair<string, string>("placement", "Upgrade\"Bow\"\n"),
            new KeyValuePair<string, string>("currency", "USD")));
        events.Write(new ServiceEvent("analytics", "design", "Ad:Paid:Total:0", double.NaN));

        var lines = File.ReadAllLines(folder[ServiceLog.FileName]);
        Assert.Equal(2, lines.Length);
        using var doc = JsonDocument.Parse(lines[0]);
        var root = doc.RootElement;
        Assert.Equal("2026-05-01T12:00:00.000Z", root.GetProperty("time").GetString());
        Assert.Equal("attribution", root.GetProperty("service").GetString());
        Assert.Equal("revenue", root.GetProperty("kind").GetString());
        Assert.Equal(0.25, root.GetProperty("value").GetDouble());
        Assert.Equal("Upgrade\"Bow\"\n", root.GetProperty("placement").GetString());
        Assert.Equal("USD", root.GetProperty("currency").GetString());
        // A value JSON cannot hold is written as null rather than breaking the line.
        using var second = JsonDocument.Parse(lines[1]);
        Assert.Equal(JsonValueKind.Null, second.RootElement.GetProperty("value").ValueKind);
    }

    [Fact]
    public void The_file_rotates_at_its_size_so_the_two_files_stay_bounded()
    {
        const long max = 1024;
        var events = new ServiceLog(folder.path, maxBytes: max, clock: () => noon);
        // 200 events are far more than two files of 1024 bytes can hold, so several rotations
        // happen and the oldest events are dropped.
        for (int i = 0; i < 200; i++) events.Write(Design(i));

        Assert.Equal(new[] { ServiceLog.OldFileName, ServiceLog.FileName }, folder.Files());
        long current = new FileInfo(folder[ServiceLog.FileName]).Length;
        long old = new FileInfo(folder[ServiceLog.OldFileName]).Length;
        Assert.InRange(current, 1, max);
        // The lower bound shows that a file is rotated when it is nearly full, not early.
        Assert.InRange(old, max / 2, max);
        // Nothing is lost at a rotation: the newest events are in order across the two files.
        var lines = File.ReadAllLines(folder[ServiceLog.OldFileName]).Concat(File.ReadAllLines(folder[ServiceLog.FileName]))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("value").GetDouble()).ToList();
        Assert.Equal(199, lines[^1]);
        for (int i = 1; i < lines.Count; i++) Assert.Equal(lines[i - 1] + 1, lines[i]);
    }

    [Fact]
    public void A_new_log_over_an_existing_file_appends_and_rotates_by_its_real_size()
    {
        // 900 characters and a newline make 901 bytes. One more event would pass 1000, so the file
        // is moved unchanged and the event starts a new one. A log that counted only its own
        // writes would append here instead.
        File.WriteAllText(folder[ServiceLog.FileName], new string('x', 900) + "\n");
        var events = new ServiceLog(folder.path, maxBytes: 1000, clock: () => noon);
        events.Write(Design(1));
        Assert.Equal(901, new FileInfo(folder[ServiceLog.OldFileName]).Length);
        Assert.Single(File.ReadAllLines(folder[ServiceLog.FileName]));
    }

    [Fact]
    public void Memory_keeps_the_last_events_and_counts_by_kind()
    {
        // A null folder means memory only. keep limits the recent list to 3, but not the counts:
        // five designs and one event still give 5, 1 and a total of 6.
        var events = new ServiceLog(null, keep: 3);
        for (int i = 0; i < 5; i++) events.Write(Design(i));
        events.Write(new ServiceEvent("attribution", "event", "Level_started", 0));
        Assert.Equal(new[] { "Player:LevelUp:3", "Player:LevelUp:4", "Level_started" }, events.recent.Select(e => e.name));
        Assert.Equal(5, events.counts["design"]);
        Assert.Equal(1, events.counts["event"]);
        Assert.Equal(6, events.total);
        Assert.Null(events.path);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_reported_once_and_memory_goes_on()
    {
        // A file where the folder should be.
        string blocked = folder["blocked"];
        File.WriteAllText(blocked, "");
        var events = new ServiceLog(blocked);
        // Each of the three writes fails on disk, yet only the first failure is logged, so a
        // broken folder can't flood the log.
        for (int i = 0; i < 3; i++) events.Write(Design(i));
        Assert.Equal(1, log.Count("cannot be written"));
        Assert.Equal(3, events.recent.Count);
    }
}
