using VantrelRally.Engine;

namespace VantrelRally.Engine.Tests;

public class RenderCameraTests
{
    [Theory]
    // screen x, y → world x, y for a camera at (2, 1), size 3.6 on 1280 × 720 (100 pixels per unit)
    [InlineData(640, 360, 2, 1)]
    [InlineData(0, 0, -4.4, -2.6)]
    [InlineData(1280, 720, 8.4, 4.6)]
    [InlineData(740, 310, 3, 0.5)]
    public void ScreenAndWorldConvertBothWays(float sx, float sy, float wx, float wy)
    {
        using var host = new HeadlessHost();
        var cam = RenderKit.Camera(2, 1, 3.6f);
        var w = cam.ScreenToWorldPoint(new Vector3(sx, sy, 10));
        Assert.Equal(wx, w.X, 3);
        Assert.Equal(wy, w.Y, 3);
        Assert.Equal(0, w.Z, 3);   // camera at z -10, point 10 in front
        var s = cam.WorldToScreenPoint(new Vector3(wx, wy, 0));
        Assert.Equal(sx, s.X, 2);
        Assert.Equal(sy, s.Y, 2);
    }

    [Fact]
    public void RotatedCameraTurnsScreenOffsets()
    {
        using var host = new HeadlessHost();
        var cam = RenderKit.Camera(0, 0, 3.6f);
        cam.transform.rotation = 90;
        // A point right of the screen centre lies above the camera once it is turned 90° counter-clockwise.
        var w = cam.ScreenToWorldPoint(new Vector3(740, 360, 0));
        Assert.Equal(0, w.X, 3);
        Assert.Equal(1, w.Y, 3);
        var back = cam.WorldToScreenPoint(w);
        Assert.Equal(740, back.X, 2);
        Assert.Equal(360, back.Y, 2);
    }

    [Fact]
    public void MainCameraIsTheTaggedOne()
    {
        using var host = new HeadlessHost();
        new GameObject("Other").AddComponent<Camera>();   // enabled but untagged: never the main camera
        Assert.Null(Camera.main);
        var main = RenderKit.Camera();
        Assert.Same(main, Camera.main);
        main.enabled = false;
        Assert.Null(Camera.main);
    }

    [Theory]
    // window size → where a window pixel lands in the 1280 × 720 logical space (letterbox, y-up)
    [InlineData(1280, 720, 0, 0, 0, 720)]
    [InlineData(1280, 720, 640, 360, 640, 360)]
    [InlineData(2560, 1440, 2560, 1440, 1280, 0)]
    [InlineData(1280, 1000, 640, 140, 640, 720)]      // bars above and below: content starts 140 down
    [InlineData(2000, 720, 360, 720, 0, 0)]            // bars left and right: content starts 360 in
    public void WindowPixelsMapToLogicalWithoutDistortion(int ww, int wh, float px, float py, float lx, float ly)
    {
        var p = WindowHost.WindowToLogical(new Vector2(px, py), ww, wh, 1280, 720);
        Assert.Equal(lx, p.X, 2);
        Assert.Equal(ly, p.Y, 2);
        var (_, _, w, h) = WindowHost.ContentBox(ww, wh, 1280, 720);
        Assert.Equal(1280f / 720f, w / h, 2);
    }

    [Theory]
    [InlineData(Key.Right, 1f, -1f, false, false, false, false)]   // right trigger at rest
    [InlineData(Key.Right, -1f, 1f, false, false, false, true)]    // right trigger pulled
    [InlineData(Key.Left, 0.2f, -1f, false, false, false, true)]   // left trigger past the threshold
    [InlineData(Key.Left, -0.6f, -1f, true, false, false, true)]   // digital left trigger
    [InlineData(Key.Escape, -1f, -1f, false, false, true, true)]   // B is back
    [InlineData(Key.Space, 1f, 1f, true, true, true, false)]       // nothing else maps
    public void GamepadMapsTriggersAndB(Key key, float ltAxis, float rtAxis, bool ltButton, bool rtButton, bool b, bool expected)
    {
        float lt = GamepadMapping.TriggerTravel(ltAxis), rt = GamepadMapping.TriggerTravel(rtAxis);
        Assert.Equal(expected, GamepadMapping.IsPressed(key, lt, rt, ltButton, rtButton, b));
    }
}
