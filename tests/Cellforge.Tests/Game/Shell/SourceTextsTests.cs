using System.Text.RegularExpressions;

namespace Cellforge.Tests.Game.Shell;

/// <summary>
/// The game's code sets no label to English words of its own: what code shows goes through the translation table.
/// Reads the source beside the tests; where that is not there (an installed test build), it is skipped.
/// </summary>
public sealed class SourceTextsTests
{
    // A label's text set straight to a literal or a format, with a word of two letters or more outside the tags.
    static readonly Regex assignment = new(@"\.text\s*=\s*(?:string\.Format\(\s*)?\$?""(?<s>[^""]*)""", RegexOptions.Compiled);
    static readonly Regex word = new(@"[A-Za-z]{2,}", RegexOptions.Compiled);
    static readonly Regex tag = new(@"<[^>]*>|\{[^}]*\}", RegexOptions.Compiled);

    static string? SourceFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var src = Path.Combine(dir.FullName, "src", "Cellforge");
            if (Directory.Exists(src)) return src;
        }
        return null;
    }

    [Fact]
    public void No_label_is_set_to_an_English_literal_in_code()
    {
        var src = SourceFolder();
        if (src is null) Assert.Skip("the game's source is not beside this test build");
        var found = new List<string>();
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")
                || file.Contains($"{Path.DirectorySeparatorChar}devtools{Path.DirectorySeparatorChar}")) continue;
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
                foreach (Match m in assignment.Matches(lines[i]))
                    if (word.IsMatch(tag.Replace(m.Groups["s"].Value, " ")))
                        found.Add($"{Path.GetRelativePath(src, file)}:{i + 1}: {lines[i].Trim()}");
        }
        Assert.True(found.Count == 0, "English set in code, not translated:\n" + string.Join("\n", found));
    }
}
