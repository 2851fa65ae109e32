using System.Reflection;
using System.Runtime.CompilerServices;

namespace VantrelRally.Game.Tests;

/// <summary>The game data's reset puts back every field it holds, so nothing leaks from test to test.</summary>
public class GameDataResetTests : ConfigTestSupport
{
    // Every static field a reset should put back: all but the constants and the read-only tables.
    private static readonly FieldInfo[] Resettable = typeof(GD)
        .GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)
        .Where(f => !f.IsLiteral && !f.IsInitOnly && !typeof(Delegate).IsAssignableFrom(f.FieldType))
        .ToArray();

    [Fact]
    public void ResetPutsBackEveryFieldOfTheGameData()
    {
        Assert.Contains(Resettable, f => f.Name == nameof(GD.oil));   // the reflection finds the fields at all
        var marks = Resettable.Select(f => (field: f, mark: Mark(f))).ToArray();
        foreach (var (field, mark) in marks) field.SetValue(null, mark);

        GD.ResetState();

        var kept = marks.Where(m => Same(m.field.GetValue(null), m.mark)).Select(m => m.field.Name).ToList();
        Assert.True(kept.Count == 0, "GD.ResetState left these as a test had set them: " + string.Join(", ", kept));
    }

    [Fact]
    public void ResetGivesTheValuesAFreshStartHas()
    {
        GD.oil = 3;
        GD.carUnlockSign[0] = false;
        GD.shopDialogPath = "elsewhere";
        GD.isMusicOn = false;

        GD.ResetState();

        Assert.Equal((100f, 100f, 5f), (GD.oil, GD.oilMax, GD.mainCameraViewSize));
        Assert.True(GD.carUnlockSign[0]);      // the starter car and the first stage are always open
        Assert.True(GD.stageUnlockSign[0]);
        Assert.Equal((24, 27, 9), (GD.carUnlockSign.Length, GD.carLevel.Length, GD.stageRecords.Length));
        Assert.Equal("ShopCanvas", GD.shopDialogPath);
        Assert.True(GD.isMusicOn && GD.isSoundOn);
    }

    // A value no reset gives: a changed number or flag, an object of the field's type made only here.
    private static object? Mark(FieldInfo f)
    {
        var t = Nullable.GetUnderlyingType(f.FieldType) ?? f.FieldType;
        var now = f.GetValue(null);
        if (t == typeof(bool)) return !(bool)(now ?? false);
        if (t == typeof(int)) return (int)(now ?? 0) + 7;
        if (t == typeof(long)) return (long)(now ?? 0L) + 7;
        if (t == typeof(float)) return (float)(now ?? 0f) + 7;
        if (t == typeof(string)) return (string?)now + "-edited";
        if (t == typeof((int, int))) return (7, 7);
        if (t.IsArray) return Array.CreateInstance(t.GetElementType()!, 1);
        if (t.IsValueType) throw new InvalidOperationException($"give {f.Name} ({t.Name}) a mark");
        return RuntimeHelpers.GetUninitializedObject(t);
    }

    private static bool Same(object? value, object? mark)
        => mark != null && mark.GetType().IsValueType ? Equals(value, mark) : ReferenceEquals(value, mark) || (mark is string && Equals(value, mark));
}
