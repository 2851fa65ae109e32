/*
 * Measures driving range by sending each car through CarDrive.Run once per seed, five drives of up
 * to 90 simulated seconds each. It prints one line per car, then holds each single drive to limits
 * on distance, errors and wheel spin.
 */
using Xunit.Abstractions;

namespace VantrelRally.Game.Tests;

/// <summary>
/// The 90 s gas-held table for every car on the first stage, over three land seeds. Long: runs only
/// with VANTREL_CAR_BENCH=1 (about half a minute).
/// </summary>
public class CarDriveBench(ITestOutputHelper output)
{
    /// <summary>
    /// Setting Skip in the constructor makes the runner report the test as skipped, not passed,
    /// when the variable is not 1.
    /// </summary>
    public sealed class BenchFactAttribute : FactAttribute
    {
        public BenchFactAttribute()
        {
            if (Environment.GetEnvironmentVariable("VANTREL_CAR_BENCH") != "1") Skip = "set VANTREL_CAR_BENCH=1 to drive every car for 90 s";
        }
    }

    public static readonly int[] Seeds = { 7, 21, 99, 5, 42 };

    [BenchFact]
    public void EveryCarDrivesAtLeast150MetresOnTheFirstStage()
    {
        // Checked after the loop, so the whole table is printed even when an early car misses a
        // limit.
        var all = new List<DriveResult>();
        for (int car = 1; car <= Cars.Count; car++)
        {
            var runs = new List<DriveResult>();
            foreach (int seed in Seeds) runs.Add(CarDrive.Run(car, stage: 0, seconds: 90f, seed));
            all.AddRange(runs);
            float mean = runs.Average(r => r.distance);
            var line = FormattableString.Invariant($"car {car,2} mean {mean,6:0} m | ")
                + string.Join(" | ", runs.Select(r => FormattableString.Invariant($"{r.distance,5:0} m {r.seconds,4:0} s {r.end}")));
            output.WriteLine(line);
        }
        foreach (var r in all)
        {
            Assert.True(r.distance >= 150f, r.ToString());
            Assert.True(r.errors == 0, r.ToString());
            Assert.True(r.maxSpin <= 4500f, r.ToString());
        }
    }
}
