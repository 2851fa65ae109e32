/*
 * Stores one corner plus a size and derives the far edges and centre on each read. Edge setters
 * resize the rectangle, while the position setter moves it whole.
 */
namespace VantrelRally.Engine;

/// <summary>An axis-aligned rectangle, y-up: (x, y) is the lower-left corner.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    /// <summary>
    /// Swapped limits are kept as given: xmin 5 and xmax 2 make width -3, and Contains then rejects
    /// every point.
    /// </summary>
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    /// <summary>
    /// Keeps the right edge fixed, so width must change while x still holds its old value: x 2,
    /// width 3, set to 1 gives width 4, xMax still 5.
    /// </summary>
    public float xMin { readonly get => x; set { width += x - value; x = value; } }
    public float yMin { readonly get => y; set { height += y - value; y = value; } }
    public float xMax { readonly get => x + width; set => width = value - x; }
    public float yMax { readonly get => y + height; set => height = value - y; }
    public Vector2 position { readonly get => new(x, y); set { x = value.X; y = value.Y; } }
    public Vector2 size { readonly get => new(width, height); set { width = value.X; height = value.Y; } }
    public readonly Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public readonly Vector2 min => new(x, y);
    public readonly Vector2 max => new(x + width, y + height);

    public readonly bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
    /// <summary>
    /// Inclusive like Contains, so rectangles that only share an edge or corner overlap.
    /// </summary>
    public readonly bool Overlaps(Rect o) => o.x <= x + width && o.x + o.width >= x && o.y <= y + height && o.y + o.height >= y;

    /// <summary>
    /// Exact comparison without tolerance, so rounding differences make rectangles unequal.
    /// </summary>
    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    /// <summary>
    /// Invariant culture keeps the decimal separator a point, distinct from the commas between
    /// fields.
    /// </summary>
    public override readonly string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"(x:{x}, y:{y}, w:{width}, h:{height})");
}
