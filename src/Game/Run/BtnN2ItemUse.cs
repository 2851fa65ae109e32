using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The boost button: spends one boost item to push the car along its heading for a few seconds,
/// then locks for a cooldown that its fill shows. The boost key (<see cref="KeyBindings.boost"/>) presses it too.
/// </summary>
public sealed class BtnN2ItemUse : Behaviour, IPointerClickHandler
{
    /// <summary>A push is under way (the exhaust turns red).</summary>
    public static bool isInN2;
    /// <summary>The run's boost button (a replay presses it).</summary>
    public static BtnN2ItemUse? current { get; private set; }

    [NonSerialized] public Rigidbody2D? carBody;
    [NonSerialized] public float powerDelay;
    [NonSerialized] public float coldTime;
    public float force = 10f;
    public float powerDelayTimeValue = 4f;
    public float coldTimeValue = 8f;
    public Text? itemCountText;
    public Image? cdImage;
    /// <summary>Shows the boost key on the button.</summary>
    public Text? keyText;

    protected internal override void Start()
    {
        isInN2 = false;
        current = this;
        ShowStock();
        if (cdImage != null && GD.itemCount.IntValue() <= 0) cdImage.fillAmount = 1f;
        if (keyText != null)
        {
            keyText.SetText(HowtoPlayCanvas.KeyName(KeyBindings.boost));
            KeyCapText.Add(keyText, "", Controls.PAD_BOOST.ToString()).SetKeyName(HowtoPlayCanvas.KeyName(KeyBindings.boost));
        }
    }

    private void ShowStock()
    {
        if (itemCountText != null) itemCountText.text = GD.itemCount.IntValue().ToString(CultureInfo.InvariantCulture);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (RunInput.PlayerMayBoost()) OnClick();
    }

    protected internal override void Update()
    {
        if (!RunInput.boostPressed) return;
        PressLog.Note(gameObject);
        OnClick();
    }

    public void OnClick()
    {
        if (GD.itemCount.IntValue() <= 0 || coldTime > 0f) return;
        powerDelay = powerDelayTimeValue;
        coldTime = coldTimeValue;
        GD.itemCount.Sub(1);
        ShowStock();
        GD.Save();
        RunInput.BoostSpent();
    }

    protected internal override void FixedUpdate()
    {
        if (!carBody.IsAlive()) carBody = FindCarBody();
        float dt = Time.fixedDeltaTime;
        if (coldTime > 0f) coldTime -= dt;
        if (cdImage != null && GD.itemCount.IntValue() > 0) cdImage.fillAmount = coldTime / coldTimeValue;
        else if (cdImage != null && cdImage.fillAmount != 1f) cdImage.fillAmount = 1f;

        if (powerDelay > 0f) powerDelay -= dt;
        if (powerDelay > 0f && carBody != null)
        {
            float theta = carBody.rotation * 0.017453292f;
            float k = carBody.mass * force;
            carBody.AddForce(new Vector2(k * MathF.Cos(theta), k * MathF.Sin(theta)), ForceMode2D.Force);
            isInN2 = true;
        }
        else isInN2 = false;
    }

    /// <summary>The current car's body: on the parent of the followed object, or the nearest above it.</summary>
    private static Rigidbody2D? FindCarBody()
    {
        var player = MainCameraPlayerFollow.current?.player;
        if (!player.IsAlive()) return null;
        var parent = player!.transform.parent;
        return parent != null ? parent.GetComponentInParent<Rigidbody2D>() : player.GetComponentInParent<Rigidbody2D>();
    }

    protected internal override void OnDestroy()
    {
        isInN2 = false;
        if (current == this) current = null;
    }
}
