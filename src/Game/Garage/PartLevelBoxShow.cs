using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The refit box: the selected car with its upgrade level as level marks and rows of stars, and the
/// price and button of the next level.
/// </summary>
public sealed class PartLevelBoxShow : Behaviour
{
    /// <summary>Images of an attribute row whose names start so are stars; the others (icons, frames) are skipped.</summary>
    public const string STAR_PREFIX = "Image";

    public GameObject? iconCoin;
    public GameObject? coinText;
    public GameObject? btnUp;
    public Image? carName;
    public Image? carPic;
    public GameObject? levelBar;
    public GameObject[] attributes = new GameObject[4];
    public GameObject? levelUpEffecter;
    public Sprite? levelBarSignOn;
    public Sprite? levelBarSignOff;
    public Sprite? levelStarOn;
    public Sprite? levelStarOff;

    private static readonly List<Image> RowImages = new();

    public void UpdateShowLevel() => ShowLevel();

    public void ShowLevel()
    {
        int carId = GD.selectedCarIndex + 1;
        int level = carId >= 1 && carId <= GD.carLevel.Length ? GD.carLevel[carId - 1] : 0;
        var record = ConfigLevelUp.GetCarLevelUpCurrentConfig(carId);
        Log.Info("GetConfig;" + (record != null ? nameof(ConfigLevelUp) : "") + " carID[" + carId.ToString(CultureInfo.InvariantCulture)
            + "] carLevel[" + level.ToString(CultureInfo.InvariantCulture) + "]");

        if (carName != null)
        {
            carName.sprite = PanelCarBtns.GetLoadSpriteOfCarName(carId);
            if (carName.sprite != null) U.ResizeImageBySprite(carName, 1f);
        }
        if (carPic != null)
        {
            carPic.sprite = PanelCarBtns.GetLoadSpriteOfCar(carId);
            if (carPic.sprite != null) U.ResizeImageBySprite(carPic, 1f);
        }

        if (levelBar != null)
        {
            var bar = levelBar.transform;
            for (int k = 0; k < bar.childCount; k++)
                if (bar.GetChild(k).gameObject.GetComponent<Image>() is { } mark)
                    mark.sprite = k < level ? levelBarSignOn : levelBarSignOff;
        }

        if (attributes != null)
            foreach (var row in attributes)
                if (row != null) ShowStars(row, level);

        bool next = record != null;
        iconCoin?.SetActive(next);
        coinText?.SetActive(next);
        btnUp?.SetActive(next);
        if (next && coinText?.GetComponent<Text>() is { } t) t.text = record!.cost.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Lights the first <paramref name="level"/> stars of a row, counting only the images named as stars.</summary>
    private void ShowStars(GameObject row, int level)
    {
        row.GetComponentsInChildren(true, RowImages);
        int j = 0, s = 0;
        foreach (var img in RowImages)
        {
            // Active within the row, so a hidden picture neither shows nor counts, whether or not the tab is open.
            if (!img.enabled || !ActiveUpTo(img.transform, row.transform)) continue;
            if (img.gameObject.name.StartsWith(STAR_PREFIX, StringComparison.Ordinal))
                img.sprite = j - s < level ? levelStarOn : levelStarOff;
            else s++;
            j++;
        }
        RowImages.Clear();
    }

    private static bool ActiveUpTo(Transform t, Transform top)
    {
        for (var x = t; x != null; x = x.parent)
        {
            if (!x.gameObject.activeSelf) return false;
            if (x == top) return true;
        }
        return true;
    }

    // The box comes into view with its tab: an effect left from the last upgrade must not replay.
    protected internal override void OnEnable() => levelUpEffecter?.SetActive(false);
}
