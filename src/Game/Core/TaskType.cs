namespace VantrelRally;

/// <summary>Task kinds; the value is also the first digit of every task id of the kind.</summary>
public enum TaskType
{
    MoveLength = 1,
    AirTime = 2,
    PassLevel = 3,
    UnlockCar = 4,
    LevelUpPart = 5,
    RotateCount = 6,
}
