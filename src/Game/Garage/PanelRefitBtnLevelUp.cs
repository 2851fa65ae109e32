/*
 * Turns a click into one upgrade of the car at GD.selectedCarIndex: the cost is taken, the level
 * raised and the game saved before the refit box, effect and sound respond.
 */
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The refit box's level-up button: pays the next level in coins, or opens the coin store.</summary>
public sealed class PanelRefitBtnLevelUp : Behaviour, IPointerClickHandler
{
    public PartLevelBoxShow? pbs;
    public GameObject? levelUpEffect;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!isActiveAndEnabled) return;
        // A missing Button does not block the click; only one that is present but disabled or not
        // interactable does.
        if (GetComponent<Button>() is { } b && (!b.enabled || !b.IsInteractable())) return;
        LevelUp();
    }

    public void LevelUp()
    {
        var record = ConfigLevelUp.GetCarLevelUpCurrentConfig(GD.selectedCarIndex + 1);
        if (record == null) return;
        if (GD.coin.IntValue() < record.cost)
        {
            CoinAddBtn.CoinShopShowCall();
            return;
        }
        GD.coin.Sub(record.cost);
        GD.carLevel[GD.selectedCarIndex]++;
        GD.Save();

        pbs?.ShowLevel();
        if (levelUpEffect != null)
        {
            levelUpEffect.SetActive(true);
            var anim = levelUpEffect.GetComponent<AnimationPlayer>();
            if (anim != null && anim.states.Count > 0) anim.Play(anim.states[0].name);
        }
        SM.PlaySound(GD.SE_PART_LEVEL_UP);
        // The record was fetched before the level went up, so this reports the step just paid for.
        GameRecorder.RecordCarLevelUp(record.carId, record.carLevel);
    }
}
