using System.Globalization;
using System.Text.Json.Nodes;

namespace VantrelRally.Game.Tests;

/// <summary>
/// The land is a function of the seed alone: the rewards a run collects, its crashes and its pace draw
/// from the play's generator, never from the land's, so two ways of driving one seed meet the same land.
/// </summary>
public class SameLandTests
{
    private const string GasHeld = "0.5 key Right down\n";

    // Stop-go driving collects other pick-ups at other moments, so the play's generator parts ways early.
    internal const string GasAndBrakePulsed = """
        0.5 key Right down
        3   key Right up
        3.2 key Left down
        4   key Left up
        4.2 key Right down
        7   key Right up
        7.5 key Left down
        8   key Left up
        8.5 key Right down
        """;

    internal static JsonObject Report(string root, string name, params string[] args)
    {
        var dir = Path.Combine(root, name);
        Directory.CreateDirectory(dir);
        var report = Path.Combine(dir, "report.json");
        var all = new List<string> { "--headless", "--data-dir", Path.Combine(dir, "data"), "--report", report };
        all.AddRange(args);
        var (code, _, stderr) = CoreGameProcess.Run(120_000, all.ToArray());
        Assert.True(code == 0, stderr);
        return JsonNode.Parse(File.ReadAllText(report))!.AsObject();
    }

    private static JsonObject Drive(string root, string name, int stage, int seed, string script)
    {
        var path = Path.Combine(root, name + ".txt");
        File.WriteAllText(path, script);
        return Report(root, name, "--scene", "Main", "--car", "1", "--stage", stage.ToString(CultureInfo.InvariantCulture),
            "--seed", seed.ToString(CultureInfo.InvariantCulture), "--seconds", "12", "--script", path);
    }

    [Theory]
    [InlineData(1, 11)]
    [InlineData(4, 3)]
    public void TwoWaysOfDrivingOneSeedReportTheSameLandAndAnotherSeedAnother(int stage, int seed)
    {
        var root = Directory.CreateTempSubdirectory("vantrel-land-").FullName;
        try
        {
            var held = Drive(root, "held", stage, seed, GasHeld);
            var pulsed = Drive(root, "pulsed", stage, seed, GasAndBrakePulsed);
            var other = Drive(root, "other", stage, seed + 1, GasHeld);

            // The two runs really were driven apart, so their play drew differently.
            Assert.NotEqual((double)held["run"]!["distance"]!, (double)pulsed["run"]!["distance"]!);
            string land = (string)held["land"]!;
            Assert.Matches("^[0-9a-f]{16}$", land);
            Assert.Equal(land, (string)pulsed["land"]!);
            Assert.NotEqual(land, (string)other["land"]!);
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
