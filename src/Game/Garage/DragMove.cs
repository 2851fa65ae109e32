using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>A drag handle: the target follows the pointer by the distance it moved since the drag began.</summary>
public sealed class DragMove : Behaviour, IBeginDragHandler, IDragHandler
{
    public bool isMoveParent;
    public GameObject? moveTarget;
    [NonSerialized] public Vector2 pos;
    [NonSerialized] public Vector3 op;

    private Transform Target()
    {
        if (moveTarget != null) return moveTarget.transform;
        if (isMoveParent && transform.parent != null) return transform.parent;
        return transform;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        pos = eventData.position;
        op = Target().position;
    }

    // Screen units go onto world units unchanged: right for an overlay canvas, whose world is the screen.
    public void OnDrag(PointerEventData eventData)
    {
        var p = eventData.position;
        Target().position = new Vector3(op.X + p.X - pos.X, op.Y + p.Y - pos.Y, op.Z);
    }
}
