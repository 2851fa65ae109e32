/*
 * Reuses clones of one template by switching them on and off instead of creating and destroying
 * them. The constructor fills the list with inactive clones, GetItem hands one out and marks it
 * used, and ReturnItem clears that mark so a later GetItem can pick it again. The list and its
 * isUsed flags are the state that ties these calls together.
 */
using VantrelRally.Engine;

namespace VantrelRally;

public static partial class RM
{
    /// <summary>One pool: the clones of one template, in creation order. Grows by one when all are in use.</summary>
    public sealed class PoolItemList
    {
        public GameObject goSource;
        public readonly List<PoolItem> list;
        public GameObjectInit? goInitFunc;

        public PoolItemList(GameObject srcGo, GameObjectInit? func, int initSize)
        {
            ArgumentNullException.ThrowIfNull(srcGo);
            goSource = srcGo;
            goInitFunc = func;
            // A negative size still gives a valid capacity here, and the loop below then makes no
            // clones.
            list = new List<PoolItem>(Math.Max(initSize, 2));
            for (int i = 0; i < initSize; i++)
            {
                var clone = Object.Instantiate(srcGo);
                var item = new PoolItem(clone, false);
                clone.SetActive(false);
                goInitFunc?.Invoke(clone, srcGo);
                list.Add(item);
            }
        }

        public GameObject GetItem()
        {
            // Clones die with their scene (or by other code); forget them here.
            for (int i = list.Count - 1; i >= 0; i--)
                if (!list[i].go.IsAlive()) list.RemoveAt(i);

            for (int i = 0; i < list.Count; i++)
            {
                var item = list[i];
                if (item.isUsed) continue;
                item.isUsed = true;
                item.go.SetActive(true);
                return item.go;
            }

            // Reached when no idle clone is left. The init function runs on the new clone before
            // it is activated; a reused clone skips it and keeps the state its last user left.
            var clone = Object.Instantiate(goSource);
            var added = new PoolItem(clone, true);
            goInitFunc?.Invoke(clone, goSource);
            list.Add(added);
            clone.SetActive(true);
            return clone;
        }

        public bool ReturnItem(GameObject go)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var item = list[i];
                // A second return of the same clone finds isUsed already false, so it ends in the
                // error below and gives false.
                if (!item.isUsed || !ReferenceEquals(item.go, go)) continue;
                item.isUsed = false;
                if (go.IsAlive()) go.SetActive(false);
                return true;
            }
            Log.Error("Return Item to Pool.Buy not found the PoolItem that is this one. GO:" + Describe(go)
                + " of SourceGameObject[" + goSource.name + "]:" + Describe(goSource));
            return false;
        }

        public void ClearAll()
        {
            // Clones still handed out are destroyed too, so their holders must let go of them.
            for (int i = 0; i < list.Count; i++) Object.Destroy(list[i].go);
            list.Clear();
        }

        public void ClearUnused()
        {
            // Walks backwards so that RemoveAt does not shift entries still to be checked.
            for (int i = list.Count - 1; i >= 0; i--)
            {
                if (list[i].isUsed) continue;
                Object.Destroy(list[i].go);
                list.RemoveAt(i);
            }
        }
    }
}
