/*
 * Breaks one spot in a copied content file and checks how the started game reports it. The
 * constructor copies the shipped JSON files into a temporary folder, and xUnit builds a new
 * instance for each case, so an edit stays within its own test. Edit changes the copy and returns
 * the line it touched; Start then runs the game on that copy and returns its exit code and error
 * text. The order matters, because the game has to find the mistake already in place when it
 * starts.
 */
using Cellforge.Tests.Game.Whole;
using System.Diagnostics;
using Cellforge.Tests.Engine.Storage;

namespace Cellforge.Tests.Game.Content;

/// <summary>
/// A hand-edited content file with a mistake must stop the start with one line naming the file, the line and the
/// field, and exit with the content code; the game is started for real on a copy of the shipped files.
/// </summary>
public sealed class ContentFileTests : IDisposable
{
    readonly TempFolder assets = new();
    readonly TempFolder data = new();

    public ContentFileTests()
    {
        foreach (var file in Directory.GetFiles(GameContent.DefaultFolder, "*.json"))
            File.Copy(file, assets[Path.GetFileName(file)]);
    }

    public void Dispose()
    {
        assets.Dispose();
        data.Dispose();
    }

    /// <summary>Replaces the first <paramref name="find"/> in the copy; the 1-based line it was on.</summary>
    int Edit(string file, string find, string replace)
    {
        string text = File.ReadAllText(assets[file]);
        int at = text.IndexOf(find, StringComparison.Ordinal);
        // Without this check a find text that is no longer in the shipped file would give -1 and
        // fail in the slicing below with a far less clear message.
        Assert.True(at >= 0, $"{find} is not in {file}");
        File.WriteAllText(assets[file], text[..at] + replace + text[(at + find.Length)..]);
        return text[..at].Count(c => c == '\n') + 1;
    }

    (int code, string errors) Start()
    {
        // The frame limit lets a good start end by itself, and the separate data folder keeps the
        // run away from any real save.
        var start = GameProcess.Start("--headless", "--frames", "30", "--data-dir", data.path);
        start.Environment[Cellforge.Program.ContentDirVariable] = assets.path;
        return GameProcess.Run(start, 60);
    }

    [Theory]
    [InlineData("unknown kind", "organs.json", "\"kind\": \"Cannon\"", "\"kind\": \"Catapult\"", "kind")]
    [InlineData("missing field", "enemies.json", "\"speed\": 1.9, ", "", "speed")]
    [InlineData("unknown field", "biomes.json", "\"bonusRate\": 0.07", "\"bonusRate\": 0.07, \"colour\": 1", "colour")]
    [InlineData("number out of range", "enemies.json", "\"coreHealth\": 70", "\"coreHealth\": -5", "coreHealth")]
    [InlineData("chapter naming a missing enemy", "chapters.json", "[\"EnemySmall\", \"EnemyBig\"]", "[\"EnemySmall\", \"EnemyGhost\"]", "enemies")]
    [InlineData("duplicate id", "biomes.json", "\"id\": \"lagoon\"", "\"id\": \"meadow\"", "id")]
    [InlineData("wrong type", "pickups.json", "\"bombDamage\": 50", "\"bombDamage\": \"lots\"", "bombDamage")]
    [InlineData("row without a class", "organs.json", "\"organs\": [", "\"organs\": [ { \"kind\": \"Trident\", \"slot\": \"side\", " +
        "\"name\": \"Sword\", \"effect\": \"Stabs nearby foes\", \"unlock\": 0, \"icon\": \"sword\", \"backdrop\": [1, 1, 1] },", "kind")]
    [InlineData("unknown stat", "organs.json", "\"explosionRadius\": 3", "\"blastRadius\": 3", "blastRadius")]
    public void A_wrong_content_file_stops_the_start_with_one_line(string what, string file, string find, string replace, string field)
    {
        // The replacements hold no newline, so the mistake stays on the line Edit returned. Even
        // the added Trident row shares the line of the "organs" bracket.
        int line = Edit(file, find, replace);
        var (code, errors) = Start();
        Assert.True(code == GameContent.BadContentExitCode, $"{what}: exit {code}, {errors}");
        // Dropping empty entries removes the piece after the last newline, so the count below
        // covers only lines with text.
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains($"{file} line {line}, field \"{field}\"", lines[0]);
    }

    [Fact]
    public void Broken_json_names_its_file_and_line()
    {
        // The doubled comma breaks the JSON syntax itself, so no field is expected in the message,
        // only the file and line.
        int line = Edit("chapters.json", "\"repeatFrom\": 21,", "\"repeatFrom\": 21,,");
        var (code, errors) = Start();
        Assert.Equal(GameContent.BadContentExitCode, code);
        Assert.Contains($"chapters.json line {line}", errors);
    }

    [Fact]
    public void The_shipped_files_start_the_game()
    {
        var (code, errors) = Start();
        // The error text is passed as the failure message, so a failed start shows its reason in
        // the test result.
        Assert.True(code == 0, errors);
        Assert.DoesNotContain("content error", errors);
    }
}
