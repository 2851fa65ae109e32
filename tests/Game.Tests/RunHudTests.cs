/*
 * Checks the small parts of the run screen and the car mostly one at a time: a test builds the UI
 * or object by hand, adds the component, steps the host and reads the result. The components take
 * their input from static fields such as those in GD and BtnN2ItemUse.isInN2, which the tests
 * write and the next frame picks up. Setting Time.timeScale to zero tells the parts on the game
 * clock, such as the run clock and the banner, from those on the real clock, such as the hit flash
 * and the switches. Tests that need a whole car take it from the fixture through FlatLand and
 * SpawnCar, then use its car, body and control.
 */
using System.Text;
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>The run screen's gauges, clock, warning and flash, the pause switches, the boost button, the belt and the exhaust.</summary>
public class RunHudTests : RunFixture
{
    private static Transform Canvas() => UiKit.Canvas("Hud", 0).transform;

    /// <summary>
    /// Minutes are padded to two digits but do not roll over into hours: 62 stays 62, and 123
    /// simply takes a third digit.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "00:00")]
    [InlineData(1, 5, "01:05")]
    [InlineData(62, 5, "62:05")]
    [InlineData(123, 59, "123:59")]
    public void TheClockShowsMinutesAndSecondsUncapped(int minutes, int seconds, string text)
        => Assert.Equal(text, TimeLabelUpdater.Format(new StringBuilder(), minutes, seconds).ToString());

    [Fact]
    public void TheClockRunsOnTheGameClockAndStopsWhenTheRunIsOver()
    {
        var label = UiKit.Label("Clock", Canvas(), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 50), "", 30);
        var clock = label.gameObject.AddComponent<TimeLabelUpdater>();
        // Lets the component start before its time is set by hand.
        host.Step(1);
        // 3724.5 + 0.6 = 3725.1 seconds, and 3725 = 62 × 60 + 5, so the label reads 62:05.
        clock.t = 3724.5f;
        host.StepSeconds(0.6f);
        Assert.Equal("62:05", label.text);
        Time.timeScale = 0f;
        host.StepSeconds(3f);
        Assert.Equal("62:05", label.text);
        Time.timeScale = 1f;
        GD.isGameOver = true;
        float t = clock.t;
        host.StepSeconds(2f);
        // Compared exactly: once the run is over not even one frame may be added.
        Assert.Equal(t, clock.t);
    }

    /// <summary>
    /// Builds a dial whose needle sweeps 220 degrees, from 110 at empty through 0 at half to -110
    /// at full, and starts at empty. The caller adds the gauge component to the same object, and
    /// RotatePointer takes its value from there.
    /// </summary>
    private (RotatePointer rp, GameObject needle) Needle(Transform parent)
    {
        var dial = UiKit.Rect("Dial", parent, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        var needle = UiKit.Rect("Needle", dial.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 50));
        var rp = dial.AddComponent<RotatePointer>();
        rp.pointer = needle;
        rp.startRotation = 110f;
        rp.endRotation = -110f;
        needle.transform.localRotation = 110f;
        return (rp, needle);
    }

    [Fact]
    public void ThePedalGaugeJumpsBetweenNoneAndFullAndItsNeedleGlides()
    {
        var (rp, needle) = Needle(Canvas());
        var gauge = rp.gameObject.AddComponent<BoxBoostUpdater>();
        host.Step(2);
        Assert.Equal(0f, BoxBoostUpdater.value);
        // Reverse counts as a pressed pedal just like forward.
        GD.isMovingBack = true;
        host.Step(1);
        Assert.Equal(1f, BoxBoostUpdater.value);
        // The value is full after one frame while the needle takes time: near the middle after
        // about 0.15 s and at the end stop by 0.35 s.
        host.StepSeconds(0.15f);
        Assert.InRange(needle.transform.localRotation, -10f, 10f);   // half way from 110 to -110
        host.StepSeconds(0.2f);
        Assert.Equal(-110f, needle.transform.localRotation, 3);
        GD.isMovingBack = false;
        host.Step(1);
        Assert.Equal(0f, BoxBoostUpdater.value);
        Assert.True(gauge.IsAlive());
    }

    /// <summary>
    /// The gauge shows the size of the speed as a share of the maximum, capped at 1: -1300 of 2600
    /// gives 0.5, 2000 of 2600 gives 0.769, and 9000 is held at 1. A maximum of zero gives 0
    /// instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 2600f, 0f)]
    [InlineData(-1300f, 2600f, 0.5f)]
    [InlineData(2000f, 2600f, 0.7692308f)]
    [InlineData(9000f, 2600f, 1f)]
    [InlineData(500f, 0f, 0f)]
    public void TheWheelSpeedGaugeNeverShowsMoreThanFull(float speed, float max, float shown)
    {
        var (rp, _) = Needle(Canvas());
        rp.gameObject.AddComponent<BoxRPMUpdater>();
        host.Step(1);
        GD.moveSpeedMax = max;
        GD.moveSpeed = speed;
        host.Step(1);
        Assert.Equal(shown, BoxRPMUpdater.value, 5);
        Assert.Equal(shown, rp.GetRotateValue(), 5);
    }

    [Fact]
    public void TheGaugesSetTheEnginePitch()
    {
        FlatLand();
        SpawnCar(new Vector3(0, 0.9f, 0));
        var (rp, _) = Needle(Canvas());
        rp.gameObject.AddComponent<BoxBoostUpdater>();
        var (rpm, _) = Needle(Canvas());
        rpm.gameObject.AddComponent<BoxRPMUpdater>();
        Settle(10);
        Assert.NotNull(control.engineSound);
        // Standing with no pedal the pitch rests on its floor of 0.4; a pressed pedal lifts it to
        // 2.3 whatever the wheels do.
        Assert.Equal(0.4f, control.engineSound!.pitch, 3);
        GD.isMovingFront = true;
        host.Step(3);
        Assert.Equal(2.3f, control.engineSound.pitch, 3);
        host.StepSeconds(1f);
        GD.isMovingFront = false;
        host.Step(3);
        // Rolling on: the wheel-speed share, above the idle floor.
        Assert.Equal(MathF.Max(0.4f, BoxRPMUpdater.value), control.engineSound.pitch, 3);
        // Makes sure the car really is rolling; a share below 0.4 still sounds at the floor.
        Assert.True(BoxRPMUpdater.value > 0.1f, $"rpm {BoxRPMUpdater.value}");
    }

    [Fact]
    public void TheWarningShowsWhileItsTimeRunsAndRewinds()
    {
        var img = UiKit.Image("Warn", Canvas(), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 50), null);
        var anim = img.gameObject.AddComponent<AnimationPlayer>();
        // The animation must not start by itself, so that what is seen here is the work of
        // WarningUpdater.
        anim.playAutomatically = false;
        anim.defaultState = "blink";
        anim.AddState("blink", loop: true).AddTrack(AnimationProperty.Scale).Key(0f, 1f, 1f).Key(0.4f, 2f, 2f);
        img.gameObject.AddComponent<WarningUpdater>();
        host.Step(1);
        Assert.False(img.enabled);
        GD.warningShowDelay = 1.6f;
        host.Step(1);
        Assert.True(img.enabled);
        Assert.True(anim.enabled);
        // About 1.42 of the 1.6 seconds have passed after this step, and about 1.72 after the
        // next, so the sign goes out between the two.
        host.StepSeconds(1.4f);
        Assert.True(img.enabled);
        host.StepSeconds(0.3f);
        Assert.False(img.enabled);
        Assert.False(anim.enabled);
        // Back at zero, so the next warning starts at the first key and not in the middle of a
        // blink.
        Assert.Equal(0f, anim.time);
    }

    [Fact]
    public void TheHitFlashHoldsASecondThenFadesOnTheRealClock()
    {
        var canvas = UiKit.Canvas("Flash", 0);
        var img = UiKit.Image("Img", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 50), null);
        // The canvas is named separately because the whole canvas is removed at the end, not just
        // the image.
        img.gameObject.AddComponent<HitPanelFadeOut>().canvas = canvas.gameObject;
        // With the game clock stopped, only a fade on real time can move on.
        Time.timeScale = 0f;
        host.StepSeconds(0.9f);
        Assert.Equal(1f, img.color.a);
        // Full for the first second, then gone over the next: at 1.5 s the alpha is about a half,
        // and at 2.1 s the canvas has been removed.
        host.StepSeconds(0.6f);
        Assert.InRange(img.color.a, 0.4f, 0.6f);
        host.StepSeconds(0.6f);
        Assert.False(canvas.IsAlive());
    }

    /// <summary>
    /// Builds the switch in its on state: the On picture at x = 40 and the Off picture transparent.
    /// Switched off, the On picture ends at x = -40 and the Off picture is opaque.
    /// </summary>
    private BtnOnOff Switch(Transform parent)
    {
        var track = UiKit.Image("Switch", parent, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160, 64), null, raycast: true);
        var on = UiKit.Image("On", track.transform, new Vector2(0.5f, 0.5f), new Vector2(40, 0), new Vector2(80, 64), null);
        var off = UiKit.Image("Off", track.transform, new Vector2(0.5f, 0.5f), new Vector2(40, 0), new Vector2(80, 64), null);
        off.color = off.color with { a = 0f };
        var sw = track.gameObject.AddComponent<BtnOnOff>();
        sw.picOn = on;
        sw.picOff = off;
        return sw;
    }

    [Fact]
    public void ASwitchTappedTwiceWithinItsSlideTogglesOnceAndAnimatesWhilePaused()
    {
        var sw = Switch(Canvas());
        int offCalls = 0, onCalls = 0;
        sw.offCall = () => offCalls++;
        sw.onCall = () => onCalls++;
        host.Step(1);
        Time.timeScale = 0f;
        sw.OnClick();
        // The slide is still under way after 0.1 s and over by 0.3 s, so the second click falls
        // inside it.
        host.StepSeconds(0.1f);
        sw.OnClick();   // mid-slide: ignored
        host.StepSeconds(0.2f);
        Assert.False(sw.isON);
        Assert.Equal((1, 0), (offCalls, onCalls));
        Assert.Equal(-40f, sw.picOn!.rectTransform.anchoredPosition.X, 3);
        Assert.Equal(1f, sw.picOff!.color.a, 3);
        sw.OnClick();
        host.StepSeconds(0.3f);
        Assert.True(sw.isON);
        Assert.Equal((1, 1), (offCalls, onCalls));
        Assert.Equal(40f, sw.picOn.rectTransform.anchoredPosition.X, 3);
        Assert.Equal(0f, sw.picOff.color.a, 3);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ThePauseDialogOpensWithTheSavedSwitchesAndSavesChanges(bool music, bool sound)
    {
        GM.I();   // booted first, as in the game: its load of the saved data comes before the test's settings
        GD.isMusicOn = music;
        GD.isSoundOn = sound;
        var root = new GameObject("Pause");
        root.AddComponent<DialogBackKeyCallCatch>();
        var canvas = Canvas();
        var btnMusic = Switch(canvas);
        var btnSound = Switch(canvas);
        var close = UiKit.Rect("Resume", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10)).AddComponent<BtnClose>();
        close.pauseDialog = root;
        close.btnMusic = btnMusic;
        close.btnSound = btnSound;
        // Opening is enough to stop the clock and set both switches from the saved choices; no
        // click is involved.
        host.Step(2);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(music, btnMusic.isON);
        Assert.Equal(sound, btnSound.isON);
        // Two frames are far less than the slide takes, so the switch was put in place and not
        // animated there.
        Assert.Equal(music ? 40f : -40f, btnMusic.picOn!.rectTransform.anchoredPosition.X, 3);

        btnSound.OnClick();
        host.StepSeconds(0.3f);
        Assert.Equal(!sound, GD.isSoundOn);
        // The store holds 1 or 0. The default of -1 matches neither, so a value that was never
        // written fails the check.
        Assert.Equal((!sound ? 1 : 0).ToString(System.Globalization.CultureInfo.InvariantCulture), Prefs.GetInt(GD.KSOUND, -1).ToString(System.Globalization.CultureInfo.InvariantCulture));

        close.OnClick();
        host.Step(1);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(root.IsAlive());
    }

    /// <summary>
    /// Builds the button with an empty cooldown fill, which means ready. The body to push is not
    /// set: the component finds it through the camera, or the test assigns it.
    /// </summary>
    private BtnN2ItemUse BoostButton(out Image cd)
    {
        var canvas = Canvas();
        var btn = UiKit.Image("BtnN2", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100), null, raycast: true);
        var use = btn.gameObject.AddComponent<BtnN2ItemUse>();
        cd = UiKit.Image("Cd", btn.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100), null);
        cd.type = Image.Type.Filled;
        cd.fillAmount = 0f;
        use.cdImage = cd;
        use.itemCountText = UiKit.Label("Stock", btn.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 30), "", 20);
        return use;
    }

    /// <summary>The fixture car on flat land, followed by a run camera, as the boost finds it.</summary>
    private void FollowedCar()
    {
        FlatLand();
        SpawnCar(new Vector3(0, 0.9f, 0));
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.AddComponent<Camera>().orthographicSize = 5f;
        // The boost gets at the car's body through the player this camera follows, so the link has
        // to be in place before the button is pressed.
        camGo.AddComponent<MainCameraPlayerFollow>().player = car.GetComponentInChildren<PlayerSign>()!.gameObject;
    }

    [Fact]
    public void WithOneItemOnePressPushesForFourSecondsThenTheButtonStaysLocked()
    {
        FollowedCar();
        GD.itemCount.SetValue(1);
        var use = BoostButton(out var cd);
        Settle(30);
        Assert.Equal("1", use.itemCountText!.text);
        float x0 = body.position.X;
        use.OnClick();
        // The item is taken in the click itself, before any frame has run.
        Assert.Equal(0, GD.itemCount.IntValue());
        Assert.Equal("0", use.itemCountText.text);
        host.Step(2);
        Assert.True(BtnN2ItemUse.isInN2);
        Assert.Same(body, use.carBody);
        // Together with the two frames above this stays just under four seconds; the 0.3 s further
        // down goes past them.
        host.StepSeconds(3.8f);
        Assert.True(BtnN2ItemUse.isInN2);
        Assert.True(body.position.X - x0 > 10f, $"pushed only {body.position.X - x0:0.0} m");
        host.StepSeconds(0.3f);
        Assert.False(BtnN2ItemUse.isInN2);
        Assert.Equal(1f, cd.fillAmount);
        // This brings the time since the press to over 9 seconds, beyond the 8 of the cooldown, so
        // only the empty stock can be keeping the button locked.
        host.StepSeconds(5f);
        use.OnClick();
        Assert.Equal(0, GD.itemCount.IntValue());
        Assert.Equal(1f, cd.fillAmount);
        // Spent items are on disk at once.
        Prefs.Reload();
        GD.Load();
        Assert.Equal(0, GD.itemCount.IntValue());
    }

    [Fact]
    public void APressDuringTheCooldownKeepsTheStockAndTheFillShowsTheTimeLeft()
    {
        FollowedCar();
        GD.itemCount.SetValue(3);
        var use = BoostButton(out var cd);
        Settle(5);
        // Goes through the key binding this time, which must spend an item just as a click does.
        host.Press(KeyBindings.boost);
        host.Step(1);
        host.Release(KeyBindings.boost);
        Assert.Equal(2, GD.itemCount.IntValue());
        host.StepSeconds(2f);
        use.OnClick();
        Assert.Equal(2, GD.itemCount.IntValue());
        Assert.InRange(cd.fillAmount, 0.7f, 0.8f);   // 6 of 8 s left
        // 8.1 seconds after the press the cooldown is over, so the next click counts and the stock
        // goes from 2 to 1.
        host.StepSeconds(6.1f);
        Assert.Equal(0f, cd.fillAmount, 2);
        use.OnClick();
        Assert.Equal(1, GD.itemCount.IntValue());
    }

    [Fact]
    public void ThePushFollowsTheHeadingAndCarriesOverToARevivedCar()
    {
        FollowedCar();
        GD.itemCount.SetValue(1);
        var use = BoostButton(out _);
        Settle(5);
        use.OnClick();
        host.Step(2);
        var first = use.carBody;
        // Destroyed at once and not at the end of the frame, so the old body is already gone when
        // the new car is put in.
        Object.DestroyImmediate(car);
        SpawnCar(new Vector3(5, 0.9f, 0));
        // Pointing the camera at the new car is what leads the running boost to the new body;
        // nothing is handed to the button itself.
        MainCameraPlayerFollow.current!.player = car.GetComponentInChildren<PlayerSign>()!.gameObject;
        host.Step(2);
        Assert.NotSame(first, use.carBody);
        Assert.Same(body, use.carBody);
        Assert.True(BtnN2ItemUse.isInN2);
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(150f)]
    [InlineData(-30f)]
    public void ThePushGoesWhereTheCarPoints(float heading)
    {
        var free = new GameObject("Body");
        free.transform.rotation = heading;
        var rb = free.AddComponent<Rigidbody2D>();
        // Without gravity the push alone moves the body, so the direction of its velocity is the
        // direction of the push.
        rb.gravityScale = 0f;
        free.AddComponent<CircleCollider2D>().radius = 0.3f;
        GD.itemCount.SetValue(1);
        var use = BoostButton(out _);
        // Set by hand, since there is no followed car here; the component must keep this body.
        use.carBody = rb;
        host.Step(1);
        use.OnClick();
        host.StepSeconds(0.5f);
        Assert.Same(rb, use.carBody);
        var v = rb.velocity;
        Assert.True(v.Length() > 1f, $"speed {v.Length()}");
        // The angle is taken back from the velocity and compared in whole degrees.
        Assert.Equal(heading, MathF.Atan2(v.Y, v.X) * Mathf.Rad2Deg, 0);
    }

    private static GameObject Point(Transform parent, float x, float y)
    {
        var go = new GameObject("P");
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(x, y, 0);
        return go;
    }

    /// <summary>
    /// The path runs in a fixed order: left guides, rear tangent, the bottom of each wheel, front
    /// tangent, right guides. With 4 wheels and 2 guides on each side that is 10 points, 20
    /// vertices and 6 × 10 - 6 = 54 triangle indices. The other rows leave out the guides on one
    /// side or both.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 2)]
    [InlineData(4, 2, 2)]
    [InlineData(2, 0, 3)]
    [InlineData(3, 2, 0)]
    [InlineData(1, 0, 0)]
    public void TheBeltPathRunsOverTheGuidesAndUnderEveryWheelWithBothTangents(int wheelCount, int left, int right)
    {
        var root = new GameObject("Car");
        var draw = new GameObject("Belt");
        draw.transform.SetParent(root.transform, false);
        var belt = draw.AddComponent<CaterPillarDraw>();
        belt.wheelRadians = 0.3f;
        belt.upOff = new Vector3(0, 0.05f, 0);
        belt.bottomOff = new Vector3(0, 0.07f, 0);
        for (int i = 0; i < left; i++) belt.leftUpPoints.Add(Point(root.transform, -0.2f * i, 0.4f));
        for (int i = 0; i < wheelCount; i++) belt.wheels.Add(Point(root.transform, -1f + 0.6f * i, -0.1f));
        for (int i = 0; i < right; i++) belt.rightUpPoints.Add(Point(root.transform, 1f - 0.2f * i, 0.4f));
        host.Step(2);

        int n = left + wheelCount + right + 2;
        Assert.Equal(n, belt.points.Length);
        Assert.Equal(2 * n, belt.mesh!.vertexCount);
        Assert.Equal(6 * n - 6, belt.mesh.triangles.Length);
        var rear = belt.points[left];
        var front = belt.points[left + wheelCount + 1];
        // The belt meets the outer wheels 30 degrees off straight down: with a radius of 0.3 that
        // is 0.15 outwards and 0.866 × 0.3, about 0.26, below the centre.
        Assert.Equal(-1f - 0.15f, rear.X, 4);
        Assert.Equal(-0.1f - 0.8660254f * 0.3f, rear.Y, 4);
        float lastX = -1f + 0.6f * (wheelCount - 1);
        Assert.Equal(lastX + 0.15f, front.X, 4);
        Assert.Equal(rear.Y, front.Y, 4);
        // Each wheel centre is at y = -0.1 and the radius is 0.3, so the belt passes under it at
        // -0.4.
        for (int i = 0; i < wheelCount; i++)
            Assert.Equal(new Vector2(-1f + 0.6f * i, -0.4f), belt.points[left + 1 + i]);
        // With no guides on a side the path begins or ends at the tangent point itself.
        if (left == 0) Assert.Equal(rear, belt.points[0]);
        if (right == 0) Assert.Equal(front, belt.points[^1]);

        // Upper and lower edges, and the texture repeating every 0.2 units along each.
        Assert.Equal(new Vector3(rear, 0) + belt.upOff, belt.mesh.vertices[2 * left]);
        Assert.Equal(new Vector3(rear, 0) - belt.bottomOff, belt.mesh.vertices[2 * left + 1]);
        var uv = belt.mesh.uv;
        Assert.Equal(new Vector2(0, 1), uv[0]);
        Assert.Equal(new Vector2(0, 0), uv[1]);
        float along = Vector3.Distance(belt.mesh.vertices[0], belt.mesh.vertices[2]);
        Assert.Equal(5f * along, uv[2].X, 4);

        // The suspension moves a wheel: the strip follows on the next step, with no new arrays.
        var verts = belt.vertices;
        belt.wheels[0].transform.localPosition = new Vector3(-1f, 0.1f, 0);
        host.Step(2);
        Assert.Same(verts, belt.vertices);
        // The wheel centre went up to 0.1, so its lowest point is now at -0.2.
        Assert.Equal(0.1f - 0.3f, belt.points[left + 1].Y, 4);
    }

    [Fact]
    public void TheStripTrianglesKeepOneWinding()
    {
        var tris = CaterPillarDraw.StripTriangles(3);
        // Three points give six vertices, even ones on the upper edge and odd ones on the lower.
        // Each of the two segments makes two triangles, such as 0 2 1 and 1 2 3; with the order
        // mixed, some would face the other way.
        Assert.Equal(new[] { 0, 2, 1, 1, 2, 3, 2, 4, 3, 3, 4, 5 }, tris);
    }

    /// <summary>
    /// The body is kinematic, so it neither falls nor turns and its 30 degrees stay put for the
    /// rotation check. The two-second lifetime lets smoke outlast the release of the pedal.
    /// </summary>
    private ParticleEmitter Exhaust(out CarWeiqi weiqi)
    {
        var carGo = new GameObject("PlayerCar_X");
        var rb = carGo.AddComponent<Rigidbody2D>();
        rb.bodyType = RigidbodyType2D.Kinematic;
        rb.rotation = 30f;
        var pipe = new GameObject("Exhaust");
        pipe.transform.SetParent(carGo.transform, false);
        var ps = pipe.AddComponent<ParticleEmitter>();
        ps.lifetime = 2f;
        weiqi = pipe.AddComponent<CarWeiqi>();
        return ps;
    }

    [Fact]
    public void SmokeFlowsWithThePedalAndStopsWithoutClearingIt()
    {
        var ps = Exhaust(out var weiqi);
        host.Step(2);
        Assert.Equal(0f, ps.rate);
        GD.isMovingFront = true;
        host.StepSeconds(0.5f);
        Assert.Equal(CarWeiqi.RATE, ps.rate);
        Assert.Equal(CarWeiqi.Smoke, ps.startColor);
        Assert.Equal(30f, weiqi.transform.rotation, 3);
        int live = ps.particleCount;
        Assert.True(live > 10, $"{live} particles");
        GD.isMovingFront = false;
        host.Step(2);
        Assert.Equal(0f, ps.rate);
        // Allows for two particles reaching the end of their life in these frames; clearing the
        // emitter would lose far more.
        Assert.True(ps.particleCount >= live - 2, $"{ps.particleCount} of {live} left");

        // The end of a run does not cut it: the pedal still held keeps the smoke coming.
        GD.isMovingFront = true;
        GD.isGameOver = true;
        host.Step(2);
        Assert.Equal(CarWeiqi.RATE, ps.rate);
        GD.isMovingFront = false;
        host.Step(2);
        Assert.Equal(0f, ps.rate);
    }

    [Fact]
    public void ABoostWithNoPedalMakesRedSmoke()
    {
        var ps = Exhaust(out _);
        host.Step(1);
        var weiqi = ps.GetComponent<CarWeiqi>()!;
        Assert.Equal(0f, weiqi.flame!.rate);
        // Sets the boost flag directly, with no button in the scene and no pedal pressed, so the
        // smoke can come only from the boost.
        BtnN2ItemUse.isInN2 = true;
        host.Step(2);
        Assert.Equal(CarWeiqi.RATE, ps.rate);
        Assert.Equal(CarWeiqi.BoostSmoke, ps.startColor);
        // Beyond the red smoke: a flame out of the pipe while the boost lasts, and none after it.
        Assert.Equal(CarWeiqi.FLAME_RATE, weiqi.flame.rate);
        Assert.True(weiqi.flame.particleCount > 0);
        // A tongue held to the pipe at speed, drawn over the smoke: not scattered along the red trail.
        Assert.True(weiqi.flame.sortingOrder > ps.sortingOrder);
        // At 15 units a second the pipe covers about 7.5 units in the half second, so a flame left
        // behind along the way would reach well past the limit of 1.5.
        ps.GetComponentInParent<Rigidbody2D>()!.velocity = new Vector2(15f, 0f);
        host.StepSeconds(0.5f);
        var pipe = ps.transform.position;
        var b = weiqi.flame.bounds;
        // The largest distance from the pipe to any side of the flame's bounds, on either axis.
        float reach = MathF.Max(MathF.Max(MathF.Abs(b.min.X - pipe.X), MathF.Abs(b.max.X - pipe.X)), MathF.Max(MathF.Abs(b.min.Y - pipe.Y), MathF.Abs(b.max.Y - pipe.Y)));
        Assert.InRange(reach, 0.2f, 1.5f);
        BtnN2ItemUse.isInN2 = false;
        host.Step(2);
        Assert.Equal(0f, weiqi.flame.rate);
    }

    [Fact]
    public void TheBannerWaitsTwoSecondsThenSlidesUpByItsHeightAndGoes()
    {
        var banner = UiKit.Rect("Banner", Canvas(), new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(400, 60));
        banner.AddComponent<DelayAndMoveUp>();
        var rt = banner.GetComponent<RectTransform>()!;
        // Just short of the two seconds, so the banner must not have moved at all.
        host.StepSeconds(1.9f);
        Assert.Equal(-30f, rt.anchoredPosition.Y, 3);
        host.StepSeconds(0.6f);   // half way through the slide
        // The slide covers 60 units in a second, so after half of it the banner is near y = 0; the
        // range allows a tenth of the way to either side.
        Assert.InRange(rt.anchoredPosition.Y, -30f + 60f * 0.4f, -30f + 60f * 0.6f);
        Time.timeScale = 0f;      // on the game clock: a pause holds it
        float held = rt.anchoredPosition.Y;
        host.StepSeconds(2f);
        Assert.Equal(held, rt.anchoredPosition.Y);
        Time.timeScale = 1f;
        // Completes the slide, about 3.2 seconds of game time in all; the paused two seconds do
        // not count.
        host.StepSeconds(0.7f);
        Assert.False(banner.IsAlive());
    }

    [Fact]
    public void TheBobbingGoesDownThreeAndBackForEver()
    {
        var go = new GameObject("Bob");
        go.transform.position = new Vector3(0, 10f, 0);
        go.AddComponent<MoveDownMoveUp>();
        float low = 10f, high = 10f;
        // Looks at the height after each of 240 frames, because the turning points come at no
        // fixed frame and a single reading would miss them.
        for (int i = 0; i < 4 * 60; i++)
        {
            host.Step(1);
            low = MathF.Min(low, go.transform.position.Y);
            high = MathF.Max(high, go.transform.position.Y);
        }
        // The spring eases past each end a little before it settles.
        Assert.InRange(low, 6.5f, 7.05f);
        Assert.InRange(high, 9.95f, 10.5f);
        host.StepSeconds(0.5f);
        // Still moving between the same ends after more than a full trip down and back.
        Assert.InRange(go.transform.position.Y, 6.5f, 10.5f);
    }
}
