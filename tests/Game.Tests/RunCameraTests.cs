/*
 * Checks the run camera's follow box, its zoom and its revive by stepping a MainCameraPlayerFollow
 * in a headless host. Two tests use Rig, which presets a bare object as the player, then move it
 * or change the wanted view size and read the camera a few frames later. The revive test leaves
 * the player unset, so the camera spawns a car from a registered template before RevivePlayer
 * replaces it.
 */
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

public class RunCameraTests : RunFixture
{
    private (MainCameraPlayerFollow follow, Camera cam, GameObject target) Rig(float size = 5f)
    {
        var target = new GameObject("Target");
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = size;
        var follow = camGo.AddComponent<MainCameraPlayerFollow>();
        follow.player = target;   // already set: nothing is spawned
        return (follow, cam, target);
    }

    [Fact]
    public void APresetPlayerSpawnsNothingAndIsFollowedInsideTheBox()
    {
        var (follow, cam, target) = Rig();
        host.Step(1);
        Assert.DoesNotContain(SceneManager.GetActiveScene().GetRootGameObjects(), g => g.name.StartsWith("PlayerCar", StringComparison.Ordinal));
        // The 3.01 limit is held as a share of the starting view size, 0.602 here.
        Assert.Equal(3.01f / 5f, follow.llp, 5);

        // At the starting view size the camera keeps 1.51 to 3.01 units ahead of the car, and at most
        // 0.51 below it: the car sits left of centre with the road ahead in view.
        target.transform.position = new Vector3(10, 0, 0);
        host.Step(1);
        // The camera moves only as far as the nearer edge of the box, 11.51, and not on to 13.01.
        Assert.Equal(10f + 1.51f, cam.transform.position.X, 3);
        target.transform.position = new Vector3(10, 4, 0);
        host.Step(1);
        Assert.Equal(4f - 0.51f, cam.transform.position.Y, 3);
        target.transform.position = new Vector3(-10, 4, 0);
        host.Step(1);
        Assert.Equal(-10f + 3.01f, cam.transform.position.X, 3);
        // Inside the box the camera stays where it is.
        target.transform.position = new Vector3(-9, 4, 0);
        // With the car at -9 the box spans -7.49 to -5.99, and the camera's -6.99 already lies
        // within it.
        host.Step(1);
        Assert.Equal(-6.99f, cam.transform.position.X, 3);
    }

    [Fact]
    public void ZoomIsLinearOverTheDelayAndTheBoxGrowsWithIt()
    {
        var (follow, cam, target) = Rig(2f);
        host.Step(1);
        GD.mainCameraViewSize = 3f;
        GD.mainCameraViewSizeAnimationTimeDelay = 1f;
        // Half of the one-second delay takes the size from 2 to about 2.5. The next 0.6 seconds
        // run past the end, where the size must stop at exactly 3.
        host.StepSeconds(0.5f);
        Assert.InRange(cam.orthographicSize, 2.4f, 2.6f);
        host.StepSeconds(0.6f);
        Assert.Equal(3f, cam.orthographicSize);
        host.Step(1);
        Assert.Equal(3f, follow.lastSize);
        Assert.Equal(0f, follow.vt);

        target.transform.position = new Vector3(50, 0, 0);
        host.Step(1);
        Assert.Equal(50f + 1.51f * 3f / 2f, cam.transform.position.X, 3);   // the 1.51 lead grows from size 2 to 3
    }

    [Fact]
    public void ReviveStandsTheRearWheelOnePointAboveTheWreck()
    {
        FlatLand();
        Templates.Register("game/PlayerCar_1", CarTemplateBody);
        // The template registry is static, so the car is taken out again even when an assertion
        // throws.
        try { ReviveOnFixtureCar(); }
        finally { Templates.Unregister("game/PlayerCar_1"); }
    }

    private void ReviveOnFixtureCar()
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.AddComponent<Camera>().orthographicSize = 5f;
        var follow = camGo.AddComponent<MainCameraPlayerFollow>();
        host.Step(2);
        // The followed player is a part inside the car, so its parent is the object that the
        // revive must destroy.
        var firstCar = follow.player!.transform.parent!.gameObject;
        var last = follow.player.transform.position;

        OilUpdater.useSpeed = 50f;
        // Differs from the camera's starting 5, so the share checked below tells which size the
        // revive used: -1.51 / 3 is about -0.503, while 5 would give -0.302.
        GD.mainCameraViewSize = 3f;
        follow.RevivePlayer();
        Assert.False(firstCar.IsAlive());
        var car = follow.player!.transform.parent!.gameObject;
        // The rear wheel is the body on the joint with the smallest anchor x. Taking its radius
        // from its centre height gives its lowest point, which must stand one unit above the old
        // player position.
        var rear = car.GetComponents<WheelJoint2D>().OrderBy(j => j.anchor.X).First().connectedBody!;
        float r = rear.GetComponent<CircleCollider2D>()!.radius;
        Assert.Equal(last.X, rear.transform.position.X, 3);
        Assert.Equal(last.Y + 1f, rear.transform.position.Y - r, 3);
        Assert.Equal(1.6666666f, OilUpdater.useSpeed);
        Assert.Equal(-1.51f / 3f, follow.rlp, 5);
        Assert.True(follow.isFollowPlayer);
    }
}
