using System.Globalization;

namespace VantrelRally;

/// <summary>Base of every balance-table record: fills itself from one row and names its own id.</summary>
public abstract class CMConfig
{
    /// <summary>Fills the record from one row (column name to trimmed cell); true when the row is usable.</summary>
    public abstract bool SetTxtData(Dictionary<string, string> lineData);

    public abstract int GetId();

    /// <summary>The integer in <paramref name="str"/>, or <paramref name="defaultValue"/> when it holds none.</summary>
    public static int IntParse(string? str, int defaultValue)
    {
        if (str != null && int.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
        return defaultValue;
    }

    /// <summary>The finite number in <paramref name="str"/>, or <paramref name="defaultValue"/> when it holds none.</summary>
    public static float FloatParse(string? str, float defaultValue)
    {
        // "NaN", "Infinity" and overflowing exponents parse in .NET but are no balance value.
        if (str != null && float.TryParse(str, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v))
            return v;
        return defaultValue;
    }

    /// <summary>The cell of a column the record needs; a row without it cannot be built.</summary>
    protected static string Cell(Dictionary<string, string> lineData, string column)
    {
        if (lineData.TryGetValue(column, out var cell)) return cell;
        throw new KeyNotFoundException($"missing column \"{column}\"");
    }
}
