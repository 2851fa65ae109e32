using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>On a scene's root, beside its <see cref="UiScreen"/> (which puts it on the back-key stack): the back key leaves for another scene.</summary>
public sealed class SceneBackCallCatch : Behaviour
{
    public GM.CallBack? backKeyCallBack;
    public float removeShowDelay = 0.4f;
    public string? backTransSceneName;

    protected internal override void Start() => Dialogs.SceneEntry(gameObject);

    protected internal override void Update()
    {
        if (removeShowDelay > 0f) removeShowDelay -= Time.fixedDeltaTime;
    }

    public void OnBackCallCatch()
    {
        if (removeShowDelay > 0f) return;
        GM.RemoveFormBackKeyCallObjects(gameObject);
        backKeyCallBack?.Invoke();
        if (!string.IsNullOrEmpty(backTransSceneName)) U.TransSceneTo(backTransSceneName, true);
    }
}
