/*
 * Draws the local SDK's current state as a strip, an icon and one card over the game. Sync is the
 * way in: it builds the object tree if there is none, takes a state snapshot from the SDK, then
 * applies the strips and the card. A card's layout and texts are set when its overlay id changes;
 * after that only the bar, the countdown line and the car move. Presses go back to the SDK through
 * Press and alter nothing here, so their effect is seen when a later Sync reads the new state.
 */
using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The local SDK drawn over the game: one canvas above everything, with the banner strip, the icon
/// and one modal card at a time (sponsored break, interstitial, house ad, purchase, message, exit).
/// Built on the first frame, kept across scenes, changed only when the SDK's state changes.
/// </summary>
public sealed class LocalSdkOverlayView : ILocalSdkPresenter
{
    public const string RootName = "~LocalSdkOverlay";
    public const int SortingOrder = 30000;

    // The sponsored scene's size and its front hill, y = base + amp * sin(2 pi x / wave + phase), y down.
    private const float SceneWidth = 704f, SceneHeight = 318f;
    /// <summary>
    /// The hill swings between y 220 and 252, and a wave of 352 fits exactly twice into the scene's
    /// width of 704. These numbers must match the hill painted in the scene sprite, or the car
    /// floats or sinks.
    /// </summary>
    private const float HillBase = 236f, HillAmp = 16f, HillWave = 352f, HillPhase = 0.6f;
    // From the car sprite's centre down to its tyres' contact, in sprite pixels.
    private const float CarLift = 40f;

    /// <summary>
    /// Used for dark text and also as the outline colour behind white text.
    /// </summary>
    private static readonly Color Ink = Color.Hex("#2B2B33");
    private static readonly Color White = Color.white;
    /// <summary>
    /// Static, so the import settings are applied once for the whole process, not once per view.
    /// </summary>
    private static bool _artConfigured;

    private readonly LocalSdk _sdk;
    private GameObject? _root;
    /// <summary>
    /// These fields are filled by Build, so nothing may touch them before the first Sync.
    /// </summary>
    private GameObject _banner = null!, _icon = null!, _modal = null!;
    private RectTransform _iconRt = null!, _sceneRt = null!, _panelRt = null!, _ribbonRt = null!, _wellRt = null!, _carRt = null!, _barRt = null!, _fillRt = null!;
    private Image _panel = null!;
    private Image _productImage = null!;
    private GameObject _productIcon = null!;
    private GameObject _close = null!, _scene = null!, _car = null!, _bar = null!, _product = null!, _price = null!, _buttons = null!, _skip = null!;
    private Text _title = null!, _body = null!, _status = null!, _productText = null!, _priceText = null!;
    /// <summary>
    /// Overlay id of the card last configured: -2 before anything was shown, -1 while no card is
    /// open. The SDK's ids must differ from both, since a card whose id equals this value is not
    /// configured.
    /// </summary>
    private int _shownId = -2;
    /// <summary>
    /// Second now written in the status line; -1 means none yet, which no clamped second can equal.
    /// </summary>
    private int _shownSeconds = -1;
    private float _anim;
    /// <summary>
    /// Highest number the countdown can show. The tables hold 12 lines, for 0 to 11, and a longer
    /// wait reads as 11 until it drops below that.
    /// </summary>
    private const int MaxShownSeconds = 11;
    // The countdown lines of the current language, made once per language so the countdown allocates nothing.
    private readonly string[] _rewardIn = new string[MaxShownSeconds + 1];
    private readonly string[] _closesIn = new string[MaxShownSeconds + 1];
    /// <summary>
    /// Localization version the two tables were made for; a mismatch makes them again.
    /// </summary>
    private int _linesVersion = -1;

    public LocalSdkOverlayView(LocalSdk sdk)
    {
        _sdk = sdk;
    }

    /// <summary>The canvas root, once built (for tests and screenshots).</summary>
    public GameObject? root => _root;

    /// <summary>
    /// Call once per frame: the car's clock moves on by one frame's time with each call while a
    /// timed card is up.
    /// </summary>
    public void Sync()
    {
        // Must come first, because the two Apply methods use the objects made by Build without a
        // null check. The test also has to accept a null root, which is the state before the first
        // call and after Dispose.
        if (!_root.IsAlive()) Build();
        var s = _sdk.GetState();
        ApplyStrips(s);
        ApplyModal(s);
    }

    /// <summary>
    /// The root survives scene changes, so it has to be destroyed here by hand. Clearing the field
    /// lets a later Sync build a new tree.
    /// </summary>
    public void Dispose()
    {
        if (_root.IsAlive()) Object.Destroy(_root!);
        _root = null;
    }

    // ---- per frame ------------------------------------------------------------------------

    private void ApplyStrips(in LocalSdkState s)
    {
        // Only null or not null counts here; the strip keeps the bottom centre place it got in
        // Build.
        bool banner = s.bannerPos != null;
        if (_banner.activeSelf != banner) _banner.SetActive(banner);
        if (_icon.activeSelf != s.iconShown) _icon.SetActive(s.iconShown);
        // A hidden icon is not moved; it gets its place in the same call that shows it again.
        if (!s.iconShown) return;
        switch (s.iconEdge)
        {
            // The state gives distances inward from the edge, while the canvas has y up, hence the
            // signs. With x 20 and y 30, Left gives (20, -30) from the top left corner and Right
            // gives (-20, -30) from the top right.
            case LocalSdkIconEdge.Left: Place(_iconRt, new Vector2(0, 1), new Vector2(s.iconX, -s.iconY)); break;
            case LocalSdkIconEdge.Right: Place(_iconRt, new Vector2(1, 1), new Vector2(-s.iconX, -s.iconY)); break;
            // Any other edge means bottom centre: iconX is ignored and iconY lifts the icon
            // upward.
            default: Place(_iconRt, new Vector2(0.5f, 0), new Vector2(0, s.iconY)); break;
        }
    }

    private static void Place(RectTransform rt, Vector2 corner, Vector2 offset)
    {
        // Anchors and pivot are set together to the same point, so checking one of them is enough.
        // If other code changed only the pivot or anchorMax, this test would miss it.
        if (rt.anchorMin != corner) { rt.anchorMin = corner; rt.anchorMax = corner; rt.pivot = corner; }
        if (rt.anchoredPosition != offset) rt.anchoredPosition = offset;
    }

    private void ApplyModal(in LocalSdkState s)
    {
        bool open = s.overlay != LocalSdkOverlayKind.None;
        if (_modal.activeSelf != open)
        {
            // Showing it puts it on top of the input (its screen joins the back-key stack).
            _modal.SetActive(open);
        }
        // Forgetting the id makes the next card configure itself even if it comes with the same id
        // as the last one.
        if (!open) { _shownId = -1; return; }
        // Has to run before the lines below, which read the bar size that Configure sets.
        if (s.overlayId != _shownId) Configure(s);

        bool timed = s.overlay is LocalSdkOverlayKind.RewardedVideo or LocalSdkOverlayKind.Interstitial or LocalSdkOverlayKind.HouseAd;
        // Purchase, message and exit cards have no bar, countdown or car, so they are done here.
        if (!timed) return;
        // The fill sits 4 in from each end of the track, hence 8. A 560 track leaves 552, so
        // progress 0.5 gives a fill of 276. The floor of 28 keeps room for the fill sprite's two
        // 14 pixel end caps; progress is expected not to exceed 1.
        float trackWidth = _barRt.sizeDelta.X - 8f;
        var fill = new Vector2(MathF.Max(28f, trackWidth * s.progress), _fillRt.sizeDelta.Y);
        if (_fillRt.sizeDelta != fill) _fillRt.sizeDelta = fill;
        // Rounded up, so 4.2 seconds left shows 5 and 0 appears only when the time has run out.
        // The clamp also keeps the value a valid index into the tables.
        int secs = Math.Clamp((int)MathF.Ceiling(s.secondsLeft), 0, MaxShownSeconds);
        if (secs != _shownSeconds)
        {
            _shownSeconds = secs;
            // The language is checked only when the shown second changes, so a switch during a
            // card shows at the next second.
            if (_linesVersion != Localization.version)
            {
                _linesVersion = Localization.version;
                for (int i = 0; i <= MaxShownSeconds; i++)
                {
                    _rewardIn[i] = i == 0 ? Localization.Translate("Reward earned!") : Localization.Format("Reward in {0} s", i);
                    _closesIn[i] = Localization.Format("Closes in {0} s", i);
                }
            }
            // The line from the table is already translated, so the label must not treat it as a
            // key.
            _status.localize = false;
            _status.text = s.overlay == LocalSdkOverlayKind.RewardedVideo ? _rewardIn[secs] : _closesIn[secs];
        }
        // The car drives across the little scene along its front hill (the same curve the art uses).
        _anim += Time.unscaledDeltaTime;
        // In a rewarded break the car's place is the real progress. On the other cards it loops at
        // 0.12 of the way per second, about 8.3 seconds a crossing: at 10 seconds, 1.2 wraps to
        // 0.2.
        float t = s.overlay == LocalSdkOverlayKind.RewardedVideo ? s.progress : (_anim * 0.12f) % 1f;
        var scene = _sceneRt.rect;
        // Canvas units per scene pixel. On a media card the well is 716 wide and the scene 12
        // less, 704, so this is 1; it follows if the layout changes.
        float k = scene.width / SceneWidth;
        // Keeps the car's centre 70 pixels inside both ends, so sx runs from 70 to 634.
        float sx = 70f + (SceneWidth - 140f) * t;
        float phase = 2f * MathF.PI * sx / HillWave + HillPhase;
        // The bounce is subtracted because y points down here, so it only lifts the car, by at
        // most 1.5 pixels.
        float sy = HillBase + HillAmp * MathF.Sin(phase) - 1.5f * MathF.Abs(MathF.Sin(_anim * 9f));
        // Derivative of the hill curve at sx; its steepest value is about 0.29, a tilt of about 16
        // degrees.
        float slope = HillAmp * 2f * MathF.PI / HillWave * MathF.Cos(phase);
        // Turns scene pixels (top left origin, y down) into an offset from the centre with y up.
        // Halfway, sx is 352 and sy about 245 without the bounce, so the offset is (0, 159 - 245 +
        // 40), or about (0, -46).
        _carRt.anchoredPosition = new Vector2((sx - SceneWidth * 0.5f) * k, (SceneHeight * 0.5f - sy + CarLift) * k);
        _carRt.localScale = new Vector3(k, k, 1f);
        // The slope was taken with y down, so its sign is flipped for the canvas; the angle is in
        // degrees.
        _car.transform.localRotation = -MathF.Atan(slope) * 180f / MathF.PI;
    }

    /// <summary>
    /// Sets up the shared card for a new overlay. The same objects serve every kind, so each
    /// setting that differs between kinds must be written for all of them, or the previous card's
    /// value stays.
    /// </summary>
    private void Configure(in LocalSdkState s)
    {
        _shownId = s.overlayId;
        // Forces the countdown line to be written in this same Sync, even if the new card starts
        // on the second the last one ended on.
        _shownSeconds = -1;
        _anim = 0f;
        bool media = s.overlay is LocalSdkOverlayKind.RewardedVideo or LocalSdkOverlayKind.Interstitial or LocalSdkOverlayKind.HouseAd;
        bool purchase = s.overlay == LocalSdkOverlayKind.Purchase;
        var size = media ? new Vector2(780, 540) : purchase ? new Vector2(660, 440) : new Vector2(620, 300);
        _panelRt.sizeDelta = size;
        // All three panel sizes give 460 today; the first term takes over only for a panel
        // narrower than 580.
        _ribbonRt.sizeDelta = new Vector2(MathF.Min(size.X - 120f, 460f), 68);
        _panel.sprite = Art(s.overlay == LocalSdkOverlayKind.HouseAd ? "platform/sdk_panel_house" : "platform/sdk_panel");
        _title.localize = false;
        // Translated first and capitalised after, since the lookup needs the title as the SDK gave
        // it.
        _title.text = Upper(Localization.Translate(s.title));
        _body.text = s.body;

        // The content well: the sponsored scene, the product card, or the message itself.
        _wellRt.offsetMin = new Vector2(32, media ? 150 : purchase ? 132 : 36);
        // The two offsets are margins from the panel's edges. A media card gets a well of 716 by
        // 330, with 150 free below it for the body line, the bar and the status.
        _wellRt.offsetMax = new Vector2(-32, -60);
        _scene.SetActive(media);
        _car.SetActive(media);
        _bar.SetActive(media);
        _status.gameObject.SetActive(media);
        _product.SetActive(purchase);
        _productIcon.SetActive(purchase);
        _price.SetActive(purchase);
        _buttons.SetActive(purchase);
        bool skippable = s.overlay is LocalSdkOverlayKind.Interstitial or LocalSdkOverlayKind.HouseAd;
        _skip.SetActive(skippable);
        // A skippable card keeps its bar clear of the skip button.
        var barPos = new Vector2(skippable ? -100f : 0f, 58f);
        // Measured from the panel's centre, the shorter bar spans -330 to 130, while the skip
        // button starts at 184.
        var barSize = new Vector2(skippable ? 460f : 560f, 36f);
        _barRt.anchoredPosition = barPos;
        _barRt.sizeDelta = barSize;
        var statusRt = _status.rectTransform;
        statusRt.anchoredPosition = new Vector2(barPos.X, 18f);
        statusRt.sizeDelta = new Vector2(barSize.X, 34f);
        // Shown on every kind of card, rewarded breaks included; what a press leads to is up to
        // the SDK.
        _close.SetActive(true);

        var bodyRt = _body.rectTransform;
        if (media)
        {
            // Fills the gap from 100 to 140 above the panel's bottom, between the bar's top at 94
            // and the well at 150.
            UIBuilder.SetRect(bodyRt, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(-80, 40));
            _body.fontSize = 24;
            _body.color = White;
        }
        else if (purchase)
        {
            _productText.text = s.product;
            _priceText.text = s.price;
            // The picture follows the start of the sku, matched by exact case; any other sku gets
            // the coin. The sku must not be null on a purchase card.
            _productImage.sprite = Art(s.sku.StartsWith("buydiamond", StringComparison.Ordinal) ? "platform/sdk_diamond"
                : s.sku.StartsWith("gift", StringComparison.Ordinal) ? "platform/sdk_gift" : "platform/sdk_coin");
            // Fits between the buttons, which end at 92, and the well, which starts at 132.
            UIBuilder.SetRect(bodyRt, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(-80, 34));
            _body.fontSize = 22;
            _body.color = White;
        }
        else
        {
            // A message reads inside the well, dark on cream.
            UIBuilder.SetRect(bodyRt, new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(0, -12), new Vector2(-110, -110));
            _body.fontSize = 26;
            _body.color = Ink;
        }
        // The dark outline helps white text on the panel, but would only thicken the dark message
        // text.
        var outline = _body.GetComponent<Outline>();
        if (outline != null) outline.enabled = media || purchase;
    }

    // ---- building ------------------------------------------------------------------------

    private static Sprite? Art(string path)
    {
        // Loading through this method puts the slice borders in place before a sprite is first
        // used here.
        ConfigureArt();
        return Resources.Load<Sprite>(path);
    }

    /// <summary>
    /// Gives slice borders to the sprites that are drawn stretched. Pictures drawn whole, such as
    /// the scene, the car and the icon, need none; a new sliced sprite must be added here.
    /// </summary>
    private static void ConfigureArt()
    {
        if (_artConfigured) return;
        _artConfigured = true;
        var c = new Vector2(0.5f, 0.5f);
        foreach (var p in new[] { "platform/sdk_panel", "platform/sdk_panel_house", "platform/sdk_ribbon" })
            SpriteImport.Configure(p, c, 100f, new System.Numerics.Vector4(40, 40, 40, 40));
        foreach (var p in new[] { "platform/sdk_button_green", "platform/sdk_button_red", "platform/sdk_button_grey" })
            SpriteImport.Configure(p, c, 100f, new System.Numerics.Vector4(30, 30, 30, 30));
        SpriteImport.Configure("platform/sdk_well", c, 100f, new System.Numerics.Vector4(30, 30, 30, 30));
        SpriteImport.Configure("platform/sdk_strip", c, 100f, new System.Numerics.Vector4(24, 24, 24, 24));
        SpriteImport.Configure("platform/sdk_badge", c, 100f, new System.Numerics.Vector4(12, 12, 12, 12));
        SpriteImport.Configure("platform/sdk_bar_track", c, 100f, new System.Numerics.Vector4(17, 17, 17, 17));
        SpriteImport.Configure("platform/sdk_bar_fill", c, 100f, new System.Numerics.Vector4(14, 13, 14, 13));
    }

    // Turkish capitals keep the dot on i.
    private static string Upper(string s) => Localization.language == "tr" ? s.Replace('i', 'İ').ToUpperInvariant() : s.ToUpperInvariant();

    private static Font UiFont => U.GetDefaultFontByOS();

    /// <summary>
    /// Makes the whole tree once, with strip, icon and card hidden. Card sizes and positions given
    /// here are starting values, many of which Configure replaces.
    /// </summary>
    private void Build()
    {
        _root = UIBuilder.Canvas(RootName, SortingOrder, new Vector2(1280, 720), raycaster: true).gameObject;
        Object.DontDestroyOnLoad(_root);

        // Banner strip: bottom centre, never in the way of a touch.
        _banner = UIBuilder.Node("Banner", _root.transform, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(560, 64));
        AddImage(_banner, "platform/sdk_strip", sliced: true, raycast: false);
        var badge = UIBuilder.Node("Badge", _banner.transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(56, 32));
        AddImage(badge, "platform/sdk_badge", sliced: true, raycast: false);
        AddText(UIBuilder.Node("Text", badge.transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0, 2), Vector2.Zero), "AD", 18, Ink, outline: false).horizontalOverflow = HorizontalWrapMode.Overflow;
        // The text spans 84 to 544 of the 560 wide strip, clear of the badge, which ends at 70.
        AddText(UIBuilder.Node("Text", _banner.transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(34, 0), new Vector2(-100, 0)),
            "Vantrel Rally \u2022 drive farther, flip higher!", 22, White, outline: true);
        _banner.SetActive(false);

        _icon = UIBuilder.Node("Icon", _root.transform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(96, 96));
        _iconRt = _icon.GetComponent<RectTransform>()!;
        AddImage(_icon, "platform/sdk_icon", sliced: false, raycast: false);
        var iconBadge = UIBuilder.Node("Badge", _icon.transform, new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(6, -6), new Vector2(44, 26));
        AddImage(iconBadge, "platform/sdk_badge", sliced: true, raycast: false);
        AddText(UIBuilder.Node("Text", iconBadge.transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0, 1), Vector2.Zero), "AD", 15, Ink, outline: false).horizontalOverflow = HorizontalWrapMode.Overflow;
        _icon.SetActive(false);

        // The modal: a dim backdrop that swallows touches, and the card.
        _modal = UIBuilder.Node("Modal", _root.transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // Sits on the card's own object, so it is active only while a card is up.
        _modal.AddComponent<LocalSdkBackKey>().sdk = _sdk;
        var dim = _modal.AddComponent<Image>();
        dim.color = new Color(0.06f, 0.07f, 0.11f, 0.74f);
        dim.raycastTarget = true;

        var panel = UIBuilder.Node("Panel", _modal.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(780, 540));
        _panelRt = panel.GetComponent<RectTransform>()!;
        _panel = AddImage(panel, "platform/sdk_panel", sliced: true, raycast: true);

        var ribbon = UIBuilder.Node("Ribbon", panel.transform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(0, -4), new Vector2(460, 68));
        _ribbonRt = ribbon.GetComponent<RectTransform>()!;
        AddImage(ribbon, "platform/sdk_ribbon", sliced: true, raycast: false);
        _title = AddText(UIBuilder.Node("Title", ribbon.transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0, 2), new Vector2(-24, 0)), "", 30, White, outline: true);

        var well = UIBuilder.Node("Well", panel.transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        _wellRt = well.GetComponent<RectTransform>()!;
        AddImage(well, "platform/sdk_well", sliced: true, raycast: false);
        _scene = UIBuilder.Node("Scene", well.transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-12, -12));
        _sceneRt = _scene.GetComponent<RectTransform>()!;
        AddImage(_scene, "platform/sdk_scene", sliced: false, raycast: false);
        // A child of the well, not of the scene, but both share one centre, so offsets worked out
        // from the scene's centre hold for the car too.
        _car = UIBuilder.Node("Car", well.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -34), new Vector2(160, 96));
        _carRt = _car.GetComponent<RectTransform>()!;
        AddImage(_car, "platform/sdk_car", sliced: false, raycast: false);
        _productIcon = UIBuilder.Node("ProductIcon", well.transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(150, 150));
        _productImage = AddImage(_productIcon, "platform/sdk_coin", sliced: false, raycast: false);
        // Name in the well's upper half, price in the lower. On the 596 wide purchase well the
        // text starts at 205, right of the picture, which ends at 186.
        _product = UIBuilder.Node("Product", well.transform, new Vector2(0, 0.5f), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(90, -8), new Vector2(-230, -20));
        _productText = AddText(_product, "", 38, Ink, outline: false);
        _price = UIBuilder.Node("Price", well.transform, new Vector2(0, 0), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(90, 12), new Vector2(-230, -10));
        _priceText = AddText(_price, "", 48, Color.Hex("#C98A12"), outline: false);

        _body = AddText(UIBuilder.Node("Body", panel.transform, Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(-80, 40)), "", 24, White, outline: true);

        _bar = UIBuilder.Node("Bar", panel.transform, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 58), new Vector2(560, 36));
        _barRt = _bar.GetComponent<RectTransform>()!;
        AddImage(_bar, "platform/sdk_bar_track", sliced: true, raycast: false);
        // Anchored and pivoted at its left end, so widening it grows the bar to the right only.
        var fill = UIBuilder.Node("Fill", _bar.transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(28, 28));
        _fillRt = fill.GetComponent<RectTransform>()!;
        AddImage(fill, "platform/sdk_bar_fill", sliced: true, raycast: false);
        _status = AddText(UIBuilder.Node("Status", panel.transform, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(560, 34)), "", 22, White, outline: true);

        _buttons = UIBuilder.Node("Buttons", panel.transform, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(520, 72));
        MakeButton(_buttons, "Cancel", "platform/sdk_button_grey", new Vector2(-135, 0), new Vector2(230, 72), "CANCEL", LocalSdk.Button.Cancel);
        // Enter confirms: the card's button is the newest default while the card is up.
        DefaultButton.Mark(MakeButton(_buttons, "Confirm", "platform/sdk_button_green", new Vector2(135, 0), new Vector2(230, 72), "BUY", LocalSdk.Button.Confirm));

        _skip = MakeButton(panel, "Skip", "platform/sdk_button_green", Vector2.Zero, new Vector2(170, 60), "SKIP \u25B6", LocalSdk.Button.Close);
        // MakeButton anchors to the parent's centre, so the button is moved to the bottom right
        // corner afterwards; the size given here is the one that counts.
        UIBuilder.SetRect(_skip.GetComponent<RectTransform>()!, new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-36, 30), new Vector2(170, 64));

        _close = UIBuilder.Node("Close", panel.transform, new Vector2(1, 1), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(-14, -14), new Vector2(64, 64));
        var closeImage = AddImage(_close, "platform/sdk_close", sliced: false, raycast: true);
        var closeButton = _close.AddComponent<Button>();
        closeButton.targetGraphic = closeImage;
        closeButton.onClick.AddListener(() => _sdk.Press(LocalSdk.Button.Close));

        _modal.SetActive(false);
        // A card is a screen of its own while it shows: it takes the keys, the pad and the pointer.
        // Added hidden, so building the view does not touch the stack.
        Dialogs.Blocker(_modal);
    }

    /// <summary>
    /// Makes a labelled button centred on its parent that sends the given press to the SDK. The
    /// object is returned so the caller can move it or mark it as default.
    /// </summary>
    private GameObject MakeButton(GameObject parent, string name, string sprite, Vector2 pos, Vector2 size, string label, LocalSdk.Button press)
    {
        var go = UIBuilder.Node(name, parent.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), pos, size);
        var img = AddImage(go, sprite, sliced: true, raycast: true);
        var b = go.AddComponent<Button>();
        b.targetGraphic = img;
        b.onClick.AddListener(() => _sdk.Press(press));
        AddText(UIBuilder.Node("Label", go.transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0, 4), new Vector2(-16, -8)), label, 28, White, outline: true);
        return go;
    }

    private static Image AddImage(GameObject go, string sprite, bool sliced, bool raycast) =>
        UIBuilder.AddImage(go, Art(sprite), sliced ? Image.Type.Sliced : Image.Type.Simple, raycast);

    /// <summary>
    /// Adds centred text fitted to its box. The outline component exists only if asked for here,
    /// and Configure later switches the body's on and off.
    /// </summary>
    private static Text AddText(GameObject go, string text, int size, Color color, bool outline)
    {
        var t = UIBuilder.AddText(go, UiFont, text, size, color, TextAnchor.MiddleCenter);
        UiKit.FitBox(t);
        if (outline) UIBuilder.AddOutline(go, Ink, new Vector2(2, -2));
        return t;
    }
}
