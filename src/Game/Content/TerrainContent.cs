using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Templates of the terrain features: hinged planks, complete bridges, traps and pads.</summary>
public static class TerrainContent
{
    private const float Ppu = 100f;

    public static void Register()
    {
        Plank("game/wood", "game/plank_wood", 0.6f, 0.14f, 0.3f);
        Plank("game/ropeLeft", "game/plank_rope_left", 0.56f, 0.14f, 0.3f);
        Plank("game/ropeCenter", "game/plank_rope_center", 0.56f, 0.14f, 0.3f);
        Plank("game/ropeRight", "game/plank_rope_right", 0.56f, 0.14f, 0.3f);
        Plank("game/ironRopeLeft", "game/plank_iron_left", 0.83f, 0.2f, 0.41f);
        Plank("game/ironRopeCenter1", "game/plank_iron_center1", 0.83f, 0.2f, 0.41f);
        Plank("game/ironRopeCenter2", "game/plank_iron_center2", 0.83f, 0.2f, 0.41f);
        Plank("game/ironRopeRight", "game/plank_iron_right", 0.83f, 0.2f, 0.41f);

        Bridge("game/bridge2", "game/bridge_span_a", 4.7f);
        Bridge("game/bridge3", "game/bridge_span_b", 8.902f);
        Bridge("game/bridge4", "game/bridge_span_c", 4.7f);
        Bridge("game/bridge5", "game/bridge_span_d", 8.902f);
        Bridge("game/bridge6", "game/bridge_span_e", 20f);

        // Trap outlines in art pixels (240 x 200 picture, ground line 20 px above its bottom).
        Trap(1, "game/trap_log", new Vector2[] { new(20, 180), new(220, 180), new(220, 124), new(190, 118), new(50, 118), new(20, 124) });
        Trap(2, "game/trap_spikes", new Vector2[] { new(16, 180), new(224, 180), new(224, 158), new(120, 128), new(16, 158) });
        Trap(3, "game/trap_stalagmite", new Vector2[] { new(40, 180), new(196, 180), new(168, 120), new(128, 40), new(80, 70) });
        Trap(4, "game/trap_crab", new Vector2[] { new(50, 180), new(190, 180), new(190, 132), new(120, 112), new(50, 132) });
        Trap(5, "game/trap_barrel", new Vector2[] { new(70, 180), new(170, 180), new(170, 80), new(70, 80) });
        Trap(6, "game/trap_rockfall", new Vector2[] { new(30, 180), new(212, 180), new(196, 132), new(150, 104), new(90, 96), new(44, 120) });

        // Platform over the pit: its deck top on the rim line, 4.2 wide.
        Templates.Register("game/gravityPlatform", static () =>
        {
            SpriteImport.Configure("game/platform_gravity", new Vector2(0.5f, 60f / 70f));
            var go = Solid("gravityPlatform", "game/platform_gravity", 0);
            var box = go.AddComponent<BoxCollider2D>();
            box.size = new Vector2(4.1f, 0.36f);
            box.offset = new Vector2(0, -0.18f);
            return go;
        });
        Templates.Register("game/springPlatform", static () =>
        {
            SpriteImport.Configure("game/platform_spring", new Vector2(0.5f, 10f / 80f));
            var go = Solid("springPlatform", "game/platform_spring", 0);
            go.AddComponent<PolygonCollider2D>().SetPath(new Vector2[] { new(-1.2f, 0), new(1.2f, 0), new(0.75f, 0.55f), new(-0.75f, 0.55f) });
            return go;
        });
        Templates.Register("game/leapPlatform", static () =>
        {
            // The ramp starts at the object's x and rises to the right.
            SpriteImport.Configure("game/platform_leap", new Vector2(4f / 220f, 6f / 90f));
            var go = Solid("leapPlatform", "game/platform_leap", 0);
            go.AddComponent<PolygonCollider2D>().SetPath(new Vector2[] { new(0, 0), new(2.12f, 0), new(2.12f, 0.58f) });
            return go;
        });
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

    /// <summary>A complete bridge: its object stands on the left rim, the deck top on the rim line.</summary>
    private static void Bridge(string path, string sprite, float span)
    {
        Templates.Register(path, () =>
        {
            float w = span * Ppu + 8f;
            SpriteImport.Configure(sprite, new Vector2(4f / w, 120f / 160f));
            var go = Solid(path.Substring(5), sprite, 0);
            var box = go.AddComponent<BoxCollider2D>();
            box.size = new Vector2(span + 0.3f, 0.22f);
            box.offset = new Vector2(span / 2f, -0.11f);
            return go;
        });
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
