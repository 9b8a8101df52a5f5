using System.Text.RegularExpressions;

namespace Cellforge.Tests.Game.Shell;

/// <summary>
/// The game's code sets no label to English words of its own: what code shows goes through the translation table,
/// named by the row's id, so each text is typed once, in the table. Reads the source beside the tests; where that is
/// not there (an installed test build), it is skipped.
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

    static readonly Regex literal = new(@"(?<!@)""(?<s>(?:[^""\\]|\\.)*)""", RegexOptions.Compiled);
    // What is translated from code, and a label's or a caption's own text (the start-up pass translates it).
    static readonly Regex translated = new(
        @"(?:L10n\.T|Localization\.Translate)\(\s*""(?<s>[^""]*)""|UiStyle\.Label\([^,]+,\s*""[^""]*"",\s*""(?<s>[^""]*)""" +
        @"|\b(?:text|caption)\s*[:=]\s*""(?<s>[^""]*)""",
        RegexOptions.Compiled);
    // One capitalised word: an object's, a save key's or an analytics event's name, which may spell like a text.
    static readonly Regex name = new(@"^[A-Z][a-z]+$", RegexOptions.Compiled);

    /// <summary>The table's rows as (id, English), unescaped as the loader reads them.</summary>
    static List<(string id, string english)> Rows(string src)
    {
        var rows = new List<(string, string)>();
        foreach (var line in File.ReadAllLines(Path.Combine(src, "assets", "translation.csv")).Skip(1))
        {
            var cells = line.Split(',');
            if (cells.Length < 2) continue;
            static string Clean(string cell) => cell.Replace("&#44;", ",").Replace("&#10;", "\n").Trim('"', '\r');
            rows.Add((Clean(cells[0]), Clean(cells[1])));
        }
        return rows;
    }

    // Near enough to the compiler's escapes for texts; one it does not know is compared as written.
    static string Unescape(string literal)
    {
        try { return Regex.Unescape(literal); }
        catch (ArgumentException) { return literal; }
    }

    static IEnumerable<(string file, int line, string code)> CodeLines(string src)
    {
        char s = Path.DirectorySeparatorChar;
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            // The loader reads the table; the tools for developers are not translated.
            if (file.Contains($"{s}obj{s}") || file.Contains($"{s}bin{s}") || file.Contains($"{s}devtools{s}")
                || file.EndsWith($"{s}Localization.cs")) continue;
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
                if (!lines[i].TrimStart().StartsWith("//"))
                    yield return (Path.GetRelativePath(src, file), i + 1, lines[i]);
        }
    }

    [Fact]
    public void Code_names_texts_by_their_ids_and_never_types_the_table_s_English()
    {
        var src = SourceFolder();
        if (src is null) Assert.Skip("the game's source is not beside this test build");
        var rows = Rows(src);
        var english = rows.Select(r => r.english).Where(e => word.IsMatch(tag.Replace(e, " "))).ToHashSet();
        var ids = rows.Select(r => r.id).ToHashSet(StringComparer.OrdinalIgnoreCase);
        var found = new List<string>();
        foreach (var (file, line, code) in CodeLines(src))
        {
            foreach (Match m in literal.Matches(code))
            {
                var text = Unescape(m.Groups["s"].Value);
                if (english.Contains(text) && !name.IsMatch(text))
                    found.Add($"{file}:{line}: \"{text}\" is the table's English");
            }
            foreach (Match m in translated.Matches(code))
            {
                var key = m.Groups["s"].Value;
                if (!word.IsMatch(tag.Replace(key, " "))) continue;
                if (english.Contains(key) || (key.Contains('.') && !ids.Contains(key)))
                    found.Add($"{file}:{line}: \"{key}\" is not a row id");
            }
        }
        Assert.True(found.Count == 0,
            "texts typed in code instead of named by id:\n" + string.Join("\n", found.Distinct()));
    }
}
