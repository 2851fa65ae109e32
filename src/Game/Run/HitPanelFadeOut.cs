using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The hit flash: holds for a second of real time, fades out over the next, then removes its canvas.</summary>
public sealed class HitPanelFadeOut : Behaviour
{
    public GameObject? canvas;
    [NonSerialized] public Image? img;
    [NonSerialized] public float dt = 1f;

    protected internal override void Start() => img = GetComponent<Image>();

    protected internal override void Update()
    {
        float u = Time.unscaledDeltaTime;
        dt -= u;
        if (dt > 0f || img == null) return;
        var c = img.color;
        img.color = c with { a = c.a - u };
        if (c.a - u <= 0f && canvas != null) Destroy(canvas);
    }
}
