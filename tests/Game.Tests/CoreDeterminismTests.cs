/*
 * Plays the same seeded and scripted headless run in two processes and requires equal reports.
 * RunOnce gives each run its own script and data folder, so no saved state passes from one to the
 * other, and returns the report without its wall-clock figures. The test then checks that the car
 * really drove, since two idle runs would agree as well, and compares the rest as JSON text.
 */
using System.Text.Json.Nodes;

namespace VantrelRally.Game.Tests;

public class CoreDeterminismTests
{
    // Wall-clock figures differ run to run by nature; everything else must not.
    private static readonly string[] Timing = ["wallTime", "firstFrameSeconds", "frameWorkMs", "allocBytesPerFrame"];

    private static JsonObject RunOnce(string root, string name)
    {
        var dir = Path.Combine(root, name);
        Directory.CreateDirectory(dir);
        var script = Path.Combine(dir, "drive.txt");
        File.WriteAllText(script, "0.5 key Right down\n6 key Right up\n6.5 key Left down\n8 key Left up\n");
        var report = Path.Combine(dir, "report.json");
        var (code, _, stderr) = CoreGameProcess.Run(120_000, "--headless", "--scene", "Main", "--seed", "20261223", "--seconds", "10",
            "--script", script, "--data-dir", Path.Combine(dir, "data"), "--report", report);
        Assert.True(code == 0, stderr);
        var json = JsonNode.Parse(File.ReadAllText(report))!.AsObject();
        // Remove returns false for a missing key, so a renamed timing figure fails here by name.
        foreach (var key in Timing) Assert.True(json.Remove(key), $"report has no {key}");
        return json;
    }

    [Fact]
    public void ASeededScriptedHeadlessRunReportsTheSameTwice()
    {
        var root = Directory.CreateTempSubdirectory("vantrel-golden-").FullName;
        try
        {
            var a = RunOnce(root, "a");
            var b = RunOnce(root, "b");
            // 10 seconds at 60 frames a second.
            Assert.Equal(600, (int)a["frames"]!);
            // The run itself is pinned: the car really drove, and distance, coins and fuel agree to the last digit.
            var run = a["run"]!.AsObject();
            Assert.True((double)run["distance"]! > 10, $"the car only drove {run["distance"]} m");
            Assert.True((double)run["fuel"]! < 100);
            // Compared one by one before the whole report, so that a mismatch shows up in a single
            // figure first.
            foreach (var key in new[] { "distance", "coinsEarned", "fuel" })
                Assert.Equal(run[key]!.ToJsonString(), b["run"]![key]!.ToJsonString());
            Assert.Equal(a.ToJsonString(), b.ToJsonString());
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
