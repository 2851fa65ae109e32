using System.Text;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>One entry of the player's courses: the file, and the course or the reason it cannot be played.</summary>
public sealed record CourseEntry(string path, Course? course, string? error);

/// <summary>
/// The player's courses in "courses/" of the data directory. Only files directly in that folder are
/// read, and a link that leads out of it is refused, so a shared file can reach nothing else.
/// </summary>
public static class Courses
{
    /// <summary>The list shows this many files at most; a folder with thousands stays quick to open.</summary>
    public const int MaxListed = 200;

    public static string Directory => Path.Combine(Application.persistentDataPath, "courses");

    /// <summary>Every course file in the folder, by file name; broken ones carry their reason.</summary>
    public static List<CourseEntry> List()
    {
        var list = new List<CourseEntry>();
        string dir;
        try
        {
            dir = Path.GetFullPath(Directory);
            if (!System.IO.Directory.Exists(dir)) return list;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return list; }
        string[] files;
        try { files = System.IO.Directory.GetFiles(dir, "*" + Course.Extension, SearchOption.TopDirectoryOnly); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Courses: cannot list {dir}: {e.Message}");
            return list;
        }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files)
        {
            if (list.Count >= MaxListed) break;
            list.Add(Read(f));
        }
        return list;
    }

    /// <summary>A file of the folder, read; never throws.</summary>
    public static CourseEntry Read(string path)
    {
        if (WhyOutside(path) is { } why) return new CourseEntry(path, null, why);
        try { return new CourseEntry(path, Course.Load(path), null); }
        catch (CourseException e) { return new CourseEntry(path, null, e.Message); }
    }

    /// <summary>Why a path is not a file of the courses folder (a link out of it, another folder), or null.</summary>
    public static string? WhyOutside(string path)
    {
        try
        {
            var dir = Path.GetFullPath(Directory) + Path.DirectorySeparatorChar;
            var full = Path.GetFullPath(path);
            if (!full.StartsWith(dir, StringComparison.Ordinal) || full.IndexOf(Path.DirectorySeparatorChar, dir.Length) >= 0)
                return $"{Path.GetFileName(path)}: it is not in the courses folder";
            var info = new FileInfo(full);
            if (info.LinkTarget != null)
            {
                var target = info.ResolveLinkTarget(returnFinalTarget: true)?.FullName;
                if (target == null || !target.StartsWith(dir, StringComparison.Ordinal))
                    return $"{Path.GetFileName(path)}: it is a link to a file outside the courses folder";
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"{Path.GetFileName(path)}: {e.Message}";
        }
    }

    /// <summary>A file name made from a course name: letters, digits and dashes only, so it cannot name a folder.</summary>
    public static string FileNameFor(string courseName)
    {
        var sb = new StringBuilder();
        foreach (char c in courseName.ToLowerInvariant())
        {
            if (char.IsAsciiLetterOrDigit(c)) sb.Append(c);
            else if (sb.Length > 0 && sb[^1] != '-') sb.Append('-');
            if (sb.Length >= 40) break;
        }
        var name = sb.ToString().Trim('-');
        return (name.Length == 0 ? "course" : name) + Course.Extension;
    }

    /// <summary>The path in the folder for a file name; only a bare name of the folder is accepted.</summary>
    public static string PathFor(string fileName)
    {
        if (fileName.Length == 0 || fileName != Path.GetFileName(fileName) || fileName.StartsWith('.') || fileName.Contains('\\'))
            throw new CourseException($"'{fileName}' is not a course file name");
        return Path.Combine(Path.GetFullPath(Directory), fileName);
    }

    /// <summary>Writes a course into the folder; returns the path written.</summary>
    public static string Save(Course course, string fileName)
    {
        var path = PathFor(fileName);
        System.IO.Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (WhyOutside(path) is { } why && File.Exists(path)) throw new CourseException(why);
        WriteAtomic(path, course.ToText());
        return path;
    }

    /// <summary>Temporary file, flushed, then renamed over the old one: a crash never leaves half a course.</summary>
    public static void WriteAtomic(string path, string text)
    {
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            fs.Write(bytes);
            fs.Flush(true);
        }
        File.Move(tmp, path, overwrite: true);
    }
}
