/*
 * Tests the garage's car grid and its buttons on small car tables written in the tests. Panel
 * loads such a table, builds the canvas, the grid, a button template and the selection marker by
 * hand, and steps the host once; the tests then read the buttons, the list and the marker. Where
 * the starting selection or ownership matters, GD has to be set before Panel is called. Car ids
 * count from 1, while GD's car indexes and the grid positions count from 0.
 */
using VantrelRally;
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>The car grid on a small fixture table: layout, order, the listed cars and the starting selection.</summary>
public class GarageCarPanelTests : ConfigTestSupport
{
    /// <summary>
    /// Fourteen tab-separated columns: a test writes the first four cells of a row and Cars appends
    /// the other ten, so a column added here needs a cell there.
    /// </summary>
    private const string Header = "carid\tshowid\tcoin金币解锁\tdiamond解锁\tairgravity空气重力\tlandgravity地面重力\tspeed引擎速率\tspeedAppend\toil油量"
        + "\twheel轮胎摩擦力\tbounciness弹力\tcoldtime加速冷却时间\tairRotation\ttips描述\n";

    /// <summary>Rows of "id showId coin diamond" per line, the driving values filled in.</summary>
    private static string Cars(string rows) => string.Concat(rows.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(r => r + "\t1\t2\t1500\t290\t100\t1\t0.1\t10\t100\tA car\n"));

    private PanelCarBtns Panel(string rows)
    {
        LoadFixture<ConfigCar>("config/car", Header + Cars(rows));
        var canvas = UiKit.Canvas("Garage", 0);
        // The height of 450 is just a starting value; the panel replaces it with 150 for each row
        // of cars.
        var grid = UIBuilder.Node("Grid", canvas.transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(600f, 450f));
        var panel = grid.AddComponent<PanelCarBtns>();
        panel.carBtn = Templates.Build(static () =>
        {
            var b = new GameObject("CarBtn");
            b.AddComponent<RectTransform>().sizeDelta = new Vector2(180f, 140f);
            b.AddComponent<BtnCarSelect>();
            return b;
        });
        panel.carBtnSelecter = UiKit.Rect("Selecter", grid.transform, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(190f, 150f));
        // The template and the marker are assigned after AddComponent, so both have to be in place
        // before this first frame, in which the panel starts to use them.
        host.Step();
        Assert.Empty(Errors);
        return panel;
    }

    private static Vector2 At(BtnCarSelect b) => b.GetComponent<RectTransform>()!.anchoredPosition;

    /// <summary>
    /// Columns lie 200 apart around the middle and rows 150 apart, the first centred 75 below the
    /// top. The fourth car has index 3, so column 0 and row 1, which is (-200, -225).
    /// </summary>
    [Theory]
    // Three cars fill one row; the fourth starts a second row in the left column.
    [InlineData("1\t1\t0\t0\n2\t2\t10\t0\n3\t3\t20\t0\n", 150f, new[] { -200f, -75f, 0f, -75f, 200f, -75f })]
    [InlineData("1\t1\t0\t0\n2\t2\t10\t0\n3\t3\t20\t0\n4\t4\t30\t0\n", 300f, new[] { -200f, -75f, 0f, -75f, 200f, -75f, -200f, -225f })]
    public void TheGridHasThreeColumnsAndARowPerThreeCars(string rows, float height, float[] xy)
    {
        var panel = Panel(rows);
        Assert.Equal(new Vector2(600f, height), panel.GetComponent<RectTransform>()!.sizeDelta);
        Assert.Equal(xy.Length / 2, panel.btns.Count);
        for (int i = 0; i < panel.btns.Count; i++)
        {
            Assert.Equal(new Vector2(xy[2 * i], xy[2 * i + 1]), At(panel.btns[i]));
            Assert.Equal(new Vector2(0.5f, 1f), panel.btns[i].GetComponent<RectTransform>()!.anchorMin);
            Assert.Same(panel, panel.btns[i].panelCarBtns);
        }
        // The marker draws over the buttons and sits on the pointed one.
        Assert.Equal(panel.transform.childCount - 1, panel.carBtnSelecter!.transform.GetSiblingIndex());
        Assert.Equal(At(panel.btns[0]), panel.carBtnSelecter.GetComponent<RectTransform>()!.anchoredPosition);
    }

    [Fact]
    public void HiddenCarsGetNoButtonAndTheGridFollowsTheDisplayOrder()
    {
        // The second cell is the display id: 0 hides the car and the rest sort upwards. Cars 1, 3
        // and 5 have 3, 1 and 2, which gives the order 3, 5, 1.
        var panel = Panel("1\t3\t0\t0\n2\t0\t10\t0\n3\t1\t20\t0\n4\t0\t5\t0\n5\t2\t30\t0\n");
        Assert.Equal(new[] { 3, 5, 1 }, panel.btns.Select(b => b.CarId));
        Assert.Equal(new[] { 3, 5, 1 }, panel.carList.Select(c => c.id));
        Assert.Equal(-1, panel.GetCarIndexByCarId(2));
        Assert.Equal(-1, panel.GetCarIndexByCarId(4));
        // These indexes are grid positions, not table rows: car 1 is drawn third, so its index is
        // 2.
        Assert.Equal(2, panel.GetCarIndexByCarId(1));
        Assert.Equal(5, panel.GetCarIdByCarIndex(1));
    }

    [Fact]
    public void ASavedSelectionOfAnUnlistedCarPointsTheFirstButtonAndSelectsItsCar()
    {
        GD.selectedCarIndex = 1;   // car 2, hidden
        var panel = Panel("1\t2\t0\t0\n2\t0\t10\t0\n3\t1\t20\t0\n");
        Assert.Equal(2, GD.selectedCarIndex);   // car 3, shown first
        // lastCarIndex holds the grid position, 0, while selectedCarIndex holds the car's id less
        // one, 2; the same car has both numbers.
        Assert.Equal(0, panel.lastCarIndex);
    }

    [Fact]
    public void ASavedSelectionOfAListedCarIsPointedAndPointingItAgainChangesNothing()
    {
        GD.selectedCarIndex = 2;
        GD.carUnlockSign[2] = true;   // a saved car is the one in use: owned
        var panel = Panel("1\t1\t0\t0\n2\t2\t10\t0\n3\t3\t20\t0\n4\t4\t30\t0\n");
        var selecter = panel.carBtnSelecter!.GetComponent<RectTransform>()!;
        Assert.Equal(At(panel.btns[2]), selecter.anchoredPosition);
        // The marker is pushed to a spot no button has, so that (9, 9) surviving the next call
        // proves that pointing the same button again does not place it anew.
        selecter.anchoredPosition = new Vector2(9f, 9f);
        panel.btns[2].PointCall();
        Assert.Equal(new Vector2(9f, 9f), selecter.anchoredPosition);
        panel.btns[3].PointCall();
        Assert.Equal(3, GD.selectedCarIndex);
        Assert.Equal(At(panel.btns[3]), selecter.anchoredPosition);
    }

    [Fact]
    public void ALockedButtonShowsItsPriceInItsCurrencyAndAnOwnedOneHidesTheLock()
    {
        GD.carUnlockSign[0] = true;
        // Two separate sprites of equal content, so the comparisons below tell them apart by
        // reference.
        var diamond = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        var coin = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        LoadFixture<ConfigCar>("config/car", Header + Cars("1\t1\t0\t0\n2\t2\t6000\t0\n3\t3\t0\t120\n"));
        var buttons = new List<BtnCarSelect>();
        var canvas = UiKit.Canvas("Garage", 0).transform;
        // These buttons have no panel around them, so the test assigns the id and the parts that a
        // panel or template would bring, all before the step that lets the buttons read them.
        for (int id = 1; id <= 3; id++)
        {
            var b = UiKit.Rect("Car", canvas, Vector2.Zero, Vector2.Zero, Vector2.One).AddComponent<BtnCarSelect>();
            b.carId = id;
            b.lockMask = UiKit.Rect("Mask", b.transform, Vector2.Zero, Vector2.Zero, Vector2.One);
            b.lockPic = UiKit.Rect("Lock", b.transform, Vector2.Zero, Vector2.Zero, Vector2.One);
            b.unlockCostTypeIcon = UiKit.Image("Icon", b.transform, Vector2.Zero, Vector2.Zero, Vector2.One, null);
            // Each icon starts as the coin. Car 2 passes by keeping it, and car 3 passes if the
            // button swaps in iconDiamond.
            b.unlockCostTypeIcon.sprite = coin;
            b.unlockCost = UiKit.Label("Cost", b.transform, Vector2.Zero, Vector2.Zero, Vector2.One, "", 20);
            b.iconDiamond = diamond;
            buttons.Add(b);
        }
        host.Step();
        Assert.False(buttons[0].lockMask!.activeSelf);
        Assert.False(buttons[0].unlockCost!.gameObject.activeSelf);
        Assert.Equal(("6000", coin), (buttons[1].unlockCost!.text, buttons[1].unlockCostTypeIcon!.sprite));
        Assert.Equal(("120", diamond), (buttons[2].unlockCost!.text, buttons[2].unlockCostTypeIcon!.sprite));
        Assert.True(buttons[2].lockPic!.activeSelf);
    }
}
