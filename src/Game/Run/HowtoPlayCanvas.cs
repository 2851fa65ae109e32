using System.Globalization;
using System.Text;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The how-to-play pages: a picture, a title and a caption per page with a counter; the arrows
/// wrap around at both ends. Enter turns the page and closes after the last; the back key closes.
/// Captions name the driving keys as {gas}, {brake} and {boost}, so a remapped key reads right.
/// </summary>
public sealed class HowtoPlayCanvas : Behaviour
{
    public const string SCREEN_NAME = "HowToPlay";

    public Image? guidePic;
    public Text? pageText;
    public Sprite?[] guidePics = Array.Empty<Sprite?>();
    public Text? titleText;
    public string[] titles = Array.Empty<string>();
    public Text? captionText;
    public string[] captions = Array.Empty<string>();
    /// <summary>The label of the Enter button: it says when the next press closes the pages.</summary>
    public Text? continueText;
    /// <summary>Per page, what is laid over its picture (the key caps of the keys as bound); null where nothing is.</summary>
    public GameObject?[] pageKeys = Array.Empty<GameObject?>();

    [NonSerialized] public int pageIndex;

    public int PageCount => guidePics.Length;

    protected internal override void Start() => UpdatePageShow();

    public void NextPage()
    {
        pageIndex = PageCount == 0 ? 0 : (pageIndex + 1) % PageCount;
        UpdatePageShow();
    }

    public void LastPage()
    {
        pageIndex = PageCount == 0 ? 0 : (pageIndex + PageCount - 1) % PageCount;
        UpdatePageShow();
    }

    /// <summary>Enter and the big button: the next page, or away after the last one.</summary>
    public void NextOrClose()
    {
        if (pageIndex >= PageCount - 1) HideHowToPlay();
        else NextPage();
    }

    public void ShowHowToPlay()
    {
        pageIndex = 0;
        Dialogs.Show(gameObject);
        UpdatePageShow();
    }

    public void HideHowToPlay()
    {
        if (!gameObject.activeSelf) return;
        gameObject.SetActive(false);
        // The title's icon, after a first start's pages stood in for it (it hides under the pages by itself).
        if (!AdIcon.shownForOwner) AdIcon.ShowInLeft(null, APIU.POS_Home, 50, 0);
    }

    /// <summary>The back key closes the pages.</summary>
    public void OnBackCallCatch() => HideHowToPlay();

    public void UpdatePageShow()
    {
        int count = PageCount;
        if (pageText != null)
            pageText.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", pageIndex + 1, count);
        if (guidePic != null && pageIndex < count) guidePic.sprite = guidePics[pageIndex];
        for (int i = 0; i < pageKeys.Length; i++)
        {
            var keys = pageKeys[i];
            if (keys != null && keys.activeSelf != (i == pageIndex)) keys.SetActive(i == pageIndex);
        }
        if (titleText != null) titleText.text = pageIndex < titles.Length ? titles[pageIndex] : "";
        if (captionText != null)
        {
            // Key names go in after translation, so the caption itself is the key.
            captionText.localize = false;
            captionText.text = pageIndex < captions.Length ? WithKeys(Localization.Translate(captions[pageIndex])) : "";
        }
        if (continueText != null) continueText.text = pageIndex >= count - 1 ? "Let's drive!" : "Next";
    }

    public const string KEY_CONTEXT = KeyBindings.KEY_CONTEXT;

    /// <summary>A key's name as the player's language calls it (Left, Space...), or as printed on the key.</summary>
    public static string KeyName(Key key) => KeyBindings.LocalName(key);

    /// <summary>The caption with the current key names in place of {gas}, {brake} and {boost}.</summary>
    public static string WithKeys(string caption) => new StringBuilder(caption)
        .Replace("{gas}", KeyName(KeyBindings.gas))
        .Replace("{brake}", KeyName(KeyBindings.brake))
        .Replace("{boost}", KeyName(KeyBindings.boost))
        .ToString();
}
