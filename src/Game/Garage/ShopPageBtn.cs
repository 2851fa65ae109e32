using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>A store scroll arrow: while held, the open page's pack row keeps sliding one way.</summary>
public sealed class ShopPageBtn : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public GameObject? coinPanel;
    public GameObject? diamondPanel;
    public bool isMoveLeft;
    public bool isDown;

    public void OnPointerDown(PointerEventData eventData) => isDown = true;
    public void OnPointerUp(PointerEventData eventData) => isDown = false;

    protected internal override void Update()
    {
        if (!isDown) return;
        var panel = coinPanel != null && coinPanel.activeSelf ? coinPanel : diamondPanel;
        if (panel == null) return;
        var scroll = panel.GetComponentInChildren<ScrollRect>(true);
        if (scroll == null || scroll.content == null) return;
        scroll.inertia = true;
        var content = scroll.content;
        float step = isMoveLeft ? -0.01f : 0.01f;
        // Along the content's own x axis, so a rotated or scaled row still slides along itself.
        var right = content.transform.TransformDirection(new Vector2(1f, 0f));
        content.transform.position += new Vector3(right.X * step, right.Y * step, 0f);
        scroll.velocity = new Vector2(isMoveLeft ? -1000f : 1000f, 0f);
    }
}
