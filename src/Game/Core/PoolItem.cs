using VantrelRally.Engine;

namespace VantrelRally;

public static partial class RM
{
    /// <summary>One clone of a pool; free exactly when not in use, and a free clone is inactive.</summary>
    public sealed class PoolItem
    {
        public GameObject go;
        public bool isUsed;

        public PoolItem(GameObject go, bool isUsed)
        {
            this.go = go;
            this.isUsed = isUsed;
        }
    }
}
