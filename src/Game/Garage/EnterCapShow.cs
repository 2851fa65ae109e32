using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Shows a default button's "Enter" cap only while Enter would press that button, so one screen never shows two.</summary>
public sealed class EnterCapShow : Behaviour
{
    public GameObject? cap;
    [NonSerialized] private DefaultButton? _button;

    protected internal override void LateUpdate()
    {
        _button ??= GetComponent<DefaultButton>();
        if (cap == null || _button == null) return;
        bool show = DefaultButton.top == _button;
        if (cap.activeSelf != show) cap.SetActive(show);
    }
}
