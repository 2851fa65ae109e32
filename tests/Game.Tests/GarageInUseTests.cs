/*
 * Loads the real garage scene and checks what a visit opens on: an owned car, with the grid
 * scrolled to it. It also measures the balance figures against their plus buttons and opens the
 * two information windows. Open boots the game and loads the scene, and loading the scene again
 * plays the next visit, so GD has to be set before the load that is to read it.
 */
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>The garage opens on the car in use, scrolled to it, not on the last locked car looked at.</summary>
public class GarageInUseTests : ConfigTestSupport
{
    /// <summary>
    /// afterBoot runs between the boot in GM.I and the scene load, so a value set there is what the
    /// garage finds, whatever the boot has loaded.
    /// </summary>
    private void Open(Action? afterBoot = null)
    {
        GameContent.RegisterAll();
        GM.I();
        afterBoot?.Invoke();
        host.Load(GarageScene.Name);
        host.Step(3);
    }

    private static ScrollRect Grid() => PanelCarBtns.instance!.GetComponentInParent<ScrollRect>()!;

    [Fact]
    public void ALockedCarLookedAtIsNotTheNextVisitsCar()
    {
        GD.carUnlockSign[1] = true;
        Open();
        var cars = PanelCarBtns.instance!;
        cars.btns[cars.GetCarIndexByCarId(2)].PointCall();      // owned: now the car in use
        cars.btns[cars.GetCarIndexByCarId(12)].PointCall();     // locked: only looked at
        // Within the visit the locked car 12 does become the selected one, at index 11. The next
        // load has to drop it for car 2, the last owned car pointed at.
        Assert.Equal(11, GD.selectedCarIndex);
        host.Load(GarageScene.Name);
        host.Step(3);
        Assert.Equal(1, GD.selectedCarIndex);
    }

    [Fact]
    public void AStoreSavedWithALockedCarOpensOnAnOwnedOne()
    {
        Open(static () => GD.selectedCarIndex = 9);   // the Formula Racer, not owned
        // Which owned car is chosen is left open; the test asks just that it is owned.
        Assert.True(GD.carUnlockSign[GD.selectedCarIndex], $"car {GD.selectedCarIndex + 1} is locked");
    }

    [Fact]
    public void TheGridScrollsToTheCarInUse()
    {
        Open();
        // A position of 1 is the top of the grid and 0 the bottom, compared here to two decimals.
        Assert.Equal(1f, Grid().verticalNormalizedPosition, 2);   // the starter, on the top row
        var cars = PanelCarBtns.instance!;
        // The last car in display order, which need not have the highest id. It has to be owned as
        // well, or the garage would open on another car.
        int last = cars.carList[^1].id;
        GD.carUnlockSign[last - 1] = true;
        GD.selectedCarIndex = last - 1;
        host.Load(GarageScene.Name);
        host.Step(3);
        Assert.True(Grid().verticalNormalizedPosition < 0.1f, $"at {Grid().verticalNormalizedPosition}");
    }

    // Six-digit balances ran under the "S" key cap and the plus button, and lost their last digit.
    [Theory]
    [InlineData("CoinBalance", "BtnCoinAdd")]
    [InlineData("DiamondBalance", "BtnDiamondAdd")]
    public void ABalancesFigureStopsShortOfItsPlusButton(string pill, string plus)
    {
        GD.coin.SetValue(987_654);
        GD.diamond.SetValue(123_456);
        Open();
        // Searches depth first, the root itself included, and returns the first match or null.
        Transform? Find(Transform root, string name)
        {
            if (root.gameObject.name == name) return root;
            for (int k = 0; k < root.childCount; k++)
                if (Find(root.GetChild(k), name) is { } f) return f;
            return null;
        }
        Transform? pillT = null;
        // Once the pill is found, ??= no longer evaluates its right side, so the later roots are
        // not searched.
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
            pillT ??= Find(root.transform, pill);
        Assert.NotNull(pillT);
        var value = pillT!.Find("Value")!.GetComponent<RectTransform>()!;
        var button = pillT.Find(plus)!.GetComponent<RectTransform>()!;
        // Each edge is the centre plus or minus half the width, in the pill's own units. A figure
        // ending at 50 needs its button to start at 54 or later.
        float valueRight = value.anchoredPosition.X + value.sizeDelta.X * 0.5f;
        float buttonLeft = button.anchoredPosition.X - button.sizeDelta.X * 0.5f;
        Assert.True(valueRight <= buttonLeft - 4f, $"{pill}: figure ends at {valueRight}, the plus button starts at {buttonLeft}");
    }

    // The car's card and the refit note were built but never placed in the garage.
    [Fact]
    public void TheInformationButtonsOpenTheCarsCardAndTheRefitNoteAsAScreen()
    {
        Open();
        IntroduceShow? car = null, refit = null;
        // Inactive objects are searched too. A window of a type other than Car is taken for the
        // refit note.
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
            foreach (var show in root.GetComponentsInChildren<IntroduceShow>(true))
                if (show.type == IntroType.Car) car = show; else refit = show;
        Assert.NotNull(car);
        Assert.NotNull(refit);
        car!.Show();
        host.Step(2);
        Assert.True(car.introduceWindow!.activeInHierarchy);
        Assert.Equal(CM.GetConfig<ConfigCar>(GD.selectedCarIndex + 1)!.description, car.introduceText!.text);
        Assert.Same(car.introduceWindow, InputFocus.topObject);
        host.StepSeconds(0.5f);
        host.Press(Key.Escape);
        host.Step(2);
        host.Release(Key.Escape);
        host.Step(2);
        Assert.False(car.introduceWindow.activeInHierarchy);
        refit!.Show();
        host.Step(2);
        Assert.Equal(IntroduceShow.REFIT_TEXT, refit.introduceText!.text);
    }
}
