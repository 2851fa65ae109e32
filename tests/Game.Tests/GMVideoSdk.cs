using VantrelRally;

namespace VantrelRally.Game.Tests;

/// <summary>
/// Rewarded-video requests through the manager, keeping each completion the platform was handed so a
/// test can answer them in any order, as the bridge's poll would.
/// </summary>
internal static class VideoSdk
{
    private static readonly List<Action<bool>> Completions = new();

    public static void Request(Action<bool> callback)
    {
        GM.WatchAdBackCall(APIU.POS_Game, callback);
        var stored = VantrelGame.instance?.adAdapter?.rewardAdAction ?? throw new InvalidOperationException("no bridge took the video request");
        Completions.Add(stored);
    }

    public static void Reset() => Completions.Clear();

    public static List<Action<bool>> Pending() => Completions.ToList();
}
