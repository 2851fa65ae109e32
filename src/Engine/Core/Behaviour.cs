/*
 * Gives a component an on/off switch and empty virtual hooks that EngineLoop calls. Flipping the
 * switch goes through EngineLoop.RefreshEnabled, which wakes, enables or disables the behaviour if
 * its object is active in the hierarchy.
 */
namespace VantrelRally.Engine;

/// <summary>A component with a switch and the lifecycle hooks. Override only the hooks you use.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // The flag is stored first because RefreshEnabled reads it back; before attachment
            // there is no object, so only the flag changes.
            if (go != null) EngineLoop.RefreshEnabled(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && go != null && go.activeInHierarchy;
    internal override bool IsActiveAndEnabledInternal => _enabled && go.activeInHierarchy;
    /// <summary>
    /// Writes the switch without running hooks, as Cloner needs before a copy wakes.
    /// </summary>
    internal bool enabledField { get => _enabled; set => _enabled = value; }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    /// <summary>
    /// Runs once from the pending list; per-frame hooks skip this behaviour until then.
    /// </summary>
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    /// <summary>
    /// Skipped if Awake was never reached.
    /// </summary>
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected internal virtual void OnCollisionStay2D(Collision2D collision) { }
    protected internal virtual void OnCollisionExit2D(Collision2D collision) { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }
    protected internal virtual void OnBecameVisible() { }
    protected internal virtual void OnBecameInvisible() { }
    protected internal virtual void OnRenderObject() { }
}
