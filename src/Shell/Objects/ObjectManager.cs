/*
 * Hands out scene objects under integer ids, parks returned ones for reuse and destroys those left
 * unused. Creating takes a live pooled id if there is one and instantiates otherwise. Recycling
 * marks the record unused, pools the id at once or files it under a due second, and files it under
 * a later second for destruction. OnUpdate drives both queues, so delayed pooling and destruction
 * stand still without it. Pools and queues hold bare ids that may outlive their record, so every
 * step looks the id up in _objMap before acting on it.
 */
using System.Numerics;
using Corvane.Session;
using Engine.Core;
using Engine.World;

namespace Corvane.Objects;

/// <summary>This run's object manager; a restart's session renewal starts a fresh one.</summary>
internal sealed class ObjectsState
{
    public ObjectManager Manager = new();
}

/// <summary>
/// Scene objects by integer id for the Lua game: made from object templates, pooled per template when recycled
/// (at once or after a delay), and destroyed a bounded number at a time once they have idled in the pool for
/// <see cref="DestroyDelay"/> seconds. The Lua game calls <see cref="Init"/> once and <see cref="OnUpdate"/> every frame.
/// </summary>
public class ObjectManager
{
    /// <summary>
    /// Bounds the ids looked at in one destroy pass; skipped ids count towards it too.
    /// </summary>
    public const int DestroyCount = 100;
    public const int DestroyDelay = 5;
    /// <summary>
    /// Seconds of accumulated frame time between two destroy passes, so an object may outlive its
    /// due second until the next pass.
    /// </summary>
    public const int DestroyInterval = 3;

    /// <summary>
    /// The manager lives in the session's state, not in a static field. Assigning null installs a
    /// fresh manager, so the getter does not return null after it.
    /// </summary>
    public static ObjectManager Instance
    {
        get => ClientSession.Current.Get<ObjectsState>().Manager;
        set => ClientSession.Current.Get<ObjectsState>().Manager = value ?? new ObjectManager();
    }

    public bool IsUseCache { get; set; } = true;

    private GameObject _objectPoolRoot;
    /// <summary>
    /// Decides whether an id is still managed. Removing a record here is enough to retire it,
    /// because ids left behind in a pool or queue are then ignored.
    /// </summary>
    private readonly Dictionary<int, ObjData> _objMap = new();
    private readonly Dictionary<string, List<int>> _sameNameObjPools = new(StringComparer.Ordinal);
    /// <summary>
    /// Sorted due seconds, each listed once, with the ids of that second in the map beside it. The
    /// second being waited for has moved to _nextRecycleTime but keeps its map entry.
    /// </summary>
    private readonly List<int> _waitRecycleTimeSamp = new();
    private readonly Dictionary<int, List<int>> _waitRecycleMap = new();
    /// <summary>
    /// Due second the recycle step is waiting for; 0 means none is taken.
    /// </summary>
    private int _nextRecycleTime;
    private readonly List<int> _waitDestroyTimeSamp = new();
    private readonly Dictionary<int, List<int>> _waitDestroyMap = new();
    private readonly Vector3 _recycleObjPos = new(10000, 10000, 10000);
    private float _timeTick;
    private readonly Dictionary<int, Component> tempCache = new();
    private readonly Dictionary<string, Dictionary<int, Component>> comCacheDic = new(StringComparer.Ordinal);

    /// <summary>
    /// Whole game seconds, fraction cut off, so objects due within one second share a list.
    /// Recycled at 12.9 with a delay of 3, an object is due at 15, which arrives after 2.1 seconds.
    /// </summary>
    private static int GameTime => (int)Time.timeAsDouble;

    /// <summary>Managed objects (used and pooled).</summary>
    public int Count => _objMap.Count;

    /// <summary>Ids waiting in the pool of a template.</summary>
    public int PooledCount(string templateName) => _sameNameObjPools.TryGetValue(templateName, out var p) ? p.Count : 0;

    public void Init()
    {
        if (EngineObject.IsAlive(_objectPoolRoot)) return;
        _objectPoolRoot = new GameObject("ObjectPool");
    }

    /// <summary>
    /// Returns the scene object's instance id. A reused object is only marked used and activated:
    /// it keeps the parent and the far-off position it was parked with, so the caller must place
    /// it. When the pool yields nothing, a new object is made, and a template that cannot be
    /// instantiated throws.
    /// </summary>
    public int CreateOrGetObj(string name)
    {
        if (_sameNameObjPools.TryGetValue(name, out var pool))
        {
            // An object destroyed from outside (with a parent, say) must never be handed out again.
            while (pool.Count > 0)
            {
                // Taking the newest id from the end avoids shifting the rest of the list.
                int id = pool[^1];
                pool.RemoveAt(pool.Count - 1);
                if (!_objMap.TryGetValue(id, out var d)) continue;
                if (!d.IsAlive) { _objMap.Remove(id); continue; }
                d.IsUsed = true;
                d.Obj.SetActive(true);
                return id;
            }
        }
        else
        {
            _sameNameObjPools[name] = new List<int>();
        }
        var data = new ObjData(name);
        _objMap[data.Uuid] = data;
        return data.Uuid;
    }

    public void RecycleObjWithOutParent(int id, int delay) => RecycleObj(id, delay, true);

    /// <summary>
    /// With a delay the object stays active and out of the pool until the recycle step reaches it,
    /// though IsUsed is false at once. An unknown id is ignored.
    /// </summary>
    public void RecycleObj(int id, int delay, bool removeAtParent)
    {
        if (!_objMap.TryGetValue(id, out var d)) return;
        d.IsUsed = false;
        d.RemoveAtParent = removeAtParent;
        if (removeAtParent && d.IsAlive) d.Obj.transform.SetParent(PoolRoot(), true);
        int destroyAt;
        if (delay != 0)
        {
            // At second 100 with a delay of 3, pooling is due at 103 and destruction at 108;
            // without a delay, destruction is due at 105.
            int recycleAt = GameTime + delay;
            d.RecycleTimeSamp = GameTime;
            Enqueue(_waitRecycleTimeSamp, _waitRecycleMap, recycleAt, id);
            destroyAt = recycleAt + DestroyDelay;
        }
        else
        {
            if (d.IsAlive)
            {
                d.Obj.transform.position = _recycleObjPos;
                d.Obj.SetActive(false);
            }
            PutInPool(id);
            destroyAt = GameTime + DestroyDelay;
        }
        Enqueue(_waitDestroyTimeSamp, _waitDestroyMap, destroyAt, id);
    }

    /// <summary>
    /// The due second enters the time list only together with a new map entry. That keeps it unique
    /// there, and lets an id join a second that the recycle step has already taken out of the list.
    /// </summary>
    private static void Enqueue(List<int> times, Dictionary<int, List<int>> map, int due, int id)
    {
        if (map.TryGetValue(due, out var list))
        {
            list.Add(id);
            return;
        }
        map[due] = new List<int> { id };
        times.Add(due);
        times.Sort();
    }

    private void PutInPool(int id)
    {
        if (id == 0 || !_objMap.TryGetValue(id, out var d) || d.IsUsed) return;
        if (!d.IsAlive)
        {
            _objMap.Remove(id);
            return;
        }
        if (d.RemoveAtParent) d.Obj.transform.SetParent(PoolRoot(), true);
        AddToPool(d);
    }

    private void AddToPool(ObjData d)
    {
        if (!_sameNameObjPools.TryGetValue(d.TemplateName, out var pool)) _sameNameObjPools[d.TemplateName] = pool = new List<int>();
        // Recycling the same object twice must not list it twice, or two callers would be given
        // the same object.
        if (!pool.Contains(d.Uuid)) pool.Add(d.Uuid);
    }

    /// <summary>
    /// Makes the root again if it was destroyed or Init has not run yet.
    /// </summary>
    private Transform PoolRoot()
    {
        if (!EngineObject.IsAlive(_objectPoolRoot)) Init();
        return _objectPoolRoot.transform;
    }

    public void OnUpdate(float dt)
    {
        _timeTick += dt;
        if (_timeTick >= DestroyInterval)
        {
            _timeTick = 0;
            DestroyCheck();
        }
        RecycleStep();
    }

    /// <summary>
    /// Handles at most one due second per call; the next one is picked up on a later frame.
    /// </summary>
    private void RecycleStep()
    {
        if (_nextRecycleTime == 0 && _waitRecycleTimeSamp.Count > 0)
        {
            _nextRecycleTime = _waitRecycleTimeSamp[0];
            _waitRecycleTimeSamp.RemoveAt(0);
        }
        if (GameTime < _nextRecycleTime || _nextRecycleTime == 0 || !_waitRecycleMap.TryGetValue(_nextRecycleTime, out var ids)) return;
        foreach (int id in ids)
        {
            // Skips an object that is in use again or already destroyed by the time its second
            // comes.
            if (!_objMap.TryGetValue(id, out var d) || d.IsUsed) continue;
            if (!d.IsAlive)
            {
                _objMap.Remove(id);
                continue;
            }
            AddToPool(d);
            d.Obj.transform.position = _recycleObjPos;
            d.Obj.SetActive(false);
            if (d.RemoveAtParent) d.Obj.transform.SetParent(PoolRoot(), true);
        }
        _waitRecycleMap.Remove(_nextRecycleTime);
        _nextRecycleTime = 0;
    }

    /// <summary>
    /// Works on the earliest due second only, and keeps it at the front until its list is empty.
    /// With 250 ids, three passes take 100, 100 and 50.
    /// </summary>
    private void DestroyCheck()
    {
        if (_waitDestroyTimeSamp.Count == 0) return;
        int due = _waitDestroyTimeSamp[0];
        if (GameTime < due) return;
        if (_waitDestroyMap.TryGetValue(due, out var ids))
        {
            for (int n = 0; n < DestroyCount && ids.Count > 0; n++)
            {
                int id = ids[^1];
                ids.RemoveAt(ids.Count - 1);
                // An object taken from the pool again since it was queued is in use and survives;
                // recycling it later files a new entry.
                if (!_objMap.TryGetValue(id, out var d) || d.IsUsed) continue;
                if (_sameNameObjPools.TryGetValue(d.TemplateName, out var pool)) pool.Remove(id);
                _objMap.Remove(id);
                if (d.IsCacheCom) RemoveComponentCache(id);
                d.Dispose(false);
            }
            if (ids.Count > 0) return;
        }
        _waitDestroyMap.Remove(due);
        _waitDestroyTimeSamp.RemoveAt(0);
    }

    /// <summary>
    /// Disposes each object first, so that every template reference is given back, and destroys the
    /// pool root last.
    /// </summary>
    public void DestroyAll()
    {
        foreach (var d in _objMap.Values.ToArray()) d.Dispose(true);
        _objMap.Clear();
        _sameNameObjPools.Clear();
        _waitRecycleTimeSamp.Clear();
        _waitRecycleMap.Clear();
        _waitDestroyTimeSamp.Clear();
        _waitDestroyMap.Clear();
        // Left at its old due time, the recycle step would wait for a list that no longer exists, for good.
        _nextRecycleTime = 0;
        tempCache.Clear();
        comCacheDic.Clear();
        if (_objectPoolRoot != null) EngineObject.DestroyImmediate(_objectPoolRoot);
        _objectPoolRoot = null;
    }

    // ------------------------------------------------------------ lookups

    private GameObject Live(int id) => _objMap.TryGetValue(id, out var d) && d.IsAlive ? d.Obj : null;

    public GameObject GetObjById(int id) => Live(id);

    public Component GetComponent(int id, string name)
    {
        if (!_objMap.TryGetValue(id, out var d) || !d.IsAlive) return null;
        // Set on every lookup, cached or not, so that destroying the object also clears its
        // entries in comCacheDic.
        d.IsCacheCom = true;
        var go = d.Obj;
        return name switch
        {
            "Transform" => go.transform,
            "SkeletonAnimation" => go.GetComponent<SkeletonAnimation>(),
            "Animator" => go.GetComponent<Animator>(),
            "SpriteRenderer" => go.GetComponent<SpriteRenderer>(),
            "MeshRenderer" => go.GetComponent<MeshRenderer>(),
            "GPUSkinningPlayer" or "GPUSkinningPlayerMono" => go.GetComponent<GPUSkinningPlayer>(),
            _ => go.GetComponent(name),
        };
    }

    public Component GetComponentCache(int id, string name)
    {
        if (tempCache.TryGetValue(id, out var c)) return c;
        c = GetComponent(id, name);
        tempCache[id] = c;
        return c;
    }

    /// <summary>
    /// Caches per component name and then per id. The first answer is kept, null included, until
    /// RemoveComponentCache or DestroyAll drops it.
    /// </summary>
    public Component GetComponentByCache(int id, string name)
    {
        if (!comCacheDic.TryGetValue(name, out var byId)) comCacheDic[name] = byId = new Dictionary<int, Component>();
        if (byId.TryGetValue(id, out var c)) return c;
        c = GetComponent(id, name);
        byId[id] = c;
        return c;
    }

    public void RemoveComponentCache(int id)
    {
        foreach (var byId in comCacheDic.Values) byId.Remove(id);
    }

    /// <summary>
    /// A negative index throws even when the object is missing, while one past the end gives null:
    /// with 3 children, 0 to 2 are valid and 3 returns null.
    /// </summary>
    public Transform GetChild(int id, int index)
    {
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index), "GetChild: negative child index");
        var go = Live(id);
        if (go == null || index > go.transform.childCount - 1) return null;
        return go.transform.GetChild(index);
    }

    public Transform Find(int id, string path) => Live(id)?.transform.Find(path);

    // ------------------------------------------------------------ transform setters

    public void SetParentById(int id, int parentId)
    {
        var go = Live(id);
        var parent = Live(parentId);
        if (go == null || parent == null) return;
        go.transform.SetParent(parent.transform, true);
    }

    public void SetParent(int id, Transform parent, bool worldPositionStays) => Live(id)?.transform.SetParent(parent, worldPositionStays);

    public void SetActive(int id, bool active) => Live(id)?.SetActive(active);

    public void SetLocalPos(int id, float x, float y, float z)
    {
        var go = Live(id);
        if (go != null) go.transform.localPosition = new Vector3(x, y, z);
    }

    public void SetPos(int id, float x, float y, float z)
    {
        var go = Live(id);
        if (go != null) go.transform.position = new Vector3(x, y, z);
    }

    /// <summary>The local position (three results in Lua); (1000, 1000, 1000) when the object is missing.</summary>
    public void GetLocalPos(int id, out float x, out float y, out float z)
    {
        var go = Live(id);
        var p = go == null ? new Vector3(1000f, 1000f, 1000f) : go.transform.localPosition;
        (x, y, z) = (p.X, p.Y, p.Z);
    }

    public void Rotate(int id, float x, float y, float z) => Live(id)?.transform.Rotate(new Vector3(x, y, z));

    public void SetRota(int id, float x, float y, float z) => SetEuler(id, new Vector3(x, y, z));
    /// <summary>
    /// Replaces the whole local rotation: an angle of 30 sets (30, 0, 0), clearing the other two
    /// axes.
    /// </summary>
    public void SetRotaX(int id, float angle) => SetEuler(id, new Vector3(angle, 0, 0));
    public void SetRotaY(int id, float angle) => SetEuler(id, new Vector3(0, angle, 0));
    public void SetRotaZ(int id, float angle) => SetEuler(id, new Vector3(0, 0, angle));

    private void SetEuler(int id, Vector3 e)
    {
        var go = Live(id);
        if (go != null) go.transform.localEulerAngles = e;
    }

    public void SetScale(int id, float s) => SetDetailScale(id, s, s, s);

    public void SetDetailScale(int id, float x, float y, float z)
    {
        var go = Live(id);
        if (go != null) go.transform.localScale = new Vector3(x, y, z);
    }

    /// <summary>
    /// Children are visited only if the object's own layer changes.
    /// </summary>
    public void SetObjLayer(int id, int layer, bool withChildren)
    {
        var go = Live(id);
        if (go == null || go.layer == layer) return;
        go.layer = layer;
        if (withChildren) SetLayerBelow(go.transform, layer);
    }

    private static void SetLayerBelow(Transform t, int layer)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            // An inactive child is passed over with everything below it, so under an inactive
            // object no child changes layer.
            if (!c.gameObject.activeInHierarchy) continue;
            c.gameObject.layer = layer;
            SetLayerBelow(c, layer);
        }
    }

    public GameObject NewObject() => new GameObject();

    public void SetObjName(int id, string name)
    {
        var go = Live(id);
        if (go != null) go.name = name;
    }
}
