/*
 * Checks that BgMoveUpdater shows the selected stage's picture on both an image and its twin, and
 * slides the image left by the player's x times mult, wrapped at the image's own width. The player
 * moves only after a first step, so that the start-up state can be checked before the slide.
 */
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

public class BgMoveUpdaterTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(100f, 50f)]
    [InlineData(700f, 350f - 320f)]   // wraps at its own width of 320
    [InlineData(-100f, 320f - 50f)]
    public void SlidesLeftWithThePlayerAndWrapsAtItsWidth(float playerX, float expectedShift)
    {
        using var host = new HeadlessHost();
        SceneCatalog.Register("BgMoveTest", static () => new GameObject("root"));
        host.Load("BgMoveTest");
        // Set before the first step, because the picture is chosen from it.
        GD.selectedStageIndex = 2;
        var canvas = UiKit.Canvas("BgCanvas", 0);
        var picture = new GameObject("bg");
        picture.transform.SetParent(canvas.transform, false);
        var rt = picture.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(320, 180);
        rt.anchoredPosition = new Vector2(0, 12);
        picture.AddComponent<Image>();
        var twin = new GameObject("bg2");
        twin.transform.SetParent(picture.transform, false);
        twin.AddComponent<RectTransform>();
        var twinImage = twin.AddComponent<Image>();
        var player = new GameObject("player");
        var mover = picture.AddComponent<BgMoveUpdater>();
        mover.player = player;
        mover.childImage = twinImage;
        mover.mult = 0.5f;
        host.Step(1);
        // The stage's flat picture is shown twice.
        Assert.Equal("stage/bg3-yuan", picture.GetComponent<Image>()!.sprite!.name);
        Assert.Same(picture.GetComponent<Image>()!.sprite, twinImage.sprite);

        player.transform.position = new Vector3(playerX, 0, 0);
        host.Step(1);
        // With mult 0.5, x 700 gives 350, which wraps to 30, and x -100 gives -50, which wraps to
        // 270. The height of 12 stays untouched.
        Assert.Equal(-expectedShift, rt.anchoredPosition.X, 3);
        Assert.Equal(12f, rt.anchoredPosition.Y);
        // GD is static and outlives the host, so the stage is put back for later tests.
        GD.selectedStageIndex = 0;
    }
}
