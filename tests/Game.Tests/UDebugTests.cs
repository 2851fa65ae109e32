/*
 * Runs the on-screen debug helpers in a headless host and reads back the text they put on screen.
 * Each test creates its own host, adds the component to a new GameObject, steps frames by hand and
 * then checks the Text labels.
 */
using VantrelRally;
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

public class UDebugTests
{
    [Theory]
    [InlineData(1f / 64f, 1.5f, "FPS:64")]
    [InlineData(0.0625f, 1.5f, "FPS:16")]
    [InlineData(0.05f, 1.2f, "FPS:20")]
    public void FpsCounterShowsFramesOfTheLastSecond(float frameTime, float seconds, string expected)
    {
        using var host = new HeadlessHost(frameTime);
        Time.timeScale = 0f;   // real time, not game time
        var go = new GameObject("Fps");
        var text = go.AddComponent<Text>();
        go.AddComponent<FPSDebug>();
        host.StepSeconds(seconds);
        Assert.Equal(expected, text.text);
    }

    [Fact]
    public void WindowsAreNumberedAndClose()
    {
        using var host = new HeadlessHost();
        // The counter is static and outlives a host, so it is zeroed for the titles to start at 1
        // whichever tests ran earlier.
        Window.wId = 0;
        var a = new GameObject("A").AddComponent<Window>();
        a.title = a.gameObject.AddComponent<Text>();
        var b = new GameObject("B").AddComponent<Window>();
        b.title = b.gameObject.AddComponent<Text>();
        host.Step();
        Assert.Equal(("Window[1]", "Window[2]"), (a.title.text, b.title.text));
        a.CloseWindow();
        host.Step();
        Assert.True(a.gameObject.IsDestroyed);
        Assert.False(b.gameObject.IsDestroyed);
    }

    [Fact]
    public void CallTestShowsPathTwiceThenFontTwiceThenStops()
    {
        using var host = new HeadlessHost(0.1f);
        new GameObject("Calls").AddComponent<UCallTest>();
        var texts = new List<string>();
        for (int i = 0; i < 250; i++)
        {
            host.Step();
            var canvas = U.FindOnlyInRootGameObjects(U.U_CANVAS_NAME);
            if (canvas == null) continue;
            // The same labels are seen again on later frames. Keying by text plus hash code counts
            // a label once, yet keeps two labels with equal text apart.
            foreach (var t in canvas.GetComponentsInChildren<Text>())
                if (!texts.Contains(t.text + "#" + t.GetHashCode())) texts.Add(t.text + "#" + t.GetHashCode());
        }
        // Cuts at the last '#', since the text itself may contain one.
        var shown = texts.Select(t => t[..t.LastIndexOf('#')]).ToArray();
        Assert.Equal(4, shown.Length);
        Assert.All(shown.Take(2), s => Assert.Equal("Path:" + Application.persistentDataPath, s));
        Assert.All(shown.Skip(2), s => Assert.StartsWith("FontName?>NoThisFont/NoThisFont", s));
    }
}
