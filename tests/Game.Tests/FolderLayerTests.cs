namespace VantrelRally.Game.Tests;

/// <summary>
/// The direction between the game's folders, read off the source with the compiler's own model: a
/// folder names only its own types, those of the folders below it and the siblings it is allowed.
/// </summary>
public class FolderLayerTests
{
    private static Lazy<GameSource> shipped => GameSource.shipped;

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
        var folders = GameSource.Files().Select(f => GameSource.FolderOf(f.relative)).Distinct();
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
}
