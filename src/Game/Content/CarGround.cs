using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// Puts a built car's root origin at its contact point: the run camera stands every car at height 0
/// on the land, so the lowest wheel must rest there, not below.
/// </summary>
public static class CarGround
{
    public const float Clearance = 0.03f;

    public static GameObject StandOnOrigin(GameObject root)
    {
        Lift(root, LiftOf(root));
        return root;
    }

    /// <summary>How far the root's parts must rise for its lowest wheel to rest just above the origin.</summary>
    public static float LiftOf(GameObject root)
    {
        float bottom = float.MaxValue;
        foreach (var joint in root.GetComponents<WheelJoint2D>())
        {
            var wheel = joint.connectedBody;
            var circle = wheel?.GetComponent<CircleCollider2D>();
            if (wheel == null || circle == null) continue;
            bottom = MathF.Min(bottom, wheel.transform.localPosition.Y - circle.radius);
        }
        return bottom == float.MaxValue ? 0f : Clearance - bottom;
    }

    /// <summary>Raises everything the root carries by <paramref name="dy"/> in its own frame.</summary>
    public static void Lift(GameObject root, float dy)
    {
        if (dy == 0f) return;
        var up = new Vector2(0, dy);
        var rootBody = root.GetComponent<Rigidbody2D>();

        var t = root.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            child.localPosition += new Vector3(up, 0);
        }

        foreach (var c in root.GetComponents<Component>())
        {
            switch (c)
            {
                case PolygonCollider2D poly:
                    var pts = poly.points;
                    for (int i = 0; i < pts.Length; i++) pts[i] += up;
                    poly.SetPath(pts);
                    break;
                case Collider2D col:
                    col.offset += up;
                    break;
                case AnchoredJoint2D joint:
                    joint.anchor += up;
                    break;
            }
        }

        // Joints elsewhere that hang on the body name their anchor in the body's frame.
        foreach (var joint in root.GetComponentsInChildren<AnchoredJoint2D>(true))
            if (joint.gameObject != root && rootBody != null && joint.connectedBody == rootBody && !joint.autoConfigureConnectedAnchor)
                joint.connectedAnchor += up;

        // The body's own picture keeps its place over the moved outline: its pivot drops by the lift.
        var sr = root.GetComponent<SpriteRenderer>();
        if (sr?.sprite is { } sprite && sprite.rect.height > 0)
        {
            var px = sprite.pivot - up * sprite.pixelsPerUnit;
            var normalised = new Vector2(px.X / sprite.rect.width, px.Y / sprite.rect.height);
            var moved = Sprite.Create(sprite.texture, sprite.rect, normalised, sprite.pixelsPerUnit, sprite.border);
            moved.name = sprite.name;
            sr.sprite = moved;
        }
    }
}
