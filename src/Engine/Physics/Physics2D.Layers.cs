/*
 * Holds which of the 32 layers collide as one bit mask per layer, and copies those masks into the
 * fixtures' collision filters. IgnoreLayerCollision edits the matrix and refreshes the colliders
 * on the two layers; ApplyFilter does the copying and also runs from PullTransforms when an
 * object's layer has changed.
 */
using System.Globalization;
using nkast.Aether.Physics2D.Dynamics;

namespace VantrelRally.Engine;

/// <summary>The layer collision matrix and the filters it sets on every fixture.</summary>
public static partial class Physics2D
{
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        if (ignore)
        {
            // Both rows change so the matrix stays symmetric: ignoring 3 and 5 clears bit 5 of row
            // 3 and bit 3 of row 5.
            _collides[layer1] &= ~(1u << layer2);
            _collides[layer2] &= ~(1u << layer1);
        }
        else
        {
            _collides[layer1] |= 1u << layer2;
            _collides[layer2] |= 1u << layer1;
        }
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.cachedLayer == layer1 || c.cachedLayer == layer2) ApplyFilter(c);
        }
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        return (_collides[layer1] & (1u << layer2)) == 0;
    }

    /// <summary>The mask of layers that <paramref name="layer"/> collides with.</summary>
    public static int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer, nameof(layer));
        // A full row comes out as -1, the same value as AllLayers.
        return unchecked((int)_collides[layer]);
    }

    private static void CheckLayer(int layer, string name)
    {
        // The cast turns a negative layer into a huge number, so one comparison covers both ends.
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(name, layer.ToString(CultureInfo.InvariantCulture), "layers are 0-31");
    }

    private static uint[] NewMatrix()
    {
        var m = new uint[32];
        Array.Fill(m, uint.MaxValue);
        return m;
    }

    private static void ApplyFilter(Collider2D c)
    {
        int layer = c.gameObject.layer;
        // Queries filter by this cached layer, and PullTransforms compares it to notice a change.
        c.cachedLayer = layer;
        var cat = (Category)unchecked((int)(1u << layer));
        var mask = (Category)unchecked((int)_collides[layer]);
        var list = c.fixtures;
        for (int i = 0; i < list.Count; i++)
        {
            var f = list[i];
            if (f.Body == null) continue;
            f.CollisionCategories = cat;
            f.CollidesWith = mask;
        }
    }
}
