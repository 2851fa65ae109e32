using VantrelRally.Engine;

namespace VantrelRally;

public static partial class RM
{
    /// <summary>Called once for every new clone, with the clone and its template.</summary>
    public delegate void GameObjectInit(GameObject go, GameObject goSource);
}
