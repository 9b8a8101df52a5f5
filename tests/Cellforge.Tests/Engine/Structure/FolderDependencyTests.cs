/*
 * Reads the engine's C# sources as text and checks them against a table of permitted folder uses.
 * Sources finds the files from this test's own compile-time path and gives each one's top folder,
 * relative path and text cleaned by Strip. One test maps declared type names to folders and looks
 * up the capitalised words of each file in that map; the other searches files outside Backend for
 * Raylib calls. Matching is by name alone.
 */
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace Cellforge.Tests.Engine.Structure;

/// <summary>
/// The engine's folders use only the folders the engine README allows, so no cycle can creep in, and only the backend
/// calls Raylib. Read from the sources: a type counts as used where its name appears outside comments and strings.
/// </summary>
public class FolderDependencyTests
{
    /// <summary>
    /// Rows list direct uses, and permission is not passed on: UI may use Input and Input may use
    /// Time, yet UI may not use Time. The table itself has to stay free of cycles, so Rendering
    /// cannot list Input while Input lists Rendering.
    /// </summary>
    static readonly Dictionary<string, string[]> allowed = new()
    {
        ["Mathematics"] = [],
        ["Time"] = [],
        ["Storage"] = [],
        ["Scene"] = ["Mathematics", "Time"],
        ["Audio"] = ["Mathematics"],
        ["Input"] = ["Rendering", "Time"],
        ["Physics"] = ["Mathematics", "Scene"],
        ["Tweening"] = ["Mathematics", "Scene"],
        ["Rendering"] = ["Mathematics", "Scene", "Tweening"],
        ["UI"] = ["Input", "Mathematics", "Physics", "Rendering", "Scene", "Tweening"],
        ["Runtime"] = ["Input", "Mathematics", "Physics", "Rendering", "Scene", "Time", "Tweening", "UI"],
        ["Services"] = ["Input", "Mathematics", "Runtime", "Scene", "UI"],
        ["Backend"] = ["Audio", "Input", "Mathematics", "Rendering", "Runtime", "Scene", "UI"],
        ["Hosting"] = ["Audio", "Backend", "Input", "Rendering", "Runtime", "Services", "Storage"],
    };

    /// <summary>
    /// Anchored to the line start, so an indented nested type is not collected.
    /// </summary>
    static readonly Regex declaration = new(
        @"^(?:(?:public|internal|sealed|static|abstract|readonly|partial|unsafe|ref)\s+)*(?:class|struct|enum|interface|record)\s+([A-Z]\w*)",
        RegexOptions.Multiline);
    static readonly Regex identifier = new(@"\b[A-Z]\w*\b");
    // The library itself, not our Raylib* backend classes, which the hosts drive.
    static readonly Regex raylib = new(@"\bRaylib_cs\b|\bRaylib\s*\.|\bRlgl\b");

    /// <summary>
    /// The compiler fills in the path of this source file, so the tests need the source tree where
    /// it was built.
    /// </summary>
    static string EngineFolder([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "../../../../src/Cellforge.Engine"));

    static string Strip(string source)
    {
        source = Regex.Replace(source, @"//[^\n]*", "");
        source = Regex.Replace(source, @"/\*.*?\*/", "", RegexOptions.Singleline);
        source = Regex.Replace(source, @"@?\$?""(?:\\.|[^""\\])*""", "\"\"");
        source = Regex.Replace(source, @"^\s*using [^;]*;", "", RegexOptions.Multiline);
        // Drops fully qualified framework names, so the Path in System.IO.Path is not taken for an
        // engine type.
        return Regex.Replace(source, @"\bSystem(\.\w+)+", "");
    }

    static List<(string folder, string path, string code)> Sources()
    {
        var root = EngineFolder();
        var list = new List<(string, string, string)>();
        foreach (var path in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, path);
            if (rel.StartsWith("obj") || rel.StartsWith("bin")) continue;
            int slash = rel.IndexOfAny(['/', '\\']);
            if (slash < 0) continue; // files at the top (Log) belong to everyone
            list.Add((rel[..slash], rel, Strip(File.ReadAllText(path))));
        }
        return list;
    }

    [Fact]
    public void Each_folder_uses_only_the_folders_it_may()
    {
        var sources = Sources();
        Assert.NotEmpty(sources);
        // A type belongs to the folder of its own file; partial parts elsewhere add to it.
        var home = new Dictionary<string, string>();
        // The first declaration met claims a name, and a file named after the type takes it over
        // whenever it comes, so enumeration order does not matter for a type with one such file.
        foreach (var (folder, path, code) in sources)
            foreach (Match m in declaration.Matches(code))
                if (!home.ContainsKey(m.Groups[1].Value) || Path.GetFileNameWithoutExtension(path) == m.Groups[1].Value)
                    home[m.Groups[1].Value] = folder;

        var faults = new List<string>();
        foreach (var (folder, path, code) in sources)
        {
            Assert.True(allowed.ContainsKey(folder), $"{folder}/ is a new engine folder: give it a row here and in the README");
            foreach (Match m in identifier.Matches(code))
                if (home.TryGetValue(m.Value, out var owner) && owner != folder && !allowed[folder].Contains(owner))
                    faults.Add($"{path} uses {m.Value} from {owner}/");
        }
        // Faults are gathered first so that one run shows them all; Distinct folds a name used
        // many times in a file into one line.
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }

    [Fact]
    public void Only_the_backend_calls_raylib()
    {
        var root = EngineFolder();
        // The raw file is read here because Strip removes using directives, where Raylib_cs would
        // appear; a mention in a comment therefore counts too.
        foreach (var (folder, path, _) in Sources())
            if (folder != "Backend")
                Assert.False(raylib.IsMatch(File.ReadAllText(Path.Combine(root, path))), $"{path} calls Raylib itself");
    }
}
