/*
 * Checks what starting a run resets and sets in motion. The constructor boots the manager on a
 * bridge rig with a scripted SDK, and the test then fills GD with leftovers of a finished run and
 * adds GameStartInit. The reset values are checked at once; the music, the SDK calls and the
 * back-key entry are checked after one frame.
 */
using VantrelRally;
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

public class GMRunStartTests : IDisposable
{
    private readonly ScriptedSdk _sdk = new();
    private readonly BridgeRig _rig;

    public GMRunStartTests()
    {
        _rig = new BridgeRig(() => _sdk, freshGameData: true).Create();
        CM.Reset();
        GM.I();   // the boot loads the saved selection: choose the stage after it
    }

    /// <summary>
    /// The log event outlives the test, so the manager's handler is taken off before the rig goes.
    /// </summary>
    public void Dispose()
    {
        Log.MessageReceived -= U.LogMsgShow;
        CM.Reset();
        _rig.Dispose();
    }

    [Theory]
    [InlineData(0, "Sound/Forest Frolic Loop")]
    [InlineData(2, "Sound/Nomadic Sunset")]
    [InlineData(6, "Sound/Rush")]
    public void RunStartResetsTheRunAndPlaysTheStageMusic(int stageIndex, string music)
    {
        GD.selectedStageIndex = stageIndex;
        // Each value differs from what the reset should give, so none of the checks can pass by
        // accident.
        GD.runingLength = 123f; GD.isGameOver = true; GD.isGameWinEnd = true; GD.coinInGame = 40;
        GD.oilMax = 70f; GD.oil = 3f; GD.warningShowDelay = 2f; GD.showReviveCount = 2;
        Time.timeScale = 0f;

        var pause = Templates.Build(() => new GameObject("PauseDialog"));
        var root = new GameObject("Run");
        var init = root.AddComponent<GameStartInit>();
        init.pauseDialog = pause;
        // Checked before any step: the reset must happen while the component is being added.
        Assert.Equal((0f, false, false, 0, 100f, 100f, 0f, 0), (GD.runingLength, GD.isGameOver, GD.isGameWinEnd, GD.coinInGame, GD.oilMax, GD.oil, GD.warningShowDelay, GD.showReviveCount));
        Assert.Equal(1f, Time.timeScale);

        _rig.host.Step();
        Assert.Same(root, GM.GetLastBackKeyCallGO());
        var clip = Resources.Load<AudioClip>(music);
        Assert.NotNull(clip);
        Assert.Same(clip, SM.GetMusic().clip);
        Assert.True(SM.GetMusic().loop);
        // Event names count stages from 1, so index 0 reports stage1PlayCount.
        Assert.Contains($"stage{stageIndex + 1}PlayCount", _sdk.Events());
        Assert.Contains("hideBannerAdView", _sdk.Methods());
        Assert.Contains("hideIconAdView", _sdk.Methods());

        // The back key opens the pause dialog and the run stays on the stack under it.
        Input.SetKey(Key.Escape, true);
        _rig.host.Step();
        Input.SetKey(Key.Escape, false);
        Assert.NotNull(SceneManager.FindRoot("PauseDialog"));
        Assert.Contains(root, GM.GetBackKeyCallObjects());
    }
}
