using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>The run screen reads on every stage: rims against the sky, an opaque fuel track, a level banner off the car.</summary>
public class HudReadingTests : ConfigTestSupport
{
    public static TheoryData<int> Stages() => new(Enumerable.Range(1, StageContent.StageCount));

    /// <summary>Relative luminance of a colour (sRGB).</summary>
    private static float Luminance(Color c)
    {
        static float Lin(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Lin(c.r) + 0.7152f * Lin(c.g) + 0.0722f * Lin(c.b);
    }

    private static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>The sky art's mean colour over its upper half, where the distance, level and clock stand.</summary>
    private static Color UpperSky(int stageId)
    {
        var tex = Resources.Load<Texture2D>("stage/sky" + stageId)!;
        float r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = tex.height / 2; y < tex.height; y += Math.Max(1, tex.height / 40))
            for (int x = 0; x < tex.width; x += Math.Max(1, tex.width / 40))
            {
                var c = tex.GetPixel(x, y);
                r += c.r; g += c.g; b += c.b;
                n++;
            }
        return new Color(r / n, g / n, b / n);
    }

    private void LoadRun(int stageId) => LoadRun(stageId - 1, 1, 7);

    /// <summary>The rim drawn first lies outermost: a label's edge against the sky is that rim's colour.</summary>
    private static Outline OuterRim(string label)
    {
        var rims = Label(label).GetComponents<Outline>().Where(o => o.enabled).ToArray();
        Assert.NotEmpty(rims);
        return rims.MaxBy(o => o.effectDistance.X)!;
    }

    /// <summary>A label (or other graphic) of the run screen by name, shown or not.</summary>
    private static GameObject Label(string name, Type? kind = null)
    {
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
            foreach (var g in root.GetComponentsInChildren<Graphic>(true))
                if (g.gameObject.name == name && (kind ?? typeof(Text)).IsInstanceOfType(g)) return g.gameObject;
        Assert.Fail("no " + name);
        return null!;
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void TheTextOverTheSkyHasARimThatStandsOutFromIt(int stageId)
    {
        LoadRun(stageId);
        var sky = UpperSky(stageId);
        foreach (var label in new[] { "LengthText", "LevelText", "TimeLabel", "HintLength" })
        {
            var rim = OuterRim(label);
            float contrast = Contrast(rim.effectColor, sky);
            Assert.True(contrast >= 3f, $"stage {stageId} {label}: rim {rim.effectColor} against sky {sky}: contrast {contrast:0.00}");
        }
        // The dark rim stays next to the glyphs: a light ring outside it, never a light rim on white text.
        var inner = Label("LengthText").GetComponents<Outline>().MinBy(o => o.effectDistance.X)!;
        Assert.True(Luminance(inner.effectColor) < 0.1f, $"inner rim {inner.effectColor}");
    }

    /// <summary>
    /// Down a pit or a crater the view goes below the parallax layers to the camera's clear colour: on the
    /// stages whose near layer is opaque along its foot (the forest's trees and the city's houses stand
    /// apart), that colour is the one the foot is mostly drawn in, so no band of another colour shows under the hills.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    public void UnderTheNearLayerTheViewGoesOnInItsColour(int stageId)
    {
        LoadRun(stageId);
        var tex = Resources.Load<Texture2D>("stage/bgNear" + stageId)!;
        var counts = new Dictionary<Color, int>();
        int samples = 0;
        for (int x = 0; x < tex.width; x += Math.Max(1, tex.width / 64))
        {
            var c = tex.GetPixel(x, 0);
            samples++;
            Assert.True(c.a > 0.99f, $"stage {stageId}: the near layer's foot is see-through at {x}");
            var key = new Color(MathF.Round(c.r * 32) / 32, MathF.Round(c.g * 32) / 32, MathF.Round(c.b * 32) / 32);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        var (foot, n) = counts.MaxBy(kv => kv.Value);
        var clear = Camera.main!.backgroundColor;
        float d = MathF.Abs(clear.r - foot.r) + MathF.Abs(clear.g - foot.g) + MathF.Abs(clear.b - foot.b);
        Assert.True(d < 0.1f, $"stage {stageId}: camera clears to {clear}, the near layer's foot is {foot} ({n} of {samples})");
    }

    [Fact]
    public void TheFuelTrackIsOpaqueAlongTheWholeBar()
    {
        GameContent.RegisterAll();
        var tex = Resources.Load<Texture2D>("ui/run_fuel_frame")!;
        // The bar fills 286 × 30 of the 300 × 44 frame it is drawn in, centred.
        int x0 = (int)(tex.width * 7f / 300f), x1 = (int)(tex.width * 293f / 300f);
        int y0 = (int)(tex.height * 7f / 44f), y1 = (int)(tex.height * 37f / 44f);
        float least = 1f;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                least = MathF.Min(least, tex.GetPixel(x, y).a);
        Assert.Equal(1f, least, 2);
    }

    private static Rect ScreenBox(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return new Rect(c[0].X, c[0].Y, c[2].X - c[0].X, c[2].Y - c[0].Y);
    }

    private static Rect CarBox(GameObject car, Camera cam)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var r in car.GetComponentsInChildren<Renderer>())
        {
            if (r is not (SpriteRenderer or MeshRenderer)) continue;
            var lo = cam.WorldToScreenPoint(r.bounds.min);
            var hi = cam.WorldToScreenPoint(r.bounds.max);
            x0 = MathF.Min(x0, lo.X); y0 = MathF.Min(y0, lo.Y);
            x1 = MathF.Max(x1, hi.X); y1 = MathF.Max(y1, hi.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// The car lifted on screen to where the banner stands (a wheelie, a long car on its tail, the crash
    /// zoom): the banner, shown for the start target, moves off it, and comes home once put away.
    /// The shift and lift are in screen pixels from the car's usual place (after the zoom to the view size).
    /// A trap warning shown under the distance keeps the banner off it too.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f, false, 0)]
    [InlineData(0f, 150f, 5f, false, 1)]
    [InlineData(0f, 230f, 5f, false, 1)]
    [InlineData(420f, 150f, 5f, false, 2)]
    [InlineData(218f, 200f, 2.5f, false, 3)]
    [InlineData(0f, 0f, 5f, true, 1)]
    [InlineData(420f, 150f, 5f, true, 2)]
    public void TheLevelBannerNeverCoversTheCar(float shift, float lift, float viewSize, bool warning, int slot)
    {
        LoadRun(1);
        host.Step(60);
        if (warning) GD.warningShowDelay = 3f;
        var follow = MainCameraPlayerFollow.current!;
        var cam = follow.GetComponent<Camera>()!;
        var car = follow.player!.GetComponentInParent<PlayerControl>()!.gameObject;
        var title = GameObject.Find("CompleteText")!;
        var place = GameObject.Find("LevelBannerPlace")!;
        var clear = place.GetComponent<KeepClearOfCar>()!;
        Assert.True(title.activeInHierarchy);

        // Hold the camera, zoom it and move it so the car stands that much to the right and higher on the screen.
        follow.isFollowPlayer = false;
        GD.mainCameraViewSizeAnimationTimeDelay = 0f;
        GD.mainCameraViewSize = viewSize;
        host.Step(2);
        var at = cam.transform.position;
        cam.transform.position = new Vector3(at.X - shift * cam.unitsPerPixel, at.Y - lift * cam.unitsPerPixel, at.Z);
        host.Step(2);

        var carBox = CarBox(car, cam);
        var banner = ScreenBox(GameObject.Find("LevelBanner")!.GetComponent<RectTransform>()!);
        Assert.True(KeepClearOfCar.Overlap(banner, carBox) <= 0f, $"banner {banner} over car {carBox}");
        var sign = Label("WarningSign", typeof(Image));
        Assert.Equal(warning, sign.GetComponent<Image>()!.enabled);
        if (warning)
        {
            // The sign blinks up to 1.2 times its size: the banner stays clear of it at its largest.
            var shown = ScreenBox(sign.GetComponent<RectTransform>()!);
            var largest = new Rect(shown.center.X - shown.width * 0.6f, shown.center.Y - shown.height * 0.6f, shown.width * 1.2f, shown.height * 1.2f);
            Assert.True(KeepClearOfCar.Overlap(banner, largest) <= 0f, $"banner {banner} over the warning {largest}");
        }
        Assert.True(slot == clear.slot, $"slot {clear.slot}, banner {banner}, car {carBox}");
        Assert.True(banner.xMin >= 0 && banner.xMax <= Screen.width && banner.yMin >= 0 && banner.yMax <= Screen.height, $"banner {banner} off screen");

        // Put away, it waits at home for the next level.
        title.SetActive(false);
        host.Step(1);
        Assert.Equal(0, clear.slot);
        Assert.Equal(RunScene.BannerSlots[0], place.GetComponent<RectTransform>()!.anchoredPosition);
    }
}
