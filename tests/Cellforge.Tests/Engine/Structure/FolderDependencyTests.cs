using Microsoft.CodeAnalysis.CSharp;

namespace Cellforge.Tests.Engine.Structure;

/// <summary>
/// The engine's folders and the game's folders use only the folders their README tables allow, so no cycle can creep
/// in, and only the engine's backend calls Raylib. Read from the sources compiled once with Roslyn: a type counts as
/// used where the code binds to it (named, or reached through a member, an operator or a target-typed new).
/// </summary>
public class FolderDependencyTests(CompiledSources sources) : IClassFixture<CompiledSources>
{
    static readonly Dictionary<string, string[]> engineAllowed = new()
    {
        ["Mathematics"] = [],
        ["Time"] = [],
        ["Storage"] = [],
        ["Scene"] = ["Mathematics", "Time"],
        ["Audio"] = ["Mathematics"],
        ["Input"] = ["Rendering", "Time"],
        ["Physics"] = ["Mathematics", "Scene"],
        ["Tweening"] = ["Mathematics", "Scene"],
        ["Rendering"] = ["Mathematics", "Scene", "Time", "Tweening"],
        ["UI"] = ["Input", "Mathematics", "Rendering", "Scene", "Tweening"],
        ["Runtime"] = ["Input", "Mathematics", "Physics", "Rendering", "Scene", "Time", "Tweening", "UI"],
        ["Services"] = ["Mathematics", "Runtime", "Scene", "UI"],
        ["Backend"] = ["Audio", "Input", "Mathematics", "Rendering", "Runtime", "Scene", "UI"],
        ["Hosting"] = ["Audio", "Backend", "Input", "Rendering", "Runtime", "Services", "Storage", "Time"],
    };

    // Bottom to top; each folder may use the ones listed (the README's table says why). The files at the top of
    // src/Cellforge (Program, GameScene) build the game and may use every folder.
    static readonly Dictionary<string, string[]> gameAllowed = new()
    {
        ["core"] = [],
        ["services"] = ["core"],
        ["input"] = ["core", "services"],
        ["creatures"] = ["core", "input", "services"],
        ["organs"] = ["core", "creatures", "input", "services"],
        ["world"] = ["core", "creatures", "input", "services"],
        ["screens"] = ["core", "creatures", "input", "organs", "services", "world"],
        ["devtools"] = ["core", "creatures", "input", "organs", "screens", "services", "world"],
        ["content"] = ["core", "creatures", "devtools", "input", "organs", "screens", "services", "world"],
    };

    // The one way into the running game from anywhere; its file holds every part, so it may use every folder.
    const string hub = "Game";
    const string hubFile = "core/Game.cs";

    /// <summary>Every use of a type of another folder of the same project, as (file, type, its folder).</summary>
    IEnumerable<(SourceFile file, string type, string folder)> CrossFolderUses(string project) =>
        from file in sources.files
        where file.project == project
        from use in file.uses
        where use.project == project && use.folder != file.folder
        select (file, use.type, use.folder);

    [Fact]
    public void Both_projects_compile_for_the_reading()
    {
        Assert.True(sources.errors.Count == 0, string.Join("\n", sources.errors.Take(20)));
        Assert.Contains(sources.files, f => f.project == CompiledSources.engine && f.uses.Count > 0);
        Assert.Contains(sources.files, f => f.project == CompiledSources.game && f.uses.Count > 0);
    }

    [Fact]
    public void A_type_counts_where_the_code_binds_to_it_not_where_its_name_appears()
    {
        var read = CompiledSources.Of(
            [
                ("Physics/Bounds.cs", "namespace E; public struct Bounds { }"),
                ("UI/RectTransform.cs", "namespace E; public class RectTransform { public static int Bounds(int x) => x; }"),
                ("UI/Panel.cs", "namespace E; class Panel { int W() => RectTransform.Bounds(1); } // Bounds"),
                ("UI/Broken.cs", "namespace E; class Broken { Nowhere? n; }"),
            ],
            [
                ("core/Game.cs", "using E; public class Game { public static Game active = new(); public Hud hud = new(); }"),
                ("screens/Hud.cs", "public class Hud { public void Flash() { } }"),
                ("creatures/Player.cs", "public partial class Player { }"),
                ("screens/Player_Look.cs", "public partial class Player { public int look; }"),
                ("world/Enemy.cs", "class Enemy { int Hit(Player p) { var h = Game.active.hud; h.Flash(); return p.look; } }"),
            ]);
        string Uses(string path) => string.Join(" ", read.files.Single(f => f.path == path).uses
            .Select(u => $"{u.folder}/{u.type}").Order(StringComparer.Ordinal));
        Assert.Equal("UI/RectTransform", Uses("UI/Panel.cs"));
        Assert.Equal("core/Game creatures/Player screens/Hud", Uses("world/Enemy.cs"));
        Assert.Contains(read.errors, e => e.Id == "CS0246"); // a source that does not compile is told, not read short
    }

    [Fact]
    public void Bodies_are_counted_brace_to_brace_for_every_kind_of_member()
    {
        var tree = CSharpSyntaxTree.ParseText("""
            class A
            {
                A() { }
                int P { get { return 1; } set
                    {
                    } }
                void M()
                {
                    int L() =>
                        2;
                }
                public static int operator +(A a, A b) => 0;
            }
            """, cancellationToken: TestContext.Current.CancellationToken);
        var lines = CompiledSources.Bodies(tree.GetRoot(TestContext.Current.CancellationToken)).ToDictionary(b => b.member, b => b.lines);
        Assert.Equal(new Dictionary<string, int>
        {
            ["A.ctor"] = 1, ["A.P.get"] = 1, ["A.P.set"] = 2, ["A.M"] = 4, ["A.M.L"] = 2, ["A.operator +"] = 1,
        }, lines);
    }

    [Fact]
    public void Each_engine_folder_uses_only_the_folders_it_may()
    {
        var faults = new List<string>();
        foreach (var (file, type, folder) in CrossFolderUses(CompiledSources.engine))
        {
            if (file.folder == "" || folder == "") continue; // files at the top (Log) belong to everyone
            Assert.True(engineAllowed.ContainsKey(file.folder), $"{file.folder}/ is a new engine folder: give it a row here and in the README");
            if (!engineAllowed[file.folder].Contains(folder)) faults.Add($"{file.path} uses {type} from {folder}/");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }

    [Fact]
    public void Each_game_folder_uses_only_the_folders_it_may()
    {
        var faults = new List<string>();
        foreach (var (file, type, folder) in CrossFolderUses(CompiledSources.game))
        {
            if (file.folder == "" || type == hub || file.path == hubFile) continue;
            Assert.True(gameAllowed.ContainsKey(file.folder), $"{file.folder}/ is a new game folder: give it a row here and in the README");
            Assert.True(folder != "", $"{file.path} uses {type}, which builds the game and is used by nothing in a folder");
            if (!gameAllowed[file.folder].Contains(folder)) faults.Add($"{file.path} uses {type} from {folder}/");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }

    [Theory]
    [InlineData(CompiledSources.engine)]
    [InlineData(CompiledSources.game)]
    public void No_folder_table_has_a_cycle(string project)
    {
        var table = project == CompiledSources.engine ? engineAllowed : gameAllowed;
        var done = new HashSet<string>();
        foreach (var start in table.Keys)
            Assert.True(Acyclic(start, table, [], done), $"{project}: the folder table has a cycle through {start}/");
    }

    static bool Acyclic(string folder, Dictionary<string, string[]> table, HashSet<string> path, HashSet<string> done)
    {
        if (done.Contains(folder)) return true;
        if (!path.Add(folder)) return false;
        foreach (var used in table.GetValueOrDefault(folder, []))
            if (!Acyclic(used, table, path, done)) return false;
        path.Remove(folder);
        done.Add(folder);
        return true;
    }

    [Fact]
    public void Only_the_backend_calls_raylib()
    {
        foreach (var file in sources.files)
            if (!(file.project == CompiledSources.engine && file.folder == "Backend"))
                Assert.False(file.callsRaylib, $"{file.project}/{file.path} calls Raylib itself");
        Assert.Contains(sources.files, f => f.callsRaylib);
    }

    // Methods that were over the limit when the rule came in, as "project/path Type.Member". This list must be empty:
    // each is being shortened; take it off when it fits.
    static readonly string[] longBodiesToShorten =
    [
    ];

    [Fact]
    public void No_method_body_is_over_80_lines()
    {
        var faults = sources.LongBodies(80).Where(b => !longBodiesToShorten.Contains(b.where))
            .Select(b => $"{b.where}: {b.lines} lines").ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
