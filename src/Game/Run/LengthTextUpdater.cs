/*
 * Measures distance as the car's X offset from where it stood at Start, ratchets it into
 * GD.runingLength and prints it each frame until the run is over.
 */
using System.Text;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The distance driven in this run, with the stage's best; the run's one writer of GD.runingLength.</summary>
public sealed class LengthTextUpdater : Behaviour
{
    [NonSerialized] public GameObject? player;
    [NonSerialized] public float baseX;
    [NonSerialized] public Text? text;
    [NonSerialized] public StringBuilder sb = new(32);
    [NonSerialized] public float length;
    [NonSerialized] public float best;

    protected internal override void Start()
    {
        text = GetComponent<Text>();
        player = MainCameraPlayerFollow.current?.player;
        baseX = player.IsAlive() ? player!.transform.position.X : 0f;
        GD.runingLength = 0;
        length = 0;
        int stage = GD.selectedStageIndex;
        best = RunReport.SavedBest();
    }

    protected internal override void Update()
    {
        if (GD.isGameOver) return;
        // A revive destroys the car, so the new one is fetched from the camera; baseX stays, and
        // the distance carries on from the same origin.
        if (!player.IsAlive()) player = MainCameraPlayerFollow.current?.player;
        if (!player.IsAlive()) return;

        float d = player!.transform.position.X - baseX;
        // Rolling back does not lower the figure: after 120 m, a car back at 90 m still shows 120.
        if (d < GD.runingLength) length = GD.runingLength;
        else
        {
            GD.runingLength = d;
            length = d;
            if (d > best) best = d;
        }
        if (text == null) return;
        sb.Clear();
        Localization.AppendFormat(sb, "{0:f1}m (Best:{1:f1}m)", length, best);
        text.SetText(sb);
    }
}
