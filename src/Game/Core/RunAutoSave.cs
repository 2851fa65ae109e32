using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// Keeps a run's balances on disk while it is played: coins, diamonds and boost items that changed
/// are saved in the background at most <see cref="SAVE_DELAY"/> seconds later, so a crash or a kill
/// loses only those seconds. Only the three balances are copied; the rest of the game data is saved
/// at the run's end as before.
/// </summary>
public sealed class RunAutoSave : Behaviour
{
    public const float SAVE_DELAY = 2f;

    private int _coin, _diamond, _items;
    private bool _pending;
    private float _since;

    protected internal override void Start()
    {
        _coin = GD.coin.IntValue();
        _diamond = GD.diamond.IntValue();
        _items = GD.itemCount.IntValue();
    }

    protected internal override void Update()
    {
        int coin = GD.coin.IntValue(), diamond = GD.diamond.IntValue(), items = GD.itemCount.IntValue();
        if (coin != _coin || diamond != _diamond || items != _items)
        {
            _coin = coin;
            _diamond = diamond;
            _items = items;
            if (!_pending) { _pending = true; _since = 0; }
        }
        if (!_pending) return;
        _since += Time.unscaledDeltaTime;
        if (_since < SAVE_DELAY) return;
        _pending = false;
        GD.SInt(GD.KCOIN, coin);
        GD.SInt(GD.KDIAMOND, diamond);
        GD.SInt(GD.KITEM_COUNT, items);
        Prefs.SaveInBackground();
    }
}
