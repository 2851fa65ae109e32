using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The refit tab's hook: redraws the refit box on turn-on, and shows a red point when the next level is affordable.</summary>
public sealed class TabRefitUpdateCall : Behaviour
{
    public GameObject? redPoint;
    public float checkDelay = 0.5f;

    protected internal override void Start()
    {
        var tab = GetComponent<TabBtn>();
        var box = tab?.tabPanel?.GetComponent<PartLevelBoxShow>();
        if (tab != null && box != null) tab.turnOnCall = box.UpdateShowLevel;
    }

    protected internal override void Update()
    {
        checkDelay -= Time.deltaTime;
        if (checkDelay > 0f) return;
        checkDelay = 1f;
        CheckUpdateRedPointShow();
    }

    public void CheckUpdateRedPointShow()
    {
        var record = ConfigLevelUp.GetCarLevelUpCurrentConfig(GD.selectedCarIndex + 1);
        redPoint?.SetActive(record != null && GD.coin.IntValue() >= record.cost);
    }
}
