using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Debug: every 4 s shows the data directory, then the default font, as message boxes.</summary>
public sealed class UCallTest : Behaviour
{
    public float dt = 1f;
    public int step;

    protected internal override void Update()
    {
        dt -= Time.deltaTime;
        if (dt > 0f) return;
        dt = 4f;
        if (step <= 1) U.ShowMsg("Path:" + Application.persistentDataPath);
        else if (step <= 3)
        {
            var font = U.GetDefaultFontByOS();
            U.ShowMsg("FontName?>" + font.name + "/" + string.Join(",", font.fontNames));
        }
        step++;
    }
}
