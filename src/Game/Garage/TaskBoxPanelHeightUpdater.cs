using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Keeps the task column as tall as its boxes: 120 per box and 10 of margin.</summary>
public sealed class TaskBoxPanelHeightUpdater : Behaviour
{
    public const float BOX_PITCH = 120f;
    public const float MARGIN = 10f;

    [NonSerialized] public int childCount;

    protected internal override void Update()
    {
        int n = transform.childCount;
        if (n == childCount) return;
        childCount = n;
        if (GetComponent<RectTransform>() is { } rt)
            rt.sizeDelta = new Vector2(rt.sizeDelta.X, BOX_PITCH * n + MARGIN);
    }
}
