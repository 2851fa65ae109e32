/*
 * Flies the camera over generated stages and checks that the drawn outline reaches past the left
 * and right edges of the view. StagesAndWidths supplies the cases, and the test builds each stage
 * from its real template through LandFixture, steps it and keeps the worst shortfall in pixels.
 * The screen size is shared state, so it is set to 1280 x 720 again even when a case fails.
 */
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>The drawn land reaches past both edges of the view, however wide the window and the zoom.</summary>
public class LandCoverTests
{
    public static TheoryData<int, int> StagesAndWidths()
    {
        var data = new TheoryData<int, int>();
        // 4:3, 16:9 and 21:9 at the game's 720 lines.
        foreach (int w in new[] { 960, 1280, 1680 })
            for (int stage = 0; stage < 9; stage++)
                if (!StagePieceData.IsHandBuilt(stage)) data.Add(stage, w); // hand-built land draws by piece
        return data;
    }

    [Theory]
    [MemberData(nameof(StagesAndWidths))]
    public void TheLandFillCoversTheViewThroughALongZoomingFlight(int stage, int width)
    {
        Screen.SetResolution(width, 720);
        try
        {
            using var f = new LandFixture(stage, seed: 5, start: true, fromTemplate: true);
            f.MoveCamera(0.1f);
            var draw = f.lpc.landDraw!;
            var cam = f.camera!;
            int worst = 0;
            string where = "";
            for (int i = 1; i <= 60 * 60; i++)
            {
                float x = i * 8f / 60f;
                // The run camera widens in the air and at speed: sweep the zoom it can reach.
                cam.orthographicSize = 5f + 3.5f * (0.5f - 0.5f * MathF.Cos(i * 0.013f));
                f.camGo.transform.position = new Vector3(x, StageRunTests.HeightAt(f.lpc.landPoints, x) + 1.5f, -10);
                f.host.Step(1);
                if (i % 5 != 0) continue;
                float left = cam.ScreenToWorldPoint(new Vector3(0, 0, 0)).X, right = cam.ScreenToWorldPoint(new Vector3(Screen.width, 0, 0)).X;
                float minX = float.MaxValue, maxX = float.MinValue, ox = draw.transform.position.X;
                foreach (var v in draw.currentLandPoints!) { minX = MathF.Min(minX, v.X + ox); maxX = MathF.Max(maxX, v.X + ox); }
                // World units become pixels: at half height 5, 720 lines show 10 units, so a gap
                // of 0.5 is 36 px. Overlap on both sides gives zero or less, and rounding up makes
                // a sliver of a gap count as one.
                int miss = (int)MathF.Ceiling(MathF.Max(minX - left, right - maxX) * Screen.height / (2f * cam.orthographicSize));
                if (miss > worst) { worst = miss; where = FormattableString.Invariant($"at {x:0} m, zoom {cam.orthographicSize:0.0}: land drawn {minX:0.0}..{maxX:0.0}, view {left:0.0}..{right:0.0}"); }
            }
            Assert.True(worst <= 0, $"the land falls {worst} px short of the view edge {where}");
        }
        finally { Screen.SetResolution(1280, 720); }
    }
}
