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

    /// <summary>The saver of the run being played, if any: the process's end copies what it still holds.</summary>
    private static RunAutoSave? _current;

    private int _coin, _diamond, _items;
    private bool _pending;
    private float _since;

    protected internal override void Start()
    {
        _current = this;
        _coin = GD.coin.IntValue();
        _diamond = GD.diamond.IntValue();
        _items = GD.itemCount.IntValue();
    }

    // Torn down with balances still gathering (the run left, the engine reset at the end of a headless
    // process): they go into the store, which the next save or the exit writes.
    protected internal override void OnDestroy()
    {
        if (_pending) Copy();
        if (_current == this) _current = null;
    }

    /// <summary>
    /// At the end of the process with the run still on (a quit, a signal, the end of --seconds): the
    /// balances gathered in the last seconds are copied into the store, which the exit then writes.
    /// Nothing when no run is on or nothing is waiting, so a process that ends before the game data is
    /// read never writes over it.
    /// </summary>
    public static void CopyPending()
    {
        var saver = _current;
        if (saver == null || !saver._pending) return;
        saver.Copy();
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
        Copy();
        Prefs.SaveInBackground();
    }

    // The balances as the game data holds them now: a watched replay's end has put back the player's own.
    private void Copy()
    {
        _pending = false;
        GD.SInt(GD.KCOIN, GD.coin.IntValue());
        GD.SInt(GD.KDIAMOND, GD.diamond.IntValue());
        GD.SInt(GD.KITEM_COUNT, GD.itemCount.IntValue());
    }
}
