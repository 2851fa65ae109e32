/*
 * Compiles the C# sources under src/Game with Roslyn and searches the result for breaks of the
 * game's structural rules. Files yields each source with its relative path, Of parses them and
 * compiles them against the assemblies of the test process, and the scan methods ask the semantic
 * model what each name, call or assignment refers to. All scans share relativeOf, which decides
 * both what is scanned and which types count as the game's own. With returns a new instance
 * holding one more file, and a scan's only argument can then limit the findings to that path.
 */
using System.Collections.Immutable;
using System.Reflection.PortableExecutable;
using System.Runtime.CompilerServices;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace VantrelRally.Game.Tests;

/// <summary>The game's source compiled with the compiler's own model, for the tests that hold it to its structure.</summary>
internal sealed class GameSource
{
    /// <summary>The shipped game, compiled once per test assembly.</summary>
    internal static readonly Lazy<GameSource> shipped = new(() => Of(Files()));

    /// <summary>
    /// The compiler fills in here with the path of the calling source file, so the source tree is
    /// found from there and not from the build output. Being an iterator, it reads each file as the
    /// caller reaches it.
    /// </summary>
    internal static IEnumerable<(string relative, string text)> Files([CallerFilePath] string here = "")
    {
        // Two steps up from tests/Game.Tests is the repository root, so a caller has to lie
        // exactly two folders deep.
        var root = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "src", "Game"));
        foreach (var f in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            // Forward slashes on every platform: the prefix tests below, FolderOf, ScreenOwners
            // and the only arguments all compare against paths written with them.
            var rel = Path.GetRelativePath(root, f).Replace('\\', '/');
            // Build output is passed over, since generated sources under obj would otherwise be
            // compiled in beside the game's own.
            if (rel.StartsWith("obj/") || rel.StartsWith("bin/")) continue;
            yield return (rel, File.ReadAllText(f));
        }
    }

    private readonly CSharpCompilation compilation;
    /// <summary>
    /// A tree without an entry here is compiled but not scanned, and types declared in it are
    /// passed over; that is the case of the global usings tree added in Of.
    /// </summary>
    private readonly Dictionary<SyntaxTree, string> relativeOf = new();

    private GameSource(CSharpCompilation compilation, Dictionary<SyntaxTree, string> relativeOf)
    {
        this.compilation = compilation;
        this.relativeOf = relativeOf;
    }

    /// <summary>
    /// Gives the first folder of a path, the unit the layer rules work on: "Core/Dialogs.cs" gives
    /// "Core", and a file with no folder gives "Program" whatever its name.
    /// </summary>
    internal static string FolderOf(string relative)
    {
        int slash = relative.IndexOf('/');
        return slash < 0 ? "Program" : relative[..slash];
    }

    /// <summary>
    /// Compile errors do not throw here; they are read through Errors. All trees share one options
    /// object because Roslyn refuses a compilation whose trees differ in language version.
    /// </summary>
    internal static GameSource Of(IEnumerable<(string relative, string text)> files)
    {
        var options = new CSharpParseOptions(LanguageVersion.Preview);
        var map = new Dictionary<SyntaxTree, string>();
        var trees = new List<SyntaxTree>();
        foreach (var (relative, text) in files)
        {
            var tree = CSharpSyntaxTree.ParseText(text, options, path: relative);
            map[tree] = relative;
            trees.Add(tree);
        }
        // The project's implicit and shared usings (Directory.Build.props).
        trees.Add(CSharpSyntaxTree.ParseText("""
            global using System;
            global using System.Collections.Generic;
            global using System.IO;
            global using System.Linq;
            global using System.Net.Http;
            global using System.Threading;
            global using System.Threading.Tasks;
            global using Object = VantrelRally.Engine.Object;
            global using Random = VantrelRally.Engine.Random;
            global using Vector2 = System.Numerics.Vector2;
            global using Vector3 = System.Numerics.Vector3;
            global using MathF = VantrelRally.Engine.FloatMath;
            """, options, path: "GlobalUsings.cs"));
        var compilation = CSharpCompilation.Create("VantrelRally", trees, References(),
            new CSharpCompilationOptions(OutputKind.ConsoleApplication, allowUnsafe: true,
                nullableContextOptions: NullableContextOptions.Enable));
        return new GameSource(compilation, map);
    }

    /// <summary>
    /// The runtime's own list of assemblies is joined with the DLLs beside the tests. A path found
    /// in both is yielded once, because Distinct compares the path strings exactly.
    /// </summary>
    private static IEnumerable<MetadataReference> References()
    {
        var tpa = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        var local = Directory.EnumerateFiles(AppContext.BaseDirectory, "*.dll");
        var game = typeof(GD).Assembly.Location;
        foreach (var path in tpa.Concat(local).Distinct(StringComparer.Ordinal))
        {
            // The game's own assembly would clash with its source (the scan compiles under its name, which
            // the engine opens its internals to); native libraries have no metadata.
            if (string.Equals(Path.GetFullPath(path), Path.GetFullPath(game), StringComparison.Ordinal)) continue;
            if (!IsManaged(path)) continue;
            yield return MetadataReference.CreateFromFile(path);
        }
    }

    /// <summary>
    /// A native PE file opens but has no metadata, and a file that is no PE image at all throws
    /// BadImageFormatException; both give false. Other I/O errors pass through to the caller. The
    /// reader closes the stream it was given.
    /// </summary>
    private static bool IsManaged(string path)
    {
        try
        {
            using var pe = new PEReader(File.OpenRead(path));
            return pe.HasMetadata;
        }
        catch (BadImageFormatException) { return false; }
    }

    /// <summary>
    /// Worth checking before a scan's result is relied on: a name that does not bind may yield no
    /// symbol, and the scans pass over it silently. Warnings are left out.
    /// </summary>
    internal List<string> Errors() => compilation.GetDiagnostics()
        .Where(d => d.Severity == DiagnosticSeverity.Error).Select(d => d.ToString()).ToList();

    /// <summary>The shipped game and one more file, compiled together.</summary>
    internal GameSource With(string relative, string text)
    {
        // The new tree takes the first tree's options to keep the language version equal. There is
        // a first tree even when Of was given no files, since it adds the global usings itself.
        var tree = CSharpSyntaxTree.ParseText(text, (CSharpParseOptions)compilation.SyntaxTrees[0].Options, path: relative);
        // The map is copied and the compilation is immutable, so the instance this is called on,
        // often the shared one, stays as it was.
        var map = new Dictionary<SyntaxTree, string>(relativeOf) { [tree] = relative };
        return new GameSource(compilation.AddSyntaxTrees(tree), map);
    }

    /// <summary>
    /// For each name, finds the type it leads to and that type's file, then asks FolderLayers.Why
    /// about the two folders; null means the pair is allowed. The set sorts the lines and merges
    /// repeats, so a type named twice on one line is listed once.
    /// </summary>
    internal List<string> Violations(string? only = null)
    {
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (tree, relative) in relativeOf)
        {
            if (only != null && relative != only) continue;
            var from = FolderOf(relative);
            var model = compilation.GetSemanticModel(tree);
            // Simple names include members as well as types, so calling a method counts as naming
            // the class that declares it.
            foreach (var name in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>())
            {
                var info = model.GetSymbolInfo(name);
                // When overload resolution fails there is no Symbol, and the first candidate still
                // tells which type was meant.
                var symbol = info.Symbol ?? info.CandidateSymbols.FirstOrDefault();
                var type = OutermostType(symbol);
                if (type == null) continue;
                // Framework and engine types come from metadata and have no syntax, so they drop
                // out here. A partial type is placed by its first declaration.
                var declared = type.DeclaringSyntaxReferences.FirstOrDefault()?.SyntaxTree;
                if (declared == null || !relativeOf.TryGetValue(declared, out var at)) continue;
                var to = FolderOf(at);
                var why = FolderLayers.Why(from, to);
                if (why == null) continue;
                int line = name.GetLocation().GetLineSpan().StartLinePosition.Line + 1;
                found.Add($"src/Game/{relative}:{line} names {type.Name} (src/Game/{at}): {why}");
            }
        }
        return found.ToList();
    }

    /// <summary>The float functions whose results the C library gives differently per platform (FloatMath's remit).</summary>
    private static readonly HashSet<string> PlatformFloatFunctions = new(StringComparer.Ordinal)
    {
        "Sin", "Cos", "SinCos", "Tan", "Asin", "Acos", "Atan", "Atan2", "Sinh", "Cosh", "Tanh", "Asinh", "Acosh", "Atanh",
        "Exp", "Exp2", "Exp10", "Log", "Log2", "Log10", "Pow", "Cbrt", "Hypot", "SinPi", "CosPi", "TanPi", "RootN",
    };

    /// <summary>Every call of a float function of the C library that does not go through FloatMath: System.MathF's, or float's own.</summary>
    internal List<string> FloatFunctionsPastFloatMath(string? only = null)
    {
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (tree, relative) in relativeOf)
        {
            if (only != null && relative != only) continue;
            var model = compilation.GetSemanticModel(tree);
            foreach (var call in tree.GetRoot().DescendantNodes().OfType<InvocationExpressionSyntax>())
            {
                if (model.GetSymbolInfo(call).Symbol is not IMethodSymbol { IsStatic: true } m || !PlatformFloatFunctions.Contains(m.Name)) continue;
                var owner = m.ContainingType?.ToDisplayString();
                // The display string is the keyword "float" for System.Single. Matching the bound
                // owner and not the written text lets MathF.Sin through where the global alias
                // makes it FloatMath, while System.MathF.Sin is listed.
                if (owner is not ("System.MathF" or "float")) continue;
                int line = call.GetLocation().GetLineSpan().StartLinePosition.Line + 1;
                found.Add($"src/Game/{relative}:{line} calls {owner}.{m.Name}");
            }
        }
        return found.ToList();
    }

    /// <summary>The files that make screens: the dialog mechanism and the screen itself.</summary>
    internal static readonly string[] ScreenOwners = { "Core/Dialogs.cs", "Core/UiScreen.cs" };

    /// <summary>
    /// Every place outside <see cref="ScreenOwners"/> that adds a UiScreen, sets one of its fields or records
    /// a screen itself: a dialog made around the mechanism.
    /// </summary>
    internal List<string> ScreensMadeElsewhere(string? only = null)
    {
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (tree, relative) in relativeOf)
        {
            if ((only != null && relative != only) || ScreenOwners.Contains(relative)) continue;
            var model = compilation.GetSemanticModel(tree);
            foreach (var node in tree.GetRoot().DescendantNodes())
            {
                // Target-typed new counts as creation too. An assignment is judged by the type
                // that declares the member, so setting one inherited from a base class is not
                // listed.
                string? what = node switch
                {
                    InvocationExpressionSyntax call => model.GetSymbolInfo(call).Symbol is IMethodSymbol m ? CallMakesScreen(m) : null,
                    AssignmentExpressionSyntax set => model.GetSymbolInfo(set.Left).Symbol is { } target && IsUiScreen(target.ContainingType)
                        ? "sets UiScreen." + target.Name : null,
                    BaseObjectCreationExpressionSyntax make => IsUiScreen(model.GetTypeInfo(make).Type) ? "makes a UiScreen" : null,
                    _ => null,
                };
                if (what == null) continue;
                int line = node.GetLocation().GetLineSpan().StartLinePosition.Line + 1;
                found.Add($"src/Game/{relative}:{line} {what}");
            }
        }
        return found.ToList();
    }

    /// <summary>
    /// The or belongs to the name pattern, so the type argument test applies to both method names.
    /// Returns null for a call that makes no screen.
    /// </summary>
    private static string? CallMakesScreen(IMethodSymbol m)
    {
        if (m.Name is "AddComponent" or "GetOrAddComponent" && m.TypeArguments.Any(IsUiScreen)) return "adds a UiScreen";
        if (m.Name == "Record" && m.ContainingType?.Name == "ScreenHistory") return "records a screen itself";
        return null;
    }

    private static bool IsUiScreen(ITypeSymbol? t) => t is { Name: "UiScreen", ContainingNamespace.Name: "VantrelRally" };

    /// <summary>
    /// Climbs from a nested type to the one around it, and from a constructed generic to its
    /// definition, so that the declaring file can be looked up. An extension call is traced to its
    /// static class; a namespace or null gives null.
    /// </summary>
    private static INamedTypeSymbol? OutermostType(ISymbol? symbol)
    {
        var type = symbol as INamedTypeSymbol ?? symbol?.ContainingType;
        if (symbol is IMethodSymbol { ReducedFrom: { } ext }) type = ext.ContainingType;
        while (type?.ContainingType != null) type = type.ContainingType;
        return type?.OriginalDefinition;
    }
}
