/*
 * Checks that remapped driving keys steer the car, survive a restart through Prefs, and fall back
 * to the arrow keys when the saved text can't be used. A test changes a binding with
 * KeyBindings.Set or writes raw strings to Prefs, calls Restart, and then compares the gas, brake
 * and boost fields. The expected defaults are Right, Left and Up.
 */
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

public class KeyBindingsTests : RunFixture
{
    private static void Restart()
    {
        // What a new process sees: nothing in memory, the store file as it was left.
        GD.ResetState();
        // Reread before GD.Load, so the load sees what reached the store and a binding held just
        // in memory is lost.
        Prefs.Reload();
        GD.Load();
    }

    [Fact]
    public void ARemappedGasKeyDrivesTheCarAndSurvivesARestart()
    {
        Assert.True(KeyBindings.Set(KeyAction.Gas, Key.D));
        Restart();
        Assert.Equal(Key.D, KeyBindings.gas);

        FlatLand();
        SpawnCar(new Vector3(0, 0.9f, 0));
        var canvas = UiKit.Canvas("RunCanvas", 10);
        UiKit.Image("BtnGas", canvas.transform, new Vector2(1, 0), new Vector2(-120, 125), new Vector2(160, 200), null, raycast: true)
            .gameObject.AddComponent<BtnGas>();
        // The car is spawned at height 0.9 and needs time to land before its drift is measured.
        Settle(30);

        // The old key no longer drives.
        Input.SetKey(Key.Right, true);
        host.StepSeconds(1f);
        Input.SetKey(Key.Right, false);
        Assert.False(GD.isMovingFront);
        Assert.InRange(car.transform.position.X, -0.3f, 0.3f);

        Input.SetKey(Key.D, true);
        host.StepSeconds(2f);
        Assert.True(GD.isMovingFront);
        Input.SetKey(Key.D, false);
        Assert.True(car.transform.position.X > 2f, $"car at {car.transform.position.X}");
        // The release is picked up by a step, so the flag is read after one more.
        host.Step();
        Assert.False(GD.isMovingFront);
    }

    [Fact]
    public void BindingATakenKeySwapsAndFixedKeysAreRefused()
    {
        // Right belongs to gas by default, so brake's old Left passes to gas: (Right, Left, Up)
        // becomes (Left, Right, Up).
        Assert.True(KeyBindings.Set(KeyAction.Brake, Key.Right));
        Assert.Equal((Key.Left, Key.Right, Key.Up), (KeyBindings.gas, KeyBindings.brake, KeyBindings.boost));

        foreach (var k in new[] { Key.Escape, Key.Enter, Key.F11, Key.None, Key.Count })
            Assert.False(KeyBindings.Set(KeyAction.Boost, k));
        Assert.Equal(Key.Up, KeyBindings.boost);

        Restart();
        Assert.Equal((Key.Left, Key.Right, Key.Up), (KeyBindings.gas, KeyBindings.brake, KeyBindings.boost));
    }

    [Theory]
    [InlineData("Escape", "Left", "Up")]     // an unbindable key
    [InlineData("Banana", "Left", "Up")]     // no key at all
    [InlineData("7", "Left", "Up")]          // a number is not a key name
    [InlineData("Left", "Left", "Up")]       // one key twice
    public void AnUnusableSavedKeyFallsBackToTheArrows(string gas, string brake, string boost)
    {
        Prefs.SetString(KeyBindings.KKEY_GAS, gas);
        Prefs.SetString(KeyBindings.KKEY_BRAKE, brake);
        Prefs.SetString(KeyBindings.KKEY_BOOST, boost);
        Prefs.Save();
        Restart();
        // Brake and boost are saved at their defaults in each row, so gas is the one that has to
        // change back.
        Assert.Equal((Key.Right, Key.Left, Key.Up), (KeyBindings.gas, KeyBindings.brake, KeyBindings.boost));
        Assert.Contains(logged, l => l.type == LogType.Warning && l.message.Contains("key", StringComparison.Ordinal));
        Assert.Empty(Errors);
    }
}
