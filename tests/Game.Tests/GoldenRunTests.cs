using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace VantrelRally.Game.Tests;

/// <summary>
/// One seeded, scripted headless run of the real game whose figures are pinned to the digit. Comparing a
/// run only with itself would pass any change that behaves the same twice; this one fails when driving,
/// land, pick-ups, fuel or rewards change at all. A change that moves the figures on purpose updates them
/// (the failure message says how) and its commit says why.
/// </summary>
public class GoldenRunTests
{
    /// <summary>The Monster Truck on the countryside: quick enough to leave the ground on the hills, so the air tilt counts.</summary>
    private const int Car = 8, Stage = 1, Seed = 5, OtherSeed = 6;
    private const float Seconds = 30f;

    /// <summary>
    /// Gas over the hills (hops in the air tilt the nose up), the brake at speed (stops, then reverses),
    /// the gas again. The boost item goes in where marked once its button exists.
    /// </summary>
    private const string Script = """
        0.5  key Right down
        20   key Right up
        20.2 key Left down
        23   key Left up
        23.2 key Right down
        # boost: press the boost button here once it exists, e.g. "25 click X Y", then update the figures
        30   key Right up
        """;

    private const string UpdateVariable = "VANTREL_UPDATE_GOLDEN";

    private static string GoldenPath([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Golden", "run.json");

    private static JsonObject RunFigures(string root, string name, int seed)
    {
        var dir = Path.Combine(root, name);
        Directory.CreateDirectory(dir);
        var script = Path.Combine(dir, "drive.txt");
        File.WriteAllText(script, Script);
        var report = Path.Combine(dir, "report.json");
        var (code, _, stderr) = CoreGameProcess.Run(120_000, "--headless", "--scene", "Main", "--car", Car.ToString(), "--stage", Stage.ToString(),
            "--seed", seed.ToString(), "--seconds", Seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--script", script, "--data-dir", Path.Combine(dir, "data"), "--report", report);
        Assert.True(code == 0, stderr);
        var json = JsonNode.Parse(File.ReadAllText(report))!.AsObject();
        Assert.Equal(0, (int)json["errors"]!);
        Assert.Equal((int)MathF.Round(Seconds * 60), (int)json["frames"]!);
        return json["run"]!.AsObject();
    }

    /// <summary>The figures as pinned: the run entry with the car's final transform folded into a short hash.</summary>
    private static JsonObject Pinned(JsonObject run)
    {
        var copy = JsonNode.Parse(run.ToJsonString())!.AsObject();
        var car = copy["car"]!.AsObject();
        copy.Remove("car");
        copy["carTransformHash"] = TransformHash(car);
        return copy;
    }

    private static string TransformHash(JsonObject car)
    {
        var text = string.Join(' ', ((double)car["x"]!).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
            ((double)car["y"]!).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
            ((double)car["rotation"]!).ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..16].ToLowerInvariant();
    }

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    [Fact]
    public void TheSeededScriptedRunGivesItsPinnedFiguresAndAnotherSeedDiffers()
    {
        var root = Directory.CreateTempSubdirectory("vantrel-golden-").FullName;
        try
        {
            var a = RunFigures(root, "a", Seed);
            var again = RunFigures(root, "again", Seed);
            Assert.True(a.ToJsonString() == again.ToJsonString(),
                $"the same seed and script gave two runs: the game is not deterministic headless\n{a.ToJsonString()}\n{again.ToJsonString()}");

            // The script did what it says: the car drove, the run is still on, the car ended on its wheels.
            Assert.True((double)a["distance"]! > 150, $"the car only drove {a["distance"]} m");
            Assert.False((bool)a["isGameOver"]!);

            var actual = Pinned(a);
            var path = GoldenPath();
            var text = actual.ToJsonString(Indented) + "\n";
            // Rewritten in place on request; the commit that carries the new figures says why they moved.
            if (Environment.GetEnvironmentVariable(UpdateVariable) == "1") File.WriteAllText(path, text);
            var expected = File.Exists(path) ? File.ReadAllText(path) : "(no file)";
            Assert.True(JsonNode.DeepEquals(JsonNode.Parse(expected.StartsWith('{') ? expected : "{}"), actual),
                $"""
                The golden run's figures moved (car {Car}, stage {Stage}, seed {Seed}, {Seconds} s of the script in {nameof(GoldenRunTests)}).
                If the change is meant (balance, physics, land, rewards), update them in one step and say why in the commit:
                    {UpdateVariable}=1 dotnet test tests/Game.Tests --filter {nameof(GoldenRunTests)}
                which rewrites {path}.
                expected: {expected}
                actual:   {text}
                """);

            var b = Pinned(RunFigures(root, "b", OtherSeed));
            Assert.False(JsonNode.DeepEquals(b, actual), $"seed {OtherSeed} drove the same run as seed {Seed}: the seed is not used");
            Assert.NotEqual(actual["carTransformHash"]!.GetValue<string>(), b["carTransformHash"]!.GetValue<string>());
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
