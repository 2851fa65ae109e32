namespace VantrelRally;

/// <summary>The run's car as the stage's objects see it: a trap that holds it ends the run through it.</summary>
public interface IStageCar
{
    /// <summary>Ends the run as a crash does.</summary>
    void EndRunAsCrash();
}
