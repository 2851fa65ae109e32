using System.Globalization;
using System.Text.Json.Nodes;

namespace VantrelRally.Game.Tests;

/// <summary>
/// A ghost race: a replay's run raced on its car, stage and seed, from any data directory. On its own
/// land the ghost is drawn where the car of the same inputs is drawn, frame by frame.
/// </summary>
public class GhostRaceTests
{
    // Driven another way than the gas held, so the play draws its own numbers at other moments.
    private const string StopGo = SameLandTests.GasAndBrakePulsed;

    private static JsonObject Race(string root, string name, string ghostFile, string script, int expectCode = 0)
    {
        var path = Path.Combine(root, name + ".txt");
        File.WriteAllText(path, script);
        var dir = Path.Combine(root, name);
        Directory.CreateDirectory(dir);
        var report = Path.Combine(dir, "report.json");
        var (code, _, stderr) = CoreGameProcess.Run(120_000, "--headless", "--ghost", ghostFile, "--seconds", "15", "--script", path,
            "--data-dir", Path.Combine(root, "b"), "--report", report);
        Assert.True(code == expectCode, stderr);
        return code == 0 ? JsonNode.Parse(File.ReadAllText(report))!.AsObject() : new JsonObject { ["stderr"] = stderr };
    }

    private static (string file, JsonObject report) Record(string root)
    {
        var script = Path.Combine(root, "record.txt");
        File.WriteAllText(script, StopGo);
        var report = SameLandTests.Report(root, "a", "--scene", "Main", "--car", "8", "--stage", "1", "--seed", "21", "--seconds", "15", "--script", script);
        var files = Directory.GetFiles(Path.Combine(root, "a", "data", "replays"), "*.vrr");
        return (Assert.Single(files), report);
    }

    [Fact]
    public void AReplayCopiedIntoAnotherDataDirectorysGhostsIsRacedOnItsOwnLandFrameForFrame()
    {
        var root = Directory.CreateTempSubdirectory("vantrel-ghostrace-").FullName;
        try
        {
            var (file, recorded) = Record(root);
            var ghosts = Path.Combine(root, "b", "ghosts");
            Directory.CreateDirectory(ghosts);
            var copy = Path.Combine(ghosts, "friend.vrr");
            File.Copy(file, copy);

            // The same inputs: the player's car and the ghost are drawn in one place all the way.
            var same = Race(root, "same", copy, StopGo);
            var ghost = same["ghost"]!.AsObject();
            Assert.Equal((string)recorded["land"]!, (string)same["land"]!);
            Assert.Equal(8, (int)same["run"]!["carId"]!);
            Assert.Equal(1, (int)same["run"]!["stageId"]!);
            Assert.True((bool)ghost["sameLand"]! && (bool)ghost["shown"]!, ghost.ToJsonString());
            Assert.InRange((double)ghost["farthestApart"]!, 0.0, 0.01);
            Assert.Equal((double)recorded["run"]!["distance"]!, (double)same["run"]!["distance"]!);
            Assert.Equal(0.0, (double)ghost["gap"]!);
            Assert.Equal(0.0, (double)ghost["timeGap"]!);

            // Other inputs on the same land: the player leaves the ghost behind, and the race says so.
            var held = Race(root, "held", copy, "0.5 key Right down\n");
            var apart = held["ghost"]!.AsObject();
            Assert.Equal((string)recorded["land"]!, (string)held["land"]!);
            Assert.True((double)apart["farthestApart"]! > 1.0, apart.ToJsonString());
            Assert.True((double)apart["gap"]! < -1.0, apart.ToJsonString());
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    public static TheoryData<string, string> Refusals() => new()
    {
        { "flip", "checksum" },
        { "cut", "damaged" },
        { "missing", "no such file" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ADamagedOrMissingGhostIsRefusedWithItsReason(string damage, string reason)
    {
        var root = Directory.CreateTempSubdirectory("vantrel-ghostbad-").FullName;
        try
        {
            var (file, _) = Record(root);
            var bad = Path.Combine(root, "bad.vrr");
            var bytes = File.ReadAllBytes(file);
            if (damage == "flip") { bytes[bytes.Length / 2] ^= 0x10; File.WriteAllBytes(bad, bytes); }
            else if (damage == "cut") File.WriteAllBytes(bad, bytes[..(bytes.Length - 7)]);
            var refused = Race(root, "bad", bad, StopGo, expectCode: 2);
            var stderr = (string)refused["stderr"]!;
            Assert.Contains("cannot race the replay", stderr);
            Assert.Contains(reason, stderr);
            Assert.False(File.Exists(Path.Combine(root, "bad", "report.json")));
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    /// <summary>
    /// On the hand-built stages there is no generated land to read the ground from: the ghost still drives,
    /// where the recorded car drove (it never showed there, nor on a course).
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    public void AGhostOnAHandBuiltStageDrivesAheadOfAPlayerWhoSetOffLater(int stage)
    {
        var root = Directory.CreateTempSubdirectory("vantrel-ghosthand-").FullName;
        try
        {
            var script = Path.Combine(root, "record.txt");
            File.WriteAllText(script, "0.3 key Right down\n");
            SameLandTests.Report(root, "a", "--scene", "Main", "--stage", stage.ToString(CultureInfo.InvariantCulture), "--seconds", "10", "--script", script);
            var file = Assert.Single(Directory.GetFiles(Path.Combine(root, "a", "data", "replays"), "*.vrr"));
            var raced = Race(root, "late", file, "1.6 key Right down\n");
            var ghost = raced["ghost"]!.AsObject();
            Assert.Equal(stage, (int)raced["run"]!["stageId"]!);
            Assert.True((bool)ghost["shown"]!, ghost.ToJsonString());
            // It drew ahead of the late starter (the race outlasts the recording, so at the end it has stopped).
            Assert.True((double)ghost["farthestApart"]! > 3.0, ghost.ToJsonString());
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
