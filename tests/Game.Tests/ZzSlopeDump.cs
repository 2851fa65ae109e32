/*
 * Sweeps a camera along six stages and writes their land points as text, only when EXP_DUMP is 1.
 */
using VantrelRally.Engine;
namespace VantrelRally.Game.Tests;
public class ZzSlopeDump
{
    [Fact]
    public void Dump()
    {
        if (Environment.GetEnvironmentVariable("EXP_DUMP") != "1") return;
        // The folder must already exist, since StreamWriter creates only the file.
        using var w = new StreamWriter("/tmp/exp/land.txt");
        foreach (int stage in new[] { 0, 1, 2, 3, 4, 7 })
        {
            using var f = new LandFixture(stage, seed: 1);
            float lastX = float.MinValue;
            for (float x = 0; x < 3200; x += 2f)
            {
                f.camGo.transform.position = new Vector3(x, 0, -10);
                f.host.Step(1);
                // Points persisting between steps are written once, because X must exceed lastX.
                foreach (var p in f.lpc.landPoints) if (p.X > lastX) { w.WriteLine($"{stage} {p.X:0.000} {p.Y:0.000}"); lastX = p.X; }
            }
        }
    }
}
