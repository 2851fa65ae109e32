/*
 * Drives EditorModel directly, with no scene or host, and reads the result from the course's
 * pieces or from its text form. Most tests start from Flat, whose floor piece sits at x = -10, so
 * a click at world x is stored as x + 10 in the piece's frame. Place returns a handle that Move,
 * PositionOf and Delete take back. Comparing ToText before and after an edit shows whether undo
 * restored the whole course.
 */
using VantrelRally.Engine;
using V = System.Numerics.Vector2;

namespace VantrelRally.Game.Tests;

/// <summary>The editor's edits on a course: land points, placing and moving, deleting, undo and redo, snapping.</summary>
public class EditorModelTests
{
    private static EditorModel Flat() => new(EditorModel.FromTemplate(1));

    private static StagePieceData Floor(EditorModel m) => m.course.pieces[0];

    [Fact]
    public void ALandPointGoesInWhereItsXBelongsAndTheLineStaysLeftToRight()
    {
        var m = Flat();   // floor at -10: points 0, 14, 150, 200 in its frame
        // World 30 is 40 in the piece's frame, between 14 and 150, so the new point takes index 2.
        var h = m.Place(new V(30f, 4f));
        Assert.Equal(new EditorHandle(HandleKind.LandPoint, 0, 2), h);
        Assert.Equal(new V(40f, 4f), Floor(m).points[2]);
        // A click on a point's own x moves that point instead of doubling it.
        m.Place(new V(30f, 6f));
        Assert.Equal(5, Floor(m).points.Count);
        Assert.Equal(new V(40f, 6f), Floor(m).points[2]);
        // Dragged past a neighbour, a point stops short of it.
        m.Move(h, new V(500f, 1f));
        m.EndEdit();
        Assert.Equal(150f - EditorModel.MinStep, Floor(m).points[2].X, 4);
        for (int i = 1; i < Floor(m).points.Count; i++) Assert.True(Floor(m).points[i].X > Floor(m).points[i - 1].X);
    }

    [Fact]
    public void UndoAndRedoWalkEveryFinishedEdit()
    {
        var m = Flat();
        var start = m.course.ToText();
        m.Place(new V(30f, 4f));
        var one = m.course.ToText();
        m.tool = EditorTool.Coin;
        m.Place(new V(20f, 2f));
        var two = m.course.ToText();
        // Each Place outside BeginEdit and EndEdit is an undo step of its own, so two undos reach
        // the start and a third has nothing left.
        Assert.True(m.Undo());
        Assert.Equal(one, m.course.ToText());
        Assert.True(m.Undo());
        Assert.Equal(start, m.course.ToText());
        Assert.False(m.Undo());
        Assert.True(m.Redo());
        Assert.True(m.Redo());
        Assert.Equal(two, m.course.ToText());
        Assert.False(m.Redo());
        // A new edit after an undo drops what could be redone.
        m.Undo();
        m.tool = EditorTool.Fuel;
        m.Place(new V(60f, 2f));
        Assert.False(m.canRedo);
    }

    [Fact]
    public void ADragIsOneUndoStepAndAnEditThatChangesNothingIsNone()
    {
        var m = Flat();
        var start = m.course.ToText();
        // Point 1 has x = 14 in the frame, which is world x = 4, so the drag below changes only
        // its height.
        var h = new EditorHandle(HandleKind.LandPoint, 0, 1);
        m.BeginEdit();
        // Move returns the handle to use for the next move, so it is passed back in on every turn.
        for (int i = 1; i <= 5; i++) h = m.Move(h, new V(4f, i));
        m.EndEdit();
        Assert.True(m.Undo());
        Assert.Equal(start, m.course.ToText());
        // The five moves share one BeginEdit and EndEdit pair, so the single undo above has used
        // up the history.
        Assert.False(m.canUndo);
        m.BeginEdit();
        m.EndEdit();
        Assert.False(m.canUndo);
    }

    /// <summary>
    /// The click is at world x = 20, so the rows hold x = 30. The dead zone is a box 4 wide around
    /// that, from 28 to 32.
    /// </summary>
    public static TheoryData<EditorTool, int, string> Placements() => new()
    {
        // tool, variant, what the file then holds
        { EditorTool.Coin, 2, "bonus coin100 30 0" },
        { EditorTool.Diamond, 0, "bonus diamond 30 0" },
        { EditorTool.Fuel, 0, "bonus oil 30 0" },
        { EditorTool.Pad, 1, "object leap-pad 30 0" },
        { EditorTool.Bridge, 4, "object motorbridge-long 30 0" },
        { EditorTool.Bridge, 6, "planks rope 10 30 0" },
        { EditorTool.Trap, 5, "object trap6 30 0" },
        { EditorTool.Stone, 0, "object stone 30 0.31" },
        { EditorTool.Revive, 0, "revive 30 0" },
        { EditorTool.DeadZone, 0, "dead 28 -5 32 0" },
    };

    /// <summary>Objects and revive points stand on the floor wherever the click was; pick-ups stay where clicked.</summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void EachToolPlacesItsThingOnThePieceUnderIt(EditorTool tool, int variant, string line)
    {
        var m = Flat();
        m.tool = tool;
        m.SetVariant(tool, variant);
        // Things that stand on the floor are clicked 3 above it, yet their rows expect floor
        // height, so the drop is really tested. The others are clicked at height 0, because their
        // rows keep the clicked height.
        bool standsOnFloor = tool is not (EditorTool.Coin or EditorTool.Diamond or EditorTool.Fuel or EditorTool.DeadZone);
        var h = m.Place(new V(20f, standsOnFloor ? 3f : 0f));
        Assert.False(h.isNone);
        // The newlines on both sides make the whole line match, so a longer line that merely
        // contains the text does not pass.
        Assert.Contains("\n" + line + "\n", m.course.ToText());
        // Deleting goes through PositionOf and Hit, so the handle's position must lead back to the
        // same thing within half a metre.
        Assert.True(m.Delete(m.Hit(m.PositionOf(h), 0.5f)));
        Assert.DoesNotContain("\n" + line + "\n", m.course.ToText());
    }

    [Fact]
    public void TwoClicksOnOneGridPointMakeOnePickUp()
    {
        var m = Flat();
        m.tool = EditorTool.Coin;
        // Both clicks snap to (20, 3), and the second returns the first one's handle instead of
        // stacking another coin.
        var a = m.Place(m.Snap(new V(20.2f, 3.1f)));
        var b = m.Place(m.Snap(new V(19.9f, 2.8f)));
        Assert.Equal(a, b);
        Assert.Single(Floor(m).bonuses);
        Assert.False(m.Place(m.Snap(new V(21f, 3f))).Equals(a));
        Assert.Equal(2, Floor(m).bonuses.Count);
    }

    [Fact]
    public void ACourseHasOneFinishAndAPlacedOneReplacesIt()
    {
        var m = Flat();
        m.tool = EditorTool.Finish;
        m.Place(new V(100f, 2f));
        var zones = m.course.pieces.SelectMany(p => p.zones).ToList();
        // The template already carries a finish, so a single zone here means the placed one took
        // its place.
        var win = Assert.Single(zones);
        Assert.True(win.win);
        // World 100 is 110 in the piece's frame, and the zone's left edge lies 1 before it.
        Assert.Equal(109f, win.min.X);
        Assert.Equal(-1f, win.min.Y);
    }

    [Fact]
    public void ShiftPlacesANewFloorPieceAndALastPointDeletesAnEmptyPiece()
    {
        var m = Flat();
        var h = m.Place(new V(300f, -2f), newPiece: true);
        Assert.Equal(2, m.course.pieces.Count);
        Assert.Equal(new V(300f, -2f), m.course.pieces[1].position);
        // The first floor ends at 200 - 10 = 190 in world x and the new piece starts at 300, which
        // gives the gap's two numbers.
        Assert.Contains(CourseCheck.Problems(m.course), p => p.message.StartsWith("the gap in the floor from x = 190.0 to 300.0"));
        // This handle is the new piece's only point, so the piece goes with it.
        m.Delete(h);
        Assert.Single(m.course.pieces);
        // The template's piece keeps its last two points: it carries the finish.
        for (int i = 0; i < 5; i++) m.Delete(new EditorHandle(HandleKind.LandPoint, 0, 0));
        Assert.Equal(2, Floor(m).points.Count);
    }

    [Fact]
    public void TheNearestThingWinsAndObjectsComeBeforeTheLandTheyStandOn()
    {
        var m = Flat();
        m.tool = EditorTool.Pad;
        var pad = m.Place(new V(4f, 0f));   // on the land point at x = 4
        // The pad and the land point share the spot (4, 0), so distance cannot decide and the
        // object has to win.
        Assert.Equal(pad, m.Hit(new V(4f, 0.4f), 1f));
        // This spot is about 0.58 from the land point, inside the 0.7 reach.
        Assert.Equal(new EditorHandle(HandleKind.LandPoint, 0, 1), m.Hit(new V(4.3f, -0.5f), 0.7f));
        Assert.True(m.Hit(new V(70f, 30f), 1f).isNone);
    }

    /// <summary>
    /// The second row pins down halves, which round away from zero: 2.5 becomes 3 and -3.5 becomes
    /// -4. Rounding halves to even would give 2 for the first.
    /// </summary>
    [Theory]
    [InlineData(1f, 2.4f, 3.6f, 2f, 4f)]
    [InlineData(1f, 2.5f, -3.5f, 3f, -4f)]
    [InlineData(0.5f, 2.4f, 3.6f, 2.5f, 3.5f)]
    [InlineData(5f, 2.4f, 3.6f, 0f, 5f)]
    public void SnappingRoundsToTheGrid(float grid, float x, float y, float sx, float sy)
    {
        var m = Flat();
        m.grid = grid;
        Assert.Equal(new V(sx, sy), m.Snap(new V(x, y)));
        m.snap = false;
        Assert.Equal(new V(x, y), m.Snap(new V(x, y)));
    }

    [Fact]
    public void EveryTemplateReadsBackAndCanBeDriven()
    {
        GameContent.RegisterAll();
        for (int i = 0; i < EditorModel.TemplateNames.Length; i++)
        {
            var c = EditorModel.FromTemplate(i);
            // Writing, parsing and writing again must give the same text, so a field lost by
            // either side shows up.
            Assert.Equal(c.ToText(), Course.Parse(c.ToText(), "t").ToText());
            Assert.Empty(CourseCheck.Problems(c));
        }
    }
}
