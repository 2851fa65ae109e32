namespace VantrelRally.Engine;

/// <summary>What a mesh is drawn with: a texture (wrap mode lives on the texture), a tint, and a UV scale/offset.</summary>
public sealed class Material
{
    public string name { get; set; } = "";
    public Texture2D? mainTexture { get; set; }
    public Color color { get; set; } = Color.white;
    public Vector2 mainTextureScale { get; set; } = Vector2.One;
    public Vector2 mainTextureOffset { get; set; } = Vector2.Zero;

    public Material() { }
    public Material(Texture2D? texture) { mainTexture = texture; name = texture?.name ?? ""; }
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        name = source.name; mainTexture = source.mainTexture; color = source.color;
        mainTextureScale = source.mainTextureScale; mainTextureOffset = source.mainTextureOffset;
    }

    /// <summary>Makes this the material of following immediate (GL) drawing.</summary>
    public void SetPass(int pass = 0) => GL.SetMaterial(this);

    public override string ToString() => $"Material '{name}'";
}
