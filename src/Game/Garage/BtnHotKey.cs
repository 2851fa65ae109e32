using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// A key that presses this button, as a click would, while its screen or dialog has the keys (nothing
/// over it). Its key cap is drawn by the scene data.
/// </summary>
public sealed class BtnHotKey : Behaviour
{
    public Key key = Key.None;
    /// <summary>The dialog the button sits in: its key works while that dialog is on top. Absent: the screen's.</summary>
    public GameObject? dialog;

    [NonSerialized] private readonly List<IPointerClickHandler> _handlers = new(4);

    protected internal override void Update()
    {
        if (key == Key.None || !Input.GetKeyDown(key)) return;
        if (dialog != null ? GM.GetLastBackKeyCallGO() != dialog : !ScreenHasKeys()) return;
        if (GetComponent<Button>() is { } b && !b.IsInteractable()) return;
        _handlers.Clear();
        gameObject.GetComponents(_handlers);
        var e = new PointerEventData { clickCount = 1, eligibleForClick = true, pointerCurrentRaycast = gameObject };
        foreach (var h in _handlers) h.OnPointerClick(e);
        _handlers.Clear();
    }

    /// <summary>True when nothing but a screen's own back-key entry is on top of the stack.</summary>
    public static bool ScreenHasKeys()
    {
        if (GD.shopDialog.IsAlive()) return false;
        var top = GM.GetLastBackKeyCallGO();
        return top == null || top.GetComponent<SceneBackCallCatch>() != null || top.GetComponent<GarageKeys>() != null;
    }
}
