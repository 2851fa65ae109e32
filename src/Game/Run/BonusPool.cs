using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The pick-ups of one land: clones of the template, each given its kind and distance reference, and
/// given back when taken or left behind so the next stretch of land reuses them instead of cloning.
/// </summary>
/// <remarks>
/// Plain data to the cloner: every clone of a land template gets its own pool, never the template's.
/// </remarks>
[Serializable]
public sealed class BonusPool : IBonusFactory
{
    private GameObject? _template;
    // Given back and waiting, inactive; the last one given back goes out first.
    [NonSerialized] private readonly List<BonusItem> _free = new();
    [NonSerialized] private int _kept;

    public BonusPool() { }

    public BonusPool(GameObject? template) => _template = template;

    public GameObject? template => _template;

    /// <summary>Pick-ups this pool owns that still exist, in play or waiting.</summary>
    public int kept => _kept;

    /// <summary>Times a waiting pick-up was handed out again instead of a clone.</summary>
    public int reusedCount => _reused;
    [NonSerialized] private int _reused;

    /// <summary>Pick-ups given back and waiting to be placed again.</summary>
    public int freeCount => _free.Count;

    public void Setup(GameObject clone, GameObject? followed, int kind)
    {
        var item = clone.GetComponent<BonusItem>();
        if (item == null) return;
        if (!ReferenceEquals(item.pool, this))
        {
            item.pool?.Forget(item);
            item.pool = this;
            _kept++;
        }
        item.player = followed;
        item.SetBonusType((BonusType)kind);
    }

    public GameObject? Reuse()
    {
        while (_free.Count > 0)
        {
            var item = _free[^1];
            _free.RemoveAt(_free.Count - 1);
            if (!item.IsAlive()) continue;
            item.isFree = false;
            _reused++;
            item.gameObject.SetActive(true);
            return item.gameObject;
        }
        return null;
    }

    /// <summary>Takes a pick-up back: it is made as a fresh clone is (see <see cref="BonusItem.ResetAsNew"/>) and switched off.</summary>
    public void Return(BonusItem item)
    {
        if (!item.IsAlive() || !ReferenceEquals(item.pool, this) || item.isFree) return;
        item.ResetAsNew();
        item.isFree = true;
        item.gameObject.SetActive(false);
        _free.Add(item);
    }

    /// <summary>A pick-up of this pool was destroyed (its scene went, or other code removed it).</summary>
    internal void Forget(BonusItem item)
    {
        if (!ReferenceEquals(item.pool, this)) return;
        item.pool = null;
        _kept--;
        if (item.isFree) _free.Remove(item);
    }
}
