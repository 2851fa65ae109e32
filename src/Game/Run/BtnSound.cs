using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The sound switch; its off mark shows while sound is off.</summary>
public sealed class BtnSound : Behaviour, IPointerClickHandler
{
    public GameObject? offSign;

    // The template shows the mark, so it stays up when sound is off.
    protected internal override void Start()
    {
        if (GD.isSoundOn) offSign?.SetActive(false);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (GetComponent<Button>() is { } b && !b.IsInteractable()) return;
        GD.isSoundOn = !GD.isSoundOn;
        SM.SetSoundOn(GD.isSoundOn);
        offSign?.SetActive(!GD.isSoundOn);
        GD.CacheSave();
    }
}
