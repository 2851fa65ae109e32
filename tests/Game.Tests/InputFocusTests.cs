using System.Text.Json;
using VantrelRally;
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>
/// Keys, pad and pointer reach only the screen on top: the faults seen when they reached screens the
/// player could not see, each as it was found (the built game, headless, fresh data), and the
/// sponsored break over the garage in process.
/// </summary>
public class InputFocusTests
{
    private static (JsonElement report, JsonElement prefs) RunGame(string? prefs, string script, params string[] args)
    {
        var dir = Directory.CreateTempSubdirectory("vr-focus-").FullName;
        try
        {
            var data = Path.Combine(dir, "data");
            Directory.CreateDirectory(data);
            if (prefs != null) File.WriteAllText(Path.Combine(data, "prefs.json"), prefs);
            File.WriteAllText(Path.Combine(dir, "s.script"), script);
            var report = Path.Combine(dir, "report.json");
            var (code, _, stderr) = CoreGameProcess.Run(120_000, [.. args, "--headless", "--seed", "1", "--script", Path.Combine(dir, "s.script"), "--report", report, "--data-dir", data]);
            Assert.True(code == 0, $"exit {code}: {stderr}");
            using var r = JsonDocument.Parse(File.ReadAllText(report));
            using var p = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
            return (r.RootElement.Clone(), p.RootElement.GetProperty("entries").Clone());
        }
        finally { Directory.Delete(dir, true); }
    }

    private static string[] Screens(JsonElement r) => r.GetProperty("screens").EnumerateArray().Select(e => e.GetString()!).ToArray();

    private static string Taps(string key, params double[] at) => string.Concat(at.Select(t =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{t} key {key} down\n{t + 0.1} key {key} up\n")));

    [Fact]
    public void TheBoostKeySpendsNothingOnceTheRunIsOver()
    {
        // The starter car idles until its tank runs dry at about 30 s; the boost key comes after.
        var (r, prefs) = RunGame(null, Taps("Up", 50, 55, 60) + "61 quit\n", "--scene", "Main", "--car", "1", "--stage", "1", "--sdk", "none");
        Assert.Equal(["Main", "ReviveDialog", "GameOverDialog"], Screens(r));
        Assert.Equal(0, r.GetProperty("errors").GetInt32());
        Assert.Equal(3, prefs.GetProperty(GD.KITEM_COUNT).GetProperty("int").GetInt32());
    }

    [Fact]
    public void EscapeInTheWaitBeforeTheReviveOfferDoesNotPauseAnOverRun()
    {
        // 31 s: the run is over, the offer not yet up; 34 s declines the offer; 36 s leaves the results.
        var (r, _) = RunGame(null, Taps("Escape", 31, 34, 36) + "40 quit\n", "--scene", "Main", "--car", "1", "--stage", "1", "--sdk", "none");
        Assert.Equal(["Main", "ReviveDialog", "GameOverDialog", "Garage"], Screens(r));
        Assert.Equal(0, r.GetProperty("errors").GetInt32());
    }

    [Fact]
    public void EnterAfterTheLastUpgradeOnTheRefitTabStartsNoRun()
    {
        var levels = string.Join(",", Enumerable.Repeat("0", 27).Select((v, i) => i == 0 ? "4" : v));
        var prefs = "{\"version\":1,\"entries\":{\"1\":{\"int\":1000000},\"6\":{\"string\":\"" + levels + "\"}}}";
        // Refit tab, Enter buys level 5 (the button goes), Enter again.
        var (r, saved) = RunGame(prefs, Taps("Alpha2", 1.0) + Taps("Enter", 1.5, 2.5) + "4 quit\n", "--scene", "Garage");
        Assert.Equal(["Garage"], Screens(r));
        Assert.StartsWith("5,", saved.GetProperty(GD.KCAR_PART_LEVEL__).GetProperty("string").GetString());
    }
}

/// <summary>The garage under the desktop SDK's sponsored break: the break, not the garage, has the keys and the pointer.</summary>
public sealed class InputFocusSdkTests : IDisposable
{
    private readonly BridgeRig _rig;
    private LocalSdk _sdk = null!;
    private readonly Action? _realMain = SceneCatalog.Get("Main");

    public InputFocusSdkTests()
    {
        _rig = new BridgeRig(() => _sdk = new LocalSdk(Application.persistentDataPath), freshGameData: true).Create();
        StoreContent.Register();
        GarageScene.Register();
        SceneCatalog.Register("Main", static () => new GameObject("RunStandIn"));
        TabBtn.groups.Clear();
        GM.I();
        GD.coin.SetValue(6000);   // car 2's price
        GD.Save();
        _rig.host.Load(GarageScene.Name);
        Frames(2);
    }

    public void Dispose()
    {
        if (_realMain != null) SceneCatalog.Register("Main", _realMain);
        _rig.Dispose();
        Templates.Unregister(GD.shopDialogPath);
        GD.shopDialog = null;
        TabBtn.groups.Clear();
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            _rig.host.Step();
            Assert.True(_sdk.WaitIdle());
        }
    }

    private void Tap(Key key)
    {
        Input.SetKey(key, true);
        Frames(1);
        Input.SetKey(key, false);
        Frames(1);
    }

    private void StartTheBreak()
    {
        for (int i = 0; i < 600 && !APIU.IsVideoAdLoaded; i++) Frames(1);
        Assert.True(APIU.IsVideoAdLoaded);
        Frames(2);
        Tap(Key.Right);   // points at car 2, which Enter would buy
        Assert.Equal(1, GD.selectedCarIndex);
        Tap(Key.F);
        Frames(2);
        Assert.Equal(LocalSdkOverlayKind.RewardedVideo, _sdk.GetState().overlay);
    }

    [Fact]
    public void EnterUnderASponsoredBreakBuysNothingInTheGarage()
    {
        StartTheBreak();
        Assert.Null(DefaultButton.top);   // the card has no default button, and the garage's is covered
        Tap(Key.Enter);
        Input.SetPadButton(PadButton.A, true);
        Frames(1);
        Input.SetPadButton(PadButton.A, false);
        Frames(1);
        Assert.False(GD.carUnlockSign[1]);
        Assert.Equal(6000, GD.coin.IntValue());
        Assert.Equal(LocalSdkOverlayKind.RewardedVideo, _sdk.GetState().overlay);
    }

}

/// <summary>The desktop SDK's cards and icon belong to a screen: the title's house ad takes the keys, the icon goes with its screen.</summary>
public sealed class AdCardFocusTests : IDisposable
{
    private readonly BridgeRig _rig;
    private LocalSdk _sdk = null!;
    private readonly Action? _realGarage = SceneCatalog.Get("Garage");

    public AdCardFocusTests()
    {
        _rig = new BridgeRig(() => _sdk = new LocalSdk(Application.persistentDataPath), freshGameData: true).Create();
        TitleScene.Register();
        SceneCatalog.Register("Garage", static () => new GameObject("GarageStandIn"));
        TitleActions.ResetState();
        GM.I();
        GD.stageRecords[0] = 120f;   // a returning player: the title shows the house ad once
        GD.isFirstGaming = false;
        Frames(1);
    }

    public void Dispose()
    {
        if (_realGarage != null) SceneCatalog.Register("Garage", _realGarage);
        TitleActions.ResetState();
        _rig.Dispose();
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            _rig.host.Step();
            Assert.True(_sdk.WaitIdle());
        }
    }

    private void Tap(Key key)
    {
        Input.SetKey(key, true);
        Frames(1);
        Input.SetKey(key, false);
        Frames(1);
    }

    private void LoadTitleWithItsCard()
    {
        SceneManager.LoadScene(TitleScene.Name);
        for (int i = 0; i < 120 && _sdk.GetState().overlay != LocalSdkOverlayKind.HouseAd; i++) Frames(1);
        Assert.Equal(LocalSdkOverlayKind.HouseAd, _sdk.GetState().overlay);
    }

    [Fact]
    public void EnterUnderTheTitlesHouseAdLeavesForNoGarage()
    {
        LoadTitleWithItsCard();
        Tap(Key.Enter);
        Tap(Key.Enter);
        Frames(60);
        Assert.Equal(TitleScene.Name, SceneManager.GetActiveScene().name);
        Assert.DoesNotContain("Garage", ScreenHistory.names);
        // Closed, the card hands the keys back: Enter plays.
        Tap(Key.Escape);
        Frames(2);
        Tap(Key.Enter);
        Assert.True(_rig.host.StepUntil(() => SceneManager.GetActiveScene().name == "Garage", 200));
    }

    [Fact]
    public void TheIconShowsOnlyWhileItsScreenIsOnTopAndGoesWithIt()
    {
        LoadTitleWithItsCard();
        Assert.False(_sdk.GetState().iconShown);   // the icon follows the card
        Tap(Key.Escape);
        Frames(2);
        Assert.True(_sdk.GetState().iconShown);

        SettingsDialog.Open();                     // the settings' dim layer covers the title
        Frames(2);
        Assert.False(_sdk.GetState().iconShown);
        Tap(Key.Escape);
        Frames(2);
        Assert.True(_sdk.GetState().iconShown);

        // A dialog's own icon goes with the dialog, whatever comes next.
        var dialog = UiKit.Canvas("Results", 20).gameObject;
        dialog.AddComponent<UiScreen>().screenName = "Results";
        Frames(1);
        AdIcon.ShowInLeft(dialog.transform, APIU.POS_LoseDialog, 50, 0);
        Frames(2);
        Assert.True(_sdk.GetState().iconShown);
        Object.Destroy(dialog);
        Frames(2);
        Assert.False(_sdk.GetState().iconShown);

        AdIcon.ShowInLeft(null, APIU.POS_Home, 50, 70);   // the title's own again, until the title goes
        Frames(2);
        Assert.True(_sdk.GetState().iconShown);
        SceneManager.LoadScene("Garage");
        Frames(3);
        Assert.False(_sdk.GetState().iconShown);
    }
}
