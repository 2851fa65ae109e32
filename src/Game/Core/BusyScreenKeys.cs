using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Closes the busy message: OK, Enter, Escape, or after a while by itself.</summary>
public sealed class BusyScreenKeys : Behaviour
{
    /// <summary>The window closes by itself after this long, should nobody answer it.</summary>
    public const float CloseAfterSeconds = 30f;

    [NonSerialized] private float _shown;

    public void Close() => Application.Quit(1);

    protected internal override void Update()
    {
        _shown += Time.unscaledDeltaTime;
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Escape) || _shown >= CloseAfterSeconds) Close();
    }
}
