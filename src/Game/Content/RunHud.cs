using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The run screen's gauges, clock, boost button, trap warning and start banner; the crash flash template.</summary>
public static class RunHud
{
    /// <summary>
    /// Taken from PlayerHeadHit's own constant, so the registered path and the one that class names
    /// cannot drift apart.
    /// </summary>
    public const string HitFlashPath = PlayerHeadHit.HIT_FLASH_PATH;
    /// <summary>
    /// Lower than RunOutcomeContent.ResultsOrder (20), which keeps the flash beneath the dialogs
    /// that end a run.
    /// </summary>
    public const int HitFlashOrder = 15;

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static void Register()
    {
        Templates.Register(HitFlashPath, BuildHitFlash);
        // Repeat wrapping lets texture coordinates run past 0..1 and tile, where clamping would
        // smear the edge pixels along the belt.
        SpriteImport.Configure(CarBuilder.BeltMaterial, Centre, 100f, wrapMode: TextureWrapMode.Repeat);
    }

    public static void Build(Transform root)
    {
        var gas = Gauge(root, "BoostGauge", new Vector2(0f, 0f), new Vector2(318, 92), "ui/gauge_boost", "GAS");
        gas.AddComponent<BoxBoostUpdater>();
        gas.AddComponent<HudKeepOut>();
        var rpm = Gauge(root, "RpmGauge", new Vector2(1f, 0f), new Vector2(-462, 92), "ui/gauge_rpm", "RPM");
        rpm.AddComponent<BoxRPMUpdater>();
        rpm.AddComponent<HudKeepOut>();
        Clock(root);
        Boost(root);
        Warning(root);
        StartBanner(root);
    }

    private static GameObject Gauge(Transform root, string name, Vector2 anchor, Vector2 position, string face, string caption)
    {
        var dial = UiKit.Image(name, root, anchor, position, new Vector2(150, 150), face);
        UiKit.Label("Caption", dial.transform, Centre, new Vector2(0, -40), new Vector2(80, 26), caption, 20);
        // The pivot height of 20/120 is about 0.167, or some 17 units up a needle 100 high, so it
        // swings about a point near its base and not about its middle.
        var needle = UIBuilder.Node("Needle", dial.transform, Centre, Centre, new Vector2(0.5f, 20f / 120f), Vector2.Zero, new Vector2(20, 100));
        UIBuilder.AddImage(needle, Resources.Load<Sprite>("ui/gauge_needle"), Image.Type.Simple, raycast: false);
        var rp = dial.gameObject.AddComponent<RotatePointer>();
        rp.pointer = needle;
        rp.startRotation = 110f;
        rp.endRotation = -110f;
        // Puts the needle at the start of its 220 degree sweep (110 down to -110) straight away;
        // without it the needle would stand at 0, the middle of the scale, until something turned
        // it.
        needle.transform.localRotation = rp.startRotation;
        return dial.gameObject;
    }

    private static void Clock(Transform root)
    {
        var plate = UiKit.Image("ClockPlate", root, new Vector2(1f, 1f), new Vector2(-190, -54), new Vector2(130, 56), "ui/hud_plate");
        var label = UiKit.Label("TimeLabel", plate.transform, Centre, new Vector2(0, 2), new Vector2(120, 50), "00:00", 32);
        label.gameObject.AddComponent<TimeLabelUpdater>();
        SkyText.Rim(label);
    }

    private static void Boost(Transform root)
    {
        var btn = UiKit.Image("BtnN2", root, new Vector2(1f, 0f), new Vector2(-292, 96), new Vector2(128, 128), "ui/btn_boost", raycast: true);
        var go = btn.gameObject;
        go.AddComponent<Button>();
        go.AddComponent<HudKeepOut>();
        var use = go.AddComponent<BtnN2ItemUse>();
        var cd = UiKit.Image("Cooldown", btn.transform, Centre, Vector2.Zero, new Vector2(128, 128), "ui/boost_cd");
        cd.type = Image.Type.Filled;
        cd.fillMethod = Image.FillMethod.Radial360;
        cd.fillAmount = 0f;
        use.cdImage = cd;
        var stock = UiKit.Image("StockPlate", btn.transform, new Vector2(0f, 0f), new Vector2(10, 10), new Vector2(64, 40), "ui/hud_plate");
        use.itemCountText = UiKit.Label("Stock", stock.transform, Centre, new Vector2(0, 1), new Vector2(60, 36), "0", 26);
        var cap = UiKit.Image("KeyCap", btn.transform, new Vector2(1f, 0f), new Vector2(-6, 8), new Vector2(66, 28), "ui/key_cap");
        use.keyText = UiKit.Label("Text", cap.transform, Centre, new Vector2(0, 1), new Vector2(66, 28), "", 17);
    }

    private static void Warning(Transform root)
    {
        var sign = UiKit.Image("WarningSign", root, Centre, new Vector2(0, 170), new Vector2(120, 105), "ui/warning_sign");
        var anim = sign.gameObject.AddComponent<AnimationPlayer>();
        anim.playAutomatically = false;
        anim.defaultState = "blink";
        var blink = anim.AddState("blink", loop: true);
        blink.AddTrack(AnimationProperty.Scale).Key(0f, 1f, 1f).Key(0.2f, 1.2f, 1.2f).Key(0.4f, 1f, 1f);
        blink.AddTrack(AnimationProperty.Alpha).Key(0f, 1f).Key(0.2f, 0.6f).Key(0.4f, 1f);
        sign.gameObject.AddComponent<WarningUpdater>();
        sign.gameObject.AddComponent<HudKeepOut>();
    }

    public const string ControlsLine = "{gas} drive   {brake} brake   {boost} boost   Esc pause";
    public const string PadControlsLine = "RT drive   LT brake   X boost   Start pause";

    /// <summary>The controls, across the sky for the first seconds of a run, then slid away.</summary>
    private static void StartBanner(Transform root)
    {
        // Under the level sign, in the sky over the car, where the distance line and the fuel gauge stay
        // readable; low over the land between the gauges when the car stands that tall. It slides up out
        // of a window of its own size, so it goes without passing under the level sign.
        var place = UiKit.Rect("ControlsBannerPlace", root, new Vector2(0.5f, 1f), ControlsSlots[0], new Vector2(720, 48));
        place.AddComponent<RectMask2D>();
        var clear = place.AddComponent<KeepClearOfCar>();
        clear.slots = ControlsSlots;
        var plate = UiKit.Image("ControlsBanner", place.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 48), "ui/msg_panel");
        plate.type = Image.Type.Sliced;
        plate.color = new Color(0.17f, 0.17f, 0.2f, 0.8f);
        var label = UiKit.Label("Text", plate.transform, Centre, new Vector2(0, 2), new Vector2(700, 44), "", 26);
        // The player's keys go into the translated line.
        label.localize = false;
        // The pad's buttons while the pad was used last, the keys again once a key is pressed.
        KeyCapText.Add(label, HowtoPlayCanvas.WithKeys(Localization.Translate(ControlsLine)), Localization.Translate(PadControlsLine)).asIs = true;
        plate.gameObject.AddComponent<DelayAndMoveUp>();
        plate.gameObject.AddComponent<HudKeepOut>();
        clear.whileShown = plate.gameObject;
    }

    /// <summary>Where the controls banner may stand (anchored at the top centre): under the level sign, then low over the land.</summary>
    public static readonly Vector2[] ControlsSlots = [new(0, -298), new(0, -502)];

    private static GameObject BuildHitFlash()
    {
        var canvas = UiKit.Canvas("HitFlash", HitFlashOrder);
        var flash = UiKit.Image("Flash", canvas.transform, Centre, Vector2.Zero, U.canvasResolution, "ui/hit_flash");
        UIBuilder.Stretch(flash.rectTransform);
        // The fade-out component sits on the picture but is given the whole canvas, which is also
        // the root of the template.
        flash.gameObject.AddComponent<HitPanelFadeOut>().canvas = canvas.gameObject;
        return canvas.gameObject;
    }
}
