using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>A developer aid: shows the frame pacing settings, then sets 60 frames a second without vertical sync.</summary>
public sealed class BtnFrameRate : Behaviour, IPointerClickHandler
{
    /// <summary>The title builds this button only when this environment variable is "1".</summary>
    public const string DEV_FLAG = "VANTREL_DEV";

    public static bool IsDeveloperBuild => Environment.GetEnvironmentVariable(DEV_FLAG) == "1";

    public void OnPointerClick(PointerEventData eventData)
    {
        U.ShowMsg("CurrentFrameRate:" + Application.targetFrameRate.ToString(CultureInfo.InvariantCulture)
                  + "/ VSync Count:" + Application.vSyncCount.ToString(CultureInfo.InvariantCulture));
        Application.targetFrameRate = 60;
        Application.vSyncCount = 0;
    }
}
