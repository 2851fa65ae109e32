/*
 * Fills the tab from stored data and hands the player's choice over to a run. On enable, Refresh
 * first writes the daily card from the date's pick and the stored daily results, then rebuilds the
 * list rows for the car and stage selected in GD. Rows are clones of one template, kept in a
 * private list so that the next refill can destroy them. The buttons start nothing themselves: a
 * race is armed through RaceSetup, whose refusal or null goes straight to Go, and watching goes
 * through Replays.
 */
using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The garage's Races tab: the day's challenge card (car, stage, target, the best today, tries, the
/// last seven days), the records table of the selected car and stage, and the ghosts dropped into
/// "ghosts/", each run with Watch and Race. Filled each time the tab opens; nothing runs per frame.
/// </summary>
public sealed class RacesPanel : Behaviour
{
    // The daily card, built by the scene.
    public Image? dailyMap, dailyCar, dailyStageName;
    public Text? dailyDate, dailyCarName, dailyTarget, dailyToday, dailyState;
    /// <summary>
    /// Parallel by index, oldest day first. The length of dayLabels sets how many days are shown;
    /// values or pills missing at the end are skipped.
    /// </summary>
    public Text[] dayLabels = Array.Empty<Text>();
    public Text[] dayValues = Array.Empty<Text>();
    public Image[] dayPills = Array.Empty<Image>();
    public Color dayDone, dayTried, dayNone;
    /// <summary>Where the pictures of a stage (by picture id) and a car (by id) are, and a car's name: the garage's own.</summary>
    public string stageMapPath = "", stageNamePath = "", carPicPath = "";
    /// <summary>
    /// The result is passed through Localization.Translate, so it may be a translation key; until
    /// it is set, the bare id is shown.
    /// </summary>
    [NonSerialized] public Func<int, string> carName = static id => id.ToString(CultureInfo.InvariantCulture);

    // The lists: rows cloned from the template under each root, a pitch apart.
    public GameObject? rowTemplate;
    public RectTransform? content;
    public Text? recordsTitle, ghostsTitle, recordsEmpty, ghostsEmpty;
    public RectTransform? recordsRoot, ghostsRoot;
    public float rowPitch = 48f;
    /// <summary>Height of the content above the records rows, and between the records and the ghosts heading.</summary>
    public float recordsTop, ghostsGap;

    /// <summary>
    /// Rows of both lists together, so one pass clears them all.
    /// </summary>
    [NonSerialized] private readonly List<GameObject> _rows = new();

    protected internal override void OnEnable() => Refresh();

    /// <summary>
    /// Can be called again while the tab is open: the card is overwritten and the old rows are
    /// destroyed before new ones are added.
    /// </summary>
    public void Refresh()
    {
        FillDaily();
        FillLists();
    }

    public static DailyPick Today() => DailyChallenge.For(DailyChallenge.Today);

    public void PlayDaily() => RaceSetup.Go(RaceSetup.ArmDaily(Today()));

    private void FillDaily()
    {
        var pick = Today();
        var stage = CM.GetConfig<ConfigStage>(pick.stageId);
        // A stage without a config falls back to picture id 0.
        string pic = (stage?.PicID ?? 0).ToString(CultureInfo.InvariantCulture);
        SetSprite(dailyMap, stageMapPath + pic);
        SetSprite(dailyStageName, stageNamePath + pic);
        SetSprite(dailyCar, carPicPath + pick.carId.ToString(CultureInfo.InvariantCulture));
        if (dailyDate != null) dailyDate.text = pick.date;
        // Car ids start at 1 and the unlock array at 0; an id past the array's end counts as not
        // owned.
        bool owned = pick.carId - 1 < GD.carUnlockSign.Length && GD.carUnlockSign[pick.carId - 1];
        if (dailyCarName != null)
        {
            dailyCarName.localize = false;
            string name = Localization.Translate(carName(pick.carId));
            dailyCarName.text = owned ? name : Localization.Format("{0} (lent for today)", name);
        }
        var day = DailyStore.Day(pick.date);
        dailyTarget?.SetFormat("Target {0} m   Reward {1} coins", pick.target, DailyChallenge.RewardCoins);
        dailyToday?.SetFormat("Best today {0:f0} m   Tries {1}", day.best, day.tries);
        if (dailyState != null)
            dailyState.text = day.paid ? "Reward collected: come back tomorrow!" : day.tries > 0 ? "Pass the target to win the reward" : "A new challenge every day";

        var log = DailyStore.Log();
        var today = DailyChallenge.Today;
        for (int i = 0; i < dayLabels.Length; i++)
        {
            // The last label is today: with seven labels, i = 0 gives six days ago and i = 6 gives
            // today.
            var date = today.AddDays(i - (dayLabels.Length - 1));
            string key = DailyChallenge.Format(date);
            DailyDay? found = null;
            foreach (var d in log) if (d.date == key) { found = d; break; }
            dayLabels[i].text = date.ToString("MM-dd", CultureInfo.InvariantCulture);
            // Judged by that date's own target, worked out again from the date, and not by the
            // paid flag that the state text uses. A day with an entry but a best below the target
            // gets the tried colour.
            bool done = found is { } f0 && f0.best >= DailyChallenge.For(date).target;
            if (i < dayValues.Length) dayValues[i].text = found is { } f ? f.best.ToString("0", CultureInfo.InvariantCulture) + "m" : "-";
            if (i < dayPills.Length) dayPills[i].color = done ? dayDone : found != null ? dayTried : dayNone;
        }
    }

    private static void SetSprite(Image? img, string path)
    {
        if (img == null) return;
        img.sprite = Resources.Load<Sprite>(path);
    }

    private void FillLists()
    {
        foreach (var r in _rows) if (r.IsAlive()) Object.Destroy(r);
        _rows.Clear();
        // The selection is stored as indices from 0, while configs, replays and the title use ids
        // from 1.
        int car = GD.selectedCarIndex + 1, stage = GD.selectedStageIndex + 1;
        if (recordsTitle != null)
        {
            recordsTitle.localize = false;
            recordsTitle.text = Localization.Format("Records: {0}, stage {1}", Localization.Translate(carName(car)), stage);
        }
        var records = RaceList.Records(car, stage);
        for (int i = 0; i < records.Count; i++) AddRow(recordsRoot, i, records[i], (i + 1).ToString(CultureInfo.InvariantCulture));
        recordsEmpty?.gameObject.SetActive(records.Count == 0);

        // Y grows upwards, so going down is negative. An empty list still takes one row's height,
        // which leaves room for its "empty" text: at a pitch of 48, no records or one take 48,
        // three take 144.
        float ghostsY = -(recordsTop + Math.Max(records.Count, 1) * rowPitch + ghostsGap);
        if (ghostsRoot != null) ghostsRoot.anchoredPosition = new Vector2(ghostsRoot.anchoredPosition.X, ghostsY);
        var ghosts = RaceList.Ghosts();
        for (int i = 0; i < ghosts.Count; i++) AddRow(ghostsRoot, i, ghosts[i], null);
        ghostsEmpty?.gameObject.SetActive(ghosts.Count == 0);
        if (content != null)
        {
            // Negating ghostsY gives the depth at which the ghosts begin; their rows, at least
            // one, and some spare space are added below it.
            float height = -ghostsY + ghostsGap + Math.Max(ghosts.Count, 1) * rowPitch + 20f;
            content.sizeDelta = new Vector2(content.sizeDelta.X, height);
        }
    }

    /// <summary>
    /// A null rank marks a ghost row, which is titled by file name instead of date and also names
    /// its car and stage, since ghosts can come from any. An entry without a replay shows its
    /// refusal instead.
    /// </summary>
    private void AddRow(RectTransform? root, int index, RaceEntry e, string? rank)
    {
        if (root == null || rowTemplate == null) return;
        var row = Object.Instantiate(rowTemplate, root.transform);
        // A clone copies the template's active state, so a hidden template would give hidden rows.
        row.SetActive(true);
        row.name = "Row" + index.ToString(CultureInfo.InvariantCulture);
        var rect = row.GetComponent<RectTransform>()!;
        rect.anchoredPosition = new Vector2(0f, -index * rowPitch);
        _rows.Add(row);
        var t = row.transform;
        Set(t, "Rank", rank ?? "");
        if (e.replay is { } r)
        {
            Set(t, "When", rank != null ? RaceList.Date(e.when) : Path.GetFileNameWithoutExtension(e.path));
            Set(t, "Distance", e.distance.ToString("0.0", CultureInfo.InvariantCulture) + "m");
            Set(t, "Coins", e.coins.ToString(CultureInfo.InvariantCulture));
            if (rank == null)
            {
                var what = t.Find("What")?.GetComponent<Text>();
                if (what != null) { what.localize = false; what.text = Localization.Format("{0}, stage {1}", Localization.Translate(carName(r.carId)), r.stageId); }
            }
            // Watch is given the path, while Race uses the replay already loaded for this list.
            Hook(t, "BtnWatch", () => Replays.Watch(e.path));
            Hook(t, "BtnRace", () => RaceSetup.Go(RaceSetup.ArmGhost(r)));
        }
        else
        {
            Set(t, "When", Path.GetFileNameWithoutExtension(e.path));
            var why = t.Find("Refusal")?.GetComponent<Text>();
            if (why != null)
            {
                why.gameObject.SetActive(true);
                why.localize = false;
                why.text = Localization.Format("Cannot be raced: {0}", e.refusal ?? "");
            }
            foreach (var name in new[] { "What", "Distance", "Coins", "CoinIcon", "BtnWatch", "BtnRace" }) t.Find(name)?.gameObject.SetActive(false);
        }
    }

    /// <summary>
    /// A child or Text the template lacks is skipped silently, so renaming one in the scene leaves
    /// its label unfilled without an error.
    /// </summary>
    private static void Set(Transform row, string name, string text)
    {
        var label = row.Find(name)?.GetComponent<Text>();
        if (label == null) return;
        // File names and figures are shown as they are.
        label.localize = false;
        label.text = text;
    }

    /// <summary>
    /// Adds a listener without removing earlier ones, so call it once per button; AddRow does so on
    /// a fresh clone.
    /// </summary>
    private static void Hook(Transform row, string name, Action click)
    {
        var button = row.Find(name)?.GetComponent<Button>();
        button?.onClick.AddListener(() => click());
    }
}
