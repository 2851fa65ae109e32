using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// A button that opens a dialog from its template, centred on a canvas when one is given. The clone is
/// a screen (a registered dialog's, or one named after the template): it takes the input and is recorded.
/// </summary>
public sealed class BtnOpenDialog : Behaviour, IPointerClickHandler
{
    public GameObject? dialog;
    public Canvas? canvas;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || dialog == null) return;
        var clone = Dialogs.Open(dialog, canvas?.transform, screenIfNone: true);
        if (canvas == null) return;
        var rt = clone.GetComponent<RectTransform>();
        if (rt != null) rt.anchoredPosition = Vector2.Zero;
        clone.transform.localScale = Vector3.One;
    }
}
