using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The fuel bar: drains the tank, shows the low-fuel sign and ends the run on an empty tank.</summary>
public sealed class OilUpdater : Behaviour
{
    /// <summary>Fuel units drained per second while driving: a tank of 100 lasts a minute.</summary>
    public const float NORMAL_USE_SPEED = 1.6666666f;

    /// <summary>The drain of a car stuck on its roof or side: the tank empties within moments and the run ends.</summary>
    public const float STUCK_USE_SPEED = 50f;

    /// <summary>Fuel units drained per second; each car start (and each revive) sets the normal rate, a stuck car the fast one.</summary>
    public static float useSpeed = NORMAL_USE_SPEED;

    public const float LOW_FUEL = 20f;

    [NonSerialized] public Image? bar;
    public GameObject? gameOverDialog;
    public GameObject? fuelLowSign;
    [NonSerialized] public bool isOverDelayCall;
    [NonSerialized] public float delayTime = 2f;
    [NonSerialized] public bool isFuelLowSignShowed;

    protected internal override void Start()
    {
        if (fuelLowSign != null) fuelLowSign.SetActive(false);
    }

    protected internal override void Update()
    {
        if (isOverDelayCall)
        {
            delayTime -= Time.unscaledDeltaTime;
            if (delayTime <= 0)
            {
                GD.Save();
                isOverDelayCall = false;
                // The end-of-run dialog may not exist yet in this build: the run simply stays over.
                if (gameOverDialog != null) Dialogs.Open(gameOverDialog);
            }
        }
        if (GD.isGameOver) return;

        bar ??= GetComponent<Image>();
        if (bar != null) bar.fillAmount = GD.oilMax > 0 ? GD.oil / GD.oilMax : 0f;

        GD.oil -= useSpeed * Time.deltaTime;
        if (GD.oil <= 0)
        {
            GD.isGameOver = true;
            isOverDelayCall = true;
            delayTime = 2f;
            SM.GetMusic()?.Stop();
            return;
        }

        if (GD.oil <= LOW_FUEL && !isFuelLowSignShowed) ShowLowSign(true);
        else if (GD.oil > LOW_FUEL && isFuelLowSignShowed) ShowLowSign(false);
    }

    private void ShowLowSign(bool show)
    {
        isFuelLowSignShowed = show;
        if (fuelLowSign == null) return;
        fuelLowSign.SetActive(show);
        if (show) fuelLowSign.GetComponent<AnimationPlayer>()?.Play("blink");
    }
}
