/*
 * Checks that a Text refilled from a StringBuilder allocates no managed memory, reads back as a
 * string, and shares no content with its clone.
 */
using System.Text;

namespace VantrelRally.Engine.Tests;

public class TextBufferTests
{
    [Fact]
    public void BuilderUpdatesReuseTheBufferAndReadBackAsStrings()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Label");
        go.AddComponent<RectTransform>();
        var text = go.AddComponent<Text>();
        var sb = new StringBuilder(64);
        // At 30 characters this outruns the loop's longest text, so buffers have grown before
        // counting starts.
        sb.Append("warm-up 0000.0m (Best:0000.0m)");
        text.SetText(sb);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++)
        {
            sb.Clear();
            sb.AppendInvariant(i * 0.1f, "f1").Append("m (Best:").AppendInvariant(99.5f, "f1").Append("m)");
            text.SetText(sb);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // The last pass has i = 499, and 499 * 0.1 prints as 49.9.
        Assert.Equal("49.9m (Best:99.5m)", text.text);

        text.text = "plain";
        Assert.Equal("plain", text.text);
        var clone = Object.Instantiate(go).GetComponent<Text>()!;
        Assert.Equal("plain", clone.text);
        clone.text = "changed";
        Assert.Equal("plain", text.text);
    }
}
