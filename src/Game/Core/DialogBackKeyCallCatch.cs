using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>On a dialog's root, beside the <see cref="UiScreen"/> its definition gave it (which puts it on the back-key stack): the back key closes it once its opening delay ran out.</summary>
public sealed class DialogBackKeyCallCatch : Behaviour
{
    public GM.CallBack? backKeyCallBack;
    public bool isRemoveListenerWhenCatch = true;
    public float removeShowDelay = 0.4f;

    // Counted in physics steps, not frame time, so the delay is the same number of frames at any rate.
    protected internal override void Update()
    {
        if (removeShowDelay > 0f) removeShowDelay -= Time.fixedDeltaTime;
    }

    /// <summary>The back key reached this dialog (also called directly to close it as the back key would).</summary>
    public void OnBackCallCatch()
    {
        if (removeShowDelay > 0f) return;
        if (isRemoveListenerWhenCatch) GM.RemoveFormBackKeyCallObjects(gameObject);
        if (backKeyCallBack != null) backKeyCallBack();
        else Destroy(gameObject);
    }
}
