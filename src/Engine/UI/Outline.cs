namespace VantrelRally.Engine;

/// <summary>Like <see cref="Shadow"/>, drawn at four diagonal offsets: a dark rim around light text.</summary>
public sealed class Outline : Shadow
{
    public Outline() => effectDistance = new Vector2(2, 2);
}
