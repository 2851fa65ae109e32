/*
 * Checks that the Enter key presses whichever marked default button currently takes it, and that
 * marking a button draws a key cap on it. The tests build canvases and buttons in a headless host,
 * mark the buttons through DefaultButton, simulate key presses frame by frame and read the clicks
 * from a shared list. Because the list only grows, each assertion compares the whole click history
 * so far.
 */
using VantrelRally;
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

public class DefaultButtonTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _clicked = new();

    public void Dispose() => _host.Dispose();

    private GameObject Button(string name, Transform parent)
    {
        var go = UiKit.Rect(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(200f, 80f));
        go.AddComponent<Image>();
        go.AddComponent<Button>().onClick.AddListener(() => _clicked.Add(name));
        DefaultButton.Mark(go);
        return go;
    }

    /// <summary>
    /// Holds the key for one frame and releases it for another, so that a following call counts as
    /// a new press.
    /// </summary>
    private void PressEnter()
    {
        Input.SetKey(Key.Enter, true);
        _host.Step();
        Input.SetKey(Key.Enter, false);
        _host.Step();
    }

    [Fact]
    public void EnterPressesTheLatestLiveDefaultButtonOnceAndFallsBackWhenItGoes()
    {
        var screen = UiKit.Canvas("Screen", 0);
        Button("play", screen.transform);
        _host.Step();
        PressEnter();
        Assert.Equal(new[] { "play" }, _clicked);

        // A dialog over the screen takes Enter; closing it hands Enter back.
        var dialog = UiKit.Canvas("Dialog", 10);
        var ok = Button("ok", dialog.transform);
        _host.Step();
        PressEnter();
        Assert.Equal(new[] { "play", "ok" }, _clicked);

        ok.GetComponent<Button>()!.interactable = false;   // a greyed default is passed over
        PressEnter();
        Object.Destroy(dialog.gameObject);
        _host.Step();
        PressEnter();
        Assert.Equal(new[] { "play", "ok", "play", "play" }, _clicked);

        // With the dialog gone and the screen inactive no live default is left, so the press adds
        // no fifth click.
        screen.gameObject.SetActive(false);
        PressEnter();
        Assert.Equal(4, _clicked.Count);
        Assert.Null(DefaultButton.top);
    }

    [Fact]
    public void MarkDrawsTheEnterKeyCapOnTheButton()
    {
        var screen = UiKit.Canvas("Screen", 0);
        var b = Button("play", screen.transform);
        var cap = b.transform.Find(DefaultButton.BADGE_NAME);
        Assert.NotNull(cap);
        Assert.NotNull(cap!.gameObject.GetComponent<Image>()!.sprite);
        Assert.Equal("Enter", cap.GetComponentInChildren<Text>()!.text);
    }
}
