using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The report's "land": which land the loaded run drives on, as a digest.</summary>
public static class RunLand
{
    /// <summary>The run's land digest; null while no run's land is loaded.</summary>
    public static string? Digest()
    {
        if (SceneManager.GetActiveScene().name != RunScreens.RUN) return null;
        var land = RunBuilder.lastLand;
        if (land.IsAlive()) return land!.LandDigest();
        int picid = RunBuilder.SelectedPicId;
        return StagePieceData.IsHandBuilt(picid) ? Of(StagePieceData.LoadStage(picid)) : null;
    }

    /// <summary>Hand-built land is the same every run; its digest names it all the same, over the same reach.</summary>
    public static string Of(List<StagePieceData> pieces)
    {
        var h = new LandHash();
        foreach (var piece in pieces)
        {
            foreach (var p in piece.points)
            {
                if (piece.position.X + p.X > LandPhysicCreate.DigestReach) continue;
                h.Add(piece.position.X + p.X); h.Add(piece.position.Y + p.Y);
            }
            foreach (var (template, at) in piece.objects) { h.Add(template); h.Add(at.X); }
            foreach (var (kind, at) in piece.bonuses) { h.Add((int)kind); h.Add(at.X); }
        }
        return h.ToString();
    }
}
