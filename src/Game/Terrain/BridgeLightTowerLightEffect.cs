using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The lamp of a drawbridge's light tower: fades out over a second and in over the next.</summary>
public sealed class BridgeLightTowerLightEffect : Behaviour
{
    [NonSerialized] public SpriteRenderer? sr;
    public bool isFadeOut = true;
    public float alpha = 1f;

    protected internal override void Start() => sr = GetComponent<SpriteRenderer>();

    protected internal override void Update()
    {
        float dt = Time.deltaTime;
        if (isFadeOut)
        {
            alpha -= dt;
            if (alpha <= 0f) { alpha = 0f; isFadeOut = false; }
        }
        else
        {
            alpha += dt;
            if (alpha >= 1f) { alpha = 1f; isFadeOut = true; }
        }
        if (sr != null) sr.color = sr.color with { a = alpha };
    }
}
