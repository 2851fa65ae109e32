using System.Diagnostics;
using CsCheck;

namespace VantrelRally.Game.Tests;

/// <summary>
/// Course files as a stranger might send them: cut short, swollen, with words where numbers go and
/// paths where names go. The reader either reads a course or refuses it with its reason; nothing
/// else escapes, nothing hangs, and what it reads writes back to text it reads the same way.
/// </summary>
public class CourseFuzzTests
{
    private static readonly string[] Tokens =
    {
        "0", "-1", "1e39", "-1e39", "NaN", "Infinity", "1e-45", "49999.9", "50001", "2147483648", "", " ", "\t",
        "../../etc/passwd", "/etc/passwd", "C:\\x", "~/x", "..", "game/bridge2", "stone", "planks", "wood", "40", "41",
        "piece", "end", "points", "floor", "ceiling", "object", "bonus", "coin50", "win", "dead", "revive", "at",
        "name", "theme", "vantrel-course", "1", "2", "#", "\0", "\r", "é", "日本", new string('9', 300),
    };

    private static readonly string[] Keywords = { "at", "revive", "object", "planks", "planks wood", "bonus", "dead", "win", "kind", "points", "end", "piece" };

    private static readonly Gen<string> Mutated =
        Gen.Int[0, 5].SelectMany(kind => kind switch
        {
            // cut short anywhere
            0 => Gen.Int[0, CourseFileTests.Small.Length].Select(n => CourseFileTests.Small[..n]),
            // a token dropped in anywhere
            1 => Gen.Select(Gen.Int[0, CourseFileTests.Small.Length], Gen.Int[0, Tokens.Length - 1])
                .Select((at, t) => CourseFileTests.Small.Insert(at, Tokens[t])),
            // words swapped for other words
            2 => Gen.Int[0, Tokens.Length - 1].Array[1, 8].Select(ts =>
            {
                var words = CourseFileTests.Small.Split(' ');
                for (int i = 0; i < ts.Length; i++) words[(ts[i] * 7 + i * 13) % words.Length] = Tokens[ts[i]];
                return string.Join(' ', words);
            }),
            // a line repeated many times
            3 => Gen.Select(Gen.Int[0, 12], Gen.Int[1, 60_000]).Select((line, times) =>
            {
                var lines = CourseFileTests.Small.Split('\n').ToList();
                int l = line % lines.Count;
                lines.InsertRange(l, Enumerable.Repeat(lines[l], times));
                return string.Join('\n', lines);
            }),
            // a piece's lines of the right keyword with the wrong words after it
            4 => Gen.Select(Gen.Int[0, Keywords.Length - 1], Gen.Int[0, Tokens.Length - 1].Array[0, 5]).Array[1, 30].Select(rows =>
                "vantrel-course 1\nname F\ntheme 1\npiece a floor\n"
                + string.Join('\n', rows.Select(r => Keywords[r.Item1] + " " + string.Join(' ', r.Item2.Select(i => Tokens[i]))))
                + "\npoints\n0 0\n1 0\nend\n"),
            // noise
            _ => Gen.Char.Array[0, 400].Select(cs => new string(cs)),
        });

    [Fact]
    public void NoCourseFileCrashesOrHangsTheReader()
    {
        // The tables load once, before the samples run in parallel, as the game loads them at start.
        CM.I();
        Mutated.Sample(text =>
        {
            var watch = Stopwatch.StartNew();
            try
            {
                var course = Course.Parse(text, "fuzz.course");
                var written = course.ToText();
                Assert.Equal(written, Course.Parse(written, "again").ToText());
                _ = CourseCheck.Problems(course);
            }
            catch (CourseException e)
            {
                Assert.StartsWith("fuzz.course", e.Message);
            }
            // A hang, not a slow machine: the biggest files here read in well under a second alone.
            Assert.True(watch.ElapsedMilliseconds < 10_000, $"{watch.ElapsedMilliseconds} ms on a file of {text.Length} characters");
        }, iter: 3_000);
    }
}
