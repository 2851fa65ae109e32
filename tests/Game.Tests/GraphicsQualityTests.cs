/*
 * Checks that the graphics quality reaches the setting, the raster scale and the title's hill
 * layers, whether it comes from the settings dialog, the store or the command line. The state
 * involved is static, so the constructor clears it before each test and Dispose clears it again. A
 * new start is played by GD.ResetState followed by GD.Load, after which the tests read
 * GameSettings and RenderSystem. One test stands apart and checks the colour RunBuilder.SkyColour
 * takes from a sky picture.
 */
using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>The graphics quality: a settings row, kept in the store, overridden for one start by --quality.</summary>
public class GraphicsQualityTests : IDisposable
{
    private readonly BridgeRig _rig;
    private HeadlessHost host => _rig.host;

    public GraphicsQualityTests()
    {
        _rig = new BridgeRig(() => new ScriptedSdk(), freshGameData: true);
        CM.Reset();
        TitleActions.ResetState();
        // A static override: left set, it would decide the quality in later tests too.
        GameSettings.commandLineQuality = null;
        GameContent.RegisterAll();
        // A returning player: the title without its first-start pages.
        Prefs.SetString(GD.KDAILY_TASK_TIME_SIGN, Clock.NowTicks.ToString(CultureInfo.InvariantCulture));
        Prefs.Save();
    }

    public void Dispose()
    {
        GameSettings.commandLineQuality = null;
        GameSettings.ResetState();
        TitleActions.ResetState();
        CM.Reset();
        _rig.Dispose();
    }

    private void LoadTitle()
    {
        SceneManager.LoadScene(TitleScene.Name);
        host.Step(3);
    }

    // The title's backdrop: which of its hill layers are there.
    private static (bool far, bool near) Layers()
    {
        // The layers are looked up under the sky's parent, so a title without a "sky" object
        // throws here instead of reporting both layers missing.
        var bg = GameObject.Find("sky")!.transform.parent!;
        return (bg.Find("far") != null, bg.Find("near") != null);
    }

    [Fact]
    public void TheRowSwitchesLowAndHighSavesItAndLowDrawsHalfSizeWithoutTheNearHills()
    {
        LoadTitle();
        Assert.Equal(GraphicsQuality.High, GameSettings.quality);
        Assert.Equal(1f, RenderSystem.rasterScale);
        Assert.Equal((true, true), Layers());

        SettingsDialog.Open();
        host.Step();
        var dialog = SceneManager.FindRoot(SettingsDialog.SCREEN_NAME)!.GetComponent<SettingsDialog>()!;
        Assert.Equal("High", dialog.qualityText!.text);
        // No frame is stepped before the checks below, so the row's text and the raster scale must
        // change within this call.
        dialog.ToggleQuality();
        Assert.Equal("Low", dialog.qualityText.text);
        Assert.Equal(GameSettings.LOW_RASTER_SCALE, RenderSystem.rasterScale);
        // The save runs in the background; reloading before it ends could read the store without
        // the new choice.
        Prefs.WaitForBackgroundSave();
        Prefs.Reload();
        Assert.Equal((int)GraphicsQuality.Low, Prefs.GetInt(GameSettings.KQUALITY));

        // The next start reads it; its scenes are built without the near hills.
        GD.ResetState();
        // Back at full size after the reset, so the low scale checked below can only come from
        // GD.Load.
        Assert.Equal(1f, RenderSystem.rasterScale);
        GD.Load();
        Assert.Equal(GraphicsQuality.Low, GameSettings.quality);
        Assert.Equal(GameSettings.LOW_RASTER_SCALE, RenderSystem.rasterScale);
        LoadTitle();
        Assert.Equal((true, false), Layers());

        SettingsDialog.Open();
        host.Step();
        // The title was loaded anew, so the dialog is fetched again rather than reusing the
        // earlier one.
        dialog = SceneManager.FindRoot(SettingsDialog.SCREEN_NAME)!.GetComponent<SettingsDialog>()!;
        dialog.ToggleQuality();
        Assert.Equal("High", dialog.qualityText!.text);
        Assert.Equal(1f, RenderSystem.rasterScale);
        LoadTitle();
        Assert.Equal((true, true), Layers());
    }

    [Theory]
    [InlineData(null, GraphicsQuality.Low, GraphicsQuality.Low)]
    [InlineData(GraphicsQuality.High, GraphicsQuality.Low, GraphicsQuality.High)]
    [InlineData(GraphicsQuality.Low, GraphicsQuality.High, GraphicsQuality.Low)]
    [InlineData(GraphicsQuality.Low, null, GraphicsQuality.Low)]
    public void TheCommandLineDecidesThisStartAndLeavesTheSavedChoiceAlone(GraphicsQuality? flag, GraphicsQuality? saved, GraphicsQuality used)
    {
        if (saved is { } s) { Prefs.SetInt(GameSettings.KQUALITY, (int)s); Prefs.Save(); }
        // Set before GD.Load, which must let it win: with High here and Low saved, High is used
        // and Low stays stored.
        GameSettings.commandLineQuality = flag;
        GD.ResetState();
        GD.Load();
        Assert.Equal(used, GameSettings.quality);
        Assert.Equal(used == GraphicsQuality.Low ? GameSettings.LOW_RASTER_SCALE : 1f, RenderSystem.rasterScale);
        Prefs.Reload();
        // With nothing saved, the key must still be missing: a flag of Low is used but not
        // written.
        Assert.Equal(saved.HasValue, Prefs.HasKey(GameSettings.KQUALITY));
        if (saved is { } kept) Assert.Equal((int)kept, Prefs.GetInt(GameSettings.KQUALITY));
    }

    [Fact]
    public void AFlatSkyIsItsPicturesColourWhateverCloudsCrossItsMiddle()
    {
        // A sky blue picture with a white cloud and a yellow sun across part of its middle row.
        var sky = new Texture2D(66, 20);
        var px = new Color[66 * 20];
        Array.Fill(px, Color.Hex("#8FD0F2"));
        // Clouds and sun cover 15 + 10 of the row's 66 pixels, leaving 41 blue. A plain mean of
        // the row would give a red of about 185 instead of 143, far outside the tolerance.
        for (int x = 5; x < 20; x++) px[10 * 66 + x] = Color.white;
        for (int x = 40; x < 50; x++) px[10 * 66 + x] = Color.Hex("#FFE27A");
        sky.SetPixels(px);
        var c = RunBuilder.SkyColour(sky);
        var want = Color.Hex("#8FD0F2");
        Assert.Equal((want.r, want.g, want.b, 1f), (c.r, c.g, c.b, c.a), new ColourClose());
    }

    private sealed class ColourClose : IEqualityComparer<(float, float, float, float)>
    {
        public bool Equals((float, float, float, float) a, (float, float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 0.01f && MathF.Abs(a.Item2 - b.Item2) < 0.01f && MathF.Abs(a.Item3 - b.Item3) < 0.01f && MathF.Abs(a.Item4 - b.Item4) < 0.01f;
        /// <summary>
        /// Colours that differ slightly can count as equal, and equal values need equal hashes, so
        /// one constant serves them all.
        /// </summary>
        public int GetHashCode((float, float, float, float) v) => 0;
    }

    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void ASavedValueThatIsNeitherIsHighWithAWarning(int stored)
    {
        Prefs.SetInt(GameSettings.KQUALITY, stored);
        Prefs.Save();
        GD.ResetState();
        GD.Load();
        Assert.Equal(GraphicsQuality.High, GameSettings.quality);
        // The warning must name the key, so an unrelated warning in the log does not pass.
        Assert.Contains(_rig.log, l => l.type == LogType.Warning && l.text.Contains(GameSettings.KQUALITY, StringComparison.Ordinal));
    }
}
