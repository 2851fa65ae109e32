using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// Arrows at the foot and the head of a scrolled list while there is more of it out of sight that way:
/// the car grid, the stage column and the task list showed no sign of the rows below them.
/// </summary>
public sealed class ScrollCue : Behaviour
{
    public ScrollRect? scroll;
    /// <summary>Shown while rows lie below the view, and while rows lie above it.</summary>
    public GameObject? below, above;

    protected internal override void LateUpdate()
    {
        if (scroll?.content == null) return;
        var view = scroll.GetComponent<RectTransform>();
        if (view == null) return;
        bool more = scroll.content.rect.height - view.rect.height > 1f;
        float p = more ? scroll.verticalNormalizedPosition : 1f;
        Show(below, more && p > 0.02f);
        Show(above, more && p < 0.98f);
    }

    private static void Show(GameObject? go, bool on)
    {
        if (go != null && go.activeSelf != on) go.SetActive(on);
    }
}
