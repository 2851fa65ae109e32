using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// On the root of a hand-built stage land: gathers the revive points of its pieces in world
/// coordinates, sorted by x, and hands the run camera the last one the car has passed, one a frame.
/// </summary>
public sealed class StageLandRevivePoints : Behaviour
{
    [NonSerialized] public List<Vector2> revivePoints = new();
    [NonSerialized] public IStageFollow? mcp;
    [NonSerialized] private readonly List<LandLevelRevivePoints> _pieces = new();

    protected internal override void Start()
    {
        revivePoints.Clear();
        gameObject.GetComponentsInChildren(false, _pieces);
        foreach (var piece in _pieces)
        {
            var at = piece.transform.position;
            foreach (var p in piece.revivePoints) revivePoints.Add(new Vector2(at.X + p.X, at.Y + p.Y));
        }
        _pieces.Clear();
        revivePoints.Sort(static (a, b) => a.X.CompareTo(b.X));
        var cam = Camera.main;
        mcp = cam != null ? cam.GetComponent<IStageFollow>() : null;
    }

    protected internal override void Update()
    {
        if (GD.isGameOver || revivePoints.Count == 0 || mcp == null || !mcp.followed.IsAlive()) return;
        var first = revivePoints[0];
        if (mcp.followed!.transform.position.X >= first.X)
        {
            // One a frame: a car that passes several at once reaches the last over the next frames.
            revivePoints.RemoveAt(0);
            mcp.revivePoint = first;
        }
    }
}
