namespace VantrelRally;

/// <summary>What an information pop-up of the garage explains.</summary>
public enum IntroType
{
    Car = 0,
    Refit = 1,
}
