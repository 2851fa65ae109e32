/*
 * Checks that U.StrSplitIntArray cuts a string at any of the given separator characters and parses
 * each piece, accepting spaces around numbers.
 */
using VantrelRally;

namespace VantrelRally.Game.Tests;

public class UStrSplitTests
{
    [Theory]
    [InlineData("1,2,3", ",", new[] { 1, 2, 3 })]
    [InlineData("10|-4;7", "|;", new[] { 10, -4, 7 })]   // any of the separator characters
    [InlineData("42", ",", new[] { 42 })]
    [InlineData(" 5 , 6", ",", new[] { 5, 6 })]
    public void SplitsAndParses(string str, string sign, int[] expected)
        => Assert.Equal(expected, U.StrSplitIntArray(str, sign));

    /// <summary>
    /// An empty piece is an error and is not skipped, and a number beyond the int range gives
    /// FormatException, not OverflowException.
    /// </summary>
    [Theory]
    [InlineData("1,x,3", "'x'")]
    [InlineData("1,,3", "''")]
    [InlineData("1.5", "'1.5'")]
    [InlineData("99999999999", "'99999999999'")]
    public void PieceThatIsNotAnIntegerIsAnError(string str, string piece)
    {
        var ex = Assert.Throws<FormatException>(() => U.StrSplitIntArray(str, ","));
        Assert.Contains(piece, ex.Message);
    }
}
