/*
 * Checks the special land features: plank bridges, motor bridges, traps, platforms and stones. A
 * test passes a start offset to a CustomEdge method of the fixture's land, then compares the edge
 * points it returns with the objects it left at the scene root, which Roots collects. Other tests
 * follow such objects through their pools, where DisposeChecker hands them back once the view has
 * passed them. Where the plank count varies, Random is seeded just before the bridge is built, so
 * a failing case can be repeated.
 */
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

public class LandFeatureTests
{
    /// <summary>
    /// Each call fills a new list, so a caller can destroy the objects while looping over it. Tests
    /// that deal with pooled clones filter on activeSelf, because a returned clone is switched off
    /// and not destroyed.
    /// </summary>
    private static List<GameObject> Roots()
    {
        var list = new List<GameObject>();
        SceneManager.GetActiveScene().GetRootGameObjects(list);
        return list;
    }

    [Fact]
    public void IronRopeBridgeHasAnOddCountWithAlternatingCentrePlanks()
    {
        using var f = new LandFixture(4);
        var counts = new HashSet<int>();
        for (int seed = 0; seed < 60; seed++)
        {
            // The last seed's planks must go first, or they would be counted with this seed's.
            foreach (var go in Roots()) if (go.name.StartsWith("ironRope", StringComparison.Ordinal)) Object.DestroyImmediate(go);
            Random.InitState(seed);
            var off = new Vector2(100, 4);
            var part = new List<Vector2>(f.lpc.CustomEdgeIronRopeBrige(off));
            // Point 3 is the far rim, one unit plus the deck length from the start. Eleven planks
            // of 0.83 make 9.13, which puts the rim at 110.13.
            float l = part[3].X - off.X - 1f;
            int n = (int)MathF.Round(l / 0.83f);
            Assert.Equal(1, n % 2);
            Assert.InRange(n, 11, 19);
            counts.Add(n);
            var planks = Roots().Where(g => g.name.StartsWith("ironRope", StringComparison.Ordinal))
                                .OrderBy(g => g.transform.position.X).ToList();
            Assert.Equal(n, planks.Count);
            for (int i = 0; i < n; i++)
            {
                // The ends have their own pieces, and between them odd indices take Center2 and
                // even ones Center1. An odd count makes the pattern symmetric: with 11 planks,
                // both 1 and 9 are Center2.
                string expected = i == 0 ? "ironRopeLeft" : i == n - 1 ? "ironRopeRight" : i % 2 == 1 ? "ironRopeCenter2" : "ironRopeCenter1";
                Assert.Equal(expected, planks[i].name);
                // A plank's position is its centre, so the first one lies half a width past the
                // near rim: 100 + 1 + 0.415 = 101.415.
                Assert.Equal(off.X + 1 + 0.83f / 2 + i * 0.83f, planks[i].transform.position.X, 3);
                Assert.Equal(off.Y - 0.24f, planks[i].transform.position.Y, 4);
            }
            Assert.Equal("ironRopeCenter2", planks[n - 2].name);
        }
        // The range check above would pass if the builder always chose one length, so the 60 seeds
        // must also produce each odd count from 11 to 19.
        Assert.Equal(new HashSet<int> { 11, 13, 15, 17, 19 }, counts);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PlanksAreHingedEndToEndAndHeldAtTheRims(bool rightFirst)
    {
        using var f = new LandFixture(0);
        // This has to follow the fixture, whose constructor registers game/wood with the left
        // joint first, and come before the bridge is built from it.
        LandFixture.RegisterPlank("game/wood", 0.6f, 0.3f, rightFirst);
        Random.InitState(21);
        var off = new Vector2(10, 0);
        f.lpc.CustomEdgeWoodBrige(off);
        var planks = Roots().Where(g => g.name == "wood").OrderBy(g => g.transform.position.X).ToList();
        int n = planks.Count;
        Assert.InRange(n, 10, 19);
        for (int i = 0; i < n; i++)
        {
            var hinges = planks[i].GetComponents<HingeJoint2D>();
            var c = planks[i].transform.position;
            // The joints are told apart by the sign of their anchor, since rightFirst reverses
            // their component order and an index would pick the wrong one.
            var left = hinges.Single(h => h.anchor.X < 0);
            if (i == 0)
            {
                // A hinge without a connected body is fixed to the world, so its connected anchor
                // is a world point. The first centre is at 10 + 1 + 0.3 = 11.3, which puts the
                // anchor at 11, on the rim.
                Assert.Null(left.connectedBody);
                Assert.Equal(new Vector2(c.X - 0.3f, c.Y), left.connectedAnchor);
            }
            else
            {
                Assert.Same(planks[i - 1].GetComponent<Rigidbody2D>(), left.connectedBody);
                // With a connected body the anchor is in that body's local space: the right end of
                // the previous plank.
                Assert.Equal(new Vector2(0.3f, 0), left.connectedAnchor);
            }
            // The template carries two hinges, but the next plank's left hinge already makes the
            // link between neighbours. The right one must therefore be gone everywhere except on
            // the last plank, where it holds the far rim.
            if (i < n - 1) Assert.Single(hinges);
            else
            {
                Assert.Equal(2, hinges.Length);
                var right = hinges.Single(h => h.anchor.X > 0);
                Assert.Null(right.connectedBody);
                Assert.Equal(new Vector2(c.X + 0.3f, c.Y), right.connectedAnchor);
            }
        }
        // Under gravity the chain sags (the joints give a little) but hangs well above the trench floor.
        var mid = planks[n / 2];
        float y0 = mid.transform.position.Y;
        f.host.StepSeconds(3f);
        float sag = y0 - mid.transform.position.Y;
        Assert.InRange(sag, 0f, 1.5f);
        Assert.All(planks, p => Assert.True(p.transform.position.Y > off.Y - 2f));
        Assert.InRange(planks[0].transform.position.X, off.X + 1f, off.X + 1.6f);
        Assert.Empty(f.errors);
    }

    [Theory]
    [InlineData(LandPhysicCreate.PlankBridge.Wood, 0.6f, 0.1f)]
    [InlineData(LandPhysicCreate.PlankBridge.Rope, 0.56f, 0.1f)]
    public void PlankBridgeTrenchSpansItsPlanks(LandPhysicCreate.PlankBridge kind, float w, float below)
    {
        using var f = new LandFixture(0);
        var seen = new HashSet<int>();
        for (int seed = 0; seed < 80; seed++)
        {
            Random.InitState(seed);
            var off = new Vector2(20, -1);
            var part = new List<Vector2>(kind == LandPhysicCreate.PlankBridge.Wood ? f.lpc.CustomEdgeWoodBrige(off) : f.lpc.CustomEdgeRopeBrige(off));
            float l = part[3].X - off.X - 1f;
            int n = (int)MathF.Round(l / w);
            seen.Add(n);
            // The floor lies 4 below the rims and each wall slopes over one unit. Ten wooden
            // planks make l = 6, so the floor runs from x = 22 to 26, the far rim is at 27 and one
            // flat unit ends the part at 28.
            Assert.Equal(new[] { new Vector2(21, -1), new Vector2(22, -5), new Vector2(20 + l, -5), new Vector2(21 + l, -1), new Vector2(22 + l, -1) }, part);
            Assert.Equal(-1f, part[^1].Y);
            var planks = Roots().Where(g => g.name == "wood" || g.name.StartsWith("rope", StringComparison.Ordinal)).ToList();
            Assert.Equal(n, planks.Count);
            Assert.All(planks, p => Assert.Equal(-1f - below, p.transform.position.Y, 4));
            // Destroyed at once because no step runs between seeds, and the next count must find
            // just its own planks.
            foreach (var p in planks) Object.DestroyImmediate(p);
        }
        // Unlike the iron bridge, these take even counts too: 10 to 19 must each turn up within
        // the 80 seeds.
        Assert.Equal(Enumerable.Range(10, 10).ToHashSet(), seen);
        Assert.Equal("game/ropeLeft", LandPhysicCreate.PlankTemplatePath(LandPhysicCreate.PlankBridge.Rope, 0, 12));
        Assert.Equal("game/ropeCenter", LandPhysicCreate.PlankTemplatePath(LandPhysicCreate.PlankBridge.Rope, 5, 12));
        Assert.Equal("game/ropeRight", LandPhysicCreate.PlankTemplatePath(LandPhysicCreate.PlankBridge.Rope, 11, 12));
    }

    [Theory]
    [InlineData(1, "game/bridge2", 4.7f)]
    [InlineData(2, "game/bridge3", 8.902f)]
    [InlineData(3, "game/bridge4", 4.7f)]
    [InlineData(4, "game/bridge5", 8.902f)]
    [InlineData(5, "game/bridge6", 20f)]
    public void MotorBridgeSpansItsPitAndStandsOnTheLeftRim(int which, string path, float span)
    {
        using var f = new LandFixture(0);
        var off = new Vector2(30, 2);
        var lpc = f.lpc;
        Func<Vector2, List<Vector2>> build = which switch
        {
            1 => lpc.CustomEdgeMotorBridge1, 2 => lpc.CustomEdgeMotorBridge2, 3 => lpc.CustomEdgeMotorBridge3,
            4 => lpc.CustomEdgeMotorBridge4, _ => lpc.CustomEdgeMotorBridge5,
        };
        var part = new List<Vector2>(build(off));
        // The rims are exactly the span apart, starting two units after the offset, with a floor 5
        // lower. For a span of 4.7 the floor runs from 33 to 35.7, the far rim is at 36.7 and the
        // part ends at 38.7.
        Assert.Equal(new[] { new Vector2(32, 2), new Vector2(33, -3), new Vector2(31 + span, -3), new Vector2(32 + span, 2), new Vector2(34 + span, 2) }, part);
        var template = Resources.Load<GameObject>(path)!;
        Assert.Equal(1, LandPoolProbe.CountOf(template, used: true));
        // Substring(5) drops the "game/" prefix, which leaves the name of the placed object.
        var bridge = Roots().Single(g => g.name == path.Substring(5) && g.activeSelf);
        Assert.Equal(new Vector3(32, 2, 0), bridge.transform.position);
        // DisposeChecker needs this reference to return the clone to its pool; without one it
        // destroys the object instead.
        Assert.Same(template, bridge.GetComponent<DisposeChecker>()!.poolSourceGO);
    }

    [Theory]
    [InlineData(1, 4.7f)]
    [InlineData(2, 8.902f)]
    [InlineData(5, 20f)]
    public void MotorBridgeStaysUntilItsFarRimHasLeftTheView(int which, float span)
    {
        using var f = new LandFixture(0);
        TerrainContent.Register(); // the real bridges: their object stands on the left rim, the deck reaches right
        var off = new Vector2(30, 2);
        Func<Vector2, List<Vector2>> build = which switch
        {
            1 => f.lpc.CustomEdgeMotorBridge1, 2 => f.lpc.CustomEdgeMotorBridge2, _ => f.lpc.CustomEdgeMotorBridge5,
        };
        build(off);
        var name = FeatureFacts.MotorBridges[which].path.Substring(5);
        var bridge = Roots().Single(g => g.name == name && g.activeSelf);
        float farRim = off.X + 2f + span;
        bool sawOriginOut = false, sawGone = false;
        // The view is about 8.9 units wide to each side of the camera, so running to 14 past the
        // far rim brings the left edge about 5 past it, beyond the 2 units of slack below.
        for (float camX = off.X; camX < farRim + 14f; camX += 0.5f)
        {
            f.MoveCamera(camX, off.Y);
            float left = f.LeftX;
            if (left <= farRim)
            {
                // Some of the deck is still in the view, perhaps under the car: the bridge is all there.
                Assert.True(bridge.activeSelf, $"bridge gone with the view's left edge at {left:0.0}, its far rim at {farRim:0.0}");
                // The bridge object stands at off.X + 2. Seeing it active with the left edge
                // beyond off.X + 3 shows that the deck's reach decides, not the object's own
                // position.
                sawOriginOut |= left > off.X + 3f;
            }
            else if (left > farRim + 2f)
            {
                Assert.False(bridge.activeSelf, $"bridge still out with the view's left edge at {left:0.0}");
                sawGone = true;
            }
        }
        // Both situations must have come up, or the checks in the loop could pass without being
        // tried.
        Assert.True(sawOriginOut && sawGone);
        Assert.Empty(f.errors);
    }

    [Theory]
    [InlineData("trap", 6f, 3f)]
    [InlineData("leap", 4f, 1f)]
    [InlineData("jump", 4f, 2f)]
    [InlineData("gravity", 10f, 5f)]
    public void FlatFeaturesEndAtTheirStartHeight(string kind, float length, float objectAt)
    {
        using var f = new LandFixture(0);
        var off = new Vector2(8, 1.5f);
        var part = new List<Vector2>(kind switch
        {
            "trap" => f.lpc.CustomEdgeTrap(off, 2),
            "leap" => f.lpc.CustomEdgeLeapPlatform(off),
            "jump" => f.lpc.CustomEdgeJumpPlatform(off),
            _ => f.lpc.CustomEdgeGravityPlatform(off),
        });
        // The part must end at its start height, so that the land after it joins on without a
        // step.
        Assert.Equal(new Vector2(off.X + length, off.Y), part[^1]);
        var placed = Roots().Single(g => g.activeSelf && g.GetComponent<DisposeChecker>() != null);
        Assert.Equal(new Vector3(off.X + objectAt, off.Y, 0), placed.transform.position);
        if (kind == "gravity")
        {
            // The pit runs from 11 to 15 and the platform is placed at 8 + 5 = 13, over its
            // middle.
            Assert.Equal(new[] { new Vector2(11, 1.5f), new Vector2(12, -3.5f), new Vector2(14, -3.5f), new Vector2(15, 1.5f), new Vector2(18, 1.5f) }, part);
            Assert.Same(Resources.Load<GameObject>("game/gravityPlatform"), LandPhysicCreate.gravityPlatform);
        }
    }

    [Fact]
    public void AnUnknownTrapIdLeavesAPlainStretchAndSaysSo()
    {
        using var f = new LandFixture(0);
        // The fixture registers traps 1 to 6, so 9 has no template. The stretch keeps the usual
        // length of 6 and exactly one error is logged.
        var part = new List<Vector2>(f.lpc.CustomEdgeTrap(new Vector2(0, 0), 9));
        Assert.Equal(new[] { new Vector2(6, 0) }, part);
        Assert.Equal(1, Log.errorCount);
    }

    [Fact]
    public void StonesReuseOneSourceAndItsPoolOfThree()
    {
        using var f = new LandFixture(0);
        f.lpc.CustomEdgeStones(new Vector2(10, 1));
        var src = LandPhysicCreate.stonePlatform!;
        Assert.Equal("tmpPlatform", src.name);
        Assert.Equal(13, src.layer);
        Assert.Equal(new[] { new Vector2(-1, 0), new Vector2(1, 0) }, src.GetComponent<EdgeCollider2D>()!.points);
        Assert.Equal(Vector3.Zero, src.transform.position);
        Assert.Same(src, src.GetComponent<DisposeChecker>()!.poolSourceGO);
        // The first call fills the pool with three clones and hands out one, leaving two free. The
        // next two calls use those up, and the fourth has to add a clone.
        Assert.Equal(1, LandPoolProbe.CountOf(src, true));
        Assert.Equal(2, LandPoolProbe.CountOf(src, false));

        var clones = new List<GameObject>();
        foreach (var go in Roots()) if (go.name == "tmpPlatform" && go != src && go.activeSelf) clones.Add(go);
        // The stone stands two units after the offset, 10 + 2 = 12; the source itself stays at
        // zero.
        Assert.Equal(new Vector3(12, 1, 0), clones[0].transform.position);

        f.lpc.CustomEdgeStones(new Vector2(20, 1));
        f.lpc.CustomEdgeStones(new Vector2(30, 1));
        Assert.Same(src, LandPhysicCreate.stonePlatform);
        Assert.Equal(3, LandPoolProbe.CountOf(src, true));
        f.lpc.CustomEdgeStones(new Vector2(40, 1)); // a fourth at once is a new clone
        Assert.Equal(4, LandPoolProbe.CountOf(src, true));
        Assert.Equal(0, LandPoolProbe.CountOf(src, false));

        // The first one falls behind the view and goes back; the next stones reuse it.
        var first = Roots().Where(g => g.name == "tmpPlatform" && g != src && g.activeSelf)
                           .OrderBy(g => g.transform.position.X).First();
        // Moves the view's left edge by hand to 25, past the stone at 12. The one at 22 is behind
        // it too, but isn't checked here, so a single clone goes free.
        GD.cameraStartX = 25f;
        first.GetComponent<DisposeChecker>()!.CheckDispose();
        Assert.False(first.activeSelf);
        Assert.Same(src, first.GetComponent<DisposeChecker>()!.poolSourceGO);
        f.lpc.CustomEdgeStones(new Vector2(50, 1));
        Assert.True(first.activeSelf);
        Assert.Equal(new Vector3(52, 1, 0), first.transform.position);
        // One clone went back and was handed out again, so four are in use and the pool hasn't
        // grown.
        Assert.Equal(4, LandPoolProbe.CountOf(src, true));
        // The source itself never goes back.
        src.GetComponent<DisposeChecker>()!.CheckDispose();
        Assert.True(src.activeSelf);
        Assert.Empty(f.errors);
    }

    [Fact]
    public void StonesSourceIsRebuiltInANewScene()
    {
        using var f = new LandFixture(0);
        f.lpc.CustomEdgeStones(new Vector2(10, 1));
        var old = LandPhysicCreate.stonePlatform!;
        // The load destroys the source while the static field still refers to it, so the builder
        // has to test whether the object is alive and not just whether the field is set.
        f.host.Load("LandTest");
        Assert.False(old.IsAlive());
        var land = new GameObject("land2").AddComponent<LandPhysicCreate>();
        land.CustomEdgeStones(new Vector2(5, 0));
        Assert.NotSame(old, LandPhysicCreate.stonePlatform);
        Assert.True(LandPhysicCreate.stonePlatform.IsAlive());
        Assert.Equal(1, LandPoolProbe.CountOf(LandPhysicCreate.stonePlatform!, true));
    }

    /// <summary>
    /// The comparison is strict: with the view's left edge at 10, an object at 9.99 goes and one at
    /// exactly 10 stays. A pooled object is returned to its pool, a loose one is destroyed.
    /// </summary>
    [Theory]
    [InlineData(5f, 10f, true, "returned")]
    [InlineData(9.99f, 10f, true, "returned")]
    [InlineData(10f, 10f, true, "kept")]
    [InlineData(40f, 10f, true, "kept")]
    [InlineData(5f, 10f, false, "destroyed")]
    [InlineData(15f, 10f, false, "kept")]
    public void DisposeCheckerActsOnlyLeftOfTheView(float x, float viewLeft, bool pooled, string outcome)
    {
        using var f = new LandFixture(0);
        var template = Templates.Build(() => new GameObject("thing"));
        GameObject go;
        if (pooled)
        {
            go = RM.GetCopyFromPool_AutoCreateCatchPool(template);
            go.AddComponent<DisposeChecker>().poolSourceGO = template;
        }
        else
        {
            go = new GameObject("loose");
            go.AddComponent<DisposeChecker>();
        }
        go.transform.position = new Vector3(x, 0, 0);
        GD.cameraStartX = viewLeft;
        go.GetComponent<DisposeChecker>()!.CheckDispose();
        // Destruction may be put off until the end of a step, so one runs before the object's
        // state is read.
        f.host.Step(1);
        switch (outcome)
        {
            case "returned":
                Assert.False(go.activeSelf);
                Assert.Equal(0, LandPoolProbe.CountOf(template, true));
                break;
            case "destroyed":
                Assert.False(go.IsAlive());
                break;
            default:
                Assert.True(go.IsAlive() && go.activeSelf);
                if (pooled) Assert.Equal(1, LandPoolProbe.CountOf(template, true));
                break;
        }
        Assert.Empty(f.errors);
    }

    [Fact]
    public void FeaturePartsCarryNoPickups()
    {
        using var f = new LandFixture(0);
        f.MoveCamera(1f);
        // Moving the camera can lay land with pickups of its own, so the list is emptied before
        // the feature parts are built.
        f.bonuses.Clear();
        // Puts the last pickup far behind the parts at 200, so that its closeness can't be why
        // none are placed.
        f.lpc.lastBonusX = -100;
        var off = new Vector2(200, 0);
        f.lpc.CustomEdgeWoodBrige(off);
        f.lpc.CustomEdgeStones(off);
        f.lpc.CustomEdgeTrap(off, 1);
        Assert.Empty(f.bonuses);
    }
}
