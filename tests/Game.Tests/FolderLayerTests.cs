using System.Collections.Immutable;
using System.Reflection.PortableExecutable;
using System.Runtime.CompilerServices;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace VantrelRally.Game.Tests;

/// <summary>
/// The direction between the game's folders, read off the source with the compiler's own model: a
/// folder names only its own types, those of the folders below it and the siblings it is allowed.
/// </summary>
public class FolderLayerTests
{
    private static readonly Lazy<Scan> shipped = new(() => Scan.Of(GameSourceFiles()));

    [Fact]
    public void NoFolderNamesATypeOfAFolderItMayNotSee()
    {
        var found = shipped.Value.Violations();
        Assert.True(found.Count == 0,
            $"{found.Count} reference(s) against the folder layers (docs/ARCHITECTURE.md, Folders; the table is " +
            "tests/Game.Tests/FolderLayers.cs). Give the lower folder an interface or event the higher one fills in, " +
            "or move the type to the folder whose work it does:\n" + string.Join("\n", found));
    }

    [Fact]
    public void TheGameSourceCompilesForTheScan()
    {
        // An unresolved name has no folder: a scan over broken code would pass without looking.
        var errors = shipped.Value.Errors();
        Assert.True(errors.Count == 0, "the scan could not compile the game:\n" + string.Join("\n", errors.Take(20)));
    }

    [Fact]
    public void EveryFolderOfTheGameHasALayer()
    {
        var folders = GameSourceFiles().Select(f => Scan.FolderOf(f.relative)).Distinct();
        Assert.All(folders, f => Assert.True(FolderLayers.Layer.ContainsKey(f), $"src/Game/{f} has no layer in FolderLayers"));
    }

    [Theory]
    [InlineData("Core", "Garage", false)]
    [InlineData("Core", "Run", false)]
    [InlineData("Core", "Content", false)]
    [InlineData("Run", "Content", false)]
    [InlineData("Garage", "Core", true)]
    [InlineData("Content", "Run", true)]
    [InlineData("Program", "Content", true)]
    [InlineData("Run", "Run", true)]
    public void TheRuleTableReadsAsWrittenDown(string from, string to, bool allowed)
        => Assert.Equal(allowed, FolderLayers.Why(from, to) == null);

    [Fact]
    public void AReferenceFromCoreToAGarageTypeIsNamedWithItsFileTypeAndRule()
    {
        // The shipped game plus one planted Core file that names a garage panel.
        var scan = shipped.Value.With("Core/Planted.cs", "namespace VantrelRally;\ninternal static class Planted\n{\n    internal static object Panel() => typeof(PanelCarBtns);\n}\n");
        var hit = Assert.Single(scan.Violations("Core/Planted.cs"));
        Assert.Contains("src/Game/Core/Planted.cs:4", hit);
        Assert.Contains("names PanelCarBtns (src/Game/Garage/PanelCarBtns.cs)", hit);
        Assert.Contains("Core may not see Garage", hit);
    }

    private static IEnumerable<(string relative, string text)> GameSourceFiles([CallerFilePath] string here = "")
    {
        var root = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "src", "Game"));
        foreach (var f in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, f).Replace('\\', '/');
            if (rel.StartsWith("obj/") || rel.StartsWith("bin/")) continue;
            yield return (rel, File.ReadAllText(f));
        }
    }

    private sealed class Scan
    {
        private readonly CSharpCompilation compilation;
        private readonly Dictionary<SyntaxTree, string> relativeOf = new();

        private Scan(CSharpCompilation compilation, Dictionary<SyntaxTree, string> relativeOf)
        {
            this.compilation = compilation;
            this.relativeOf = relativeOf;
        }

        internal static string FolderOf(string relative)
        {
            int slash = relative.IndexOf('/');
            return slash < 0 ? "Program" : relative[..slash];
        }

        internal static Scan Of(IEnumerable<(string relative, string text)> files)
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
                """, options, path: "GlobalUsings.cs"));
            var compilation = CSharpCompilation.Create("VantrelRally", trees, References(),
                new CSharpCompilationOptions(OutputKind.ConsoleApplication, allowUnsafe: true,
                    nullableContextOptions: NullableContextOptions.Enable));
            return new Scan(compilation, map);
        }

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

        private static bool IsManaged(string path)
        {
            try
            {
                using var pe = new PEReader(File.OpenRead(path));
                return pe.HasMetadata;
            }
            catch (BadImageFormatException) { return false; }
        }

        internal List<string> Errors() => compilation.GetDiagnostics()
            .Where(d => d.Severity == DiagnosticSeverity.Error).Select(d => d.ToString()).ToList();

        /// <summary>The shipped game and one more file, compiled together.</summary>
        internal Scan With(string relative, string text)
        {
            var tree = CSharpSyntaxTree.ParseText(text, (CSharpParseOptions)compilation.SyntaxTrees[0].Options, path: relative);
            var map = new Dictionary<SyntaxTree, string>(relativeOf) { [tree] = relative };
            return new Scan(compilation.AddSyntaxTrees(tree), map);
        }

        internal List<string> Violations(string? only = null)
        {
            var found = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var (tree, relative) in relativeOf)
            {
                if (only != null && relative != only) continue;
                var from = FolderOf(relative);
                var model = compilation.GetSemanticModel(tree);
                foreach (var name in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>())
                {
                    var info = model.GetSymbolInfo(name);
                    var symbol = info.Symbol ?? info.CandidateSymbols.FirstOrDefault();
                    var type = OutermostType(symbol);
                    if (type == null) continue;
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

        private static INamedTypeSymbol? OutermostType(ISymbol? symbol)
        {
            var type = symbol as INamedTypeSymbol ?? symbol?.ContainingType;
            if (symbol is IMethodSymbol { ReducedFrom: { } ext }) type = ext.ContainingType;
            while (type?.ContainingType != null) type = type.ContainingType;
            return type?.OriginalDefinition;
        }
    }
}
