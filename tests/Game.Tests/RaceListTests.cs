/*
 * Tests the two lists that RaceList builds: the records of one car and stage, and the replay files
 * in the ghosts directory. The tests make small replays in memory with Run, store them through
 * Replays.Save or as raw bytes in the ghosts directory, then read them back as rows. A row carries
 * distance, coins and date, and for a file that cannot be raced a refusal text in place of its
 * replay.
 */
using System.Security.Cryptography;
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>The garage's lists: the records table of a car and stage, and the replay files dropped into ghosts/.</summary>
public class RaceListTests : ConfigTestSupport
{
    public RaceListTests()
    {
        GameContent.RegisterAll();
        GM.I();
    }

    public override void Dispose()
    {
        // Replays holds static state, so whatever a test leaves there would reach the next one; it
        // is cleared before the base class tears down its own part.
        Replays.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// The distance is formatted with the invariant culture because it goes into JSON, where a
    /// decimal comma would break the figures. The minute sets the recording time, and so decides
    /// which of two equal runs is the earlier.
    /// </summary>
    private static Replay Run(int car, int stage, float distance, int coins, int minute) => new()
    {
        randomState = (1, 2, 3, 4),
        carId = car,
        stageId = stage,
        distance = distance,
        figures = "{\"distance\":" + distance.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",\"coinsEarned\":" + coins + "}",
        frames = { (1 / 60f, 1f) },
        poses = { new(0, 0, 0, 0, 0), new(1, 0, 0, 0, 0) },
        recordedUtcTicks = new DateTime(2027, 1, 4, 9, minute, 0, DateTimeKind.Utc).Ticks,
    };

    [Fact]
    public void TheRecordsTableHoldsTheTenFarthestRunsOfTheCarAndStageWithTheirCoins()
    {
        // Fourteen runs of one car and stage, one of another stage; the farthest in the middle, a tie.
        float[] distances = { 50, 120, 90, 300, 70, 60, 30, 20, 10, 300, 15, 25, 35, 45 };
        // Run i earns 10 * i coins at minute i, so coins tell the tied runs apart: 300 m is
        // reached at i = 3 with 30 coins and at i = 9 with 90.
        for (int i = 0; i < distances.Length; i++) Replays.Save(Run(3, 2, distances[i], 10 * i, i));
        Replays.Save(Run(3, 5, 999, 1, 30));

        var rows = RaceList.Records(3, 2);
        Assert.Equal(new float[] { 300, 300, 120, 90, 70, 60, 50, 45, 35, 30 }, rows.Select(r => r.distance));
        // Of two equal distances the earlier run ranks first; coins come from the run's own figures.
        Assert.Equal(new[] { 30, 90 }, rows.Take(2).Select(r => r.coins));
        Assert.All(rows, r => Assert.Null(r.refusal));
        Assert.Equal("2027-01-04", RaceList.Date(rows[0].when.ToUniversalTime()));
        Assert.Single(RaceList.Records(3, 5));
        Assert.Empty(RaceList.Records(4, 2));
    }

    [Fact]
    public void GhostFilesAreListedByNameAndOnesThatCannotBeRacedSayWhy()
    {
        var dir = Directory.CreateDirectory(RaceList.GhostsDirectory).FullName;
        File.WriteAllBytes(Path.Combine(dir, "a-friend.vrr"), Run(1, 1, 250, 400, 1).ToBytes());
        var damaged = Run(1, 1, 100, 0, 2).ToBytes();
        // One flipped bit in the middle is enough to make the checksum disagree.
        damaged[damaged.Length / 2] ^= 0x20;
        File.WriteAllBytes(Path.Combine(dir, "b-damaged.vrr"), damaged);
        var foreign = Run(1, 1, 100, 0, 3);
        foreign.gameVersion = "0.0.1-other";
        File.WriteAllBytes(Path.Combine(dir, "c-old.vrr"), foreign.ToBytes());
        // This file is whole and of the right version; only its car, 99, is unknown, so the
        // refusal comes from the game's tables and not from the file format.
        File.WriteAllBytes(Path.Combine(dir, "d-nocar.vrr"), Run(99, 1, 100, 0, 4).ToBytes());
        File.WriteAllText(Path.Combine(dir, "notes.txt"), "not a replay");

        var rows = RaceList.Ghosts();
        Assert.Equal(new[] { "a-friend", "b-damaged", "c-old", "d-nocar" }, rows.Select(r => Path.GetFileNameWithoutExtension(r.path)));
        Assert.Null(rows[0].refusal);
        Assert.Equal((250f, 400), (rows[0].distance, rows[0].coins));
        Assert.NotNull(rows[0].replay);
        Assert.Contains("checksum", rows[1].refusal);
        Assert.Contains("version 0.0.1-other", rows[2].refusal);
        Assert.Contains("not in this game", rows[3].refusal);
        Assert.All(rows.Skip(1), r => Assert.Null(r.replay));
        // The reason without the path, which the row shows already.
        Assert.DoesNotContain(dir, rows[1].refusal);
    }

    [Fact]
    public void NoGhostsFolderIsAnEmptyList() => Assert.Empty(RaceList.Ghosts());
}
