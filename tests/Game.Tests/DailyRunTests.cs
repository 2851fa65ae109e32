/*
 * Starts the game with --daily on the command line and checks what comes out: the JSON report of a
 * finished run, or the exit code and error text of a refused one. Each run gets its own data
 * directory under a temporary folder, which is deleted even when an assertion fails.
 */
using System.Text.Json.Nodes;

namespace VantrelRally.Game.Tests;

/// <summary>--daily starts the day's challenge: the same car, stage and land in any data directory.</summary>
public class DailyRunTests
{
    [Fact]
    public void TheChallengeOfADateIsTheSameRunOnTwoFreshDataDirectories()
    {
        var root = Directory.CreateTempSubdirectory("vantrel-daily-").FullName;
        try
        {
            var script = Path.Combine(root, "gas.txt");
            // All three runs replay this one script, which presses Right and does not release it,
            // so only the date and the data directory differ.
            File.WriteAllText(script, "0.5 key Right down\n");
            JsonObject Daily(string name, string date) =>
                SameLandTests.Report(root, name, "--daily", date, "--seconds", "6", "--script", script);
            var a = Daily("a", "2027-01-04");
            var b = Daily("b", "2027-01-04");
            var next = Daily("next", "2027-01-05");
            foreach (var r in new[] { a, b }) Assert.Equal("2027-01-04", (string)r["run"]!["daily"]!);
            // Car 12 and stage 2 are also pinned for this date in DailyChallengeTests; a changed
            // derivation must update both places.
            Assert.Equal(((int)a["run"]!["carId"]!, (int)a["run"]!["stageId"]!), (12, 2));
            Assert.Equal(((int)b["run"]!["carId"]!, (int)b["run"]!["stageId"]!), (12, 2));
            Assert.Equal((string)a["land"]!, (string)b["land"]!);
            Assert.Equal("2027-01-05", (string)next["run"]!["daily"]!);
            Assert.NotEqual((string)a["land"]!, (string)next["land"]!);
            Assert.Equal(0, (int)a["errors"]!);
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    /// <summary>
    /// The first date has a valid shape but no such day exists; the last is a real date, refused
    /// because --ghost is given too.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--daily", "2027-02-30" }, "not a date")]
    [InlineData(new[] { "--daily", "yesterday" }, "not a date")]
    [InlineData(new[] { "--daily", "2027-01-04", "--ghost", "x.vrr" }, "give one of them")]
    public void ABadDailyIsRefusedBeforeAnythingRuns(string[] args, string message)
    {
        var dir = Directory.CreateTempSubdirectory("vantrel-dailybad-").FullName;
        try
        {
            var all = args.Concat(new[] { "--headless", "--data-dir", dir }).ToArray();
            var (code, _, stderr) = CoreGameProcess.Run(60_000, all);
            Assert.Equal(2, code);
            Assert.Contains(message, stderr);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
