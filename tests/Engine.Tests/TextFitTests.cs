/*
 * Checks text layout by building real labels on a canvas in a headless engine and reading back
 * what the layout did. The first class covers a label against its box: the size best fit settles
 * on, whether the text overflows, and the static overflow count that the frame check feeds. The
 * second class covers where wrapped lines break in Chinese, Japanese and Korean text, over a range
 * of box widths. A HeadlessHost must exist before a label is built, so each path creates one first
 * and disposes it at the end.
 */
namespace VantrelRally.Engine.Tests;

/// <summary>A text knows its box: it shrinks within its floor, and what still does not fit is counted once.</summary>
public class TextFitTests
{
    /// <summary>
    /// Wrap mode and best fit are set after the text is added, so callers read size and overflow
    /// only from the returned label, once all settings are in place.
    /// </summary>
    private static Text Label(string text, Vector2 box, int size, bool fit, int floor = 10, HorizontalWrapMode wrap = HorizontalWrapMode.Overflow)
    {
        var canvas = UIBuilder.Canvas("C", 0, new Vector2(1280, 720), raycaster: false);
        var go = UIBuilder.Node("Label", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, box);
        var t = UIBuilder.AddText(go, Text.defaultFont, text, size, Color.white, TextAnchor.MiddleCenter, localize: false);
        t.horizontalOverflow = wrap;
        t.resizeTextForBestFit = fit;
        t.resizeTextMinSize = floor;
        return t;
    }

    /// <summary>
    /// The floor alone can decide the outcome: the same label at 24 in a 120 by 40 box fits when it
    /// may shrink to 8, but still overflows when it must stop at 20.
    /// </summary>
    [Theory]
    // text, box width, box height, size, best fit, floor, wrap, overflows
    [InlineData("Start", 200, 40, 24, false, 10, false, false)]
    [InlineData("A much longer button label", 120, 40, 24, false, 10, false, true)]
    [InlineData("A much longer button label", 120, 40, 24, true, 8, false, false)]
    [InlineData("A much longer button label", 120, 40, 24, true, 20, false, true)]
    [InlineData("one two three four five six", 120, 40, 24, false, 10, true, true)]
    [InlineData("one two three four five six", 120, 60, 24, true, 8, true, false)]
    [InlineData("Tall", 200, 10, 24, false, 10, false, true)]
    public void ATextOverflowsOnlyWhenItsFloorCannotHoldIt(string text, float w, float h, int size, bool fit, int floor, bool wrap, bool overflows)
    {
        using var host = new HeadlessHost();
        var t = Label(text, new Vector2(w, h), size, fit, floor, wrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow);
        Assert.Equal(overflows, t.overflows);
        if (fit && !overflows) Assert.InRange(t.size, floor, size);
        // A text that cannot fit stops exactly at its floor, so the floor 20 row ends at 20 and
        // not at 24.
        if (fit && overflows) Assert.Equal(floor, t.size);
        if (!fit) Assert.Equal(size, t.size);
    }

    [Fact]
    public void BestFitKeepsTheLargestSizeThatFits()
    {
        using var host = new HeadlessHost();
        var t = Label("Weitermachen", new Vector2(100, 40), 30, fit: true, floor: 8);
        float s = t.size;
        Assert.True(s < 30);
        Assert.True(t.preferredWidth <= 100 + Text.FitSlack);
        // The cast drops any fraction, so a fitted 17 or 17.5 both give 18, the next whole size.
        // Best fit goes off so that the width is measured at that size and not shrunk again.
        t.fontSize = (int)s + 1;
        t.resizeTextForBestFit = false;
        Assert.True(t.preferredWidth > 100, "one size up would not have fit");
    }

    [Fact]
    public void EachOverflowingElementIsCountedOnceAFrameCheckFindsIt()
    {
        using var host = new HeadlessHost();
        Text.ResetOverflows();
        var found = new List<Text>();
        // The handler is static and outlives this test, so it is put back in the finally block
        // even when an assertion throws.
        var saved = Text.overflowed;
        Text.overflowed = found.Add;
        try
        {
            var ok = Label("Fine", new Vector2(200, 40), 24, fit: false);
            var bad = Label("Far too long for this", new Vector2(60, 40), 24, fit: false);
            var hidden = Label("Far too long for this", new Vector2(60, 40), 24, fit: false);
            // Same text and box as the bad label, but inactive before the first frame, so only its
            // being hidden keeps it out of the count.
            hidden.gameObject.SetActive(false);
            // Three frames, so a label counted again on each frame would show 3 instead of 1.
            host.Step(3);
            Assert.Equal(1, Text.overflowCount);
            Assert.Same(bad, Assert.Single(found));
            // Fixed by a wider box, then broken again: still the same element, counted once.
            bad.rectTransform.sizeDelta = new Vector2(600, 40);
            // This frame lets the check see the label fitting before it is narrowed again.
            host.Step(1);
            bad.rectTransform.sizeDelta = new Vector2(60, 40);
            host.Step(1);
            Assert.Equal(1, Text.overflowCount);
            hidden.gameObject.SetActive(true);
            host.Step(1);
            Assert.Equal(2, Text.overflowCount);
            _ = ok;
        }
        finally { Text.overflowed = saved; }
    }
}

public class TextLineBreakTests
{
    [Theory]
    // A line never starts with a closing mark or a small kana, nor ends with an opening bracket.
    [InlineData("坚固的入门四驱车。颠簸路面很宽容，空中稳定，速度一般，油箱较小。")]
    [InlineData("頑丈な入門用の車。でこぼこに強く、空中でも安定。最高速は控えめで、タンクは小さめ。")]
    [InlineData("「ステージ」はまだありません（ちょっと待ってね）")]
    public void CjkLinesKeepTheirPunctuation(string text) => Lines(text, (line, i, n, width) =>
    {
        if (i > 0) Assert.False(Text.NoBreakBefore(line[0]), $"{width}: line {i} starts with '{line[0]}'");
        if (i < n - 1) Assert.False(Text.NoBreakAfter(line[^1]), $"{width}: line {i} ends with '{line[^1]}'");
    });

    [Fact]
    public void KoreanBreaksBetweenWordsOnly() =>
        Lines("튼튼한 입문용 4x4. 울퉁불퉁한 길에 관대하고 공중에서 안정적이며, 최고 속도는 평범하고 연료 탱크는 작습니다.", (line, i, n, width) =>
        {
            // The space at a break belongs to the line before it, so a line ending without one was
            // cut inside a word. The last line is exempt because the text simply ends there.
            if (i < n - 1) Assert.True(line.EndsWith(' ') || line.Length == 0, $"{width}: line {i} \"{line}\" splits a word");
        }, narrowest: 130f);

    /// <summary>
    /// Lays the text out at each width from narrowest up and hands every line to check as its text,
    /// its index, the line count and the width.
    /// </summary>
    private static void Lines(string text, Action<string, int, int, float> check, float narrowest = 90f)
    {
        using var host = new HeadlessHost();
        var canvas = UIBuilder.Canvas("C", 0, new Vector2(1280, 720), raycaster: false);
        foreach (float width in new[] { 90f, 130f, 170f, 210f, 250f })
        {
            // Narrower than a word, a line must split it; that is no fault of the rule.
            if (width < narrowest) continue;
            var go = UIBuilder.Node("L" + width, canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, 400));
            var t = UIBuilder.AddText(go, Text.defaultFont, text, 20, Color.white, TextAnchor.UpperLeft, localize: false);
            int n = t.visibleLineCount;
            // With a single line there is no break to judge and the checks would pass without
            // testing anything.
            Assert.True(n > 1, $"{width}: one line");
            int at = 0;
            for (int i = 0; i < n; i++)
            {
                // Line lengths must cover every character, spaces at breaks included, since their
                // running sum is where the next line starts: lengths 9 and 8 put the third line at
                // 17.
                int len = t.LineLength(i);
                check(text.Substring(at, len), i, n, width);
                at += len;
            }
        }
    }
}
