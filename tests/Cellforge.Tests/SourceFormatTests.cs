/*
 * Walks the repository's source and text files and reports each one whose bytes break the
 * whitespace rules. Files picks the paths, the ending lists decide whether a file is checked and
 * how strictly, and Problem judges the bytes alone, without touching the disk. That split lets the
 * last two tests feed Problem small samples, while the first runs it over the real tree.
 */
using System.Runtime.CompilerServices;
using System.Text;

namespace Cellforge.Tests;

/// <summary>
/// The whitespace rules of the .editorconfig, which the compiler does not check: UTF-8 without a byte-order mark,
/// LF line ends, a final newline, and in code no tabs and no spaces at line ends.
/// </summary>
public class SourceFormatTests
{
    static readonly string[] codeEndings = [".cs", ".csproj", ".props", ".slnx", ".json", ".py", ".sh"];
    static readonly string[] textEndings = [".md", ".csv", ".txt", ".desktop", ".editorconfig", ".gitignore"];
    /// <summary>
    /// Each of these must exist under the root, since enumerating a missing folder throws.
    /// </summary>
    static readonly string[] folders = ["src", "tests", "bench", "tools", "packaging", "docs"];

    /// <summary>
    /// The compiler fills in this source file's path when the argument is omitted; two levels above
    /// its folder is the root. The tests therefore need the sources where they were compiled.
    /// </summary>
    static string RepositoryFolder([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "../.."));

    static IEnumerable<string> Files(string root)
    {
        // The root itself is not searched recursively, so folders outside the list are never
        // entered.
        foreach (var top in Directory.EnumerateFiles(root)) yield return top;
        foreach (var folder in folders)
            foreach (var path in Directory.EnumerateFiles(Path.Combine(root, folder), "*", SearchOption.AllDirectories))
            {
                // Splitting the relative path keeps a "bin" or "obj" above the root from excluding
                // everything.
                var parts = Path.GetRelativePath(root, path).Split(Path.DirectorySeparatorChar);
                if (parts.Any(p => p is "bin" or "obj" or "TestResults")) continue;
                yield return path;
            }
    }

    /// <summary>What is wrong with a file's bytes, or null; code files are held to more.</summary>
    internal static string? Problem(byte[] bytes, bool code)
    {
        // Checked before decoding, because the mark is itself valid UTF-8 and would pass the rules
        // below.
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) return "starts with a byte-order mark";
        string text;
        try
        {
            // The default decoder would silently replace bad bytes; throwing makes them
            // detectable.
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return "is not UTF-8";
        }
        if (text.Contains('\r')) return "has CR line ends";
        // An empty file has no last line to end, so it passes.
        if (text.Length > 0 && text[^1] != '\n') return "does not end with a newline";
        if (!code) return null;
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i].Contains('\t')) return $"line {i + 1} has a tab";
            if (lines[i].EndsWith(' ')) return $"line {i + 1} ends with a space";
        }
        return null;
    }

    [Fact]
    public void Every_source_and_text_file_keeps_the_whitespace_rules()
    {
        var root = RepositoryFolder();
        Assert.True(File.Exists(Path.Combine(root, ".editorconfig")), $"no .editorconfig in {root}");
        var wrong = new List<string>();
        int seen = 0;
        foreach (var path in Files(root))
        {
            string name = Path.GetFileName(path), ending = Path.GetExtension(path);
            bool code = codeEndings.Contains(ending), text = code || textEndings.Contains(ending) || textEndings.Contains(name);
            if (!text) continue;
            seen++;
            // Problems are collected, not asserted one by one, so a single run names every
            // offending file.
            if (Problem(File.ReadAllBytes(path), code) is string problem) wrong.Add($"{Path.GetRelativePath(root, path)} {problem}");
        }
        // Guards against a wrong root or folder list, where checking almost nothing would pass.
        Assert.True(seen > 500, $"only {seen} files found under {root}");
        Assert.True(wrong.Count == 0, string.Join('\n', wrong));
    }

    [Theory]
    [InlineData("a\nb\n", true, null)]
    [InlineData("", true, null)]
    [InlineData("a\r\nb\r\n", false, "has CR line ends")]
    [InlineData("a\nb", false, "does not end with a newline")]
    [InlineData("a\n\tb\n", true, "line 2 has a tab")]
    [InlineData("a \n", true, "line 1 ends with a space")]
    [InlineData("a \n", false, null)]
    public void The_rules_catch_what_they_name(string content, bool code, string? problem) =>
        Assert.Equal(problem, Problem(Encoding.UTF8.GetBytes(content), code));

    /// <summary>
    /// These samples are raw bytes because encoding a string never yields 0xFF.
    /// </summary>
    [Fact]
    public void A_byte_order_mark_and_bad_bytes_are_caught()
    {
        Assert.Equal("starts with a byte-order mark", Problem([0xEF, 0xBB, 0xBF, (byte)'a', (byte)'\n'], code: false));
        Assert.Equal("is not UTF-8", Problem([(byte)'a', 0xFF, (byte)'\n'], code: false));
    }
}
