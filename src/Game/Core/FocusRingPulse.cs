using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The focus ring breathes a little, on the unscaled clock so it moves on a paused screen too.</summary>
public sealed class FocusRingPulse : Behaviour
{
    [NonSerialized] private Image? _image;

    protected internal override void LateUpdate()
    {
        _image ??= GetComponent<Image>();
        if (_image == null) return;
        float a = 0.8f + 0.2f * MathF.Sin(Time.unscaledTime * 6f);
        _image.color = new Color(1f, 1f, 1f, a);
    }
}
