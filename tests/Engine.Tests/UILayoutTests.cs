/*
 * Checks where RectTransforms end up on screen, how the expanding canvas scaler picks its scale,
 * and how Text measures, wraps and cuts its lines. The layout tests build rects through RenderKit
 * and compare world corners, in y-up pixels of a 1280 × 720 screen, with results worked out by
 * hand. The text tests go through MakeText and a fallback font, and compare sizes with the font's
 * own advances and line height, so they do not depend on which font is installed. Tests that build
 * a canvas open a HeadlessHost first and keep it until they end.
 */
using VantrelRally.Engine;

namespace VantrelRally.Engine.Tests;

public class UILayoutTests
{
    /// <summary>
    /// Index 0 is the lower-left corner and index 2 the upper-right. The value is not rounded, so
    /// callers round where float noise could matter.
    /// </summary>
    private static Vector2 Corner(RectTransform rt, int i)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return new Vector2(c[i].X, c[i].Y);
    }

    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → lower-left and upper-right corners on the 1280 × 720 screen
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10, 20, 100, 50, 600, 355, 700, 405)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 20, -30, 200, 100, 20, 590, 220, 690)]       // top-left corner, y-up: negative y is below the top
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, -40, -40, 20, 20, 1260, 700)]      // stretched with a 20 margin
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -170, 170, 200, 200, 910, 170, 1110, 370)]   // bottom-right, pivot on its corner
    [InlineData(0f, 0.5f, 1f, 0.5f, 0.5f, 0.5f, 0, 0, -100, 40, 50, 340, 1230, 380)] // stretched horizontally only
    public void AnchorsPivotAndSizePlaceTheRect(float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float x, float y, float w, float h, float llx, float lly, float urx, float ury)
    {
        using var host = new HeadlessHost();
        var canvas = RenderKit.Canvas("C");
        // Starts with a zero-sized rect at the centre, so the corners below come from the five
        // setters and not from the helper's arguments.
        var rt = RenderKit.UI("R", canvas.transform, Vector2.Zero, Vector2.Zero);
        rt.anchorMin = new Vector2(aminX, aminY);
        rt.anchorMax = new Vector2(amaxX, amaxY);
        rt.pivot = new Vector2(px, py);
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
        var ll = Corner(rt, 0);
        var ur = Corner(rt, 2);
        // Fourth row: the anchor is (1280, 0), and the offset (-170, 170) puts the bottom-right
        // pivot at (1110, 170). A 200 × 200 size then reaches left to 910 and up to 370.
        Assert.Equal(new Vector2(llx, lly), new Vector2(MathF.Round(ll.X, 2), MathF.Round(ll.Y, 2)));
        Assert.Equal(new Vector2(urx, ury), new Vector2(MathF.Round(ur.X, 2), MathF.Round(ur.Y, 2)));
    }

    [Fact]
    public void ChildrenFollowTheirAnchorsWhenTheParentResizes()
    {
        using var host = new HeadlessHost();
        var canvas = RenderKit.Canvas("C");
        var panel = RenderKit.UI("Panel", canvas.transform, Vector2.Zero, new Vector2(400, 200));
        var badge = RenderKit.UI("Badge", panel.transform, new Vector2(-10, -10), new Vector2(40, 40), new Vector2(1, 1));
        badge.pivot = new Vector2(1, 1);
        // The panel's top-right corner is (840, 460), and the badge's pivot hangs 10 inside it.
        // Once the panel is 600 × 300 that corner is (940, 510), hence (930, 500) below.
        Assert.Equal(new Vector2(830, 450), Corner(badge, 2));
        panel.sizeDelta = new Vector2(600, 300);
        host.Step();
        Assert.Equal(new Vector2(930, 500), Corner(badge, 2));
        Assert.Equal(new Vector2(-10, -10), badge.anchoredPosition);
    }

    [Fact]
    public void MovesThroughTheTransformAreReadBackAsAnchoredPosition()
    {
        using var host = new HeadlessHost();
        var canvas = RenderKit.Canvas("C");
        var content = RenderKit.UI("Content", canvas.transform, new Vector2(5, 0), new Vector2(100, 100), new Vector2(0, 1));
        content.transform.Translate(new Vector3(-30, 12, 0));
        // The start (5, 0) plus the move (-30, 12).
        Assert.Equal(new Vector2(-25, 12), content.anchoredPosition);
        // A world position set directly (a dragged widget) lands in the same place.
        content.transform.position = new Vector3(100, 600, 0);
        // The position is that of the pivot, here the centre, so half the 100 × 100 size is added
        // to the lower-left corner to get back to it.
        Assert.Equal(new Vector2(100, 600), Corner(content, 0) + new Vector2(50, 50));
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(1280, 1024, 1f)]      // taller: width decides, the canvas grows taller than 720
    [InlineData(2560, 720, 1f)]       // wider: height decides
    [InlineData(640, 360, 0.5f)]
    public void ExpandScalerKeepsTheWholeReferenceAreaVisible(int w, int h, float scale)
    {
        using var host = new HeadlessHost();
        try
        {
            // The screen size is global state. The finally block puts back 1280 × 720, which the
            // numbers in the other tests rely on, even when an assertion throws.
            Screen.SetResolution(w, h);
            var canvas = RenderKit.Canvas("C");
            host.Step();
            // The scale is the smaller of w / 1280 and h / 720. For 1280 × 1024 that is min(1,
            // 1.42) = 1, which leaves a canvas of 1280 × 1024 units.
            Assert.Equal(scale, canvas.scaleFactor, 4);
            var size = canvas.GetComponent<RectTransform>()!.rect.size;
            Assert.True(size.X >= 1280 - 0.01f && size.Y >= 720 - 0.01f, $"canvas {size}");
            // Together with the check above: neither side falls short of the reference, and at
            // least one matches it, so the scale is also the largest that fits.
            Assert.True(MathF.Abs(size.X - 1280) < 0.01f || MathF.Abs(size.Y - 720) < 0.01f, $"canvas {size}");
        }
        finally { Screen.SetResolution(1280, 720); }
    }
}

/// <summary>
/// Covers fonts and Text measurement. Sizes are compared with values asked from the same font,
/// since the fallback face differs between machines.
/// </summary>
public class UITextTests
{
    /// <summary>
    /// The name matches no installed font, which forces the system fallback.
    /// </summary>
    private static Font FallbackFont() => Font.CreateDynamicFontFromOSFont(["NoThisFont"], 32);

    private static Text MakeText(string s, float width, float height, int size = 32, HorizontalWrapMode wrap = HorizontalWrapMode.Wrap)
    {
        // Needs a live HeadlessHost, which the calling test creates.
        var canvas = RenderKit.Canvas("C");
        var t = RenderKit.UI("T", canvas.transform, Vector2.Zero, new Vector2(width, height)).gameObject.AddComponent<Text>();
        t.font = FallbackFont();
        t.fontSize = size;
        t.horizontalOverflow = wrap;
        t.text = s;
        return t;
    }

    [Fact]
    public void UnknownFontNameGivesTheSystemFallbackAndCjkComesFromAnotherFont()
    {
        var f = FallbackFont();
        Assert.False(string.IsNullOrEmpty(f.familyName));
        Assert.Contains(f.familyName, Font.GetOSInstalledFontNames());
        Assert.True(f.HasCharacter('A'));
        Assert.True(f.HasCharacter('越'), "no installed font draws CJK (fonts-droid-fallback missing?)");
        Assert.NotEqual(f.FamilyFor('A'), f.FamilyFor('越'));
        Assert.True(f.Advance('越', 32) > 20, "a CJK glyph is about one em wide");
    }

    [Fact]
    public void FontsForTheSameFaceShareTheirGlyphPages()
    {
        var a = FallbackFont();
        var b = Font.CreateDynamicFontFromOSFont(["AnotherMissingFont"], 20);
        // The two fonts were made at sizes 32 and 20, yet the same character at 40 pixels must
        // give one shared glyph. What counts is the face and the requested pixel size, not the
        // Font object.
        var ga = a.GetGlyph('Q', 40);
        var gb = b.GetGlyph('Q', 40);
        Assert.NotNull(ga.page);
        Assert.Same(ga.page, gb.page);
        Assert.Equal(ga.uv, gb.uv);
        Assert.NotEqual(ga.uv, a.GetGlyph('Q', 41).uv);   // another pixel size is another glyph
    }

    [Fact]
    public void PreferredWidthIsTheSumOfAdvancesOfTheWidestLine()
    {
        using var host = new HeadlessHost();
        var t = MakeText("AB\nA", 10, 10);
        var f = t.font!;
        // The preferred width ignores wrapping: it is A + B of the first line, although the rect
        // is only 10 wide.
        Assert.Equal(f.Advance('A', 32) + f.Advance('B', 32), t.preferredWidth, 3);
        Assert.Equal(3 * t.lineHeight, t.preferredHeight, 2);   // 10 units wide: one glyph per line
        t.rectTransform.sizeDelta = new Vector2(500, 10);
        Assert.Equal(2 * t.lineHeight, t.preferredHeight, 2);
    }

    [Theory]
    [InlineData("one two three", 2)]
    [InlineData("越野赛车越野赛车越野赛车", 3)]   // CJK breaks between characters
    [InlineData("Rally 越野赛车 Vantrel", 3)]
    public void WrappingKeepsEveryLineInsideTheRect(string s, int minLines)
    {
        using var host = new HeadlessHost();
        var t = MakeText(s, 130, 1000);
        float width = t.preferredWidth;
        // Guards the test itself: text that fits in 130 would never wrap, and the checks below
        // would prove nothing.
        Assert.True(width > 130, $"fixture must overflow: {width}");
        Assert.True(t.visibleLineCount >= minLines, $"{t.visibleLineCount} lines");
        for (int i = 0; i < t.visibleLineCount; i++)
            Assert.True(t.LineWidth(i) <= 130 + 0.01f, $"line {i} is {t.LineWidth(i)} wide");
        Assert.Equal(t.visibleLineCount * t.lineHeight, t.preferredHeight, 2);
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        // The strings hold no line break, so without wrapping one line is left.
        Assert.Equal(1, t.visibleLineCount);
    }

    [Theory]
    [InlineData(VerticalWrapMode.Truncate, 1)]
    [InlineData(VerticalWrapMode.Overflow, 3)]
    public void VerticalOverflowTruncatesOrKeepsLines(VerticalWrapMode mode, int expected)
    {
        using var host = new HeadlessHost();
        // A height of 50 has room for one line at size 32 but not for two.
        var t = MakeText("a\nb\nc", 200, 50);
        t.verticalOverflow = mode;
        Assert.Equal(expected, t.visibleLineCount);
    }
}
