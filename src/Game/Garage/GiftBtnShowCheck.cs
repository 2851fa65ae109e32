using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The gift pack's button: offered for one hour from the first garage visit of each calendar day,
/// with the time left on it, and gone for good once the gift is bought.
/// </summary>
public sealed class GiftBtnShowCheck : Behaviour
{
    public const string KEY_GIFTSHOW_DAYTIME = "_key_giftShowDay";
    /// <summary>The start of the window that was seen over: a clock set back cannot bring that offer back.</summary>
    public const string KEY_GIFTSHOW_OVER = "_key_giftShowOver";
    public const long WINDOW_TICKS = 36000000000L;

    public Text? giftTime;
    public GameObject? giftDialog;
    public long giftTimeStart;
    public long endTime;

    [NonSerialized] private readonly char[] _timeChars = new char[32];
    [NonSerialized] private long _shownSeconds = long.MinValue;
    [NonSerialized] private bool _gone;

    protected internal override void Start()
    {
        GM.I();   // the saved game must be loaded before it is read here
        if (GD.isBuyGift)
        {
            _gone = true;
            Destroy(gameObject);
            return;
        }
        giftTimeStart = StoredStart();
        if (!GD.IsToDay(giftTimeStart))
        {
            giftTimeStart = Clock.NowTicks;
            Prefs.SetString(KEY_GIFTSHOW_DAYTIME, giftTimeStart.ToString(CultureInfo.InvariantCulture));
            Prefs.SaveInBackground();
        }
        Log.Info(">>>GiftStartTime:" + giftTimeStart.ToString(CultureInfo.InvariantCulture));
        endTime = giftTimeStart + WINDOW_TICKS;
        Log.Info(">>ENDTIME :" + endTime.ToString(CultureInfo.InvariantCulture));
        long now = Clock.NowTicks;
        Log.Info(">>NOWTIME :" + now.ToString(CultureInfo.InvariantCulture));
        // Before its own start (the clock went back) or already seen over, today's offer is over too.
        if (now >= endTime || now < giftTimeStart || SeenOver(giftTimeStart))
        {
            MarkOver(giftTimeStart);
            _gone = true;
            Destroy(gameObject);
            if (giftDialog.IsAlive()) Destroy(giftDialog!);
        }
    }

    private static bool SeenOver(long start) => Prefs.GetString(KEY_GIFTSHOW_OVER, "") == start.ToString(CultureInfo.InvariantCulture);

    private static void MarkOver(long start)
    {
        if (SeenOver(start)) return;
        Prefs.SetString(KEY_GIFTSHOW_OVER, start.ToString(CultureInfo.InvariantCulture));
        Prefs.SaveInBackground();
    }

    /// <summary>The saved start of today's window; 0 when missing or not a number.</summary>
    public static long StoredStart()
    {
        var s = Prefs.GetString(KEY_GIFTSHOW_DAYTIME, "");
        return long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0L;
    }

    protected internal override void Update()
    {
        if (_gone) return;
        long r = endTime - Clock.NowTicks;
        // Bought while the garage is open: the offer leaves with it.
        if (r < -9999999L || r > WINDOW_TICKS || GD.isBuyGift)
        {
            if (!GD.isBuyGift) MarkOver(giftTimeStart);
            _gone = true;
            gameObject.SetActive(false);
            if (giftDialog.IsAlive()) giftDialog!.SetActive(false);
            return;
        }
        long seconds = r / 10000000L;
        if (seconds == _shownSeconds || giftTime == null) return;
        _shownSeconds = seconds;
        int n = FormatTime(r, _timeChars);
        giftTime.SetText(_timeChars.AsSpan(0, n));
    }

    /// <summary>The timer text for <paramref name="r"/> ticks left: hours, minutes past the hour, seconds past the minute.</summary>
    public static string TimeText(long r)
    {
        var chars = new char[32];
        return new string(chars, 0, FormatTime(r, chars));
    }

    private static int FormatTime(long r, char[] dest)
    {
        long h = r / 36000000000L;
        long wholeMinutes = r / 600000000L;
        long m = wholeMinutes % 60L;
        long s = r / 10000000L - 60L * wholeMinutes;
        int n = 0;
        Append(h, dest, ref n);
        dest[n++] = ':';
        Append(m, dest, ref n);
        dest[n++] = ':';
        Append(s, dest, ref n);
        return n;
    }

    private static void Append(long v, char[] dest, ref int n)
    {
        v.TryFormat(dest.AsSpan(n), out int written, "d2", CultureInfo.InvariantCulture);
        n += written;
    }
}
