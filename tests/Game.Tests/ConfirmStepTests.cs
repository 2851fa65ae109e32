/*
 * Drives the game headless with simulated keys and button messages to check that a run is dropped,
 * and coins are spent, only after a question has been answered. Both theories take the same path:
 * raise the question, refuse it and check that nothing moved, then raise it again and accept. The
 * refusal comes first because accepting changes the very state being compared.
 */
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>What drops a run asks first: Enter goes ahead, Escape takes the question away and nothing happens.</summary>
public class ConfirmStepTests : ConfigTestSupport
{
    private BtnClose PausedRun()
    {
        LoadRun(0, 1, 1, level: 0);
        host.Press(Key.Right);
        // Three seconds of throttle give the run a distance well above zero, which the caller
        // needs to tell a kept run from a restarted one.
        host.StepSeconds(3f);
        host.Release(Key.Right);
        host.Press(Key.Escape);
        host.Step(2);
        host.Release(Key.Escape);
        host.Step(30);
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
            if (root.GetComponentInChildren<BtnClose>() is { } close) return close;
        Assert.Fail("no pause dialog");
        return null!;
    }

    private void Tap(Key key)
    {
        // The key stays down over two frames and up over two more, so two taps of the same key in
        // a row reach the game as separate presses.
        host.Press(key);
        host.Step(2);
        host.Release(key);
        host.Step(2);
    }

    [Theory]
    [InlineData(nameof(BtnClose.BtnGarageClick), RunScreens.GARAGE)]
    [InlineData(nameof(BtnClose.BtnRestartClick), RunScreens.RUN)]
    public void ThePauseDialogAsksBeforeItDropsTheRun(string button, string scene)
    {
        var pause = PausedRun();
        float distance = GD.runingLength;
        Assert.True(distance > 10f);
        pause.SendMessage(button);
        Assert.True(ConfirmDialog.current.IsAlive());
        Tap(Key.Escape);
        host.StepSeconds(1f);
        Assert.False(ConfirmDialog.current.IsAlive());
        Assert.True(pause.IsAlive(), "Escape on the question closed the pause dialog too");
        Assert.Equal(RunScreens.RUN, SceneManager.GetActiveScene().name);
        // Exact equality works because the run stays paused: the second stepped above must not add
        // any distance.
        Assert.Equal(distance, GD.runingLength);

        pause.SendMessage(button);
        Tap(Key.Enter);
        Assert.True(host.StepUntil(() => !pause.IsAlive(), 240));
        host.Step(5);
        Assert.Equal(scene, SceneManager.GetActiveScene().name);
        // A restart ends in a scene of the same name, so the name check alone would pass without
        // one; the shorter distance proves that a new run began.
        if (scene == RunScreens.RUN) Assert.True(GD.runingLength < distance - 5f, $"{GD.runingLength} m after {distance} m");
    }

    // One stray Enter spent 140,000 coins on the wrong stage: a purchase asks first.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALockedCarOrStageIsBoughtOnlyWhenThePlayerSaysSo(bool stage)
    {
        GameContent.RegisterAll();
        GM.I();
        GD.coin.SetValue(1_000_000);
        host.Load(GarageScene.Name);
        host.Step(3);
        int price;
        Func<bool> owned;
        if (stage)
        {
            Tap(Key.Alpha3);
            Tap(Key.Down);
            int k = PanelStageBtns.selectStageIndex;
            // The selected index counts from 0 and the table ids from 1, so index 1 reads the cost
            // of stage 2, while the unlock flags use the index as it is.
            price = CM.GetConfig<ConfigStage>(k + 1)!.Cost;
            owned = () => GD.stageUnlockSign[k];
        }
        else
        {
            var car = PanelCarBtns.instance!.btns[1];
            car.PointCall();
            price = CM.GetConfig<ConfigCar>(car.CarId)!.Cost;
            owned = () => GD.carUnlockSign[car.CarId - 1];
        }
        Assert.False(owned());
        Tap(Key.Enter);
        Assert.True(ConfirmDialog.current.IsAlive());
        Assert.Equal(1_000_000, GD.coin.IntValue());
        Tap(Key.Escape);
        host.Step(5);
        Assert.False(ConfirmDialog.current.IsAlive());
        Assert.False(owned());
        Assert.Equal(1_000_000, GD.coin.IntValue());

        // The first Enter raises the question again and the second answers it; the exact balance
        // below shows that the price was taken once.
        Tap(Key.Enter);
        Tap(Key.Enter);
        Assert.True(owned());
        Assert.Equal(1_000_000 - price, GD.coin.IntValue());
        Assert.Equal(GarageScene.Name, SceneManager.GetActiveScene().name);
    }
}
