using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Keeps the level-up effect off once its panel closes, so it does not replay when the panel comes back.</summary>
public sealed class PartLevelUpEffecterShowCheck : Behaviour
{
    protected internal override void OnDisable()
    {
        if (gameObject.activeSelf) gameObject.SetActive(false);
    }
}
