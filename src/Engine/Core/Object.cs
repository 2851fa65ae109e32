namespace VantrelRally.Engine;

/// <summary>Base of everything that lives in a scene: objects and their components.</summary>
public abstract class Object
{
    [NonSerialized] internal bool destroyed;
    [NonSerialized] internal bool destroyPending;

    public virtual string name { get; set; } = "";

    /// <summary>True once the object has been torn down; the reference then only answers this.</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>Destroys at the end of the current frame step.</summary>
    public static void Destroy(Object? obj)
    {
        if (obj == null || obj.destroyed || obj.destroyPending) return;
        obj.destroyPending = true;
        EngineLoop.QueueDestroy(obj);
    }

    /// <summary>Destroys after <paramref name="delay"/> seconds of scaled time.</summary>
    public static void Destroy(Object? obj, float delay)
    {
        if (delay <= 0f) { Destroy(obj); return; }
        if (obj == null || obj.destroyed) return;
        EngineLoop.QueueDelayedDestroy(obj, Time.time + delay);
    }

    public static void DestroyImmediate(Object? obj)
    {
        if (obj == null || obj.destroyed) return;
        switch (obj)
        {
            case GameObject go: go.DestroyNow(); break;
            case Transform t: t.gameObject.DestroyNow(); break;
            case Component c: c.DestroyNow(); break;
        }
    }

    public static T Instantiate<T>(T template, Transform? parent = null) where T : Object
        => Cloner.Instantiate(template, parent);

    public static T Instantiate<T>(T template, Vector3 position, float rotation, Transform? parent = null) where T : Object
    {
        var clone = Cloner.Instantiate(template, parent, position, rotation);
        return clone;
    }

    public static void DontDestroyOnLoad(Object obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go == null) return;
        SceneManager.MoveToPersistent(go.transform.root.gameObject);
    }

    public override string ToString() => $"{name} ({GetType().Name})";
}

public static class ObjectExtensions
{
    /// <summary>The one way game code asks "does it still exist": false for null and for destroyed objects.</summary>
    public static bool IsAlive(this Object? obj) => obj != null && !obj.destroyed;
}
