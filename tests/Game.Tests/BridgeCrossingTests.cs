using System.Globalization;
using VantrelRally.Engine;
using Xunit.Abstractions;

namespace VantrelRally.Game.Tests;

/// <summary>
/// The bridges of the first stage, the cave and the beach driven by a real car in the run scene: the land is
/// generated until it holds each kind of bridge, then the car is stood a little before each and driven
/// over it with the gas held, as a player meeting it would.
/// </summary>
public class BridgeCrossingTests(ITestOutputHelper output) : ConfigTestSupport
{
    /// <summary>The bridges of a stage (by index) and how far before the end of its land part each one's far rim lies.</summary>
    private static (string feature, float rimBeforeEnd)[] BridgesOf(int stage) => stage switch
    {
        0 => new[]
        {
            (nameof(LandPhysicCreate.CustomEdgeWoodBrige), 1f),
            (nameof(LandPhysicCreate.CustomEdgeRopeBrige), 1f),
            (nameof(LandPhysicCreate.CustomEdgeMotorBridge1), 2f),
            (nameof(LandPhysicCreate.CustomEdgeMotorBridge2), 2f),
        },
        3 => new[]
        {
            (nameof(LandPhysicCreate.CustomEdgeWoodBrige), 1f),
            (nameof(LandPhysicCreate.CustomEdgeMotorBridge3), 2f),
            (nameof(LandPhysicCreate.CustomEdgeMotorBridge4), 2f),
        },
        // The beach has the long drawbridge, its decks on piers 20 wide.
        4 => new[]
        {
            (nameof(LandPhysicCreate.CustomEdgeIronRopeBrige), 1f),
            (nameof(LandPhysicCreate.CustomEdgeMotorBridge1), 2f),
            (nameof(LandPhysicCreate.CustomEdgeMotorBridge2), 2f),
            (nameof(LandPhysicCreate.CustomEdgeMotorBridge5), 2f),
        },
        _ => throw new ArgumentOutOfRangeException(nameof(stage)),
    };

    /// <summary>A drawbridge leaf standing over [start, end], or null.</summary>
    private static BridgeControler? Leaf(float start, float end)
    {
        var roots = new List<GameObject>();
        SceneManager.GetActiveScene().GetRootGameObjects(roots);
        foreach (var root in roots)
        {
            if (!root.activeInHierarchy) continue;
            float x = root.transform.position.X;
            if (x < start || x > end) continue;
            var leaf = root.GetComponentInChildren<BridgeControler>();
            if (leaf != null) return leaf;
        }
        return null;
    }

    /// <summary>Counts the car's wheels touching a collider of a bridge.</summary>
    private sealed class WheelProbe : Behaviour
    {
        public int wheelContacts;
        protected internal override void OnCollisionEnter2D(Collision2D c)
        {
            if (c.collider.CompareTag("Wheel")) wheelContacts++;
        }
    }

    /// <summary>A probe on every collider of the bridge objects (planks, leaves, decks) over [start, end].</summary>
    private static List<WheelProbe> ProbeBridge(float start, float end)
    {
        var probes = new List<WheelProbe>();
        var roots = new List<GameObject>();
        SceneManager.GetActiveScene().GetRootGameObjects(roots);
        foreach (var root in roots)
        {
            float x = root.transform.position.X;
            if (!root.activeInHierarchy || x < start || x > end || root.GetComponent<LandPhysicCreate>() != null) continue;
            if (root.GetComponentInChildren<HingeJoint2D>() == null && root.GetComponentInChildren<BridgeControler>() == null) continue;
            foreach (var c in root.GetComponentsInChildren<Collider2D>())
                if (!c.isTrigger) probes.Add(c.gameObject.GetComponent<WheelProbe>() ?? c.gameObject.AddComponent<WheelProbe>());
        }
        return probes;
    }

    /// <summary>Tries a player gets at one bridge; a drawbridge met wide open can drop a car into its pit.</summary>
    private const int Attempts = 3;

    /// <summary>Seconds without headway that count as stuck.</summary>
    private const float StallSeconds = 4f;

    /// <summary>
    /// Where a car starts for a bridge: the highest point of the land 8 to 40 before it, so it rolls
    /// in with speed as a car arriving over the land would; null when the land climbs to the bridge
    /// (a standing start cannot stand for a car arriving with speed there).
    /// </summary>
    private static float? RunUpStart(List<Vector2> pts, float start)
    {
        float best = 0f, bestY = float.MinValue;
        foreach (var p in pts)
        {
            if (p.X < start - RunUpReach || p.X > start) continue;
            if (p.Y > bestY) { bestY = p.Y; best = p.X; }
        }
        return best <= start - 8f ? best : null;
    }

    /// <summary>How far back a run-up may begin; a bridge with a pit or another feature that close, or with land climbing to it, is left for another seed.</summary>
    private const float RunUpReach = 40f;

    /// <summary>
    /// The starter jeep as a new player has it, on the first 1.5 km (its runs end long before the
    /// land gets rougher), and the fully upgraded Tracked Crawler on the first 6 km; in the cave and on
    /// the beach the jeep, whose runs there end within a kilometre.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, 1500f)]
    [InlineData(0, 9, 5, 6000f)]
    [InlineData(3, 1, 0, 1000f)]
    [InlineData(4, 1, 0, 1000f)]
    public void ACarDrivesOverEveryKindOfBridgeOfAStage(int stage, int carId, int level, float reach)
    {
        var Bridges = BridgesOf(stage);
        GameContent.RegisterAll();
        GM.I();
        GD.selectedStageIndex = stage;
        GD.selectedCarIndex = carId - 1;
        GD.carUnlockSign[carId - 1] = true;
        GD.carLevel[carId - 1] = level;
        var lines = new List<string>();
        var crossed = new HashSet<string>();
        // A bridge comes about once a kilometre: a few seeds' first stretches hold every kind.
        for (int seed = 1; seed <= 80 && crossed.Count < Bridges.Length; seed++)
        {
            Random.InitState(seed);
            RunSeed.next = seed;
            host.Load(RunScene.Name);
            host.Step(2);
            var follow = MainCameraPlayerFollow.current!;
            var roots = new List<GameObject>();
            SceneManager.GetActiveScene().GetRootGameObjects(roots);
            var land = roots.Select(r => r.GetComponent<LandPhysicCreate>()).First(l => l != null)!;
            Assert.True(host.StepUntil(() => land.landPoints.Count > 0, 120));

            // Grow the land ahead; the first bridge of each kind not crossed yet is driven.
            var fixedParts = new List<(string feature, float start, float end)>();
            land.fixedPartAdded = (feature, start, end) => fixedParts.Add((feature, start, end));
            while (land.landPoints[^1].X < reach) land.AppendLandPoints();
            land.fixedPartAdded = null;
            var found = new Dictionary<string, (float start, float end)>();
            foreach (var (feature, start, end) in fixedParts)
            {
                bool clearRunUp = !fixedParts.Any(o => o.end > start - RunUpReach && o.start < start);
                if (start < reach && clearRunUp && RunUpStart(land.landPoints, start) != null) found.TryAdd(feature, (start, end));
            }

            foreach (var (feature, rimBeforeEnd) in Bridges.Where(b => found.ContainsKey(b.feature) && !crossed.Contains(b.feature)).OrderBy(b => found[b.feature].start))
            {
                var (start, end) = found[feature];
                float rim = end - rimBeforeEnd, from = RunUpStart(land.landPoints, start)!.Value;
                for (int attempt = 1; attempt <= Attempts && !crossed.Contains(feature); attempt++)
                {
                    follow.revivePoint = new Vector2(from, StageRunTests.HeightAt(land.landPoints, from) + 0.05f);
                    GD.isGameOver = false;
                    follow.RevivePlayer();
                    follow.revivePoint = Vector2.Zero;
                    // At a drawbridge the car waits, as a player would, and sets off as its leaves come down.
                    var leaf = Leaf(start, end);
                    if (leaf != null)
                    {
                        Assert.True(host.StepUntil(() => leaf.step != 3, 60 * 9));
                        Assert.True(host.StepUntil(() => leaf.step == 3, 60 * 9));
                    }
                    var probes = ProbeBridge(start, end);
                    Assert.True(probes.Count > 0, $"seed {seed}: no {feature} standing at {start:0}-{end:0}");
                    host.Press(Key.Right);
                    float best = float.MinValue, mark = float.MinValue, bestAt = 0f, t = 0f;
                    string ended = "";
                    while (true)
                    {
                        GD.oil = GD.oilMax;
                        host.Step(1);
                        t += 1f / 60f;
                        float x = follow.player!.transform.position.X;
                        if (x > mark + 0.5f) { mark = x; bestAt = t; }
                        best = MathF.Max(best, x);
                        if (x > rim + 3f) break;
                        if (GD.isGameOver) { ended = ", crashed"; break; }
                        if (t - bestAt > StallSeconds) { ended = ", stuck"; break; }
                    }
                    host.Release(Key.Right);
                    lines.Add(FormattableString.Invariant(
                        $"seed {seed}: {feature} at {start:0}-{end:0} (far rim {rim:0.0}), try {attempt} from {from:0.0}: car reached {best:0.0} in {t:0.0} s{ended}"));
                    // Over the bridge, not over the pit in one jump: a wheel rolled on it.
                    bool onBridge = probes.Any(p => p.IsAlive() && p.wheelContacts > 0);
                    lines[^1] += onBridge ? ", on the bridge" : ", never on the bridge";
                    if (best > rim + 3f && onBridge) crossed.Add(feature);
                    // A player trying again meets the drawbridge at another moment of its cycle.
                    else host.StepSeconds(1.3f);
                }
                Assert.True(crossed.Contains(feature), string.Join("\n", lines));
            }
        }
        output.WriteLine($"stage index {stage}, car {carId} level {level}:\n" + string.Join("\n", lines));
        Assert.Equal(Bridges.Length, crossed.Count);
        Assert.Empty(Errors);
    }
}
