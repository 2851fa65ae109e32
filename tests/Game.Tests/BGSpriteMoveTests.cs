/*
 * Checks how BGSpriteMove keeps a background layer near the camera: the layer lags by the camera's
 * x times mult, wrapped into one picture width. The first test covers Wrap alone, the second moves
 * a camera step by step and counts the wraps.
 */
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

public class BGSpriteMoveTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(10f, 10f)]
    [InlineData(25.64f, 0f)]
    [InlineData(30f, 4.36f)]
    [InlineData(-1f, 24.64f)]
    [InlineData(-25.64f, 0f)]
    [InlineData(-60f, 16.92f)]
    [InlineData(-1e-7f, 0f)]
    public void WrapStaysInsideOneWidth(float v, float expected)
    {
        float r = BGSpriteMove.Wrap(v, 25.64f);
        Assert.Equal(expected, r, 3);
        Assert.InRange(r, 0f, 25.64f);
        // InRange admits the upper bound, so this shuts it out. For -1e-7, adding the width rounds
        // to 25.64 in float, yet the result has to be 0.
        Assert.True(r < 25.64f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void LayerJumpsBackEveryWidthOverMultUnits(float dir)
    {
        using var host = new HeadlessHost();
        SceneCatalog.Register("BGTest", static () => new GameObject("root"));
        host.Load("BGTest");
        var camGo = new GameObject("cam");
        var layer = new GameObject("layer");
        layer.transform.position = new Vector3(0, 1.5f, 30f);
        var move = layer.AddComponent<BGSpriteMove>();
        move.drawCamera = new OrthoLandCamera(camGo);
        move.mult = 0.1f;
        move.width = 10f;
        host.Step(1);
        int jumps = 0;
        float lastR = 0f;
        for (int i = 1; i <= 400; i++)
        {
            float camX = dir * i * 1f;
            camGo.transform.position = new Vector3(camX, -2f, -10f);
            host.Step(1);
            var p = layer.transform.position;
            float r = camX - p.X;
            Assert.InRange(r, 0f, 10f);
            Assert.True(r < 10f);
            Assert.Equal(-2f + 1.5f, p.Y, 4);
            Assert.Equal(30f, p.Z);
            // Going right the lag grows and drops at a wrap; going left it shrinks and leaps up,
            // the first time at once, from 0 to 9.9.
            if (dir > 0 ? r < lastR : r > lastR) jumps++;
            lastR = r;
        }
        // 400 units at 0.1 per unit is 40, four widths of 10: the layer jumps back four times.
        Assert.InRange(jumps, 4, 4);
    }
}
