using System.Globalization;
using VantrelRally.Engine;
using Xunit.Abstractions;

namespace VantrelRally.Game.Tests;

/// <summary>The run camera beyond its box: look-ahead, the land ahead kept above the HUD, flight zoom and landing shake.</summary>
public class CameraFeelTests(ITestOutputHelper output) : ConfigTestSupport
{
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(10f, 0f, 2.2f, 0f)]
    [InlineData(40f, 0f, 2.5f, 0f)]      // capped at half a view size
    [InlineData(-8f, 0f, 0f, 0f)]        // rolling back: no lead backward
    [InlineData(10f, -3f, 2.2f, -1.5f)]  // heading down a slope: the view drops with it
    [InlineData(10f, -20f, 2.2f, -2.25f)]
    [InlineData(10f, 6f, 2.2f, 1f)]      // a climb raises it less
    public void TheLeadGrowsWithSpeedAndFollowsTheLandAhead(float vx, float drop, float x, float y)
    {
        var lead = CameraFeel.TargetLead(vx, drop, 5f);
        Assert.Equal(x, lead.X, 3);
        Assert.Equal(y, lead.Y, 3);
    }

    [Fact]
    public void TheLandAheadIsKeptAboveTheHudAndTheCarInsideItsBand()
    {
        // Land 3 below: the camera centre may stand at most 0.38 view sizes minus the clearance above it.
        Assert.Equal(-3f - CameraFeel.LAND_CLEAR + 5f * (1f - 2f * CameraFeel.HUD_FOOT), CameraFeel.HighestForLand(-3f, 5f), 4);
        var feel = new CameraFeel();
        for (int i = 0; i < 200; i++) feel.Step(1f / 60f, new Vector2(10f, 0f), new Vector2(8f, 0f), new Vector2(12f, 0f), -6f, false, false, 5f, out _);
        var shown = feel.Step(1f / 60f, new Vector2(10f, 0f), new Vector2(8f, 0f), new Vector2(12f, 0f), -6f, false, false, 5f, out _);
        var (low, high) = CameraFeel.CarBand(0f, 5f);
        Assert.InRange(shown.Y, low, high);
        Assert.True(shown.Y <= CameraFeel.HighestForLand(-6f, 5f) + 1e-4f || shown.Y == low, $"{shown.Y}");
        Assert.True(shown.X > 12f, $"no lead: {shown.X}");
    }

    [Fact]
    public void AFlightWidensTheViewAndLandingBringsItBackExactly()
    {
        var feel = new CameraFeel();
        float zoom = 1f;
        for (int i = 0; i < 120; i++) feel.Step(1f / 60f, Vector2.Zero, Vector2.Zero, Vector2.Zero, float.NaN, true, false, 5f, out zoom);
        Assert.InRange(zoom, 1f + CameraFeel.AIR_ZOOM * 0.9f, 1f + CameraFeel.AIR_ZOOM);
        for (int i = 0; i < 600; i++) feel.Step(1f / 60f, Vector2.Zero, Vector2.Zero, Vector2.Zero, float.NaN, false, false, 5f, out zoom);
        Assert.Equal(1f, zoom);
    }

    [Theory]
    [InlineData(5f, false)]
    [InlineData(12f, true)]
    public void OnlyAHardLandingShakesTheViewAndTheShakeDiesAway(float speed, bool shakes)
    {
        var feel = new CameraFeel();
        feel.Landed(speed);
        float most = 0f;
        for (int i = 0; i < 10; i++)
            most = MathF.Max(most, (feel.Step(1f / 60f, Vector2.Zero, Vector2.Zero, Vector2.Zero, float.NaN, false, false, 5f, out _) - Vector2.Zero).Length());
        Assert.Equal(shakes, most > 0.01f);
        for (int i = 0; i < 60; i++) feel.Step(1f / 60f, Vector2.Zero, Vector2.Zero, Vector2.Zero, float.NaN, false, false, 5f, out _);
        Assert.Equal(Vector2.Zero, feel.Step(1f / 60f, Vector2.Zero, Vector2.Zero, Vector2.Zero, float.NaN, false, false, 5f, out _));
    }

    // Snow, seed 4: on the descents the road ahead, a fuel can and coins sat behind the RPM gauge and the boost button.
    [Fact]
    public void WithTheGasHeldOnSnowTheLandAheadStaysAboveTheGaugesAndPedals()
    {
        var follow = LoadRun(8, 1, 4, level: 0);
        host.Press(Key.Right);
        int frames = 0, hidden = 0;
        var cam = follow.camera!;
        for (int i = 0; i < 60 * 55 && !GD.isGameOver; i++)
        {
            host.Step(1);
            var c = cam.transform.position;
            float size = cam.orthographicSize, half = size * cam.aspect;
            float hudTop = c.Y - size + 2f * size * CameraFeel.HUD_FOOT;
            var hit = Physics2D.Raycast(new Vector2(c.X + 0.55f * half, c.Y + 30f), new Vector2(0f, -1f), 80f);
            if (!hit || !hit.collider!.CompareTag("Land")) continue;
            frames++;
            if (hit.point.Y < hudTop) hidden++;
        }
        host.Release(Key.Right);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"land ahead under the HUD in {hidden} of {frames} frames"));
        Assert.True(frames > 600);
        Assert.True(hidden <= frames / 50, $"land ahead under the HUD in {hidden} of {frames} frames");
    }

    /// <summary>The dust burst at the wheels, once a landing has made one; null before.</summary>
    private static ParticleEmitter? Dust() => GameObject.Find("LandingDust")?.GetComponent<ParticleEmitter>();

    /// <summary>
    /// Dropped from a height the car comes down hard: a puff of dust at its wheels (and the shake). A hop
    /// of 60 cm is a landing too, a soft one: no dust. Rolling along the first stretch raises none.
    /// </summary>
    [Theory]
    [InlineData(6f, true)]
    [InlineData(0.6f, false)]
    [InlineData(0f, false)]
    public void AHardLandingRaisesDustAtTheWheelsASoftRollNone(float drop, bool dust)
    {
        var follow = LoadRun(0, 1, 7);
        host.Step(60);
        var control = follow.player!.GetComponentInParent<PlayerControl>()!;
        int landings = control.hardLandings;
        if (drop > 0f)
        {
            foreach (var rb in control.GetComponentsInChildren<Rigidbody2D>())
            {
                rb.position += new Vector2(0f, drop);
                rb.velocity = Vector2.Zero;
                rb.angularVelocity = 0f;
            }
        }
        else host.Press(Key.Right);
        int most = 0;
        float lowest = float.MaxValue;
        for (int i = 0; i < 60 * 4; i++)
        {
            host.Step();
            var d = Dust();
            if (d == null || d.particleCount <= most) continue;
            most = d.particleCount;
            lowest = d.transform.position.Y;
        }
        host.Release(Key.Right);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"landings {control.hardLandings - landings}, landing speed {control.landingSpeed:0.0}, dust {most}"));
        Assert.Equal(dust, most > 0);
        // A drop ends in a landing either way: the hard one's speed makes the difference.
        if (drop > 0f) Assert.True(control.hardLandings > landings, "no landing");
        if (!dust) return;
        Assert.True(most >= 6, $"{most} specks");
        // At the wheels' feet, where they met the land.
        float feet = float.MaxValue;
        foreach (var w in control.wheelBodys) feet = MathF.Min(feet, w.position.Y);
        Assert.InRange(lowest, feet - 1f, feet + 0.5f);
    }
}
