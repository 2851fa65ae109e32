/*
 * Hooks UpdateTaskBoxs onto the TabBtn beside it, so turning the tab on refreshes the boxes, and
 * polls them on a countdown to switch the red point. Both paths go through
 * TaskBoxAttach.UpdateValues.
 */
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The task tab's hook: refreshes the boxes on turn-on and shows a red point while a reward waits.</summary>
public sealed class TabTaskTurnOnCall : Behaviour
{
    public GameObject? redPoint;
    public TaskBoxAttach[]? taskBoxs;
    public float checkUpdateDelay = 1f;

    protected internal override void Start()
    {
        var tab = GetComponent<TabBtn>();
        if (tab != null) tab.turnOnCall = UpdateTaskBoxs;
    }

    public void UpdateTaskBoxs()
    {
        if (taskBoxs == null) return;
        // A box destroys itself once its chain is used up, so the array may still hold dead
        // entries.
        foreach (var box in taskBoxs)
            if (box.IsAlive() && box.gameObject.IsAlive()) box.UpdateValues();
    }

    protected internal override void Update()
    {
        checkUpdateDelay -= Time.deltaTime;
        if (checkUpdateDelay > 0f) return;
        checkUpdateDelay = 1f;
        CheckUpdateRedPoint();
    }

    public void CheckUpdateRedPoint()
    {
        if (taskBoxs != null)
            foreach (var box in taskBoxs)
            {
                if (!box.IsAlive() || !box.gameObject.IsAlive()) continue;
                // UpdateValues sets isRewardValid, so it must run before the flag is read.
                box.UpdateValues();
                if (box.isRewardValid)
                {
                    redPoint?.SetActive(true);
                    // One waiting reward is enough; later boxes are not refreshed in this pass.
                    return;
                }
            }
        redPoint?.SetActive(false);
    }
}
