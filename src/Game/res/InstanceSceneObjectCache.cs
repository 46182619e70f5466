/*
 * Keeps deactivated scene objects in one list per lower-cased key so they can be reused. PushItem
 * parks an object or destroys it when its list is full, and PopItem takes the newest one back out
 * and reactivates it. Only idle objects are tracked, so capacities do not limit how many are in
 * use. The clear methods destroy pooled objects at once to shrink the pool.
 */
using System.Numerics;
using Engine;

namespace MergeBox;

/// <summary>
/// A keyed pool of inactive scene objects: a capacity per key (200 unless set), idle objects parked
/// far outside the play area, last in first out. Keys compare without regard to ASCII case.
/// </summary>
public class InstanceSceneObjectCache
{
    static readonly Vector3 ParkingSpot = new(50000f, 50000f, 50000f);

    public Dictionary<string, int> maxCountDict = new();
    public int maxCount = 200;
    /// <summary>
    /// Idle objects by lower-cased key, newest last. A list stays in place once emptied, so a key
    /// being present does not mean an object is available.
    /// </summary>
    public Dictionary<string, List<SceneObject>> itemDict = new();
    public int clearHeroFlag;

    public void SetSceneObjectMaxCount(string resName, int count)
    {
        var key = resName.toLower();
        if (key == null) return;
        // The first count set for a key wins; a second is logged and dropped until ResetMaxCount
        // or cleanAll forgets the first.
        if (!maxCountDict.TryAdd(key, count))
            Log.Error("InstanceSceneObjectCache: max count of " + key + " is already set");
    }

    public int GetSceneObjectMaxCount(string resName)
    {
        var key = resName.toLower();
        return key != null && maxCountDict.TryGetValue(key, out int count) ? count : maxCount;
    }

    public int GetCurCount(string resName)
    {
        var key = resName.toLower();
        return key != null && itemDict.TryGetValue(key, out var list) ? list.Count : 0;
    }

    public void ResetMaxCount() => maxCountDict.Clear();

    public void PushItem(SceneObject item, string resName)
    {
        if (item == null || item.IsDestroyed || resName == null) return;
        var key = resName.toLower();
        int capacity = GetSceneObjectMaxCount(key);
        if (!itemDict.TryGetValue(key, out var list)) itemDict[key] = list = new List<SceneObject>();
        // Checked before the capacity, so pushing an object that is already pooled does nothing,
        // even when the list is full, instead of destroying an object the list still holds.
        if (list.Contains(item)) return;
        if (list.Count < capacity)
        {
            item.SetActive(false);
            item.Node.Position = ParkingSpot;
            list.Add(item);
        }
        else
        {
            SceneObject.Destroy(item);
        }
    }

    public SceneObject PopItem(string key)
    {
        key = key.toLower();
        if (key == null || !itemDict.TryGetValue(key, out var list) || list.Count == 0) return null;
        var item = list[^1];
        list.RemoveAt(list.Count - 1);
        // An object destroyed behind the pool's back counts as none.
        if (!SceneObject.Alive(item)) return null;
        if (!item.ActiveSelf)
        {
            // Moved before activation, so the object never becomes active at the parking spot. One
            // that is already active keeps its position.
            item.Node.Position = Vector3.Zero;
            item.SetActive(true);
        }
        return item;
    }

    public void DestroyExistItem(SceneObject item, string resName)
    {
        if (item == null) return;
        var key = resName.toLower();
        // Leaves the list before it is destroyed, so PopItem cannot meet it; an object that was
        // never pooled is destroyed all the same.
        if (key != null && itemDict.TryGetValue(key, out var list)) list.Remove(item);
        SceneObject.Destroy(item);
    }

    public bool contains(string key)
    {
        key = key.toLower();
        return key != null && itemDict.TryGetValue(key, out var list) && list.Count > 0;
    }

    public void cleanAll()
    {
        foreach (var list in itemDict.Values)
        {
            foreach (var item in list) SceneObject.DestroyImmediate(item);
            list.Clear();
        }
        // Capacities go too, so keys fall back to maxCount until set again.
        maxCountDict.Clear();
    }

    public void clearSomeObj()
    {
        foreach (var list in itemDict.Values)
        {
            int n = list.Count;
            // A fifth of the list plus one, capped at its length: 12 objects lose 3, 3 lose 1, an
            // empty list none.
            int k = Math.Min(n / 5 + 1, n);
            for (int i = 0; i < k; i++)
            {
                SceneObject.DestroyImmediate(list[^1]);
                list.RemoveAt(list.Count - 1);
            }
        }
    }

    public void clearSomeHeroObj()
    {
        int before = clearHeroFlag++;
        // Three calls only count and the fourth does the work: the counter reads 0, 1, 2, then 3,
        // and starts again at 0.
        if (before < 3) return;
        clearHeroFlag = 0;
        foreach (var list in itemDict.Values)
        {
            if (list.Count != 1) continue;
            var item = list[0];
            if (item != null && item.Name.toLower().Contains("hero")) SceneObject.DestroyImmediate(item);
            list.Clear();
        }
    }
}
