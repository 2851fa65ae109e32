using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The music switch; its off mark shows while music is off.</summary>
public sealed class BtnMusic : Behaviour, IPointerClickHandler
{
    public GameObject? offSign;

    // The template shows the mark, so it stays up when music is off.
    protected internal override void Start()
    {
        if (GD.isMusicOn) offSign?.SetActive(false);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (GetComponent<Button>() is { } b && !b.IsInteractable()) return;
        GD.isMusicOn = !GD.isMusicOn;
        SM.SetMusicOn(GD.isMusicOn);
        offSign?.SetActive(!GD.isMusicOn);
        GD.CacheSave();
    }
}
