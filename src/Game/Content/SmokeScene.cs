/*
 * Registers a test scene and builds it on demand. Register sets up the button sprite, the scene's
 * builder and a click report; Build then resets the counter, lays out the world objects and calls
 * BuildCanvas for the interface. A click on the button raises the shared static counter, writes a
 * log line and rewrites the caption, so one press can be checked in the report, the log and on
 * screen.
 */
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// "Smoke": one of each thing the window draws (camera, sprite, tiled mesh, particles, canvas with
/// a button, mixed Latin/CJK text and filled images), for window tests and a quick look at a build.
/// </summary>
public static class SmokeScene
{
    public const string Name = "Smoke";
    public const string ButtonLog = "Smoke button clicked";

    /// <summary>Clicks on the smoke button since the scene was last built.</summary>
    public static int clicks { get; private set; }

    public static void Register()
    {
        // These borders are what the Sliced type on the button uses to keep its rim unstretched;
        // opposite sides are equal, 36 and 40.
        SpriteImport.Configure("smoke/button", new Vector2(0.5f, 0.5f), 100f, new System.Numerics.Vector4(36, 40, 36, 40));
        SceneCatalog.Register(Name, Build);
        // Null stands for another scene being active, which keeps it distinct from 0, the scene
        // shown but not yet clicked.
        HostSession.SetReportEntry("smokeClicks", static () => SceneManager.GetActiveScene().name == Name ? clicks : null);
    }

    private static void Build()
    {
        // The counter is static and outlives the scene, so without this a rebuilt scene would jump
        // from "Tap me" to the old count plus one.
        clicks = 0;

        var cam = SceneKit.MainCamera(0, 3.6f, SceneKit.DaySky);

        // Ground: one quad, its texture repeating every 2 units along x.
        var ground = new GameObject("Ground");
        var mesh = new Mesh { name = "ground" };
        // The camera's half height is 3.6, so the quad starts exactly at the bottom of the view.
        // At 16:9 the half width is 6.4, and 7 reaches past both sides.
        const float left = -7f, right = 7f, bottom = -3.6f, top = -1.6f, tile = 2f;
        mesh.vertices = [new(left, bottom, 0), new(right, bottom, 0), new(right, top, 0), new(left, top, 0)];
        // Dividing x by the tile width gives u from -3.5 to 3.5, seven repeats over 14 units,
        // while v spans the texture once. The material's texture must therefore wrap.
        mesh.uv = [new(left / tile, 0), new(right / tile, 0), new(right / tile, 1), new(left / tile, 1)];
        // Both triangles share the diagonal from corner 0 to corner 2 and wind the same way, so
        // the vertex order above must be kept.
        mesh.triangles = [0, 1, 2, 0, 2, 3];
        ground.AddComponent<MeshFilter>().mesh = mesh;
        ground.AddComponent<MeshRenderer>().material = Resources.Load<Material>("smoke/ground");

        var coin = new GameObject("Coin");
        coin.transform.position = new Vector3(-3f, 0.5f, 0);
        coin.transform.localScale = new Vector3(1.5f, 1.5f, 1);
        coin.AddComponent<SpriteRenderer>().sprite = Resources.Load<Sprite>("smoke/coin");

        var sparkle = new GameObject("Sparkle");
        sparkle.transform.position = new Vector3(-5.2f, -1.4f, -1);
        var ps = sparkle.AddComponent<ParticleEmitter>();
        ps.rate = 12;
        ps.startColor = Color.Hex("#FFF3C4");
        ps.speed = 1.2f;
        ps.gravity = new Vector2(0, -0.6f);
        ps.lifetime = 1.2f;
        ps.startSize = 0.22f;
        ps.endSize = 0.05f;

        BuildCanvas();
    }

    // Thinner rim than the kit's labels, and wrapping text.
    private static Text Label(GameObject go, Font font, string text, int size, TextAnchor align)
    {
        var t = UIBuilder.AddText(go, font, text, size, Color.white, align, localize: false);
        UIBuilder.AddOutline(go, UiKit.Outline, new Vector2(2, 2));
        return t;
    }

    private static void BuildCanvas()
    {
        var root = UiKit.Canvas("SmokeCanvas", 0).transform;
        var font = U.GetDefaultFontByOS();

        Label(UiKit.Rect("Title", root, new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(1000, 90)), font, "Vantrel Rally 越野赛车", 64, TextAnchor.MiddleCenter);

        var img = UiKit.Image("SmokeButton", root, new Vector2(0.5f, 0.5f), new Vector2(250, 30), new Vector2(320, 120), "smoke/button", raycast: true);
        img.type = Image.Type.Sliced;
        var button = img.gameObject;
        var btn = button.AddComponent<Button>();
        var caption = Label(UiKit.Rect("Caption", button.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 4), new Vector2(300, 90)), font, "Tap me", 44, TextAnchor.MiddleCenter);
        btn.onClick.AddListener(() =>
        {
            clicks++;
            Log.Info(ButtonLog);
            // The caption is captured from above and rewritten in place; the invariant culture
            // keeps the number's form the same on every machine.
            caption.text = clicks == 1 ? "Clicked 1" : $"Clicked {clicks.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
        });

        // Fuel-style gauge: a dim full ring under a radially filled one.
        var track = UiKit.Image("GaugeTrack", root, new Vector2(1f, 0f), new Vector2(-170, 170), new Vector2(200, 200), "smoke/ring");
        // Track and gauge share anchor, position, size and sprite, so the dim ring shows only
        // where the gauge is unfilled.
        track.color = new Color(0.15f, 0.15f, 0.2f, 0.45f);
        var gauge = UiKit.Image("Gauge", root, new Vector2(1f, 0f), new Vector2(-170, 170), new Vector2(200, 200), "smoke/ring");
        gauge.type = Image.Type.Filled;
        gauge.fillMethod = Image.FillMethod.Radial360;
        gauge.fillOrigin = (int)Image.Origin360.Top;
        // Covers 252 of 360 degrees, starting at the top. The "70%" label is fixed text and has to
        // be changed along with it.
        gauge.fillAmount = 0.7f;
        Label(UiKit.Rect("GaugeLabel", gauge.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160, 60)), font, "70%", 40, TextAnchor.MiddleCenter);

        // A horizontal bar, filled from the left.
        var barBack = UiKit.Image("BarBack", root, new Vector2(0f, 0f), new Vector2(260, 300), new Vector2(400, 36), null);
        barBack.color = UiKit.Outline;
        // Four units smaller on each side than its back, which leaves the back's colour visible as
        // a rim.
        var bar = UiKit.Image("BarFill", barBack.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(392, 28), null);
        bar.color = Color.Hex("#E2453C");
        bar.type = Image.Type.Filled;
        bar.fillMethod = Image.FillMethod.Horizontal;
        // Shows about 235 of the 392 units. No fillOrigin is set for this bar, so its starting
        // side comes from the default.
        bar.fillAmount = 0.6f;
    }
}
