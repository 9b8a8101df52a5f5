/*
 * Compares enemy totals past the end of the chapter list under different replay rates. LoadWith
 * copies the shipped files, removes or replaces the replay rate line and loads the result; the
 * tests then read the rate itself or ask Campaign.Totals for counts and health.
 */
using Cellforge.Tests.Engine.Storage;

namespace Cellforge.Tests.Game.Content;

/// <summary>
/// Replays past the chapter list grow by their own rate from the chapters file; the shipped files are copied and only
/// that line is changed.
/// </summary>
public sealed class ReplayRateTests
{
    static GameContent LoadWith(string? rateLine)
    {
        using var assets = new TempFolder();
        foreach (var file in Directory.GetFiles(GameContent.DefaultFolder, "*.json"))
            File.Copy(file, assets[Path.GetFileName(file)]);
        string path = assets[GameContent.ChaptersFile];
        // Any shipped rate line goes first, so the file holds only the given line, or none when
        // rateLine is null. This relies on the field having a line to itself.
        var lines = File.ReadAllLines(path).Where(l => !l.TrimStart().StartsWith("\"replayCountPerChapter\"")).ToList();
        if (rateLine is not null) lines.Insert(lines.FindIndex(l => l.Contains("\"countPerChapter\"")) + 1, rateLine);
        File.WriteAllLines(path, lines);
        return GameContent.Load(assets.path);
    }

    [Fact]
    public void Without_its_own_rate_a_replay_grows_like_the_list()
    {
        var content = LoadWith(null);
        Assert.Equal(content.countPerChapter, content.replayCountPerChapter);
    }

    [Theory]
    [InlineData(0f, 0.03f)]
    [InlineData(0.01f, 0.05f)]
    public void A_slower_replay_rate_places_fewer_enemies_and_never_drops_a_chapter(float slow, float fast)
    {
        // The invariant culture keeps the decimal point; a comma, as in 0,01, would break the
        // JSON.
        var slower = LoadWith($"  \"replayCountPerChapter\": {slow.ToString(System.Globalization.CultureInfo.InvariantCulture)},");
        var faster = LoadWith($"  \"replayCountPerChapter\": {fast.ToString(System.Globalization.CultureInfo.InvariantCulture)},");
        int n = slower.chapters.Count;
        // Locations count from zero, so n is the first replay and n + 15 lies well past the list,
        // where the rates have had room to differ.
        Assert.True(Campaign.Totals(n + 15, slower).count < Campaign.Totals(n + 15, faster).count);
        // Starts from the last listed chapter, so the step from the list into the replays is
        // checked too. Equal totals pass, which a rate of 0 needs.
        var (count, health) = Campaign.Totals(n - 1, slower);
        for (int location = n; location < n * 3; location++)
        {
            var (c, h) = Campaign.Totals(location, slower);
            Assert.True(c >= count && h >= health, $"chapter {location + 1} drops below chapter {location}");
            (count, health) = (c, h);
        }
    }
}
