using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// Makes the pick-ups the land generator strews. The stage content hands one to each land, so the
/// generator knows nothing of what a pick-up is made of.
/// </summary>
public interface IBonusFactory
{
    /// <summary>What the generator clones, ahead of need in quiet steps; null: the land has no pick-ups.</summary>
    GameObject? template { get; }

    /// <summary>Readies a clone (fresh or reused) as a pick-up of <paramref name="kind"/> that measures its distance from <paramref name="followed"/>.</summary>
    void Setup(GameObject clone, GameObject? followed, int kind);

    /// <summary>A pick-up given back earlier, active again and as a fresh clone stands (Setup still follows); null when none waits.</summary>
    GameObject? Reuse() => null;

    /// <summary>Pick-ups the factory keeps for reuse, placed or waiting.</summary>
    int kept => 0;

    /// <summary>Pick-ups given back and waiting to be placed again: the land makes that many fewer ahead.</summary>
    int freeCount => 0;
}
