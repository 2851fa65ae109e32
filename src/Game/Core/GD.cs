/*
 * Holds the game's state in static fields and moves the saved part of it to and from the Prefs
 * key-value store. SetDefaults gives the fields their starting values before first use; Load then
 * lays the stored values over them, repairs what is out of range and starts a new day's counters.
 * Save and SaveNow both go through CacheSave, which encodes the fields into the store's memory,
 * and differ in whether the caller waits for the disk. The V and S accessors are the typed readers
 * and writers beneath, with arrays kept as single strings. The task methods work out progress from
 * these same fields.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The game's state: saved progress, menu state and the run in progress, plus its persistence in
/// the key-value store. The store keys and encodings are the save format; never change them.
/// </summary>
public static class GD
{
    public const string BGM_TITLE = "Sound/Happy Whistling Ukulele";
    public const string SE_BTN = "Sound/btn";
    public const string SE_PART_LEVEL_UP = "Sound/se_level_up";
    public const string SE_COIN = "Sound/coin";
    public const string SE_DIAMOND = "Sound/diamond";
    public const string SE_OIL = "Sound/oil";
    public const string SE_HIT = "Sound/hit_block";
    public const int COIN_TYPE = 1;
    public const int DIAMOND_TYPE = 2;

    /// <summary>
    /// A key here has to agree in three places: its kind in KINDS, its read in Load and its write
    /// in CacheSave. A kind that differs from what CacheSave writes would make CheckKinds delete
    /// the value at the next load.
    /// </summary>
    public const string KCOIN = "1";
    public const string KDIAMOND = "2";
    public const string KMUSIC = "3";
    public const string KSOUND = "4";
    /// <summary>
    /// The keys ending in two underscores each hold a whole array or list in one string: the unlock
    /// signs as a run of 0 and 1, the others as numbers with commas between them.
    /// </summary>
    public const string KCAR_UNLOCK__ = "5";
    public const string KCAR_PART_LEVEL__ = "6";
    public const string KSTAGE_UNLOCK__ = "7";
    public const string KSTAGE_RECORD__ = "8";
    public const string KDAILY_TASK_TIME_SIGN = "10";
    public const string KSELECTED_CAR_INDEX = "11";
    public const string KSELECTED_STAGE_INDEX = "12";
    public const string KSTAGE_LEVEL__ = "13";
    public const string KTASK_ACHIEVE_VALUE__ = "14";
    public const string KTASK_REWARDED_IDS__ = "15";
    public const string KITEM_COUNT = "16";
    public const string KRECORD_KEY_IDS__ = "17";
    public const string KPLAY_COUNT = "18";
    public const string KRATE_SHOW_COUNT = "19";
    public const string KRATE_CLOSE = "20";
    /// <summary>
    /// Holds isRated, as 1 or 0.
    /// </summary>
    public const string KPAY_USER = "21";
    public const string KBUY_GIFT = "22";

    // Saved fields. Every field takes its starting value in SetDefaults, the one place defaults are written.
    public static MaskInt coin;
    public static MaskInt diamond;
    public static bool[] carUnlockSign;
    /// <summary>
    /// Each entry is held between 0 and ConfigLevelUp.MAX_LEVEL on load, and their sum is the
    /// progress of the LevelUpPart task.
    /// </summary>
    public static int[] carLevel;
    public static bool[] stageUnlockSign;
    public static float[] stageRecords;
    /// <summary>
    /// Entry i belongs to the stage with id i + 1. A level of 2 or more counts as level - 1 passed
    /// levels in GetTaskAchieveValue.
    /// </summary>
    public static int[] stageCurrentLevel;
    /// <summary>
    /// Indexed by the TaskType value minus one; TaskAchieveValueAppend checks that range before it
    /// writes.
    /// </summary>
    public static int[] taskAchieveValues;
    public static List<int> rewardedTaskIds;
    public static List<int> recordPeopleTypeIds;
    /// <summary>
    /// Ticks of the day the daily counters belong to. 0 means that no day was saved, which Load
    /// takes as the first start.
    /// </summary>
    public static long dailyTimeSign;
    public static MaskInt itemCount;
    public static int rateUpShowTimes;
    public static int playCount;
    public static bool isRated;
    public static bool isPayUser;
    public static bool isBuyGift;
    public static bool isMusicOn;
    public static bool isSoundOn;
    /// <summary>
    /// Zero-based, while the config rows are looked up by id: index 0 is the row with id 1. The
    /// stage index below follows the same rule.
    /// </summary>
    public static int selectedCarIndex;
    public static int selectedStageIndex;
    /// <summary>The player's own car and stage while a race has lent others (the daily challenge, a ghost race); null otherwise.</summary>
    public static (int car, int stage)? selectionBeforeLoan;

    // Menu and process state, never saved.
    public static bool isFirstGaming;
    public static bool isPassedLevel;
    /// <summary>
    /// The cache behind StageConfig. Read the property instead, since this may still hold the row
    /// of an earlier selection.
    /// </summary>
    public static ConfigStage? stageConfig;
    public static GameObject? shopDialog;
    public static GameObject? _shopDialogPerfab;

    /// <summary>Resource path of the store dialog template; tests point it elsewhere.</summary>
    internal static string shopDialogPath;

    // The run in progress.
    public static bool isMovingFront;
    public static bool isMovingBack;
    public static float moveSpeed;
    public static float moveSpeedMax;
    public static bool isGameOver;
    public static bool isGameWinEnd;
    public static float runingLength;
    /// <summary>
    /// Neither Load nor CacheSave touches this or the other run fields, so they last only as long
    /// as the process or until code sets them again.
    /// </summary>
    public static int coinInGame;
    public static float oil;
    public static float oilMax;
    public static float mainCameraViewSize;
    public static float mainCameraViewSizeAnimationTimeDelay;
    /// <summary>The run's own view size, which a widened view goes back to.</summary>
    public static float mainCameraRestViewSize;
    public static float cameraStartX;
    public static float cameraEndX;
    public static float cameraStartY;
    public static float cameraEndY;
    public static float warningShowDelay;
    public static int showReviveCount;

    /// <summary>
    /// Only the first entry starts unlocked. The length must be at least 1, or the write to entry 0
    /// throws.
    /// </summary>
    private static bool[] NewUnlockSigns(int length)
    {
        var a = new bool[length];
        a[0] = true;
        return a;
    }

    /// <summary>The ConfigStage of the selected stage, cached while the selection stays.</summary>
    public static ConfigStage? StageConfig
    {
        get
        {
            // Comparing ids makes the cache follow the selection without anyone clearing it: going
            // from index 0 to index 2 asks for id 3, which differs from the cached 1, so the row
            // is looked up again. A missing row gives null and is looked up at each read.
            int id = selectedStageIndex + 1;
            if (stageConfig == null || stageConfig.ID != id) stageConfig = CM.GetConfig<ConfigStage>(id);
            return stageConfig;
        }
    }

    /// <summary>The store dialog template (loaded once); the caller clones it. Null when it does not exist.</summary>
    public static GameObject? GetOrCreateShopDialog()
    {
        // A template that was destroyed is still a non-null reference, so it is tested as well and
        // loaded again. A failed load is not remembered: the next call tries, and logs, once more.
        if (_shopDialogPerfab == null || _shopDialogPerfab.IsDestroyed)
        {
            _shopDialogPerfab = Resources.Load<GameObject>(shopDialogPath);
            if (_shopDialogPerfab == null) Log.Error($"The store dialog \"{shopDialogPath}\" is missing: the store cannot open.");
        }
        return _shopDialogPerfab;
    }

    /// <summary>
    /// Compares calendar days, not elapsed time: 23:59 and 00:01 two minutes later are different
    /// days. The ticks are read as local time as they stand, without conversion.
    /// </summary>
    public static bool IsToDay(long ticks)
    {
        // The DateTime constructor throws on ticks outside this range, which an edited store could
        // hold; such a value counts as another day.
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) return false;
        var day = new DateTime(ticks, DateTimeKind.Local);
        var now = Clock.Now;
        return day.Year == now.Year && day.DayOfYear == now.DayOfYear;
    }

    /// <summary>
    /// Expects the fields to hold their defaults already, because an absent or unreadable array
    /// leaves its field as it was. The config tables must be readable too, since the selection and
    /// the stage level limits are checked against them.
    /// </summary>
    public static void Load()
    {
        // Has to come before the reads: it removes keys of the wrong kind, so that the reads below
        // find nothing there and fall back to their defaults.
        CheckKinds();
        coin.SetValue(VInt(KCOIN, 0));
        diamond.SetValue(VInt(KDIAMOND, 0));
        isMusicOn = VBool(KMUSIC);
        isSoundOn = VBool(KSOUND);

        // Copied into the existing arrays rather than replacing them, so their lengths stay those
        // of SetDefaults whatever the store holds.
        AValueSet(VABool(KCAR_UNLOCK__), carUnlockSign);
        AValueSet(VAInt(KCAR_PART_LEVEL__), carLevel);
        AValueSet(VABool(KSTAGE_UNLOCK__), stageUnlockSign);
        AValueSet(VAFloat(KSTAGE_RECORD__), stageRecords);
        AValueSet(VAInt(KSTAGE_LEVEL__), stageCurrentLevel);
        AValueSet(VAInt(KTASK_ACHIEVE_VALUE__), taskAchieveValues);

        itemCount.SetValue(VInt(KITEM_COUNT, 0));
        isRated = VBool(KRATE_CLOSE);
        rateUpShowTimes = VInt(KRATE_SHOW_COUNT, 0);
        playCount = VInt(KPLAY_COUNT, 0);
        isPayUser = VBool(KPAY_USER);
        isBuyGift = VBool(KBUY_GIFT);

        RebuildList(rewardedTaskIds, VAInt(KTASK_REWARDED_IDS__));
        RebuildList(recordPeopleTypeIds, VAInt(KRECORD_KEY_IDS__));
        PurchaseJournal.LoadGranted();
        KeyBindings.Load();
        GameSettings.Load();

        dailyTimeSign = VLong(KDAILY_TASK_TIME_SIGN, 0);
        // Without a saved day the store counts as new. Music and sound must be turned on here
        // because VBool reads a missing key as false, which has just overwritten the true from
        // SetDefaults. The item count is set to 3, over whatever was read above.
        if (dailyTimeSign == 0)
        {
            isFirstGaming = true;
            isMusicOn = true;
            isSoundOn = true;
            itemCount.SetValue(3);
        }

        selectedCarIndex = VInt(KSELECTED_CAR_INDEX, 0);
        // Checked at once, so that code looking up the selected row later finds one, provided the
        // table has any rows.
        selectedCarIndex = SelectablePresent<ConfigCar>(KSELECTED_CAR_INDEX, selectedCarIndex, "car");
        selectedStageIndex = VInt(KSELECTED_STAGE_INDEX, 0);
        selectedStageIndex = SelectablePresent<ConfigStage>(KSELECTED_STAGE_INDEX, selectedStageIndex, "stage");
        // The repairs change only the fields. Unless the day has changed below, they reach the
        // store with the next save.
        BringIntoRange();
        DropOldUnreadableKeys();

        // On a first start the sign is 0, a day in the year 1, so this branch runs then too and
        // saves a real date; the next load is therefore no longer a first start. The task values
        // are left alone, only the two counters start again.
        if (!IsToDay(dailyTimeSign))
        {
            dailyTimeSign = Clock.NowTicks;
            rateUpShowTimes = 0;
            playCount = 0;
            Save();
        }
    }

    // Each saved key holds one kind of value; another kind (an edited store) reads as the default, said once.
    private static readonly (string key, string kind)[] KINDS =
    {
        (KCOIN, "int"), (KDIAMOND, "int"), (KMUSIC, "int"), (KSOUND, "int"), (KCAR_UNLOCK__, "string"),
        (KCAR_PART_LEVEL__, "string"), (KSTAGE_UNLOCK__, "string"), (KSTAGE_RECORD__, "string"),
        (KDAILY_TASK_TIME_SIGN, "string"), (KSELECTED_CAR_INDEX, "int"), (KSELECTED_STAGE_INDEX, "int"),
        (KSTAGE_LEVEL__, "string"), (KTASK_ACHIEVE_VALUE__, "string"), (KTASK_REWARDED_IDS__, "string"),
        (KITEM_COUNT, "int"), (KRECORD_KEY_IDS__, "string"), (KPLAY_COUNT, "int"), (KRATE_SHOW_COUNT, "int"),
        (KRATE_CLOSE, "int"), (KPAY_USER, "int"), (KBUY_GIFT, "int"),
    };

    /// <summary>
    /// Goes through KINDS and deletes each key whose stored kind differs from the listed one. An
    /// absent key has no kind and is skipped.
    /// </summary>
    private static void CheckKinds()
    {
        foreach (var (key, kind) in KINDS)
        {
            var found = Prefs.KindOf(key);
            if (found == null || found == kind) continue;
            // The copy is taken before the key is deleted, so that it still contains the odd
            // value. The result is null when no copy was made, and the message then leaves that
            // part out.
            var aside = Prefs.KeepOriginalAside($"saved value \"{key}\" has the wrong kind");
            Prefs.DeleteKey(key);
            Log.Error($"Saved value \"{key}\" is {(found == "int" ? "an" : "a")} {found}, not {(kind == "int" ? "an" : "a")} {kind}; the default is used"
                + (aside != null ? $" and the store as it was is kept as {aside}." : "."));
        }
    }

    // A selection names a row by id; a row that is not in the table falls back to the first one.
    private static int SelectablePresent<T>(string key, int index, string what) where T : CMConfig
    {
        // The rows are keyed by id, hence index + 1. If index 7 is saved and there is no id 8, the
        // lowest id in the table is taken: with ids from 1 up, the result is index 0. An empty
        // table gives 0 as well.
        if (CM.GetConfig<T>(index + 1) != null) return index;
        int first = int.MaxValue;
        foreach (var id in CM.GetConfigMap<T>().Keys) if (id < first) first = id;
        int fallback = first == int.MaxValue ? 0 : first - 1;
        Log.Error(string.Format(CultureInfo.InvariantCulture, "Saved value \"{0}\": the selected {1} id {2} is not in the table; the first {1} ({3}) is selected.", key, what, (long)index + 1, fallback + 1));
        return fallback;
    }

    /// <summary>Readable saved values outside their range (an edited or old store) are brought into it, each key named once.</summary>
    private static void BringIntoRange()
    {
        // Balances have no upper limit here, only a floor of 0.
        ClampBalance(KCOIN, coin);
        ClampBalance(KDIAMOND, diamond);
        ClampBalance(KITEM_COUNT, itemCount);
        ClampEach(KCAR_PART_LEVEL__, carLevel, _ => ConfigLevelUp.MAX_LEVEL);
        // The limit depends on the stage, looked up by its id, i + 1. A stage without an entry in
        // mapMaxLevel gets int.MaxValue, so only negative levels are changed there.
        ClampEach(KSTAGE_LEVEL__, stageCurrentLevel, i => ConfigLevel.mapMaxLevel.TryGetValue(i + 1, out var max) ? max : int.MaxValue);
        ClampEach(KTASK_ACHIEVE_VALUE__, taskAchieveValues, _ => int.MaxValue);
        // The finite test is needed because the float parser accepts texts such as NaN and
        // Infinity, and NaN would pass a plain test for being below 0.
        int fixedRecords = 0;
        for (int i = 0; i < stageRecords.Length; i++)
            if (!float.IsFinite(stageRecords[i]) || stageRecords[i] < 0) { stageRecords[i] = 0; fixedRecords++; }
        if (fixedRecords > 0) Log.Warning($"Saved value \"{KSTAGE_RECORD__}\": {fixedRecords.ToString(CultureInfo.InvariantCulture)} stage records were not a distance of 0 or more; set to 0.");
        if (playCount < 0) { Log.Warning($"Saved value \"{KPLAY_COUNT}\" is below 0; set to 0."); playCount = 0; }
        if (rateUpShowTimes < 0) { Log.Warning($"Saved value \"{KRATE_SHOW_COUNT}\" is below 0; set to 0."); rateUpShowTimes = 0; }
    }

    private static void ClampBalance(string key, MaskInt value)
    {
        int v = value.IntValue();
        if (v >= 0) return;
        Log.Warning($"Saved value \"{key}\" is {v.ToString(CultureInfo.InvariantCulture)}, below 0; set to 0.");
        value.SetValue(0);
    }

    /// <summary>
    /// Takes the limit as a function of the index, so one loop serves both a common limit and one
    /// per stage. It logs once with the number of changed entries, not once for each.
    /// </summary>
    private static void ClampEach(string key, int[] values, Func<int, int> max)
    {
        int changed = 0;
        for (int i = 0; i < values.Length; i++)
        {
            // Math.Clamp throws when the upper bound lies below the lower one, so a negative limit
            // is raised to 0 first. With a limit of 5, a saved 9 becomes 5 and -2 becomes 0.
            int v = Math.Clamp(values[i], 0, Math.Max(0, max(i)));
            if (v != values[i]) { values[i] = v; changed++; }
        }
        if (changed > 0) Log.Warning($"Saved value \"{key}\": {changed.ToString(CultureInfo.InvariantCulture)} values were outside their range; brought into it.");
    }

    // Older versions kept unreadable texts under extra keys; the store holds only its own keys now.
    private static void DropOldUnreadableKeys()
    {
        foreach (var key in Prefs.Keys())
        {
            if (!key.StartsWith("_unreadable_", StringComparison.Ordinal)) continue;
            Prefs.KeepOriginalAside("old unreadable key");
            Prefs.DeleteKey(key);
        }
    }

    /// <summary>
    /// Replaces the contents but keeps the list object. With nothing stored the list stays as it
    /// is, and values of 0 or less are dropped, as ids count from 1.
    /// </summary>
    private static void RebuildList(List<int> list, int[]? stored)
    {
        if (stored == null) return;
        list.Clear();
        foreach (var v in stored)
            if (v > 0) list.Add(v);
    }

    /// <summary>
    /// The game data into the store, written off the frame (<see cref="Prefs.SaveInBackground"/>): the
    /// level pass, the end of a run and the garage's purchases do not wait for the disk.
    /// </summary>
    public static void Save()
    {
        // The store's memory has to be filled first, since the background write saves what Prefs
        // holds and not these fields.
        CacheSave();
        Prefs.SaveInBackground();
    }

    /// <summary>The game data into the store, on disk before it returns (leaving the game). False when the write failed.</summary>
    public static bool SaveNow()
    {
        // The fields go into memory first, then a background write already under way is waited
        // for, so that it cannot overlap with the final write on this thread.
        CacheSave();
        Prefs.WaitForBackgroundSave();
        return Prefs.Save();
    }

    /// <summary>
    /// Only the balances into the store's memory (a pick-up changes nothing else): the whole of
    /// <see cref="CacheSave"/> formats every list again, about 2 KB of strings a pick-up.
    /// </summary>
    public static void CacheBalances()
    {
        // Memory only: the new balances reach the disk with the next Save or SaveNow. The item
        // count is not included.
        SInt(KCOIN, coin.IntValue());
        SInt(KDIAMOND, diamond.IntValue());
    }

    /// <summary>
    /// Encodes each saved field into the store's memory and writes nothing to disk. It must mirror
    /// Load: a field read there but not written here would lose its changes at the next start.
    /// </summary>
    public static void CacheSave()
    {
        SInt(KCOIN, coin.IntValue());
        SInt(KDIAMOND, diamond.IntValue());
        SBool(KMUSIC, isMusicOn);
        SBool(KSOUND, isSoundOn);
        SStr(KCAR_UNLOCK__, ABool2Str(carUnlockSign));
        SStr(KCAR_PART_LEVEL__, AInt2Str(carLevel));
        SStr(KSTAGE_UNLOCK__, ABool2Str(stageUnlockSign));
        SStr(KSTAGE_RECORD__, AFloat2Str(stageRecords));
        SLong(KDAILY_TASK_TIME_SIGN, dailyTimeSign);
        // A car lent for a race is not the player's choice: the store keeps the one it was lent over.
        SInt(KSELECTED_CAR_INDEX, selectionBeforeLoan?.car ?? selectedCarIndex);
        // Falls back on the current index when nothing is lent. While a race lends stage 4 over
        // the player's 1, the store gets 1.
        SInt(KSELECTED_STAGE_INDEX, selectionBeforeLoan?.stage ?? selectedStageIndex);
        SStr(KSTAGE_LEVEL__, AInt2Str(stageCurrentLevel));
        SStr(KTASK_ACHIEVE_VALUE__, AInt2Str(taskAchieveValues));
        SStr(KTASK_REWARDED_IDS__, AInt2Str(rewardedTaskIds));
        SInt(KITEM_COUNT, itemCount.IntValue());
        SStr(KRECORD_KEY_IDS__, AInt2Str(recordPeopleTypeIds));
        SInt(KRATE_SHOW_COUNT, rateUpShowTimes);
        SInt(KPLAY_COUNT, playCount);
        SBool(KRATE_CLOSE, isRated);
        SBool(KPAY_USER, isPayUser);
        SBool(KBUY_GIFT, isBuyGift);
        PurchaseJournal.CacheGranted();
    }

    /// <summary>
    /// Adds to the stored counter of a task kind. GetTaskAchieveValue reads the counters back only
    /// for MoveLength, AirTime and RotateCount; it derives the other kinds it knows from the levels
    /// and unlock signs.
    /// </summary>
    public static void TaskAchieveValueAppend(TaskType type, int addValue)
    {
        int i = (int)type - 1;
        if (i < 0 || i >= taskAchieveValues.Length)
        {
            Log.Error($"TaskAchieveValueAppend: unknown task kind {(int)type}.");
            return;
        }
        // Added as long so that the sum cannot wrap, then held at the limits of int: int.MaxValue
        // - 5 plus 10 stays at int.MaxValue instead of turning negative.
        long sum = (long)taskAchieveValues[i] + addValue;
        taskAchieveValues[i] = sum > int.MaxValue ? int.MaxValue : sum < int.MinValue ? int.MinValue : (int)sum;
    }

    public static int GetTaskAchieveValue(TaskType type)
    {
        switch (type)
        {
            case TaskType.PassLevel:
            {
                // Reaching level n means n - 1 levels passed, so levels 3, 1 and 0 add up to 2.
                // Levels 0 and 1 both count as nothing passed.
                int sum = 0;
                foreach (var level in stageCurrentLevel)
                    if (level >= 2) sum += level - 1;
                return sum;
            }
            case TaskType.UnlockCar:
            {
                int count = 0;
                // Starts at 1 because the first car is unlocked from the start and is no
                // achievement.
                for (int i = 1; i < carUnlockSign.Length; i++)
                    if (carUnlockSign[i]) count++;
                return count;
            }
            case TaskType.LevelUpPart:
            {
                int sum = 0;
                foreach (var level in carLevel) sum += level;
                return sum;
            }
            case TaskType.MoveLength:
            case TaskType.AirTime:
            case TaskType.RotateCount:
                // No range check is needed beyond the case labels as long as these kinds have
                // values within the array's length; a kind added here with a higher value needs a
                // longer array in SetDefaults.
                return taskAchieveValues[(int)type - 1];
            default:
                return 0;
        }
    }

    // Store accessors.

    public static int VInt(string key, int defValue) => Prefs.GetInt(key, defValue);
    public static void SInt(string key, int val) => Prefs.SetInt(key, val);

    /// <summary>
    /// Longs are kept as text, which is why the daily time sign is listed as a string in KINDS. An
    /// absent or empty value gives the default silently, any other unreadable text gives it with a
    /// warning.
    /// </summary>
    public static long VLong(string key, long defValue)
    {
        if (!Prefs.HasKey(key)) return defValue;
        var s = Prefs.GetString(key, "");
        if (long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
        if (s.Length > 0) Log.Warning($"Saved value \"{key}\" is not a number (\"{s}\"); using {defValue.ToString(CultureInfo.InvariantCulture)}.");
        return defValue;
    }

    public static void SLong(string key, long val) => Prefs.SetString(key, val.ToString(CultureInfo.InvariantCulture));

    public static float VFloat(string key, float defValue) => Prefs.GetFloat(key, defValue);
    public static void SFloat(string key, float val) => Prefs.SetFloat(key, val);

    public static string VStr(string key) => Prefs.GetString(key, "");
    public static void SStr(string key, string val) => Prefs.SetString(key, val);

    /// <summary>
    /// Only exactly 1 is true; a missing key or any other number reads as false.
    /// </summary>
    public static bool VBool(string key) => Prefs.GetInt(key, 0) == 1;
    public static void SBool(string key, bool val) => Prefs.SetInt(key, val ? 1 : 0);

    /// <summary>The saved int array; null when absent, empty or unreadable (the last logged).</summary>
    public static int[]? VAInt(string key) => VANumbers<int>(key, NumberStyles.Integer, "an integer");

    /// <summary>
    /// One character for each entry, without separators: "101" gives true, false, true. Any
    /// character but 1 counts as false, so unlike the number arrays this text cannot be unreadable.
    /// </summary>
    public static bool[]? VABool(string key)
    {
        var s = VStr(key);
        if (s.Length == 0) return null;
        var result = new bool[s.Length];
        for (int i = 0; i < s.Length; i++) result[i] = s[i] == '1';
        return result;
    }

    /// <summary>The saved float array; null when absent, empty or unreadable (the last logged).</summary>
    public static float[]? VAFloat(string key) => VANumbers<float>(key, NumberStyles.Float, "a number");

    /// <summary>
    /// Shared by the int and float arrays. It is all or nothing: one bad piece, as in "4,x,2" or
    /// the empty last piece of "4,2,", gives null, so the caller keeps its defaults rather than a
    /// half-filled array.
    /// </summary>
    private static T[]? VANumbers<T>(string key, NumberStyles style, string expected) where T : System.Numerics.INumberBase<T>
    {
        var s = VStr(key);
        if (s.Length == 0) return null;
        var parts = s.Split(',');
        var result = new T[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!T.TryParse(parts[i], style, CultureInfo.InvariantCulture, out result[i]!))
            {
                Unreadable(key, s, parts[i], expected);
                return null;
            }
        }
        return result;
    }

    private static void Unreadable(string key, string text, string piece, string expected)
    {
        // The next save overwrites the key with the defaults; the file as it was is kept beside the store.
        var aside = Prefs.KeepOriginalAside($"saved value \"{key}\" is unreadable");
        piece = piece.Trim();
        // Keeps a long damaged text from flooding the log; the full one is in the copy, if one was
        // made.
        if (piece.Length > 40) piece = piece[..40] + "...";
        Log.Error($"Saved value \"{key}\" is unreadable (\"{piece}\" is not {expected}); defaults are used"
            + (aside != null ? $" and the store as it was is kept as {aside}." : "."));
    }

    /// <summary>
    /// An empty array becomes an empty string, which VAInt reads back as null and not as an empty
    /// array.
    /// </summary>
    public static string AInt2Str(int[] array)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < array.Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(array[i].ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    public static string AInt2Str(List<int> list)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < list.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(list[i].ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    public static string ABool2Str(bool[] array)
    {
        var chars = new char[array.Length];
        for (int i = 0; i < array.Length; i++) chars[i] = array[i] ? '1' : '0';
        return new string(chars);
    }

    /// <summary>
    /// The invariant culture is essential: a decimal comma would be read back as a separator and
    /// shift the entries after it. G7 keeps seven significant digits, so 12345.678 is saved as
    /// 12345.68 and may come back slightly changed.
    /// </summary>
    public static string AFloat2Str(float[] array)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < array.Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(array[i].ToString("G7", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>Copies element by element over the shorter length; nothing happens when either is null.</summary>
    public static void AValueSet<T>(T[]? from, T[]? to)
    {
        if (from == null || to == null) return;
        // A store with fewer entries than the game has fills only the front: 20 saved signs in an
        // array of 24 leave the last four at their defaults. Surplus saved entries are ignored.
        int n = Math.Min(from.Length, to.Length);
        for (int i = 0; i < n; i++) to[i] = from[i];
    }

    /// <summary>Others whose state hangs on the game data's (analytics waiting on a saved key) clear with it.</summary>
    internal static event Action? stateReset;

    /// <summary>
    /// Runs before any static field or method of the class is first used, so no code sees unset
    /// fields. The settings and the purchase journal are not touched here, only in ResetState.
    /// </summary>
    static GD() => SetDefaults();

    /// <summary>Puts every field back to its value before loading, and the settings with them (tests).</summary>
    internal static void ResetState()
    {
        // The game data goes first and the event last, so that subscribers already find the
        // defaults in place.
        SetDefaults();
        KeyBindings.ResetState();
        Controls.ResetState();
        GameSettings.ResetState();
        PurchaseJournal.ResetState();
        stateReset?.Invoke();
    }

    /// <summary>
    /// Tells the compiler's null analysis that the static constructor has filled these fields by
    /// calling this method. A new non-nullable reference field has to be named here and assigned
    /// below.
    /// </summary>
    [MemberNotNull(nameof(coin), nameof(diamond), nameof(carUnlockSign), nameof(carLevel), nameof(stageUnlockSign),
        nameof(stageRecords), nameof(stageCurrentLevel), nameof(taskAchieveValues), nameof(rewardedTaskIds),
        nameof(recordPeopleTypeIds), nameof(itemCount), nameof(shopDialogPath))]
    private static void SetDefaults()
    {
        // New objects are made instead of clearing the old ones, so a reference kept from before a
        // reset no longer shows the current state. Take these from the fields each time.
        coin = new MaskInt();
        diamond = new MaskInt();
        // These lengths are the real capacity: Load copies no more than they hold. Stage arrays
        // share the length 9 and must grow together, because the same index means the same stage
        // in each.
        carUnlockSign = NewUnlockSigns(24);
        carLevel = new int[27];
        stageUnlockSign = NewUnlockSigns(9);
        stageRecords = new float[9];
        stageCurrentLevel = new int[9];
        taskAchieveValues = new int[6];
        rewardedTaskIds = new List<int>();
        recordPeopleTypeIds = new List<int>();
        dailyTimeSign = 0;
        itemCount = new MaskInt();
        rateUpShowTimes = 0;
        playCount = 0;
        isRated = false;
        isPayUser = false;
        isBuyGift = false;
        isMusicOn = true;
        isSoundOn = true;
        selectedCarIndex = 0;
        selectionBeforeLoan = null;
        selectedStageIndex = 0;

        isFirstGaming = false;
        isPassedLevel = false;
        stageConfig = null;
        shopDialog = null;
        _shopDialogPerfab = null;
        shopDialogPath = "ShopCanvas";

        isMovingFront = false;
        isMovingBack = false;
        moveSpeed = 0;
        moveSpeedMax = 0;
        isGameOver = false;
        isGameWinEnd = false;
        runingLength = 0;
        coinInGame = 0;
        oil = 100;
        oilMax = 100;
        mainCameraViewSize = 5;
        mainCameraViewSizeAnimationTimeDelay = 1;
        mainCameraRestViewSize = 5;
        cameraStartX = 0;
        cameraEndX = 0;
        cameraStartY = 0;
        cameraEndY = 0;
        warningShowDelay = 0;
        showReviveCount = 0;
    }
}
