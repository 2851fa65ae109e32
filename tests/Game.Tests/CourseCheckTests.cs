/*
 * Parses short course texts and compares what CourseCheck.Problems reports with the expected
 * message and position. Positions in a text are relative to the piece's "at" line, while messages
 * and expected values use course coordinates, so "revive 20 0" in a piece at -10 is reported at x
 * = 10. The first class checks the rules and the height lookup in English. The second switches the
 * language, which is shared by the whole process, and puts it back afterwards.
 */
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>What a course must be to be driven, each refusal naming what is wrong and where.</summary>
public class CourseCheckTests
{
    private const string Head = "vantrel-course 1\nname T\ntheme 1\n";
    /// <summary>
    /// A sound course to be spoiled one way at a time. Its floor runs from x = -10 to 82 and its
    /// finish from 50 to 52, which leaves 30 of floor where 20 is required. Text put in at {0} must
    /// end with a line break, because "points" follows directly.
    /// </summary>
    private const string Floor = "piece a floor\nat -10 0\nwin 60 -1 62 5\n{0}points\n0 0\n40 0\n92 0\nend\n";

    private static Course Make(string body) => Course.Parse(Head + body, "t.course");

    /// <summary>
    /// Each x follows from the piece's offset. In the short floor case the land ends at -10 + 80 =
    /// 70, only 18 past the finish at 52. For an overlap the position is that of the second object,
    /// 21 - 10 = 11, and for a gap it is the middle, (20 + 25) / 2 = 22.5.
    /// </summary>
    public static TheoryData<string, string?, float> Cases() => new()
    {
        // body, the message (null: no refusal), and the x it points at
        { string.Format(Floor, "revive 20 0\n"), null, 0f },
        { "piece a floor\nat -10 0\npoints\n0 0\n80 0\nend\n", "the course has no finish", 70f },
        { string.Format(Floor, "").Replace("at -10 0", "at 5 0"), "there is no floor under the start (x = 0)", 0f },
        { string.Format(Floor, "").Replace("at -10 0", "at -10 2"), "the floor at the start (x = 0) must be at height 0; it is at 2.0", 0f },
        { string.Format(Floor, "revive 20 3\n"), "the revive point at x = 10.0 is in the air", 10f },
        { string.Format(Floor, "revive 20 -2\n"), "the revive point at x = 10.0 is under the floor", 10f },
        { string.Format(Floor, "revive 100 0\n"), "the revive point at x = 90.0 is in the air", 90f },
        { "piece a floor\nat -10 0\nwin 60 -1 62 5\npoints\n0 0\n80 0\nend\n", "the floor must go on 20.0 past the finish (at x = 52.0); it ends at 70.0", 70f },
        { string.Format(Floor, "object jump-pad 20 0\nobject stone 21 0.3\n"), "the jump pad at x = 10.0 overlaps the stone at x = 11.0", 11f },
        { string.Format(Floor, "object jump-pad 20 0\nplanks wood 4 21 0\n"), "the jump pad at x = 10.0 overlaps the plank bridge at x = 11.0", 11f },
        { string.Format(Floor, "object jump-pad 20 0\nobject stone 24 0.3\n"), null, 0f },
        // a second floor piece after a gap: refused without a dead zone in the gap, fine with one
        { "piece a floor\nat -10 0\npoints\n0 0\n30 0\nend\npiece b floor\nat 25 0\nwin 20 -1 22 5\npoints\n0 0\n50 0\nend\n",
            "the gap in the floor from x = 20.0 to 25.0 has no dead zone in it", 22.5f },
        { "piece a floor\nat -10 0\ndead 30 -20 35 -5\npoints\n0 0\n30 0\nend\npiece b floor\nat 25 0\nwin 20 -1 22 5\npoints\n0 0\n50 0\nend\n",
            null, 0f },
        // a dead zone above the rims does not catch a car that falls
        { "piece a floor\nat -10 0\ndead 30 1 35 5\npoints\n0 0\n30 0\nend\npiece b floor\nat 25 0\nwin 20 -1 22 5\npoints\n0 0\n50 0\nend\n",
            "the gap in the floor from x = 20.0 to 25.0 has no dead zone in it", 22.5f },
        { "piece r ceiling\npoints\n0 5\n10 5\nend\n", "the course has no floor", 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ACourseThatCannotBeDrivenIsRefusedNamingWhatAndWhere(string body, string? said, float x)
    {
        var problems = CourseCheck.Problems(Make(body));
        if (said == null)
        {
            // A sound course must give no problem at all, not merely lack a certain one.
            Assert.Empty(problems);
            return;
        }
        // Exactly one problem must carry this message; problems with other messages do not fail
        // the case.
        var p = Assert.Single(problems, q => q.message == said);
        Assert.Equal(x, p.at.X, 2);
    }

    [Fact]
    public void TheFloorHeightIsReadBetweenItsPoints()
    {
        // In course coordinates the floor rises from (-10, 1) to (0, 5) and falls to (10, 1). At x
        // = -5, halfway up, the height is therefore 3, and both end points still count as floor.
        var course = Make("piece a floor\nat -10 1\nwin 60 -1 62 5\npoints\n0 0\n10 4\n20 0\nend\n");
        var piece = course.pieces[0];
        Assert.Equal(1f, CourseCheck.HeightOf(piece, -10f), 4);
        Assert.Equal(3f, CourseCheck.HeightOf(piece, -5f), 4);
        Assert.Equal(5f, CourseCheck.HeightOf(piece, 0f), 4);
        Assert.Equal(1f, CourseCheck.HeightOf(piece, 10f), 4);
    }
}

/// <summary>The refusals are read in the editor, so they come in the player's language with its numbers.</summary>
public class CourseCheckLanguageTests : ConfigTestSupport
{
    public override void Dispose()
    {
        // The language outlives the test, so without this later tests would get their messages in
        // the last one applied.
        Languages.Apply(Localization.English);
        base.Dispose();
    }

    /// <summary>
    /// German and Russian write the number as 10,0 and Japanese as 10.0, so the cases cover the
    /// number format as well as the words.
    /// </summary>
    [Theory]
    [InlineData("de", "object jump-pad 20 0\nobject stone 21 0.3\n", "Sprungrampe (x = 10,0) überschneidet sich mit Stein (x = 11,0)")]
    [InlineData("ja", "revive 20 3\n", "x = 10.0 の復活ポイントが宙に浮いています")]
    [InlineData("ru", "object jump-pad 20 0\nplanks wood 4 21 0\n", "трамплин (x = 10,0) пересекается с объектом «мост из досок» (x = 11,0)")]
    public void ARefusalIsWrittenInThePlayersLanguage(string code, string objects, string said)
    {
        GameContent.RegisterAll();
        Assert.True(Languages.Apply(code));
        const string floor = "piece a floor\nat -10 0\nwin 60 -1 62 5\n{0}points\n0 0\n40 0\n92 0\nend\n";
        var course = Course.Parse("vantrel-course 1\nname T\ntheme 1\n" + string.Format(floor, objects), "t.course");
        // Here the refusal must be the only problem, unlike in the English cases.
        Assert.Equal(said, Assert.Single(CourseCheck.Problems(course)).message);
        // A warning logged on the way fails the case even when the text is right.
        Assert.DoesNotContain(logged, l => l.type == LogType.Warning);
    }
}
