/*
 * Plays the ways a run can end and checks what each leaves behind: flags, saved balances, loosened
 * joints, camera and end dialog. RealCar sets up most of the tests with car 1, a following camera
 * and a probe in place of the dialog; a test then calls the end methods directly or lets physics
 * trigger them. The probe counts its clones in static fields, since the game creates them and the
 * test holds no reference. The barrier test loads the real run scene instead, and the record test
 * needs only a label and a sign.
 */
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>How a run ends by the car itself: crash, win, dead zones, the start barrier and the record.</summary>
public class RunOutcomeTests : RunFixture
{
    /// <summary>Counts the clones of a stand-in end dialog.</summary>
    public sealed class DialogProbe : Behaviour
    {
        public static int opened;
        public static float openedAt;
        protected internal override void Awake()
        {
            opened++;
            // Stamped with the unscaled clock so the delay can be measured while the game is
            // slowed.
            openedAt = Time.unscaledTime;
        }
    }

    private static GameObject ProbeTemplate()
    {
        Templates.Register("test/EndDialog", static () =>
        {
            var go = new GameObject("EndDialog");
            go.AddComponent<DialogProbe>();
            return go;
        });
        return Resources.Load<GameObject>("test/EndDialog")!;
    }

    /// <summary>A real car (car 1) over flat land, followed by a run camera, with a stand-in end dialog.</summary>
    private (GameObject car, PlayerHeadHit head, MainCameraPlayerFollow follow) RealCar(Vector3 at, float rotation = 0f)
    {
        // The content is registered and the game booted before the car is spawned. Booting also
        // loads the saved data, so a test sets its own balances after calling RealCar.
        GameContent.RegisterAll();
        GM.I();
        // The count is static and would carry over from the test before.
        DialogProbe.opened = 0;
        FlatLand();
        var car = RunBuilder.SpawnCar(1, at)!;
        car.transform.rotation = rotation;
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 5f;
        var follow = camGo.AddComponent<MainCameraPlayerFollow>();
        follow.player = RunBuilder.FollowTarget(car);
        var head = car.GetComponentInChildren<PlayerHeadHit>(true)!;
        head.drawCamera = cam;
        // Loading the template must not count as an opening: the delay test still expects 0 after
        // this.
        head.gameEndDialog = ProbeTemplate();
        return (car, head, follow);
    }

    [Theory]
    [InlineData(false, 4f)]
    [InlineData(true, 0.4f)]
    public void TheEndDialogOpensOnUnscaledTimeAfterACrashOrAWin(bool win, float delay)
    {
        var (_, head, _) = RealCar(new Vector3(0, 0.2f, 0));
        host.Step(3);
        // A slowed game must not stretch the wait: it runs on the real clock.
        Time.timeScale = 0.25f;
        // At a scale of 0.25, a four-second wait on game time would last 16 real seconds and miss
        // the window checked below.
        float start = Time.unscaledTime;
        GD.coin.SetValue(4321);   // earned on the way, not saved yet
        if (win) head.GameWinCall(); else head.GameEndCall();
        Assert.True(GD.isGameOver);
        Assert.Equal(win, GD.isGameWinEnd);
        // The run's balances are on disk the moment it ends, before any dialog.
        Prefs.Reload();
        Assert.Equal(4321, Prefs.GetInt(GD.KCOIN));
        // The dialog must be absent 0.1 s before it is due and present 0.1 s after, and five more
        // seconds must not open a second one.
        host.StepSeconds(delay - 0.1f);
        Assert.Equal(0, DialogProbe.opened);
        host.StepSeconds(0.2f);
        Assert.Equal(1, DialogProbe.opened);
        Assert.InRange(DialogProbe.openedAt - start, delay - 0.05f, delay + 0.05f);
        host.StepSeconds(5f);
        Assert.Equal(1, DialogProbe.opened);
    }

    [Fact]
    public void ACrashZoomsInAndShrinksTheFollowBoxButAWinDoesNot()
    {
        var (_, head, follow) = RealCar(new Vector3(0, 0.2f, 0));
        host.Step(3);
        head.GameWinCall();
        Assert.Equal(5f, GD.mainCameraViewSize);

        // An ended run ignores further end calls, so the flag is cleared to let the crash go
        // through after the win.
        GD.isGameOver = false;
        float left = follow.leftLimit;
        head.GameEndCall();
        Assert.Equal(PlayerHeadHit.CRASH_VIEW_SIZE, GD.mainCameraViewSize);
        Assert.Equal(PlayerHeadHit.CRASH_CAMERA_TIME, GD.mainCameraViewSizeAnimationTimeDelay);
        host.StepSeconds(1f);
        // Within one second the limit has shrunk to under a hundredth of its starting value.
        Assert.True(follow.leftLimit < left * 0.01f, $"left limit {follow.leftLimit}");
        // llp has to follow the shrinking limit as its share of the reference, or the two would
        // disagree.
        Assert.Equal(follow.leftLimit / PlayerHeadHit.CRASH_LIMIT_REFERENCE, follow.llp, 5);
    }

    /// <summary>
    /// Hand and leg come loose in every crash. The flag decides the rest: when true, the body joint
    /// is switched off and body and neck lose their angle limits; when false, those stay as they
    /// were.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACrashLetsTheLimbsLooseAndTheDriverGoLimp(bool breakBody)
    {
        var (_, head, _) = RealCar(new Vector3(0, 0.2f, 0));
        head.isHitBrokenTheBodyJoint = breakBody;
        host.Step(2);
        Assert.NotNull(head.handJoint);
        Assert.NotNull(head.legJoint);
        Assert.NotNull(head.bodyJoint);
        Assert.Same(head.hand, head.handJoint!.gameObject);
        Assert.Equal("Torso", head.bodyJoint!.gameObject.name);
        var neck = head.GetComponent<HingeJoint2D>()!;
        Assert.True(neck.useLimits);

        head.GameEndCall();
        Assert.False(head.handJoint.enabled);
        Assert.False(head.legJoint!.enabled);
        Assert.Equal(!breakBody, head.bodyJoint.enabled);
        Assert.Equal(!breakBody, neck.useLimits);
        Assert.Equal(!breakBody, head.bodyJoint.useLimits);
        // Ended once: a second call changes nothing.
        head.handJoint.enabled = true;
        head.GameEndCall();
        Assert.True(head.handJoint.enabled);
    }

    [Fact]
    public void ACarDroppedOnItsRoofEndsTheRunByTheHead()
    {
        // Turned upside down and dropped from 2.2, with no end method called, so the crash must
        // come from the contact itself.
        var (_, head, _) = RealCar(new Vector3(0, 2.2f, 0), 180f);
        Assert.True(host.StepUntil(() => GD.isGameOver, 180));
        // A loosened hand shows that the full crash handling ran, not just that the flag was set.
        Assert.False(head.handJoint!.enabled);
        Assert.False(GD.isGameWinEnd);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FallingIntoAZoneEndsOrWinsTheRunAndTheCameraLetsGo(bool isWinZone)
    {
        var (car, _, follow) = RealCar(new Vector3(0, 0.2f, 0));
        var zoneGo = new GameObject("Zone");
        zoneGo.transform.position = new Vector3(0, 0.5f, 0);
        var box = zoneGo.AddComponent<BoxCollider2D>();
        // The zone spans x from -3 to 3 and y from -0.5 to 1.5, so the car starts inside it and
        // does not have to drive there.
        box.size = new Vector2(6f, 2f);
        box.isTrigger = true;
        zoneGo.AddComponent<DeadZone>().isWinZone = isWinZone;
        Assert.True(host.StepUntil(() => GD.isGameOver, 60));
        Assert.False(follow.isFollowPlayer);
        Assert.Equal(isWinZone, GD.isGameWinEnd);
        Assert.Contains(logged, l => l.message.StartsWith("TriggerEnter:", StringComparison.Ordinal));
        // Just past the wait for each ending: 0.4 s after a win, 4 s after a crash.
        host.StepSeconds(isWinZone ? 0.5f : 4.1f);
        Assert.Equal(1, DialogProbe.opened);
        Assert.True(car.IsAlive());
    }

    [Fact]
    public void AZoneIgnoresWhatIsNotTheCar()
    {
        RealCar(new Vector3(0, 0.2f, 0));
        var zoneGo = new GameObject("Zone");
        // Far from the car at x = 0, so that only the rock can reach the zone.
        zoneGo.transform.position = new Vector3(20, 0.5f, 0);
        var box = zoneGo.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        zoneGo.AddComponent<DeadZone>();
        var rock = new GameObject("Rock") { tag = "Untagged" };
        rock.transform.position = new Vector3(20, 3f, 0);
        rock.AddComponent<Rigidbody2D>();
        rock.AddComponent<CircleCollider2D>().radius = 0.2f;
        host.StepSeconds(1.5f);
        // The log entry proves that the rock did enter; without it, a rock that missed the zone
        // would pass the test too.
        Assert.Contains(logged, l => l.message == "TriggerEnter:Untagged");
        Assert.False(GD.isGameOver);
    }

    [Fact]
    public void HoldingTheBrakeFromTheStartStopsAtTheBarrier()
    {
        GameContent.RegisterAll();
        GM.I();
        // A fixed seed makes the run repeatable.
        Random.InitState(7);
        host.Load(RunScene.Name);
        host.Step(2);
        int coins = GD.coin.IntValue();
        host.Press(Key.Left);
        for (int i = 0; i < 20 * 60; i++)
        {
            // Refilled before every step, so an empty tank cannot end the run during the long
            // hold.
            GD.oil = GD.oilMax;
            host.Step(1);
        }
        host.Release(Key.Left);
        var player = MainCameraPlayerFollow.current!.player!;
        var p = player.transform.position;
        Assert.InRange(p.X, StageContent.LandStartX - 1f, 0f);
        // The height range rules out a car that has dropped past the end of the land or been
        // thrown up by the barrier.
        Assert.InRange(p.Y, -1f, 3f);
        // No flights or flips paid in the void.
        Assert.True(GD.coin.IntValue() - coins < 500, $"{GD.coin.IntValue() - coins} coins");
    }

    /// <summary>
    /// Only a longer run counts as a record: 80 against 80 is not new, and the saved value stays.
    /// </summary>
    [Theory]
    [InlineData(120f, 80f, true, 120f)]
    [InlineData(60f, 80f, false, 80f)]
    [InlineData(80f, 80f, false, 80f)]
    public void TheResultsBookTheRecordAndSaveIt(float run, float saved, bool isNew, float after)
    {
        GD.selectedStageIndex = 2;
        GD.stageRecords[2] = saved;
        GD.Save();
        GD.runingLength = run;
        // Read beforehand because the run is added to the task's total, cut to whole metres,
        // whether or not it is a record.
        int task = GD.GetTaskAchieveValue(TaskType.MoveLength);
        var canvas = UiKit.Canvas("Results", 0).transform;
        var text = UiKit.Label("Record", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 50), "", 30);
        var record = text.gameObject.AddComponent<RecordTextUpdate>();
        record.signNew = UiKit.Rect("New", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
        host.Step(1);
        Assert.Equal(isNew, record.signNew.activeSelf);
        Assert.Equal(after.ToString("f1", System.Globalization.CultureInfo.InvariantCulture) + "m", text.text);
        Assert.Equal(task + (int)run, GD.GetTaskAchieveValue(TaskType.MoveLength));

        // What a later start of the game reads back from disk.
        Prefs.Reload();
        GD.Load();
        Assert.Equal(after, GD.stageRecords[2]);
    }
}
