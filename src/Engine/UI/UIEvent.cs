namespace VantrelRally.Engine;

/// <summary>A list of callbacks without arguments (a button's onClick). A throwing listener is logged and the rest still run.</summary>
[Serializable]
public class UIEvent
{
    private readonly List<Action> _listeners = new();

    public int listenerCount => _listeners.Count;

    public void AddListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _listeners.Add(call);
    }

    public void RemoveListener(Action call) => _listeners.Remove(call);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        for (int i = 0; i < _listeners.Count; i++)
        {
            try { _listeners[i](); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    public static UIEvent operator +(UIEvent e, Action a) { e.AddListener(a); return e; }
    public static UIEvent operator -(UIEvent e, Action a) { e.RemoveListener(a); return e; }
}
