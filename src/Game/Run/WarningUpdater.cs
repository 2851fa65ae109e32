/*
 * Shows the sign and runs its animation while GD.warningShowDelay is above zero, and counts that
 * shared value down itself, so a warning starts by setting it.
 */
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The trap warning sign: shown and animated while a trap's warning time runs.</summary>
public sealed class WarningUpdater : Behaviour
{
    [NonSerialized] public Image? pic;
    [NonSerialized] public AnimationPlayer? anim;

    protected internal override void Start()
    {
        pic = GetComponent<Image>();
        anim = GetComponent<AnimationPlayer>();
        if (pic != null) pic.enabled = false;
        if (anim != null) anim.enabled = false;
    }

    protected internal override void Update()
    {
        if (GD.warningShowDelay > 0f)
        {
            if (pic != null && !pic.enabled) pic.enabled = true;
            if (anim != null && !anim.enabled)
            {
                anim.enabled = true;
                // An empty default state name means there is nothing to start.
                if (!anim.isPlaying && anim.defaultState.Length > 0) anim.Play(anim.defaultState);
            }
            // Counts down even without an image or animation. The value may end slightly below
            // zero, and the sign goes off in the next frame.
            GD.warningShowDelay -= Time.deltaTime;
        }
        else if (pic != null && pic.enabled)
        {
            pic.enabled = false;
            if (anim != null)
            {
                anim.enabled = false;
                // Rewound, ready for the next warning.
                if (anim.currentState.Length > 0) anim.Play(anim.currentState);
            }
        }
    }
}
