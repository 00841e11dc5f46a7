using System.Collections;
using Huehop.Engine;

namespace Huehop.Game;

/// <summary>
/// Reusable copies of templates, so play makes and removes no objects: a spawn hands out the oldest
/// handed-back copy of a template, or makes one when none is ready; a despawn deactivates a copy and
/// keeps it for the next spawn. Pools are keyed by the template's name, which every copy carries.
/// Also runs a callback on the next frame.
/// </summary>
public sealed class PoolManager : Behaviour
{
    private static PoolManager? instance;

    public bool isInitialized;
    /// <summary>Authored: keep the pool's object alive across scene loads.</summary>
    public bool dontDestroyOnLoad;

    /// <summary>Ready copies of each name, deactivated, oldest first.</summary>
    public readonly Dictionary<string, List<GameObject>> unusedPool = new(StringComparer.Ordinal);
    /// <summary>Copies of each name handed out and not yet handed back.</summary>
    public readonly Dictionary<string, HashSet<GameObject>> usedPool = new(StringComparer.Ordinal);
    /// <summary>Names that <see cref="DespawnAll"/> leaves alone, each listed once.</summary>
    public readonly List<string> protectedPool = new();

    // A handed-out set is copied here before it is emptied, so handing a whole pool back allocates nothing.
    private readonly List<GameObject> _handBack = new(ListCapacity);
    private readonly List<string> _names = new(ListCapacity);
    // Room made with each list, so a pool's first few copies going in and out do not grow it mid-play.
    private const int ListCapacity = 32;

    /// <summary>The registered pool, else the one in the loaded scene. Never creates one.</summary>
    public static PoolManager? Instance => FindCached(ref instance);

    internal static void ResetStatics() => instance = null;

    protected override void Awake()
    {
        instance = this;
        Initialize();
    }

    public void Initialize()
    {
        if (isInitialized) return;
        isInitialized = true;
        if (dontDestroyOnLoad) gameObject.persistent = true;
    }

    public void SetProtectedPool(Template template, bool value)
    {
        int at = protectedPool.IndexOf(template.name);
        if (at >= 0 && !value) protectedPool.RemoveAt(at);
        else if (at < 0 && value) protectedPool.Add(template.name);
    }

    /// <summary>
    /// Spawns a copy of <paramref name="template"/> under <paramref name="parent"/>: the oldest ready one,
    /// activated, or else a new one in the template's own pose relative to the parent and its own active
    /// state. With <paramref name="setTransform"/> a reused copy is put back in the template's pose, its
    /// position offset by the parent's (the world origin when there is no parent).
    /// </summary>
    public GameObject Pooling(Template template, Transform? parent, bool setTransform)
    {
        string key = template.name;
        if (!unusedPool.TryGetValue(key, out var ready)) unusedPool[key] = ready = new List<GameObject>(ListCapacity);

        GameObject? obj = null;
        while (ready.Count > 0)
        {
            var candidate = ready[0];
            ready.RemoveAt(0);
            if (!candidate) continue;
            obj = candidate;
            obj.SetActive(true);
            var t = obj.transform;
            if (t.parent != parent) t.SetParent(parent, true);
            if (setTransform)
            {
                t.rotation = template.rotation;
                t.localScale = template.localScale;
                t.position = template.position + (parent?.position ?? default);
            }
            break;
        }
        obj ??= runtime.Scene.Instantiate(template, parent);

        if (!usedPool.TryGetValue(key, out var handedOut)) usedPool[key] = handedOut = new HashSet<GameObject>(ListCapacity);
        handedOut.Add(obj);
        return obj;
    }

    /// <summary>Hands one copy back. A copy whose name has no pool is deactivated and reported as a caller error.</summary>
    public void Despawn(GameObject? obj)
    {
        if (!obj) return;
        obj!.SetActive(false);
        if (!usedPool.TryGetValue(obj.name, out var handedOut))
        {
            Debug.LogError($"PoolManager: no pool named '{obj.name}' to hand the object back to");
            return;
        }
        if (handedOut.Remove(obj)) ReadyList(obj.name).Add(obj);
    }

    /// <summary>Hands back every copy of one template.</summary>
    public void DespawnPool(Template template) => HandBackAll(template.name);

    /// <summary>Hands back every copy of every template whose name is not protected.</summary>
    public void DespawnAll()
    {
        _names.Clear();
        foreach (var name in unusedPool.Keys)
            if (!protectedPool.Contains(name)) _names.Add(name);
        for (int i = 0; i < _names.Count; i++) HandBackAll(_names[i]);
        _names.Clear();
    }

    private void HandBackAll(string key)
    {
        if (!usedPool.TryGetValue(key, out var handedOut)) return;
        var ready = ReadyList(key);
        // Deactivating runs the copies' own disable steps, which may spawn or hand back; work on a copy of the set.
        _handBack.Clear();
        foreach (var o in handedOut) _handBack.Add(o);
        handedOut.Clear();
        for (int i = 0; i < _handBack.Count; i++)
        {
            var o = _handBack[i];
            ready.Add(o);
            if (o) o.SetActive(false);
        }
        _handBack.Clear();
    }

    /// <summary>Destroys every copy of one template, handed out or ready; its (now empty) pool stays.</summary>
    public void FlushPool(Template template)
    {
        _handBack.Clear();
        if (unusedPool.TryGetValue(template.name, out var ready))
        {
            _handBack.AddRange(ready);
            ready.Clear();
        }
        if (usedPool.TryGetValue(template.name, out var handedOut))
        {
            foreach (var o in handedOut) _handBack.Add(o);
            handedOut.Clear();
        }
        for (int i = 0; i < _handBack.Count; i++) Destroy(_handBack[i]);
        _handBack.Clear();
    }

    /// <summary>Whether a pool exists for the object's name, whether or not this very object is in it.</summary>
    public bool IsExistInPool(GameObject obj) => usedPool.ContainsKey(obj.name) || unusedPool.ContainsKey(obj.name);

    /// <summary>Runs <paramref name="callback"/> one frame from now, on this object's routines (it ends with the object).</summary>
    public void RunAtNextFrame(Action? callback) => StartCoroutine(NextFrame(callback));

    private static IEnumerator NextFrame(Action? callback)
    {
        yield return null;
        callback?.Invoke();
    }

    private List<GameObject> ReadyList(string key)
    {
        if (!unusedPool.TryGetValue(key, out var ready)) unusedPool[key] = ready = new List<GameObject>(ListCapacity);
        return ready;
    }
}
