using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Debug: shows frames per second in its own text, refreshed once a second of real time.</summary>
public sealed class FPSDebug : Behaviour
{
    public Text? label;
    public float dt;
    public int fps;

    protected internal override void Start() => label = GetComponent<Text>();

    protected internal override void Update()
    {
        dt += Time.unscaledDeltaTime;
        fps++;
        if (dt < 1f) return;
        dt = 0f;
        if (label != null) { label.localize = false; label.text = "FPS:" + fps.ToString(CultureInfo.InvariantCulture); }
        fps = 0;
    }
}
