namespace VantrelRally.Engine;

/// <summary>
/// A clickable element: runs <see cref="onClick"/> when the pointer goes down and up on it without
/// dragging away. Its target graphic (its own by default) is tinted for hover, press and disabled.
/// </summary>
public class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public bool interactable = true;
    public Graphic? targetGraphic;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    public UIEvent onClick = new();

    [NonSerialized] private bool _hover, _pressed;

    public bool isHovered => _hover;
    public bool isPressed => _pressed;

    /// <summary>Interactable here and not switched off by a canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null && g.enabled && !g.interactable) return false;
        }
        return true;
    }

    private Graphic? graphic => targetGraphic ??= GetComponent<Graphic>();

    internal Color CurrentTint()
    {
        if (!IsInteractable()) return colors.disabledColor;
        if (_pressed && _hover) return colors.pressedColor;
        if (_hover) return colors.highlightedColor;
        return colors.normalColor;
    }

    private void Refresh()
    {
        var g = graphic;
        if (g != null) g.tint = CurrentTint();
    }

    public void OnPointerDown(PointerEventData e) { _pressed = true; Refresh(); }
    public void OnPointerUp(PointerEventData e) { _pressed = false; Refresh(); }
    public void OnPointerEnter(PointerEventData e) { _hover = true; Refresh(); }
    public void OnPointerExit(PointerEventData e) { _hover = false; Refresh(); }

    public void OnPointerClick(PointerEventData e)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }

    internal override void EngineOnEnable()
    {
        EventSystem.Buttons.Add(this);
        Refresh();
    }

    internal override void EngineOnDisable()
    {
        EventSystem.Buttons.Remove(this);
        _hover = _pressed = false;
        var g = graphic;
        if (g != null && !g.IsDestroyed) g.tint = Color.white;
    }

    /// <summary>Keeps the disabled look in step with <see cref="interactable"/> changes made from code.</summary>
    internal void RefreshTint() => Refresh();
}
