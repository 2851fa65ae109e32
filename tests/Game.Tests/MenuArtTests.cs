/*
 * Guards the checked-in SVG files of the garage menu against drifting from what generates them.
 * The car pictures are made in process by CarMenuArt and compared with the files, or written over
 * them in update mode. The other art is made by running a Python script into a temporary directory
 * and comparing its output. A last test shows that the picture really depends on the wheel
 * positions.
 */
using System.Runtime.CompilerServices;

namespace VantrelRally.Game.Tests;

/// <summary>
/// The garage's car pictures and name plates are written from the car specs the game builds its cars
/// from; a spec changed without them fails here. Write them again with
/// <c>VANTREL_UPDATE_MENU_ART=1 dotnet test tests/Game.Tests --filter MenuArtTests</c>.
/// </summary>
public class MenuArtTests
{
    /// <summary>
    /// The compiler fills in this source file's path, so the resources are found from the source
    /// tree whatever the working directory is.
    /// </summary>
    private static string ResourcesDir([CallerFilePath] string here = "")
        => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "src", "Game", "Resources"));

    [Fact]
    public void TheCarPicturesAndNamePlatesAreTheOnesTheCarSpecsMake()
    {
        var root = ResourcesDir();
        bool update = Environment.GetEnvironmentVariable("VANTREL_UPDATE_MENU_ART") == "1";
        var stale = new List<string>();
        foreach (var (name, svg) in CarMenuArt.All(Path.Combine(root, "game")))
        {
            var path = Path.Combine(root, "menu", name);
            // In update mode nothing is added to the stale list, so the test passes after writing.
            if (update) File.WriteAllText(path, svg);
            else if (!File.Exists(path) || File.ReadAllText(path) != svg) stale.Add(name);
        }
        Assert.True(stale.Count == 0, "stale garage art (VANTREL_UPDATE_MENU_ART=1 writes it): " + string.Join(", ", stale));
    }

    [Fact]
    public void TheRestOfTheGarageArtIsWhatToolsMenuArtWrites()
    {
        var root = ResourcesDir();
        var script = Path.GetFullPath(Path.Combine(root, "..", "..", "..", "tools", "menu_art.py"));
        var written = Directory.CreateTempSubdirectory("vr-menu-art-");
        try
        {
            // Redirecting stderr and setting the child's environment both need UseShellExecute to
            // be false.
            var psi = new System.Diagnostics.ProcessStartInfo("python3", [script]) { RedirectStandardError = true, UseShellExecute = false };
            psi.Environment["MENU_ART_OUT"] = written.FullName;
            System.Diagnostics.Process? p;
            try { p = System.Diagnostics.Process.Start(psi); }
            catch (System.ComponentModel.Win32Exception) { p = null; }
            Assert.True(p != null, "python3 is needed to check tools/menu_art.py's art");
            // Read to the end before waiting: a child that fills the stderr pipe would block, and
            // WaitForExit would then never return.
            string err = p!.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, err);
            var files = written.GetFiles("*.svg");
            Assert.NotEmpty(files);
            // Goes through the script's files only, so other files in the menu folder, such as the
            // car pictures, are not judged here.
            var stale = files.Where(f => File.ReadAllText(f.FullName) != File.ReadAllText(Path.Combine(root, "menu", f.Name))).Select(f => f.Name).ToList();
            Assert.True(stale.Count == 0, "stale garage art (run python3 tools/menu_art.py): " + string.Join(", ", stale));
        }
        finally { written.Delete(true); }
    }

    [Fact]
    public void APictureFollowsItsCarsWheels()
    {
        var root = ResourcesDir();
        var spec = CarSpecs.Get(1);
        // Copies the spec with a new wheel array, each wheel shifted 0.5 along X, so the spec from
        // CarSpecs is left as it was.
        var moved = spec with { wheels = spec.wheels.Select(w => w with { position = w.position + new Vector2(0.5f, 0f) }).ToArray() };
        Assert.NotEqual(CarMenuArt.Picture(spec, Path.Combine(root, "game")), CarMenuArt.Picture(moved, Path.Combine(root, "game")));
    }
}
