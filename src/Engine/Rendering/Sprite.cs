namespace VantrelRally.Engine;

/// <summary>
/// A rectangle of a texture with a pivot: what sprite renderers and UI images draw.
/// <see cref="rect"/> and <see cref="pivot"/> are in the texture's logical pixels (pivot relative to
/// the rect's lower-left corner); <see cref="pixelsPerUnit"/> converts to world units.
/// </summary>
public sealed class Sprite
{
    public string name { get; set; } = "";
    public Texture2D texture { get; }
    public Rect rect { get; }
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    /// <summary>9-slice border in pixels: left, bottom, right, top.</summary>
    public System.Numerics.Vector4 border { get; }

    private Sprite(Texture2D texture, Rect rect, Vector2 pivotPixels, float ppu, System.Numerics.Vector4 border)
    {
        this.texture = texture;
        this.rect = rect;
        pivot = pivotPixels;
        pixelsPerUnit = ppu;
        this.border = border;
    }

    /// <param name="pivot">normalised pivot within <paramref name="rect"/> (0.5, 0.5 = centre)</param>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, System.Numerics.Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!(pixelsPerUnit > 0)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixels per unit must be positive");
        if (rect.width <= 0 || rect.height <= 0 || rect.x < 0 || rect.y < 0 || rect.xMax > texture.width + 0.001f || rect.yMax > texture.height + 0.001f)
            throw new ArgumentException($"sprite rect {rect} is outside texture {texture.width}x{texture.height}");
        return new Sprite(texture, rect, new Vector2(pivot.X * rect.width, pivot.Y * rect.height), pixelsPerUnit, border) { name = texture.name };
    }

    /// <summary>Size in world units.</summary>
    public Vector2 worldSize => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    /// <summary>Local bounds in world units around the pivot.</summary>
    public Bounds bounds
    {
        get
        {
            var size = worldSize;
            var c = new Vector2((rect.width * 0.5f - pivot.X) / pixelsPerUnit, (rect.height * 0.5f - pivot.Y) / pixelsPerUnit);
            return new Bounds(new Vector3(c, 0), new Vector3(size, 0));
        }
    }

    private SpriteShape? _shape;
    private int _shapeVersion = -1, _shapeSampler = -1;

    /// <summary>Where the picture has colour and where it is opaque; rebuilt when the texture changes.</summary>
    internal SpriteShape? shape
    {
        get
        {
            var tex = texture;
            if (!tex.pixelsReleased) tex.EnsurePixels();   // lazy art first, which bumps its version
            tex.RefreshDensity();
            if (_shapeVersion != tex.version || _shapeSampler != tex.samplerVersion)
            {
                _shapeVersion = tex.version;
                _shapeSampler = tex.samplerVersion;
                _shape = SpriteShape.Build(tex, rect);
            }
            return _shape;
        }
    }

    /// <summary>Texture coordinates (0-1, v up) of the rect.</summary>
    internal Rect uvRect => new(rect.x / texture.width, rect.y / texture.height, rect.width / texture.width, rect.height / texture.height);

    public override string ToString() => $"Sprite '{name}'";
}
