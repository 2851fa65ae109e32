/*
 * Plays short stretches of a run on the test host, frame by frame, to pin down how fuel drains and
 * ends a run, how pick-ups are taken and how the hint to the next can behaves. A test sets the
 * static state in GD by hand, builds the few objects it needs through FuelBar or Pickup, steps the
 * host, then reads GD, Prefs or the components' fields. Values in GD, Time and
 * OilHintUpdater.oilList are static, so the order of setting, creating and stepping decides what a
 * check sees.
 */
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

public class FuelAndPickupTests : RunFixture
{
    /// <summary>
    /// Puts the updater on the bar's own object and gives it only the low-fuel sign. No end dialog
    /// is set, so a test that wants one assigns gameOverDialog itself before the tank runs dry.
    /// </summary>
    private OilUpdater FuelBar(out GameObject sign)
    {
        var canvas = UiKit.Canvas("RunCanvas", 0).transform;
        var bar = UiKit.Image("FuelBar", canvas, new Vector2(0, 1), Vector2.Zero, new Vector2(300, 30), null);
        var oil = bar.gameObject.AddComponent<OilUpdater>();
        sign = UiKit.Rect("FuelLowSign", canvas, new Vector2(0, 1), Vector2.Zero, new Vector2(40, 40));
        oil.fuelLowSign = sign;
        return oil;
    }

    /// <summary>Steps <paramref name="seconds"/> and checks the bar and the sign on every frame, not only at the end.</summary>
    private void DrainFor(float seconds, OilUpdater oil, GameObject sign, bool signShown)
    {
        // Rounds to whole frames at 60 a second: 47.9 s is 2874 frames. A plain cast could lose a
        // frame where the float product falls just below a whole number.
        int frames = (int)MathF.Round(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            // Read before the step because the bar shows the fill from before that frame's drain.
            // At 1.67 units a second a frame takes about 0.0003 of a 100-unit tank, so four
            // decimals are enough to notice a bar that is a frame off.
            float shownFill = GD.oil / GD.oilMax;
            host.Step(1);
            Assert.False(GD.isGameOver, $"run over with {GD.oil} units left");
            Assert.True(sign.activeSelf == signShown, $"low-fuel sign {(signShown ? "hidden" : "shown")} at {GD.oil} units");
            Assert.Equal(shownFill, oil.bar!.fillAmount, 4);
        }
    }

    [Fact]
    public void TheTankEmptiesInSixtySecondsWithTheSignFromTwentyUnits()
    {
        var oil = FuelBar(out var sign);
        // 100 units at 1.6666666 a second last 60 s. After 47.9 s about 20.17 are left, just above
        // the sign's limit; 0.2 s more brings it to about 19.83, and another 11.6 s to about half
        // a unit.
        GD.oil = GD.oilMax = 100f;
        OilUpdater.useSpeed = 1.6666666f;
        DrainFor(47.9f, oil, sign, signShown: false);
        Assert.InRange(GD.oil, 20.01f, 20.2f);
        // Crosses the limit without DrainFor, which expects one sign state for its whole stretch
        // and would fail on the frame where the sign changes.
        host.StepSeconds(0.2f);   // past twenty units
        DrainFor(11.6f, oil, sign, signShown: true);
        Assert.False(GD.isGameOver);
        Assert.InRange(GD.oil, 0.01f, 0.5f);

        // A can picked up above twenty units takes the sign away again.
        GD.oil = 60f;
        DrainFor(1f, oil, sign, signShown: false);
        GD.oil = 0.5f;
        // Half a unit lasts 0.3 s, so the run ends inside this stretch and the 2 s delay is still
        // pending when isOverDelayCall is read.
        host.StepSeconds(0.5f);
        Assert.True(GD.isGameOver);
        Assert.True(oil.isOverDelayCall);
        // The (missing) end dialog is due 2 s later; the run simply stays over.
        host.StepSeconds(2.1f);
        Assert.False(oil.isOverDelayCall);
        Assert.True(GD.isGameOver);
    }

    [Fact]
    public void AnEmptyTankSavesTheRunAndOpensTheEndDialogTwoSecondsLater()
    {
        var oil = FuelBar(out _);
        // The dialog is handed over as a template. The FindRoot check further down, made before
        // the delay is up, also shows that the template itself does not count as an open dialog in
        // the scene.
        oil.gameOverDialog = Templates.Build(() => new GameObject("FuelOverDialog"));
        GD.oil = GD.oilMax = 100f;
        GD.oil = 0.2f;
        // A balance that is set only in GD. Finding 4321 in Prefs later therefore proves that the
        // end of the run stored it.
        GD.coin.SetValue(4321);
        host.StepSeconds(0.3f);
        Assert.True(GD.isGameOver);
        Assert.Equal(0f, oil.bar!.fillAmount, 2);
        // Brings the total to 2.1 s, when neither the dialog nor the stored coins may be there
        // yet. The next 0.2 s must bring both, which pins the delay to a narrow window.
        host.StepSeconds(1.8f);
        Assert.Null(SceneManager.FindRoot("FuelOverDialog"));
        Assert.NotEqual(4321, Prefs.GetInt(GD.KCOIN));
        host.StepSeconds(0.2f);
        Assert.NotNull(SceneManager.FindRoot("FuelOverDialog"));
        Assert.Equal(4321, Prefs.GetInt(GD.KCOIN));
        // Once: the dialog is not opened again while the run stays over.
        host.StepSeconds(3f);
        var roots = new List<GameObject>();
        SceneManager.GetActiveScene().GetRootGameObjects(roots);
        Assert.Single(roots, r => r.name == "FuelOverDialog");
    }

    [Fact]
    public void APausedGameDrainsNothing()
    {
        FuelBar(out _);
        GD.oil = GD.oilMax = 100f;
        OilUpdater.useSpeed = 1.6666666f;
        // One frame at normal speed lets the updater start before time stops. The 5 s that follow
        // would cost about 8.3 units if the drain ignored timeScale, so the balance is compared
        // exactly.
        host.Step(1);
        Time.timeScale = 0f;
        float before = GD.oil;
        host.StepSeconds(5f);
        Assert.Equal(before, GD.oil);
    }

    /// <summary>
    /// Builds a pick-up from the registered prefab, which has to be registered before
    /// Resources.Load can find it. The item measures its distance to player; tests that use another
    /// object in place of the car overwrite that field before the first step.
    /// </summary>
    private BonusItem Pickup(BonusType type, Vector3 at)
    {
        Pickups.Register();
        var item = Object.Instantiate(Resources.Load<GameObject>(Pickups.BonusPath)!).GetComponent<BonusItem>()!;
        item.transform.position = at;
        item.SetBonusType(type);
        item.player = car;
        return item;
    }

    /// <summary>
    /// The last row casts a number that the other rows' types do not cover: such a type still pays
    /// 20 coins.
    /// </summary>
    [Theory]
    [InlineData(BonusType.BTCoin5, 5)]
    [InlineData(BonusType.BTCoin50, 50)]
    [InlineData(BonusType.BTCoin500, 500)]
    [InlineData((BonusType)42, 20)]
    public void ACoinIsPaidOnceEvenWhenTwoCarCollidersTouchIt(BonusType type, int coins)
    {
        FlatLand();
        SpawnCar(new Vector3(0, 0.9f, 0));
        Settle(20);
        int before = GD.coin.IntValue();
        // Big enough to cover the hull and both wheels at once.
        var item = Pickup(type, car.transform.position);
        // The circle now overlaps several of the car's colliders in the same steps. Without the
        // isTrigged latch a 5-coin item could pay 10 or 15.
        item.GetComponent<CircleCollider2D>()!.radius = 2f;
        host.Step(3);
        Assert.True(item.isTrigged);
        Assert.Equal(before + coins, GD.coin.IntValue());
        Assert.Equal(coins, GD.coinInGame);
        // The new balance is in the store's memory at once, for the next save, kill or not.
        Assert.Equal(before + coins, Prefs.GetInt(GD.KCOIN));
        // The item is not required to vanish on the frame it is taken, only to be gone half a
        // second later.
        host.StepSeconds(0.5f);
        Assert.False(item.IsAlive());
    }

    [Theory]
    [InlineData("Car", true)]
    [InlineData("Wheel", true)]
    [InlineData("PlayerBody", true)]
    [InlineData("Untagged", false)]   // a falling stone or a loose plank
    public void OnlyThePlayersCarTakesAPickUp(string tag, bool taken)
    {
        int before = GD.coin.IntValue();
        // Away from the origin, where nothing else of the scene could touch the item.
        var item = Pickup(BonusType.BTCoin100, new Vector3(-400, 60, 0));
        var body = new GameObject("Toucher") { tag = tag };
        body.transform.position = new Vector3(-402, 60, 0);
        var rb = body.AddComponent<Rigidbody2D>();
        rb.gravityScale = 0f;
        // At 6 units a second the body starts 2 units left of the item, crosses its centre after a
        // third of a second and ends 1 unit past it. Gravity is off so that it stays at the item's
        // height.
        rb.velocity = new Vector2(6f, 0f);   // rolls through the item
        body.AddComponent<CircleCollider2D>().radius = 0.3f;
        item.player = body;   // items switch on near what the camera follows
        host.StepSeconds(0.5f);
        Assert.Equal(taken, item.isTrigged);
        Assert.Equal(before + (taken ? 100 : 0), GD.coin.IntValue());
    }

    [Fact]
    public void AFuelCanRefillsTheTankAndACrashedRunCollectsNothing()
    {
        FlatLand();
        SpawnCar(new Vector3(0, 0.9f, 0));
        Settle(20);
        GD.oil = 5f;
        var can = Pickup(BonusType.BTOil, car.transform.position + new Vector3(0, 0.3f, 0));
        host.Step(3);
        Assert.Equal(GD.oilMax, GD.oil);

        // The flag is set by hand, with no crash played, so only the item's own check of
        // isGameOver can keep the gem from being taken.
        GD.isGameOver = true;
        int before = GD.diamond.IntValue();
        var gem = Pickup(BonusType.BTDiamond, car.transform.position + new Vector3(0, 0.3f, 0));
        host.Step(3);
        Assert.False(gem.isTrigged);
        Assert.Equal(before, GD.diamond.IntValue());
        Assert.True(can.isTrigged);

        // A diamond taken is in the store's memory at once.
        GD.isGameOver = false;
        var second = Pickup(BonusType.BTDiamond, car.transform.position + new Vector3(0, 0.3f, 0));
        host.Step(3);
        Assert.True(second.isTrigged);
        // One more than before, not two: the gem refused during game over is not paid out
        // afterwards.
        Assert.Equal(before + 1, Prefs.GetInt(GD.KDIAMOND));
    }

    [Fact]
    public void FarItemsSwitchOffAndItemsFarBehindAreRemoved()
    {
        var reference = new GameObject("Camera");
        var near = Pickup(BonusType.BTCoin20, new Vector3(10, 0, 0));
        var far = Pickup(BonusType.BTCoin20, new Vector3(20, 0, 0));
        near.player = far.player = reference;
        // From the origin, the item at 10 stays on and the one at 20 is off, so the switching
        // distance lies between them.
        host.Step(2);
        Assert.True(near.GetComponent<SpriteRenderer>()!.enabled);
        Assert.False(far.GetComponent<SpriteRenderer>()!.enabled);
        Assert.False(far.GetComponent<CircleCollider2D>()!.enabled);
        // The reference is now 31 units past the first item and 21 past the second. Only the first
        // is removed, so the limit for removal lies between those distances.
        reference.transform.position = new Vector3(41, 0, 0);
        host.Step(2);
        Assert.False(near.IsAlive());
        Assert.True(far.IsAlive());
    }

    [Fact]
    public void OnlyFuelCansInPlayPutThemselvesOnTheFuelHint()
    {
        // The hint comes first because creating one empties the static list; made after the items
        // had registered, it would drop the can.
        new GameObject("Hint").AddComponent<OilHintUpdater>();
        var coin = Pickup(BonusType.BTCoin20, new Vector3(10, 0, 0));
        var gem = Pickup(BonusType.BTDiamond, new Vector3(12, 0, 0));
        var can = Pickup(BonusType.BTOil, new Vector3(14, 0, 0));
        host.Step(3);
        Assert.Equal(new[] { can }, OilHintUpdater.oilList);
        Assert.True(can.isHasAddToOilCache);
        Assert.False(coin.isHasAddToOilCache || gem.isHasAddToOilCache);
    }

    /// <summary>
    /// The length is the straight distance from the origin, where the camera stands: the root of
    /// 50² + 10² is 50.99, shown as 51.0m. The tilt matches a rise of 10 over a run of 45, while 10
    /// over 50 would give 11.31 degrees, so the heading is not taken from the camera's centre.
    /// </summary>
    [Theory]
    [InlineData(50f, 10f, true, "51.0m", 12.53f)]     // off screen, up ahead: shown, tilted up
    [InlineData(50f, -10f, true, "51.0m", -12.53f)]   // below: tilted down
    [InlineData(150f, 0f, false, "", 0f)]             // beyond 100 m: no hint yet
    [InlineData(3f, 0f, false, "", 0f)]               // on screen: the can itself shows
    public void TheHintPointsAtTheNextCanOffScreenWithinAHundredMetres(float x, float y, bool shown, string text, float angle)
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.AddComponent<Camera>().orthographicSize = 5f;
        var canvas = UiKit.Canvas("RunCanvas", 0).transform;
        var hint = new GameObject("Hint").AddComponent<OilHintUpdater>();
        hint.pointer = UiKit.Image("Pointer", canvas, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(40, 40), null);
        hint.icon = UiKit.Image("Icon", canvas, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(40, 40), null);
        hint.lengthText = UiKit.Label("Length", canvas, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(100, 30), "", 20);
        var can = Pickup(BonusType.BTOil, new Vector3(x, y, 0));
        // The can has to measure its distance to the camera, since no car is spawned here.
        can.player = camGo;
        host.Step(3);
        Assert.Equal(new[] { can }, OilHintUpdater.oilList);
        Assert.Equal(!shown, hint.isHide);
        Assert.Equal(shown, hint.pointer.gameObject.activeSelf);
        Assert.Equal(shown, hint.icon.gameObject.activeSelf);
        Assert.Equal(shown, hint.lengthText.gameObject.activeSelf);
        // A hidden hint keeps its last (here: its first) text and heading.
        Assert.Equal(text, hint.lengthText.text);
        Assert.Equal(angle, hint.pointer.transform.localRotation, 1);

        // Taken: the hint goes.
        Object.Destroy(can.gameObject);
        // Destruction needs a step to take effect, after which the can has left the list and the
        // hint finds nothing to point at.
        host.Step(2);
        Assert.Empty(OilHintUpdater.oilList);
        Assert.False(hint.pointer.gameObject.activeSelf);
    }

    [Fact]
    public void FuelCansAreListedOnceInOrderOfX()
    {
        new GameObject("Hint").AddComponent<OilHintUpdater>();
        // Added in the order 30, 10 and listed as 10, 30, so the list sorts by x and not by
        // arrival. No frame is stepped, so the cans have not registered themselves and the first
        // two calls can return true. A repeat or a null returns false and leaves the list as it
        // was.
        var b = Pickup(BonusType.BTOil, new Vector3(30, 0, 0));
        var a = Pickup(BonusType.BTOil, new Vector3(10, 0, 0));
        Assert.True(OilHintUpdater.CheckAddToOilList(b));
        Assert.True(OilHintUpdater.CheckAddToOilList(a));
        Assert.False(OilHintUpdater.CheckAddToOilList(a));
        Assert.False(OilHintUpdater.CheckAddToOilList(null));
        Assert.Equal(new[] { a, b }, OilHintUpdater.oilList);
        // A new run's hint starts from an empty list.
        new GameObject("NextRunHint").AddComponent<OilHintUpdater>();
        Assert.Empty(OilHintUpdater.oilList);
    }
}
