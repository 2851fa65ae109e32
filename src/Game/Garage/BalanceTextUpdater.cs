/*
 * Each Update polls the subclass's Balance() and rewrites the Text only when it differs from
 * lastValue.
 */
using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Shows a balance from its first frame on, redrawn only when it changes.</summary>
public abstract class BalanceTextUpdater : Behaviour
{
    public Text? text;
    [NonSerialized] public int lastValue;

    protected abstract int Balance();

    protected internal override void Start()
    {
        text = GetComponent<Text>();
        // Draws 0 unless lastValue was preset; Update sees no change at a zero balance and would
        // leave the scene's text.
        if (text != null) text.text = lastValue.ToString(CultureInfo.InvariantCulture);
    }

    protected internal override void Update()
    {
        int v = Balance();
        if (v == lastValue || text == null) return;
        lastValue = v;
        text.text = v.ToString(CultureInfo.InvariantCulture);
    }
}
