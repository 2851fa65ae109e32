using System.Text;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The run clock: minutes and seconds driven, on the scaled clock, standing still once the run is over.</summary>
public sealed class TimeLabelUpdater : Behaviour
{
    [NonSerialized] public Text? label;
    [NonSerialized] public float t;
    [NonSerialized] public int f;
    [NonSerialized] public int m;
    [NonSerialized] private readonly StringBuilder _sb = new(16);
    [NonSerialized] private int _shownF = -1, _shownM = -1;

    protected internal override void Start() => label = GetComponent<Text>();

    protected internal override void Update()
    {
        if (GD.isGameOver) return;
        t += Time.deltaTime;
        f = (int)(t / 60f);
        m = (int)(t % 60f);
        if (label == null || (f == _shownF && m == _shownM)) return;
        _shownF = f;
        _shownM = m;
        label.SetText(Format(_sb, f, m));
    }

    /// <summary>"mm:ss", at least two digits each; minutes are not capped (62:05 after 3725 s).</summary>
    public static StringBuilder Format(StringBuilder sb, int minutes, int seconds)
    {
        sb.Clear();
        if (minutes < 10) sb.Append('0');
        sb.AppendInvariant(minutes).Append(':');
        if (seconds < 10) sb.Append('0');
        sb.AppendInvariant(seconds);
        return sb;
    }
}
