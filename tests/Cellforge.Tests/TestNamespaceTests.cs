using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace Cellforge.Tests;

/// <summary>
/// Every test file's namespace is its folder under the test project (Game/Screens: Cellforge.Tests.Game.Screens), so
/// a test's full name says where to find it and a filter by folder catches all of it.
/// </summary>
public class TestNamespaceTests
{
    static readonly Regex namespaceLine = new(@"^\s*namespace\s+([\w.]+)\s*[;{]", RegexOptions.Multiline);

    static string ProjectFolder([CallerFilePath] string here = "") => Path.GetDirectoryName(here)!;

    /// <summary>The namespace a file in <paramref name="relativeFolder"/> (path parts under the project) should have.</summary>
    internal static string Expected(string relativeFolder)
    {
        var parts = relativeFolder.Split(['/', '\\'], StringSplitOptions.RemoveEmptyEntries);
        return parts.Length == 0 ? "Cellforge.Tests" : "Cellforge.Tests." + string.Join('.', parts);
    }

    [Fact]
    public void Every_test_file_is_in_the_namespace_of_its_folder()
    {
        var root = ProjectFolder();
        var wrong = new List<string>();
        int seen = 0;
        foreach (var path in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, path);
            var first = rel.Split(['/', '\\'])[0];
            if (first is "bin" or "obj") continue;
            var match = namespaceLine.Match(File.ReadAllText(path));
            if (!match.Success) continue; // assembly attributes only
            seen++;
            var expected = Expected(Path.GetDirectoryName(rel) ?? "");
            if (match.Groups[1].Value != expected) wrong.Add($"{rel}: {match.Groups[1].Value}, should be {expected}");
        }
        Assert.True(seen > 100, $"only {seen} test files found under {root}");
        Assert.True(wrong.Count == 0, "namespace does not match the folder:\n" + string.Join('\n', wrong));
    }

    [Theory]
    [InlineData("", "Cellforge.Tests")]
    [InlineData("Support", "Cellforge.Tests.Support")]
    [InlineData("Game/Screens", "Cellforge.Tests.Game.Screens")]
    [InlineData("Tools\\BalanceLab", "Cellforge.Tests.Tools.BalanceLab")]
    public void The_expected_namespace_follows_the_folder_path(string folder, string expected) =>
        Assert.Equal(expected, Expected(folder));
}
