using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Shows its graphic exactly while the target object is shown (a backdrop that follows its title).</summary>
public sealed class ShowWithTarget : Behaviour
{
    public GameObject? target;
    [NonSerialized] private Graphic? _graphic;

    protected internal override void Awake() => _graphic = GetComponent<Graphic>();

    protected internal override void LateUpdate()
    {
        if (_graphic == null) return;
        bool show = target.IsAlive() && target!.activeInHierarchy;
        if (_graphic.enabled != show) _graphic.enabled = show;
    }
}
