/*
 * Scans the shipped game sources, through GameSource, for float calls that bypass FloatMath, and
 * proves on a planted source that the scan can find one.
 */
namespace VantrelRally.Game.Tests;

/// <summary>The game's float functions give the same results on every platform: they go through FloatMath.</summary>
public class SameMathTests
{
    [Fact]
    public void NoGameCodeCallsTheCLibrarysFloatFunctionsPastFloatMath() =>
        Assert.Empty(GameSource.shipped.Value.FloatFunctionsPastFloatMath());

    [Fact]
    public void ACallPastFloatMathIsFoundAndTheAliasedOneIsNot()
    {
        // Only the fully qualified Sin and float.Atan2 are expected as hits; bare MathF.Cos and
        // System.MathF.Sqrt must pass.
        const string planted = """
            namespace VantrelRally;
            static class Planted
            {
                static float Drift(float x) => System.MathF.Sin(x) + float.Atan2(x, 1f) + MathF.Cos(x) + System.MathF.Sqrt(x);
            }
            """;
        var hits = GameSource.shipped.Value.With("Core/Planted.cs", planted).FloatFunctionsPastFloatMath("Core/Planted.cs");
        Assert.Equal(new[] { "src/Game/Core/Planted.cs:4 calls System.MathF.Sin", "src/Game/Core/Planted.cs:4 calls float.Atan2" }, hits);
    }
}
