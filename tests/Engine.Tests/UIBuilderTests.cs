/*
 * Checks the UIBuilder helpers that make canvases, nodes, images, texts and outlines in code. Each
 * test opens a HeadlessHost, builds a small tree under a canvas, and then compares world corners
 * or asks EventSystem.Raycast what lies under a point. Corners and raycast points share one y-up
 * screen space of 1280 × 720, with (0, 0) at the lower left. Raycasts come after a host.Step(), so
 * the new canvas has been through a frame.
 */
using VantrelRally.Engine;

namespace VantrelRally.Engine.Tests;

public class UIBuilderTests
{
    /// <summary>
    /// GetWorldCorners fills index 0 with the lower-left corner and index 2 with the upper-right
    /// one. Rounding to two decimals lets callers compare tuples exactly despite float noise.
    /// </summary>
    private static (Vector2 ll, Vector2 ur) Corners(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return (new Vector2(MathF.Round(c[0].X, 2), MathF.Round(c[0].Y, 2)), new Vector2(MathF.Round(c[2].X, 2), MathF.Round(c[2].Y, 2)));
    }

    [Theory]
    // anchorMin, anchorMax, pivot, position, size → corners on the 1280 × 720 screen, under a 400 × 200 panel at the centre
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10, 20, 100, 50, 600, 355, 700, 405)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 20, -30, 60, 40, 460, 390, 520, 430)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, -40, -40, 460, 280, 820, 440)]
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -10, 10, 50, 30, 780, 270, 830, 300)]
    public void NodeLaysOutUnderItsParent(float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float x, float y, float w, float h, float llx, float lly, float urx, float ury)
    {
        using var host = new HeadlessHost();
        var canvas = UIBuilder.Canvas("C", 0, new Vector2(1280, 720), raycaster: false);
        var panel = UIBuilder.Node("Panel", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        var go = UIBuilder.Node("R", panel.transform, new Vector2(aminX, aminY), new Vector2(amaxX, amaxY), new Vector2(px, py), new Vector2(x, y), new Vector2(w, h));
        var rt = go.GetComponent<RectTransform>()!;
        Assert.Same(panel.transform, go.transform.parent);
        // Second row: the panel spans (440, 260) to (840, 460), so its top-left anchor is (440,
        // 460). The offset (20, -30) puts the top-left pivot at (460, 430), and a 60 × 40 size
        // reaches down to 390 and right to 520.
        Assert.Equal((new Vector2(llx, lly), new Vector2(urx, ury)), Corners(rt));

        // Stretch drops whatever layout it had and fills the parent exactly.
        UIBuilder.Stretch(rt);
        Assert.Equal((new Vector2(440, 260), new Vector2(840, 460)), Corners(rt));
    }

    [Theory]
    [InlineData(true, "Button")]
    [InlineData(false, null)]
    public void CanvasTakesTouchesOnlyWithARaycaster(bool raycaster, string? hit)
    {
        using var host = new HeadlessHost();
        var canvas = UIBuilder.Canvas("C", 7, new Vector2(640, 360), raycaster);
        Assert.Equal(7, canvas.sortingOrder);
        Assert.Equal(RenderMode.ScreenSpaceOverlay, canvas.renderMode);
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        Assert.Equal(new Vector2(640, 360), scaler.referenceResolution);
        Assert.Equal(CanvasScaler.ScreenMatchMode.Expand, scaler.screenMatchMode);
        // Half the reference resolution: a 100-unit box covers 200 screen pixels.
        var img = UIBuilder.AddImage(UIBuilder.Node("Button", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100)), null, Image.Type.Simple, raycast: true);
        Assert.Equal((new Vector2(540, 260), new Vector2(740, 460)), Corners(img.rectTransform));
        host.Step();
        // The point sits 5 pixels inside the scaled corner (740, 460). An unscaled box would end
        // at (690, 410) and miss it.
        Assert.Equal(hit, EventSystem.Raycast(new Vector2(735, 455))?.name);
    }

    [Fact]
    public void TextsAndImagesTakeNoTouchUnlessAsked()
    {
        using var host = new HeadlessHost();
        var canvas = UIBuilder.Canvas("C", 0, new Vector2(1280, 720), raycaster: true);
        var go = UIBuilder.Node("Label", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 80));
        var t = UIBuilder.AddText(go, Text.defaultFont, "Hi", 30, Color.Hex("#102030"), TextAnchor.MiddleLeft);
        var o = UIBuilder.AddOutline(go, Color.black, new Vector2(2, -2));
        Assert.Equal(("Hi", 30, TextAnchor.MiddleLeft, Color.Hex("#102030"), false), (t.text, t.fontSize, t.alignment, t.color, t.raycastTarget));
        Assert.Equal((Color.black, new Vector2(2, -2)), (o.effectColor, o.effectDistance));
        host.Step();
        // The point is the label's centre and the canvas does have a raycaster, so a null here
        // comes from the text's raycastTarget being off.
        Assert.Null(EventSystem.Raycast(new Vector2(640, 360)));
    }
}
