using System.Text.Json;
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>
/// A whole run played with the keys through the desktop SDK: dry tank, video revive, crash, diamond
/// revive, dry again, declined, results. What the report would say and what the store holds must agree.
/// </summary>
public class RunScriptedGameTests : ConfigTestSupport
{
    private readonly Func<ISdkLayer?> _savedFactory = VantrelGame.sdkFactory;

    public override void Dispose()
    {
        VantrelGame.sdkFactory = _savedFactory;
        base.Dispose();
    }

    private static T? Find<T>() where T : class
    {
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
            if (root.GetComponent<T>() is { } c) return c;
        return null;
    }

    private void Tap(Key key)
    {
        host.Tap(key);
        host.Step(2);
    }

    /// <summary>Waits for the revive offer, then for its Start (the buttons are decided there).</summary>
    private ReviveDialog AwaitOffer(float seconds)
    {
        Assert.True(host.StepUntil(() => Find<ReviveDialog>() != null, (int)(seconds * 60)), "no revive offer");
        host.Step(2);
        return Find<ReviveDialog>()!;
    }

    [Fact]
    public void DryThenVideoThenCrashThenDiamondsThenDryAndDeclinedEndsOnTheResults()
    {
        GameContent.RegisterAll();
        LocalSdk? sdk = null;
        VantrelGame.sdkFactory = () => sdk = new LocalSdk(dataDir.FullName);
        GM.I();
        GD.diamond.SetValue(50);
        GD.Save();
        // The forest's big hills: a starter jeep with the gas held meets a crash there within the leg.
        GD.selectedStageIndex = 1;
        Random.InitState(1);
        VantrelGame.CreateBridgeObject();
        host.Load(RunScene.Name);
        host.Step(2);

        // Standing still: the tank runs dry and the first offer is a free video, taken with Enter.
        var first = AwaitOffer(70f);
        Assert.True(first.btnAd!.activeInHierarchy);
        Tap(Key.Enter);
        // The SDK answers on its own thread as it catches up with the frames: let it, frame by frame,
        // so a busy machine cannot outrun the sponsored break.
        Assert.True(host.StepUntil(() => { sdk?.WaitIdle(); return !GD.isGameOver; }, 10 * 60), "the video revive did not come");
        int diamondsBefore = GD.diamond.IntValue();
        Assert.True(GD.oil > 0.9f * GD.oilMax, $"oil {GD.oil} of {GD.oilMax} after the revive at {Time.time} s");

        // Flat out until the driver's head meets the land; the tank is kept topped up so only a crash ends
        // this leg, and a car held at a wall backs off for a run-up, as a player would. In each flight the
        // gas is pressed again, which tilts the car on over (the gas held from the land would level it).
        float best = 0f, bestAt = 0f;
        host.Press(KeyBindings.gas);
        for (int i = 0; i < 300 * 60 && !GD.isGameOver; i++)
        {
            GD.oil = GD.oilMax;
            var car = MainCameraPlayerFollow.current!.player!.GetComponentInParent<PlayerControl>()!;
            if (car.isInAir && car.gasHeldFromLand)
            {
                host.Release(KeyBindings.gas);
                host.Step(1);
                host.Press(KeyBindings.gas);
            }
            host.Step(1);
            float x = GD.runingLength, t = i / 60f;
            if (x > best + 0.5f) { best = x; bestAt = t; }
            if (t - bestAt < 6f) continue;
            host.Release(KeyBindings.gas);
            host.Press(KeyBindings.brake);
            host.StepSeconds(2f);
            host.Release(KeyBindings.brake);
            host.Press(KeyBindings.gas);
            bestAt = t;
        }
        host.Release(KeyBindings.gas);
        Assert.True(GD.isGameOver, $"no crash in 300 s, at {GD.runingLength} m, car {MainCameraPlayerFollow.current!.player!.transform.position}");
        // Either the head struck the land, or the car lay on its roof until the stuck drain emptied the tank.
        var second = AwaitOffer(6f);
        Assert.False(second.btnAd!.activeInHierarchy);
        Assert.Equal("10", second.btnDiamond!.transform.Find("Label")!.GetComponent<Text>()!.text);
        int levelDiamonds = GD.diamond.IntValue() - diamondsBefore;
        Tap(Key.Enter);
        Assert.False(GD.isGameOver);
        Assert.Equal(diamondsBefore + levelDiamonds - 10, GD.diamond.IntValue());

        // Dry again; the back key declines, and the results (with the gift first, if it is due) follow.
        AwaitOffer(70f);
        Tap(Key.Escape);
        Assert.True(host.StepUntil(() => Find<DialogGameOverBackCall>() != null, 120));
        host.Step(2);
        var results = Find<DialogGameOverBackCall>()!;
        if (!results.child!.activeSelf)
        {
            host.StepSeconds(0.5f);
            Tap(Key.Escape);
            host.Step(2);
        }
        Assert.True(results.child.activeSelf);

        var screens = ScreenHistory.names.ToList();
        var expected = new List<string> { "Main", "ReviveDialog", "ReviveDialog", "ReviveDialog", "GameOverDialog" };
        if (screens.Count == 6) expected.Add("GameEndGiftDialog");
        Assert.Equal(expected, screens);

        var run = RunReport.current!.Figures();
        Assert.True((bool)run["isGameOver"]!);
        float distance = (float)run["distance"]!;
        Assert.True(distance > 50f, $"drove {distance} m");
        Assert.Equal(distance, (float)run["best"]!);
        Assert.Equal(levelDiamonds - 10, (int)run["diamondsEarned"]!);

        // The store on disk, as the next start of the game reads it.
        Prefs.SaveIfDirty();
        using var doc = JsonDocument.Parse(File.ReadAllText(Prefs.filePath));
        var entries = doc.RootElement.GetProperty("entries");
        Assert.Equal(50 + levelDiamonds - 10, entries.GetProperty(GD.KDIAMOND).GetProperty("int").GetInt32());
        var records = entries.GetProperty(GD.KSTAGE_RECORD__).GetProperty("string").GetString()!.Split(',');
        // The forest's record; the store keeps seven significant digits.
        Assert.Equal(distance, float.Parse(records[1], System.Globalization.CultureInfo.InvariantCulture), 0.001f);
        Assert.Empty(Errors);
    }
}
