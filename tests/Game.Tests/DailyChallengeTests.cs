/*
 * Tests how a date becomes a DailyPick, which strings parse as dates, and how DailyStore books
 * finishes, pays coins and keeps its log. The pick tests call DailyChallenge.For directly, while
 * the store tests pass its picks to DailyStore.Book and then read the coin balance or the log
 * back. Dates are passed in as arguments, today's included, so the results do not depend on the
 * day the tests run. Bookings within one test build on each other through the saved log, so their
 * order matters.
 */
using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>
/// The daily challenge: one car, stage and seed per date, the same on every machine; the tries and the
/// best of each day; the reward once per date, whatever the clock does.
/// </summary>
public class DailyChallengeTests : ConfigTestSupport
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the content is registered again before
    /// each row of a theory.
    /// </summary>
    public DailyChallengeTests()
    {
        GameContent.RegisterAll();
        GM.I();
    }

    public override void Dispose()
    {
        // The clock is static and would outlive this instance, so the system clock is put back
        // before the base class tears down.
        Clock.UseSystem();
        base.Dispose();
    }

    /// <summary>
    /// Parsing is exact and culture-free: a mistyped fixture date throws instead of being read
    /// differently under another locale.
    /// </summary>
    private static DateOnly D(string s) => DateOnly.ParseExact(s, "yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// Pinned picks: another process, machine or runtime must derive the same (a per-process string
    /// hash would pass any in-process comparison and fail here).
    /// </summary>
    [Theory]
    [InlineData("2027-01-04", 12, 2, -295004950, 170)]
    [InlineData("2027-01-05", 5, 1, 923523676, 170)]
    [InlineData("2031-07-19", 7, 2, 1219846602, 170)]
    public void ADateGivesItsPinnedCarStageSeedAndTarget(string date, int car, int stage, int seed, int target)
    {
        var pick = DailyChallenge.For(D(date));
        Assert.Equal((date, car, stage, seed, target), (pick.date, pick.carId, pick.stageId, pick.seed, pick.target));
    }

    [Fact]
    public void DaysVaryOverTheTablesAndNeverPickAHandBuiltStage()
    {
        var cars = new HashSet<int>();
        var stages = new HashSet<int>();
        var seeds = new HashSet<int>();
        // The range is fixed, 2027-01-01 to 2027-04-30, so the counts below come out alike on each
        // run.
        for (int i = 0; i < 120; i++)
        {
            var pick = DailyChallenge.For(D("2027-01-01").AddDays(i));
            Assert.NotNull(CM.GetConfig<ConfigCar>(pick.carId));
            var stage = CM.GetConfig<ConfigStage>(pick.stageId);
            Assert.NotNull(stage);
            Assert.False(StagePieceData.IsHandBuilt(stage!.PicID), $"{pick.date}: stage {pick.stageId} is hand-built");
            // The pick's own date text must lead back to an equal pick, so storing the date is
            // enough to rebuild the challenge.
            Assert.Equal(pick, DailyChallenge.For(D(pick.date)));
            cars.Add(pick.carId);
            stages.Add(pick.stageId);
            seeds.Add(pick.seed);
        }
        Assert.True(cars.Count >= 10, $"only {cars.Count} cars in 120 days");
        Assert.True(stages.Count >= 6, $"only {stages.Count} stages in 120 days");
        // The set drops duplicates, so a count of 120 means that no two of these days share a
        // seed.
        Assert.Equal(120, seeds.Count);
    }

    /// <summary>
    /// The first false row has the right shape but names a day that 2027 lacks, and "2027-1-4"
    /// names a real day without the zero padding. Both shape and calendar must hold.
    /// </summary>
    [Theory]
    [InlineData("2027-01-04", true)]
    [InlineData("2028-02-29", true)]
    [InlineData("2027-02-29", false)]
    [InlineData("2027-13-01", false)]
    [InlineData("2027-1-4", false)]
    [InlineData("04/01/2027", false)]
    [InlineData("", false)]
    public void OnlyAWholeDateIsADate(string text, bool ok) => Assert.Equal(ok, DailyChallenge.TryParse(text, out _));

    private static DailyPick Pick(string date) => DailyChallenge.For(D(date));

    /// <summary>One player's days in order: (date of the challenge, today by the clock, distance, paid now, coins after).</summary>
    public static TheoryData<string, (string date, string today, float distance, bool paid)[]> Days() => new()
    {
        { "short of the target, then past it, then past it again", [("2027-01-04", "2027-01-04", 60f, false), ("2027-01-04", "2027-01-04", 400f, true), ("2027-01-04", "2027-01-04", 500f, false)] },
        { "the clock set back to a day already paid", [("2027-01-04", "2027-01-04", 400f, true), ("2027-01-05", "2027-01-05", 900f, true), ("2027-01-04", "2027-01-04", 900f, false)] },
        { "an old challenge played on another day", [("2027-01-03", "2027-01-04", 900f, false), ("2027-01-04", "2027-01-04", 900f, true)] },
        { "a challenge of a day to come", [("2027-01-05", "2027-01-04", 900f, false)] },
    };

    [Theory]
    [MemberData(nameof(Days))]
    public void TheRewardIsPaidOncePerDateForAFinishPastTheTargetOnThatDay(string story, (string date, string today, float distance, bool paid)[] runs)
    {
        // The balance is followed relative to its starting value. In the clock story it rises by
        // RewardCoins twice, then stays put when 2027-01-04 comes round again, because an earlier
        // date keeps its paid mark after a later one is paid.
        int coins = GD.coin.IntValue();
        foreach (var (date, today, distance, paid) in runs)
        {
            var pick = Pick(date);
            // The stories use 400 m as a finish past the target. If the pick derivation changes,
            // this fails with the reason before a payment check fails confusingly.
            Assert.True(pick.target < 400, $"{story}: the fixture needs a target under 400 m, {date}'s is {pick.target}");
            var booked = DailyStore.Book(pick, distance, D(today));
            Assert.True(paid == booked.paidNow, $"{story}: {date} on {today} at {distance} m");
            if (paid) coins += DailyChallenge.RewardCoins;
            Assert.Equal(coins, GD.coin.IntValue());
        }
    }

    [Fact]
    public void EachDayKeepsItsTriesAndBestAndTheLogOnlyTheLastMonth()
    {
        DailyStore.Book(Pick("2027-01-04"), 120f, D("2027-01-04"));
        DailyStore.Book(Pick("2027-01-04"), 80f, D("2027-01-04"));
        var day = DailyStore.Day("2027-01-04");
        Assert.Equal((120f, 2), (day.best, day.tries));
        // A day never booked reads as zeros and unpaid.
        Assert.Equal((0f, 0, false), (DailyStore.Day("2027-01-05").best, DailyStore.Day("2027-01-05").tries, DailyStore.Day("2027-01-05").paid));

        var start = D("2027-02-01");
        // Forty days in a row, 2027-02-01 to 2027-03-12, overfill the log. It lists the newest
        // first, so the last row is day 40 - KeepDays, counted from zero, and the January day
        // booked above has dropped out.
        for (int i = 0; i < 40; i++) DailyStore.Book(DailyChallenge.For(start.AddDays(i)), 10f + i, start.AddDays(i));
        var log = DailyStore.Log();
        Assert.Equal(DailyStore.KeepDays, log.Count);
        Assert.Equal(DailyChallenge.Format(start.AddDays(39)), log[0].date);
        Assert.Equal(DailyChallenge.Format(start.AddDays(40 - DailyStore.KeepDays)), log[^1].date);
    }

    [Fact]
    public void AnUnreadableLogRowIsLeftOutAndTheRestKept()
    {
        // Rows are split by semicolons into date, best and tries. The four bad rows fail on a
        // missing field, month 13, a NaN best and a non-numeric try count. NaN needs its own
        // refusal, since .NET parses it as a float.
        Prefs.SetString(DailyStore.KDAILY_LOG, "2027-01-04,120.5,3;garbage;2027-13-01,5,1;2027-01-03,NaN,1;2027-01-02,40,x;2027-01-01,12,1");
        var log = DailyStore.Log();
        Assert.Equal(new[] { "2027-01-04", "2027-01-01" }, log.Select(d => d.date));
        Assert.Equal((120.5f, 3), (log[0].best, log[0].tries));
    }
}
