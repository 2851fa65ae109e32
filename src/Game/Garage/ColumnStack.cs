using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Stacks its active children from the top at a fixed pitch, again whenever their number changes.</summary>
public sealed class ColumnStack : Behaviour
{
    public float top = 10f;
    public float pitch = 120f;
    [NonSerialized] private int _laidOut = -1;

    protected internal override void LateUpdate()
    {
        int n = transform.childCount;
        if (n == _laidOut) return;
        _laidOut = n;
        float y = -top;
        for (int i = 0; i < n; i++)
        {
            var child = transform.GetChild(i);
            if (child.gameObject.GetComponent<RectTransform>() is not { } rt) continue;
            rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, y - rt.rect.height * (1f - rt.pivot.Y));
            y -= pitch;
        }
    }
}
