namespace VantrelRally.Engine;

/// <summary>The one pointer (mouse or finger), as handlers see it. Positions are logical screen pixels, y-up.</summary>
public sealed class PointerEventData
{
    public enum InputButton { Left, Right, Middle }

    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    public InputButton button;
    public int clickCount;
    public float clickTime;
    public bool dragging;
    public bool eligibleForClick;
    /// <summary>What the pointer is over now (the top raycast target), if anything.</summary>
    public GameObject? pointerCurrentRaycast;
    /// <summary>What was hit when the pointer went down.</summary>
    public GameObject? rawPointerPress;
    /// <summary>The object that took the press (down handler, else click handler).</summary>
    public GameObject? pointerPress;
    public GameObject? pointerDrag;
    public GameObject? pointerEnter;
    public bool used { get; private set; }

    public void Use() => used = true;
    internal void ResetUsed() => used = false;

    public bool IsPointerMoving() => delta.LengthSquared() > 0;
}
