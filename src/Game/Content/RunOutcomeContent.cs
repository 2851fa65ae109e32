using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The end of a run in scene data: the barrier behind the start line and the end-of-run dialogs.</summary>
public static class RunOutcomeContent
{
    public const string BarrierSprite = "game/start_barrier";
    public const float BarrierWidth = 0.8f, BarrierHeight = 14f;

    public const string ReviveDialogPath = PlayerHeadHit.GAME_END_DIALOG_PATH;
    public const string GameOverDialogPath = "dialog/GameOverDialog";
    public const string PauseDialogPath = "dialog/PauseDialog";
    public const string RateDialogPath = "dialog/RateDialog";
    public const string GameEndGiftDialogPath = "dialog/GameEndGiftDialog";

    public static void Register()
    {
    }

    /// <summary>
    /// A timber wall at the land's left end: a car backing off the start stops against it instead of
    /// falling off the land's end for ever. It counts as land, so a head struck on it is a crash.
    /// </summary>
    public static GameObject AddStartBarrier(Transform land, float landStartX)
    {
        var go = new GameObject("StartBarrier") { tag = "Land" };
        go.transform.SetParent(land, false);
        // Just left of the first land point, reaching well below the surface so nothing slips under it.
        go.transform.localPosition = new Vector3(landStartX - BarrierWidth * 0.5f + 0.1f, BarrierHeight * 0.5f - 6f, -1f);
        var box = go.AddComponent<BoxCollider2D>();
        box.size = new Vector2(BarrierWidth, BarrierHeight);
        box.sharedMaterial = StageContent.LandSurface;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = Resources.Load<Sprite>(BarrierSprite);
        return go;
    }
}
