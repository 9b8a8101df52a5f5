/*
 * Compiles the C# sources of two projects in memory and records, for each file, which types
 * declared in other files its code binds to and whether it touches Raylib-cs. The constructor
 * reads the sources, has Compile parse them and fill the file list, then runs Collect over the
 * syntax trees in parallel. That order matters: the map from tree to file must be complete before
 * any type can be traced to its home. LongBodies and Bodies work on syntax alone and measure how
 * many lines member bodies span.
 */
using System.Runtime.CompilerServices;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Cellforge.Tests.Engine.Structure;

/// <summary>One source file of src/: its folder below the project (empty for files at the top) and the types its code
/// binds to, each with the folder that declares it.</summary>
public sealed record SourceFile(string project, string folder, string path, SyntaxTree tree)
{
    /// <summary>
    /// Filled by Collect with one entry for each distinct type whose home is another listed file;
    /// framework and package types have no home here and are left out.
    /// </summary>
    public List<(string type, string project, string folder)> uses { get; } = [];
    public bool callsRaylib { get; set; }
}

/// <summary>
/// The engine and the game compiled once with Roslyn (the game against the engine's sources), so the structure tests
/// read what each file's code really binds to instead of guessing from words.
/// </summary>
public sealed class CompiledSources
{
    /// <summary>
    /// These names serve as folder names under src, as assembly names and as the project label on
    /// each file, so they must match the folders on disk.
    /// </summary>
    public const string engine = "Cellforge.Engine";
    public const string game = "Cellforge";

    public readonly List<SourceFile> files = [];
    /// <summary>
    /// Filled from parallel workers, so the order of entries can differ between runs.
    /// </summary>
    public readonly List<Diagnostic> errors = [];

    // What the SDK's implicit usings add to both projects.
    const string implicitUsings = """
        global using System;
        global using System.Collections.Generic;
        global using System.IO;
        global using System.Linq;
        global using System.Net.Http;
        global using System.Threading;
        global using System.Threading.Tasks;
        """;

    /// <summary>
    /// The compiler fills in the path of the calling source file, and four levels up from its
    /// folder is the parent of src. A caller at another folder depth would get a different root
    /// unless it passes a path itself.
    /// </summary>
    public static string SourceRoot([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "../../../../src"));

    public CompiledSources() : this(Read(engine), Read(game)) { }

    /// <param name="engineSources">(path below the project, text) of each engine file; likewise the game's.</param>
    public static CompiledSources Of(IEnumerable<(string path, string text)> engineSources,
        IEnumerable<(string path, string text)> gameSources) => new(engineSources, gameSources);

    CompiledSources(IEnumerable<(string path, string text)> engineSources, IEnumerable<(string path, string text)> gameSources)
    {
        // The folder of the running runtime also holds native libraries, which cannot serve as
        // metadata references, so IsManaged filters them out first.
        var framework = Directory.GetFiles(Path.GetDirectoryName(typeof(object).Assembly.Location)!, "*.dll")
            .Where(IsManaged).Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).ToList();
        framework.Add(MetadataReference.CreateFromFile(typeof(Raylib_cs.Raylib).Assembly.Location));

        var engineCompilation = Compile(engine, engineSources, framework);
        // Referencing the engine's compilation rather than a built library keeps its symbols tied
        // to their syntax trees, which is how Home finds the engine file behind a type used in the
        // game.
        var gameCompilation = Compile(game, gameSources, [.. framework, engineCompilation.ToMetadataReference()]);
        // The tree of implicit usings is in each compilation but not in this map, so the filter
        // below passes over it.
        var byTree = files.ToDictionary(f => f.tree);
        var work = from compilation in new[] { engineCompilation, gameCompilation }
                   from tree in compilation.SyntaxTrees
                   where byTree.ContainsKey(tree)
                   select (compilation, tree);
        // Each worker fills only the SourceFile of its own tree, so those need no lock; the shared
        // error list does.
        Parallel.ForEach(work, w =>
        {
            var model = w.compilation.GetSemanticModel(w.tree);
            // The native calls' bodies come from a source generator this compile does not run.
            var wrong = model.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error && d.Id != "CS8795").ToList();
            lock (errors) errors.AddRange(wrong);
            Collect(byTree[w.tree], model, byTree);
        });
    }

    static bool IsManaged(string path)
    {
        // Reads the assembly's identity without loading it. A native library raises
        // BadImageFormatException; other failures, such as an unreadable file, still surface.
        try { System.Reflection.AssemblyName.GetAssemblyName(path); return true; }
        catch (BadImageFormatException) { return false; }
    }

    static IEnumerable<(string path, string text)> Read(string project)
    {
        var root = Path.Combine(SourceRoot(), project);
        // Ordinal sorting makes the file order independent of the file system.
        foreach (var path in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(root, path).Replace('\\', '/');
            // Build output is skipped only directly below the project folder; the slashes were
            // unified above so that the prefixes match on Windows too.
            if (!rel.StartsWith("obj/") && !rel.StartsWith("bin/")) yield return (rel, File.ReadAllText(path));
        }
    }

    /// <summary>
    /// Also appends each source to the shared file list, so it must run once per project and before
    /// the tree map is built.
    /// </summary>
    CSharpCompilation Compile(string project, IEnumerable<(string path, string text)> sources, List<MetadataReference> references)
    {
        var parse = new CSharpParseOptions(LanguageVersion.Latest);
        var trees = new List<SyntaxTree> { CSharpSyntaxTree.ParseText(implicitUsings, parse, $"{project}/ImplicitUsings.cs") };
        foreach (var (rel, text) in sources)
        {
            var tree = CSharpSyntaxTree.ParseText(text, parse, $"{project}/{rel}");
            trees.Add(tree);
            // Only the first folder counts: "A/B/C.cs" gives "A", and "C.cs" gives an empty
            // folder.
            int slash = rel.IndexOf('/');
            files.Add(new SourceFile(project, slash < 0 ? "" : rel[..slash], rel, tree));
        }
        // An executable may contain top-level statements, which are an error in a library; a
        // library in turn needs no entry point.
        var options = new CSharpCompilationOptions(
            project == game ? OutputKind.ConsoleApplication : OutputKind.DynamicallyLinkedLibrary,
            nullableContextOptions: NullableContextOptions.Enable, allowUnsafe: true);
        return CSharpCompilation.Create(project, trees, references, options);
    }

    // Every type a file binds to: named in type syntax, attributes and base lists, or reached through a member,
    // an operator or a target-typed new. `var` and inferred types do not count: they name nothing.
    static void Collect(SourceFile file, SemanticModel model, Dictionary<SyntaxTree, SourceFile> byTree)
    {
        var seen = new HashSet<ITypeSymbol>(SymbolEqualityComparer.Default);
        foreach (var node in file.tree.GetRoot().DescendantNodes())
        {
            if (node is IdentifierNameSyntax { IsVar: true }) continue;
            // Names cover most uses. The other node kinds reach operators, indexers and
            // target-typed new, where a type is used without its name being written.
            if (node is not (SimpleNameSyntax or ImplicitObjectCreationExpressionSyntax or BinaryExpressionSyntax
                or PrefixUnaryExpressionSyntax or PostfixUnaryExpressionSyntax or AssignmentExpressionSyntax
                or ElementAccessExpressionSyntax)) continue;
            var info = model.GetSymbolInfo(node);
            // When binding is not unique Roslyn leaves Symbol null and lists candidates; the first
            // one stands in, so the use is not lost.
            var symbol = info.Symbol ?? (info.CandidateSymbols.Length > 0 ? info.CandidateSymbols[0] : null);
            if (symbol is IAliasSymbol alias) symbol = alias.Target;
            switch (symbol)
            {
                case ITypeSymbol type: AddType(type, seen); break;
                // An extension method called like an instance method counts as a use of the static
                // class that declares it, not of the receiver's type.
                case IMethodSymbol { MethodKind: MethodKind.ReducedExtension } ext: AddType(ext.ReducedFrom!.ContainingType, seen); break;
                case { ContainingType: { } owner } and (IMethodSymbol or IFieldSymbol or IPropertySymbol or IEventSymbol):
                    AddType(owner, seen); break;
            }
        }
        foreach (var type in seen)
        {
            if (type.ContainingAssembly?.Name == "Raylib-cs") file.callsRaylib = true;
            // Home is null for types without source here, and a file's use of its own types is no
            // dependency.
            if (Home(type, byTree) is { } home && home != file)
                file.uses.Add((type.Name, home.project, home.folder));
        }
    }

    /// <summary>
    /// Unwraps a type to what it is built from: List&lt;Foo[]&gt; records List and Foo. Type
    /// parameters match no case and are dropped.
    /// </summary>
    static void AddType(ITypeSymbol? type, HashSet<ITypeSymbol> seen)
    {
        switch (type)
        {
            case null: return;
            case IArrayTypeSymbol array: AddType(array.ElementType, seen); return;
            case IPointerTypeSymbol pointer: AddType(pointer.PointedAtType, seen); return;
            case INamedTypeSymbol named:
                // The original definition makes List<int> and List<string> one entry, and stopping
                // at a type already seen prevents repeated work.
                if (!seen.Add(named.OriginalDefinition)) return;
                foreach (var argument in named.TypeArguments) AddType(argument, seen);
                return;
        }
    }

    // A type's home is the file that declares it; of a partial type's files, the one named after it.
    static SourceFile? Home(ITypeSymbol type, Dictionary<SyntaxTree, SourceFile> byTree)
    {
        SourceFile? home = null;
        // The first known declaration is the fallback, and a later one replaces it only if its
        // file name matches. For Foo in Foo.Draw.cs and Foo.cs the names compared are "Foo.Draw"
        // and "Foo", so Foo.cs wins in either order.
        foreach (var reference in type.DeclaringSyntaxReferences)
            if (byTree.TryGetValue(reference.SyntaxTree, out var file)
                && (home == null || Path.GetFileNameWithoutExtension(file.path) == type.Name))
                home = file;
        return home;
    }

    /// <summary>Every method, constructor, operator, accessor and local function whose body spans more than
    /// <paramref name="limit"/> lines, as "project/path Type.Member".</summary>
    public IEnumerable<(string where, int lines)> LongBodies(int limit) =>
        from file in files
        from body in Bodies(file.tree.GetRoot())
        where body.lines > limit
        select ($"{file.project}/{file.path} {body.member}", body.lines);

    /// <summary>The lines each body under <paramref name="root"/> spans, braces included, by "Type.Member".</summary>
    public static IEnumerable<(string member, int lines)> Bodies(SyntaxNode root)
    {
        // The walk also enters bodies, so a local function is reported by itself and its lines
        // count again in the member around it.
        foreach (var node in root.DescendantNodes())
        {
            SyntaxNode? body = node switch
            {
                BaseMethodDeclarationSyntax m => (SyntaxNode?)m.Body ?? m.ExpressionBody,
                AccessorDeclarationSyntax a => (SyntaxNode?)a.Body ?? a.ExpressionBody,
                LocalFunctionStatementSyntax l => (SyntaxNode?)l.Body ?? l.ExpressionBody,
                _ => null,
            };
            // Abstract members and auto-property accessors have no body to measure.
            if (body == null) continue;
            var span = body.GetLocation().GetLineSpan();
            yield return (Name(node), span.EndLinePosition.Line - span.StartLinePosition.Line + 1);
        }
    }

    /// <summary>
    /// Builds the dotted name from the inside out by calling itself on the nearest enclosing member
    /// or type. A getter of Money in class Bank gives "Bank.Money.get", and a local function has
    /// its method's name in front. Namespaces are not included, as the recursion ends at the
    /// outermost type.
    /// </summary>
    static string Name(SyntaxNode node)
    {
        string own = node switch
        {
            MethodDeclarationSyntax m => m.Identifier.Text,
            ConstructorDeclarationSyntax => "ctor",
            DestructorDeclarationSyntax => "finalizer",
            OperatorDeclarationSyntax o => "operator " + o.OperatorToken.Text,
            ConversionOperatorDeclarationSyntax c => "operator " + c.Type,
            AccessorDeclarationSyntax a => (a.Parent?.Parent switch
            {
                PropertyDeclarationSyntax p => p.Identifier.Text,
                EventDeclarationSyntax e => e.Identifier.Text,
                IndexerDeclarationSyntax => "this[]",
                _ => "?",
            }) + "." + a.Keyword.Text,
            LocalFunctionStatementSyntax l => l.Identifier.Text,
            BaseTypeDeclarationSyntax t => t.Identifier.Text,
            _ => "?",
        };
        var outer = node.Ancestors().FirstOrDefault(a => a is BaseMethodDeclarationSyntax or AccessorDeclarationSyntax
            or LocalFunctionStatementSyntax or BaseTypeDeclarationSyntax);
        return outer == null ? own : Name(outer) + "." + own;
    }
}
