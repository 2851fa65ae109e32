/*
 * Keeps a static list of fuel cans ordered by X and aims the hint at its first entry. Cans enter
 * through CheckAddToOilList; Update drops dead ones from the front, then either hides the hint or
 * refreshes its distance and pointer angle. Awake empties the list, so a can added before it runs
 * is lost.
 */
using System.Text;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Points toward the next fuel can while it is off screen, with its distance.</summary>
public sealed class OilHintUpdater : Behaviour
{
    public static readonly List<BonusItem> oilList = new();
    /// <summary>
    /// Dead cans sort as the smallest X, which brings them to the front, where Update removes them.
    /// </summary>
    private static readonly Comparison<BonusItem> ByX = static (a, b) =>
        (a.IsAlive() ? a.transform.position.X : float.MinValue).CompareTo(b.IsAlive() ? b.transform.position.X : float.MinValue);

    public Image? pointer;
    public Image? icon;
    public Text? lengthText;
    [NonSerialized] public bool isHide;
    [NonSerialized] private readonly StringBuilder _sb = new(16);

    protected internal override void Awake() => oilList.Clear();

    public static bool CheckAddToOilList(BonusItem? bi)
    {
        if (!bi.IsAlive() || oilList.Contains(bi!)) return false;
        oilList.Add(bi!);
        oilList.Sort(ByX);
        return true;
    }

    public void Show() => SetShown(true);
    public void Hide() => SetShown(false);

    private void SetShown(bool shown)
    {
        isHide = !shown;
        if (pointer != null) pointer.gameObject.SetActive(shown);
        if (icon != null) icon.gameObject.SetActive(shown);
        if (lengthText != null) lengthText.gameObject.SetActive(shown);
    }

    protected internal override void Update()
    {
        while (oilList.Count > 0 && !oilList[0].IsAlive()) oilList.RemoveAt(0);

        var cam = Camera.main;
        if (oilList.Count == 0 || oilList[0].IsInScreen() || cam == null)
        {
            if (!isHide) Hide();
            return;
        }
        var can = oilList[0].transform.position;
        var cp = cam.transform.position;
        float distance = Vector2.Distance(new Vector2(cp.X, cp.Y), new Vector2(can.X, can.Y));
        if (distance > 100f)
        {
            if (!isHide) Hide();
            return;
        }
        if (isHide) Show();
        if (lengthText != null)
        {
            _sb.Clear();
            Localization.AppendFormat(_sb, "{0:f1}m", distance);
            lengthText.SetText(_sb);
        }
        if (pointer != null)
        {
            // The angle is taken from a point one orthographicSize right of the camera centre, not
            // from the centre used for the distance. With the camera at (10, 0) and size 5, q is
            // (15, 0): a can at (25, 10) gives 45 degrees, one at (25, -10) gives -45.
            var q = new Vector2(cp.X + cam.orthographicSize, cp.Y);
            var toCan = new Vector2(can.X - q.X, can.Y - q.Y);
            float angle = UnsignedAngle(new Vector2(q.X, 0), toCan);
            if (can.Y < q.Y) angle = -angle;
            pointer.transform.localRotation = angle;
        }
    }

    private static float UnsignedAngle(Vector2 a, Vector2 b)
    {
        float denom = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denom < 1e-15f) return 0f;
        // Rounding can push the ratio just past 1, where Acos would return NaN.
        float dot = Math.Clamp(Vector2.Dot(a, b) / denom, -1f, 1f);
        return MathF.Acos(dot) * Mathf.Rad2Deg;
    }
}
