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

    // Where the row being read comes from, for the messages of the checked readers below.
    private static string _rowType = "", _rowFile = "";
    private static int _rowLine;

    /// <summary>Names the table row that the next <see cref="SetTxtData"/> reads (line counted as in the file, header = 1).</summary>
    internal static void BeginRow(string typeName, string file, int line)
    {
        _rowType = typeName;
        _rowFile = file;
        _rowLine = line;
    }

    /// <summary>The integer of a column within [min, max]; anything else takes the default with an error naming file, line and column.</summary>
    protected static int IntIn(Dictionary<string, string> lineData, string column, int min, int max, int defaultValue)
    {
        var cell = Cell(lineData, column);
        if (int.TryParse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
        {
            if (v >= min && v <= max) return v;
            BadCell(column, cell, $"outside {Num(min)}..{Num(max)}", Num(defaultValue));
        }
        else BadCell(column, cell, "not a whole number", Num(defaultValue));
        return defaultValue;
    }

    /// <summary>The finite number of a column within [min, max]; anything else takes the default with an error naming file, line and column.</summary>
    protected static float FloatIn(Dictionary<string, string> lineData, string column, float min, float max, float defaultValue)
    {
        var cell = Cell(lineData, column);
        if (float.TryParse(cell, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v))
        {
            if (v >= min && v <= max) return v;
            BadCell(column, cell, $"outside {Num(min)}..{Num(max)}", Num(defaultValue));
        }
        else BadCell(column, cell, "not a finite number", Num(defaultValue));
        return defaultValue;
    }

    /// <summary>An id column: a row without a usable id cannot be built, so it is dropped (the loader logs it with its line).</summary>
    protected static int IdIn(Dictionary<string, string> lineData, string column, int min, int max)
    {
        var cell = Cell(lineData, column);
        if (int.TryParse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max) return v;
        throw new InvalidDataException($"column \"{column}\": \"{Cut(cell)}\" is not an id in {Num(min)}..{Num(max)}");
    }

    private static void BadCell(string column, string cell, string why, string defaultText) =>
        VantrelRally.Engine.Log.Error($"LoadConfig [{_rowType}] file[{_rowFile}]line[{_rowLine.ToString(CultureInfo.InvariantCulture)}] column \"{column}\": \"{Cut(cell)}\" is {why}; the default {defaultText} is used.");

    private static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);
    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
    private static string Cut(string s) => s.Length <= 40 ? s : s[..40] + "...";

    /// <summary>The cell of a column the record needs; a row without it cannot be built.</summary>
    protected static string Cell(Dictionary<string, string> lineData, string column)
    {
        if (lineData.TryGetValue(column, out var cell)) return cell;
        throw new KeyNotFoundException($"missing column \"{column}\"");
    }
}
