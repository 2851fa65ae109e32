using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Templates of the terrain features: hinged planks, complete bridges, traps and pads.</summary>
public static class TerrainContent
{
    private const float Ppu = 100f;

    /// <summary>Physics layer of loose stones; the stones feature's rest edge (layer 13) holds only these.</summary>
    public const int StoneLayer = 12, RestEdgeLayer = 13;

    public static void Register()
    {
        // The rest edge is there for the stones alone: wheels and everything else pass through it.
        for (int layer = 0; layer < 32; layer++)
            if (layer != StoneLayer) Physics2D.IgnoreLayerCollision(RestEdgeLayer, layer);

        Planks(LandPhysicCreate.PlankBridge.Wood, "game/plank_wood");
        Planks(LandPhysicCreate.PlankBridge.Rope, "game/plank_rope_left", "game/plank_rope_center", "game/plank_rope_right");
        Planks(LandPhysicCreate.PlankBridge.IronRope, "game/plank_iron_left", "game/plank_iron_center1", "game/plank_iron_center2", "game/plank_iron_right");

        for (int b = 1; b < FeatureFacts.MotorBridges.Length; b++)
        {
            var (path, span) = FeatureFacts.MotorBridges[b];
            Bridge(path, span);
        }

        // Trap outlines in art pixels (240 x 200 picture, ground line 20 px above its bottom).
        Trap(1, "game/trap_log", new Vector2[] { new(20, 180), new(220, 180), new(220, 124), new(190, 118), new(50, 118), new(20, 124) });
        Trap(2, "game/trap_spikes", new Vector2[] { new(16, 180), new(224, 180), new(224, 158), new(120, 128), new(16, 158) });
        Trap(3, "game/trap_stalagmite", new Vector2[] { new(40, 180), new(196, 180), new(168, 120), new(128, 40), new(80, 70) });
        Trap(4, "game/trap_crab", new Vector2[] { new(50, 180), new(190, 180), new(190, 132), new(120, 112), new(50, 132) });
        Trap(5, "game/trap_barrel", new Vector2[] { new(70, 180), new(170, 180), new(170, 80), new(70, 80) });
        Trap(6, "game/trap_rockfall", new Vector2[] { new(30, 180), new(212, 180), new(196, 132), new(150, 104), new(90, 96), new(44, 120) });

        // Platform over the pit: its deck top on the rim line, 4.2 wide.
        Templates.Register(FeatureFacts.GravityPlatformPath, static () =>
        {
            SpriteImport.Configure("game/platform_gravity", new Vector2(0.5f, 60f / 70f));
            var go = Solid("gravityPlatform", "game/platform_gravity", 0);
            var box = go.AddComponent<BoxCollider2D>();
            box.size = new Vector2(4.1f, 0.36f);
            box.offset = new Vector2(0, -0.18f);
            return go;
        });
        Templates.Register(FeatureFacts.SpringPlatformPath, JumpPad);
        Templates.Register(FeatureFacts.LeapPlatformPath, static () =>
        {
            // The ramp starts at the object's x and rises to the right.
            SpriteImport.Configure("game/platform_leap", new Vector2(4f / 220f, 6f / 90f));
            var go = Solid("leapPlatform", "game/platform_leap", 0);
            go.AddComponent<PolygonCollider2D>().SetPath(new Vector2[] { new(0, 0), new(2.12f, 0), new(2.12f, 0.58f) });
            go.AddComponent<LeapPlatformEffect>();
            return go;
        });
        Templates.Register(StonePath, static () =>
        {
            SpriteImport.Configure("game/stone", new Vector2(0.5f, 0.5f));
            var go = Solid("stone", "game/stone", 2, drivable: false);
            go.layer = StoneLayer;
            go.transform.localScale = new Vector3(2f * StoneRadius / 0.62f, 2f * StoneRadius / 0.62f, 1f);
            var rb = go.AddComponent<Rigidbody2D>();
            rb.mass = 1.2f;
            rb.angularDrag = 0.8f;
            go.AddComponent<CircleCollider2D>().radius = 0.31f;
            go.AddComponent<StoneFallChecker>();
            Resources.Load<AudioClip>("Sound/stone");
            return go;
        });
    }

    private const string StonePath = LandPhysicCreate.StoneTemplatePath;
    private const float StoneRadius = LandPhysicCreate.TerrainStoneRadius;

    /// <summary>
    /// A jump pad: a base plate on the ground and a top held by two scissor arms; the top's trigger
    /// notices the wheels on it and <see cref="SpringPlatform"/> throws them up.
    /// </summary>
    private static GameObject JumpPad()
    {
        SpriteImport.Configure("game/spring_base", new Vector2(0.5f, 4f / 30f));
        SpriteImport.Configure("game/spring_top", new Vector2(0.5f, 6f / 40f));
        SpriteImport.Configure("game/spring_arm", new Vector2(0.5f, 10f / 85f));
        var go = Solid("springPlatform", "game/spring_base", 0);
        var baseBox = go.AddComponent<BoxCollider2D>();
        baseBox.size = new Vector2(2.4f, 0.2f);
        baseBox.offset = new Vector2(0, 0.1f);

        var top = Solid("top", "game/spring_top", 2);
        top.transform.SetParent(go.transform, false);
        top.transform.localPosition = new Vector3(0, 0.2f, 0);
        // Sloped ends let the wheels roll on; the trigger just above the deck counts the wheels on it.
        top.AddComponent<PolygonCollider2D>().SetPath(new Vector2[] { new(-1.22f, -0.06f), new(1.22f, -0.06f), new(0.85f, 0.28f), new(-0.85f, 0.28f) });
        var sense = top.AddComponent<BoxCollider2D>();
        sense.isTrigger = true;
        sense.size = new Vector2(1.9f, 0.5f);
        sense.offset = new Vector2(0, 0.45f);
        var pad = top.AddComponent<SpringPlatform>();

        pad.springPartLeft = ScissorArm(go, "armLeft", -0.75f);
        pad.springPartRight = ScissorArm(go, "armRight", 0.75f);
        Resources.Load<AudioClip>("Sound/trampoline");
        return go;
    }

    /// <summary>One scissor arm on the base, lying flat at rest, with its mirrored upper half at its tip.</summary>
    private static GameObject ScissorArm(GameObject pad, string name, float x)
    {
        var arm = Solid(name, "game/spring_arm", 1, drivable: false);
        arm.transform.SetParent(pad.transform, false);
        arm.transform.localPosition = new Vector3(x, 0.16f, 0.05f);
        arm.transform.localRotation = x < 0 ? -90f : 90f;
        var upper = Solid(name + "Upper", "game/spring_arm", 1, drivable: false);
        upper.transform.SetParent(arm.transform, false);
        upper.transform.localPosition = new Vector3(0, 0.75f, 0);
        upper.AddComponent<SpringPlatformSecondPartRotation>();
        return arm;
    }

    /// <summary>A drawn feature object; surfaces a car drives on carry the land tag, so wheels on them count as grounded.</summary>
    private static GameObject Solid(string name, string sprite, int order, bool drivable = true)
    {
        var go = new GameObject(name) { tag = drivable ? "Land" : "Untagged" };
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = Resources.Load<Sprite>(sprite);
        sr.sortingOrder = order;
        return go;
    }

    /// <summary>The planks of one kind of bridge, sized from the feature facts.</summary>
    private static void Planks(LandPhysicCreate.PlankBridge kind, params string[] sprites)
    {
        var facts = FeatureFacts.Planks(kind);
        var paths = FeatureFacts.PlankTemplates(kind);
        for (int i = 0; i < paths.Length; i++) Plank(paths[i], sprites[i], facts.width, facts.thickness, facts.reach);
    }

    /// <summary>One plank: a body with a hinge at each end.</summary>
    private static void Plank(string path, string sprite, float width, float thickness, float reach)
    {
        Templates.Register(path, () =>
        {
            var go = Solid(path.Substring(5), sprite, 1);
            var body = go.AddComponent<Rigidbody2D>();
            body.mass = 3f * width;
            body.angularDrag = 0.5f;
            var box = go.AddComponent<BoxCollider2D>();
            box.size = new Vector2(width, thickness);
            foreach (float ax in new[] { -reach, reach })
            {
                var hinge = go.AddComponent<HingeJoint2D>();
                hinge.anchor = new Vector2(ax, 0);
                hinge.autoConfigureConnectedAnchor = false;
            }
            return go;
        });
    }

    public const float TowerOffset = FeatureFacts.TowerOffset;

    /// <summary>
    /// A drawbridge over the pit: its object stands on the left rim with the deck top on the rim line.
    /// A short span has one leaf hinged at the left rim, a middle span two leaves meeting in the
    /// middle, the long span fixed approach decks on piers with the two leaves between them. A light
    /// tower blinks at each rim.
    /// </summary>
    private static void Bridge(string path, float span)
    {
        Templates.Register(path, () =>
        {
            var go = new GameObject(path.Substring(5)) { tag = "Land" };
            if (span < 6f) Leaf(go, 0f, span, left: true);
            else if (span < 12f)
            {
                Leaf(go, 0f, span / 2f, left: true);
                Leaf(go, span, span / 2f, left: false);
            }
            else
            {
                const float deck = 6f;
                Deck(go, 0f, deck);
                Deck(go, span - deck, deck);
                float leaf = (span - 2f * deck) / 2f;
                Leaf(go, deck, leaf, left: true);
                Leaf(go, span - deck, leaf, left: false);
            }
            Tower(go, -TowerOffset);
            Tower(go, span + TowerOffset);
            return go;
        });
    }

    private static string LeafSprite(float length) => length > 4.6f ? "game/bridge_leaf_470" : length > 4.2f ? "game/bridge_leaf_445" : "game/bridge_leaf_400";

    /// <summary>One leaf hinged at x (its rim end); a right-hand leaf reaches left and turns the other way.</summary>
    private static void Leaf(GameObject bridge, float x, float length, bool left)
    {
        string sprite = LeafSprite(length);
        float w = MathF.Round(length * Ppu) + 8f;
        SpriteImport.Configure(sprite, new Vector2(4f / w, 56f / 60f));
        var leaf = Solid(left ? "leafLeft" : "leafRight", sprite, 1);
        leaf.transform.SetParent(bridge.transform, false);
        leaf.transform.localPosition = new Vector3(x, 0, 0);
        leaf.GetComponent<SpriteRenderer>()!.flipX = !left;
        var box = leaf.AddComponent<BoxCollider2D>();
        box.size = new Vector2(length, 0.22f);
        box.offset = new Vector2(left ? length / 2f : -length / 2f, -0.11f);
        var control = leaf.AddComponent<BridgeControler>();
        if (!left) control.rotate = -control.rotate;
    }

    private static void Deck(GameObject bridge, float x, float length)
    {
        SpriteImport.Configure("game/bridge_deck_600", new Vector2(4f / 608f, 536f / 540f));
        var deck = Solid("deck", "game/bridge_deck_600", 0);
        deck.transform.SetParent(bridge.transform, false);
        deck.transform.localPosition = new Vector3(x, 0, 0);
        var box = deck.AddComponent<BoxCollider2D>();
        box.size = new Vector2(length, 0.22f);
        box.offset = new Vector2(length / 2f, -0.11f);
    }

    private static void Tower(GameObject bridge, float x)
    {
        SpriteImport.Configure("game/bridge_tower", new Vector2(0.5f, 2f / 250f));
        SpriteImport.Configure("game/bridge_lamp", new Vector2(0.5f, 0.5f));
        var tower = Solid("lightTower", "game/bridge_tower", -1, drivable: false);
        tower.transform.SetParent(bridge.transform, false);
        tower.transform.localPosition = new Vector3(x, 0, 0.1f);
        var lamp = Solid("light", "game/bridge_lamp", 3, drivable: false);
        lamp.transform.SetParent(tower.transform, false);
        lamp.transform.localPosition = new Vector3(0, 2.2f, -0.05f);
        lamp.AddComponent<BridgeLightTowerLightEffect>();
    }

    /// <summary>Pivot height of a trap arm above the ground, and its length from pivot to weight.</summary>
    public const float TrapPivotHeight = 4.05f, TrapArmLength = 2.5f, TrapWeightScale = 0.6f;

    /// <summary>
    /// A trap: a fixed frame over the road and, hung from its beam, a kinematic arm that swings the
    /// stage's weight across the road; a car gets through while the weight is high.
    /// </summary>
    private static void Trap(int id, string sprite, Vector2[] artOutline)
    {
        string n = id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Templates.Register("game/trap" + n, () =>
        {
            float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
            foreach (var p in artOutline) { minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X); minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y); }
            float cx = (minX + maxX) / 2f, cy = (minY + maxY) / 2f;

            SpriteImport.Configure("game/trap_frame", new Vector2(0.5f, 30f / 470f));
            var go = Solid("trap" + n, "game/trap_frame", -1, drivable: false);

            SpriteImport.Configure("game/trap_arm", new Vector2(0.5f, 1f - 17f / 270f));
            var arm = Solid("arm", "game/trap_arm", 2, drivable: false);
            arm.transform.SetParent(go.transform, false);
            arm.transform.localPosition = new Vector3(0, TrapPivotHeight, 0);
            var body = arm.AddComponent<Rigidbody2D>();
            body.bodyType = RigidbodyType2D.Kinematic;
            arm.AddComponent<Trip1Control>();
            var local = new Vector2[artOutline.Length];
            for (int i = 0; i < local.Length; i++)
                local[i] = new Vector2((artOutline[i].X - cx) * TrapWeightScale / Ppu, -(artOutline[i].Y - cy) * TrapWeightScale / Ppu - TrapArmLength);
            arm.AddComponent<PolygonCollider2D>().SetPath(local);
            // Decoded with the template, not in the step of the first swing or hit.
            Resources.Load<AudioClip>("Sound/trip1");
            Resources.Load<AudioClip>("Sound/trip2");
            Resources.Load<AudioClip>(GD.SE_HIT);

            SpriteImport.Configure(sprite, new Vector2(cx / 240f, (200f - cy) / 200f));
            var weight = Solid("weight", sprite, 3, drivable: false);
            weight.transform.SetParent(arm.transform, false);
            weight.transform.localPosition = new Vector3(0, -TrapArmLength, 0);
            weight.transform.localScale = new Vector3(TrapWeightScale, TrapWeightScale, 1);
            return go;
        });
    }
}
