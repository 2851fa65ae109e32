using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// "My courses": the course files of the data directory's courses/ folder, each with its best
/// distance and whether it was finished; a course plays from here or opens in the editor, and a new
/// one starts from a template. A file that cannot be read or driven says why and cannot be started.
/// </summary>
public sealed class MyCoursesDialog : Behaviour
{
    public const string NAME = "MyCoursesDialog";

    /// <summary>What one row shows, worked out from the file and the course's records.</summary>
    public readonly record struct Row(string path, Course? course, string name, string best, string state, string? fault);

    public static List<Row> Rows()
    {
        var rows = new List<Row>();
        foreach (var e in Courses.List())
        {
            var file = Path.GetFileName(e.path);
            if (e.course == null)
            {
                // The card names the file already; the reason need not again.
                var why = e.error ?? "";
                if (why.StartsWith(file + ": ", StringComparison.Ordinal)) why = why[(file.Length + 2)..];
                rows.Add(new Row(e.path, null, file, "", Localization.Translate("Cannot be read"), Localization.Translate("Cannot be read:") + " " + why));
                continue;
            }
            var key = e.course.Key();
            float best = CourseRun.BestDistance(key), time = CourseRun.BestTime(key);
            var problems = CourseCheck.Problems(e.course);
            rows.Add(new Row(e.path, e.course, e.course.name,
                Localization.Format("Best {0:f1} m", best),
                time > 0f ? Localization.Format("Finished in {0}", CourseRun.FormatTime(time)) : Localization.Translate("Not finished yet"),
                problems.Count > 0 ? problems[0].message : null));
        }
        return rows;
    }

    public void OnBackCallCatch() => Close();

    public void Close()
    {
        gameObject.SetActive(false);
        Object.Destroy(gameObject);
    }

    /// <summary>Starts a run on the course of a row; a course that cannot be driven stays in the list.</summary>
    public static void Play(Row row)
    {
        if (row.course == null || row.fault != null) return;
        CourseRun.Select(row.course, row.path);
        RunScreens.Go(RunScreens.RUN);
    }

    /// <summary>Opens a row's course in the editor (a file that cannot be read opens nothing).</summary>
    public static void Edit(Row? row)
    {
        if (row is { course: null }) return;
        CourseEditor.session = row is { } r ? new EditorModel(r.course!, Path.GetFileName(r.path)) : null;
        RunScreens.Go(CourseEditor.SceneName);
    }

    public static string Count(int n) => n.ToString(CultureInfo.InvariantCulture);
}
