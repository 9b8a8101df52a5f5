/*
 * Launches the real scene headless against a temporary folder of its own, lets two seconds run,
 * sends one more event and reads the written log back from disk. The read comes after the using
 * block has disposed the host, so it sees what a finished run leaves behind. Dispose then clears
 * the static state and removes the folder.
 */
using System.Text.Json;
using Cellforge.Engine;

namespace Cellforge.Tests.Game.Services;

/// <summary>A real headless launch writes the services' events as JSON lines into the data folder.</summary>
public sealed class AnalyticsFileTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "cellforge-events-" + Guid.NewGuid().ToString("N"));
    readonly LogCapture log = new();

    public void Dispose()
    {
        Prefs.current = null;
        GameStatics.Reset();
        log.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Fact]
    public void Each_event_is_one_json_line_in_the_data_folder()
    {
        Data.ResetCaches();
        using (var host = HeadlessHost.Create(new HostOptions { headless = true, dataDir = folder }, w => GameScene.Build(w)))
        {
            host.Advance(2.0);
            Analytics.Size(4);
        }
        var lines = File.ReadAllLines(Path.Combine(folder, ServiceLog.FileName));
        Assert.True(lines.Length >= 6, $"{lines.Length} lines");
        foreach (var line in lines)
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            Assert.True(root.TryGetProperty("time", out _));
            Assert.True(root.TryGetProperty("service", out _));
            Assert.True(root.TryGetProperty("kind", out _));
            Assert.True(root.TryGetProperty("name", out _));
        }
        // With no stored location the suffix is 0. The play-time counter steps at once and then
        // each second, so two seconds leave it at 2, which Size4 carries as its value.
        using var last = JsonDocument.Parse(lines[^1]);
        Assert.Equal("Player:Size4:0", last.RootElement.GetProperty("name").GetString());
        Assert.Equal(2.0, last.RootElement.GetProperty("value").GetDouble());
        Assert.Equal(0, log.warnings);
    }
}
