namespace VantrelRally.Engine;

/// <summary>
/// A screen-space overlay: the root of a UI tree. Root canvases draw over the world in
/// <see cref="sortingOrder"/>; inside a canvas, elements draw in hierarchy order. The canvas keeps its
/// transform at the screen centre scaled by its <see cref="CanvasScaler"/>, so UI world coordinates
/// are logical screen pixels. It takes pointer events only with a <see cref="GraphicRaycaster"/>.
/// </summary>
public sealed class Canvas : Behaviour, ISlotted
{
    public int sortingOrder;
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;

    [NonSerialized] internal int registryIndex = -1;
    int ISlotted.slot { get => registryIndex; set => registryIndex = value; }

    /// <summary>True when no ancestor has a canvas.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var p = transform.parent; p != null; p = p.parent)
                if (p.gameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    public Canvas rootCanvas
    {
        get
        {
            Canvas root = this;
            for (var p = transform.parent; p != null; p = p.parent)
            {
                var c = p.gameObject.GetComponent<Canvas>();
                if (c != null) root = c;
            }
            return root;
        }
    }

    /// <summary>UI units per logical screen pixel of the root canvas (from its scaler).</summary>
    public float scaleFactor
    {
        get
        {
            var root = rootCanvas;
            var scaler = root.GetComponent<CanvasScaler>();
            return scaler != null && scaler.enabled ? scaler.ComputeScale() : 1f;
        }
    }

    /// <summary>Size of the root canvas's rect in UI units.</summary>
    internal Vector2 logicalSize
    {
        get
        {
            float s = scaleFactor;
            return new Vector2(Screen.width / s, Screen.height / s);
        }
    }

    /// <summary>Places a root canvas over the screen; writes only when something changed.</summary>
    internal void SyncRoot()
    {
        var t = transform;
        float s = scaleFactor;
        var want = new Vector3(Screen.width * 0.5f, Screen.height * 0.5f, t.position.Z);
        if (t.position != want) t.position = want;
        if (t.rotation != 0) t.rotation = 0;
        var ls = t.lossyScale;
        if (ls.X != s || ls.Y != s)
        {
            var parentScale = t.parent?.lossyScale ?? Vector3.One;
            t.localScale = new Vector3(parentScale.X != 0 ? s / parentScale.X : s, parentScale.Y != 0 ? s / parentScale.Y : s, 1);
        }
    }

    internal override void EngineAwake()
    {
        if (go.GetComponent<RectTransform>() == null) go.AddComponent<RectTransform>();
    }

    internal override void EngineOnEnable()
    {
        CanvasRegistry.Add(this);
        if (isRootCanvas) SyncRoot();
    }
    internal override void EngineOnDisable() => CanvasRegistry.Remove(this);
}
