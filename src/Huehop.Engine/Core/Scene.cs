using System.Numerics;

namespace Huehop.Engine;

/// <summary>The loaded scene: every live object, the behaviour lists the frame walks, deferred destruction and scene loading.</summary>
public sealed class Scene
{
    private readonly Runtime _rt;
    private readonly List<GameObject> _objects = new();
    internal readonly List<Behaviour> behaviours = new();
    internal readonly List<Behaviour> updaters = new();
    internal readonly List<Behaviour> lateUpdaters = new();
    internal readonly List<Behaviour> guiDrawers = new();
    internal readonly List<Behaviour> focusListeners = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Behaviour> _startBatch = new();
    private readonly List<Behaviour> _pendingAwake = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly Dictionary<string, Action<Runtime>> _sceneBuilders = new();
    private readonly Predicate<Behaviour> _isDead = b => b.IsDestroyed;
    private readonly Predicate<GameObject> _isDeadObject = o => o.IsDestroyed;
    private int _batchDepth;
    private string? _sceneToLoad;

    internal Scene(Runtime rt) => _rt = rt;

    /// <summary>Name of the loaded scene, or empty before the first load.</summary>
    public string name { get; private set; } = "";

    /// <summary>Live objects, in creation order.</summary>
    public IReadOnlyList<GameObject> objects => _objects;

    internal void Register(GameObject o) => _objects.Add(o);

    // ---------- creation and awakening ----------

    /// <summary>
    /// Runs <paramref name="build"/> with awakening held back, then wakes every behaviour made inside it,
    /// so authored fields set after AddComponent are in place before Awake runs.
    /// </summary>
    public void Build(Action build)
    {
        _batchDepth++;
        try { build(); }
        finally
        {
            _batchDepth--;
            if (_batchDepth == 0) FlushAwake();
        }
    }

    internal void OnBehaviourAdded(Behaviour b)
    {
        _pendingAwake.Add(b);
        if (_batchDepth == 0) FlushAwake();
    }

    internal void AwakenPending(GameObject activated)
    {
        if (_batchDepth == 0) FlushAwake();
    }

    private void FlushAwake()
    {
        // Objects may be created from Awake; keep going until nothing is left that can wake.
        for (int i = 0; i < _pendingAwake.Count; i++)
        {
            var b = _pendingAwake[i];
            if (b.IsDestroyed) { _pendingAwake.RemoveAt(i--); continue; }
            if (!b.gameObject.activeInHierarchy) continue;
            _pendingAwake.RemoveAt(i--);
            Awaken(b);
            i = -1; // Awake may have changed activation elsewhere; rescan from the start
        }
    }

    private void Awaken(Behaviour b)
    {
        b.awoken = true;
        behaviours.Add(b);
        if (b.callbacks.Update) updaters.Add(b);
        if (b.callbacks.LateUpdate) lateUpdaters.Add(b);
        if (b.callbacks.OnGUI) guiDrawers.Add(b);
        if (b.callbacks.OnApplicationFocus) focusListeners.Add(b);
        _pendingStart.Add(b);
        b.Awake();
        if (!b.IsDestroyed && b.isActiveAndEnabled) b.SetEnabledState(true);
    }

    public GameObject Instantiate(Template template) => Instantiate(template, template.position, template.rotation, null);

    /// <summary>Makes a new object from a template at a world pose, optionally under a parent (keeping that pose).</summary>
    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        GameObject? go = null;
        Build(() =>
        {
            go = new GameObject(_rt, template.name) { template = template };
            template.Build(go);
            go.transform.SetPositionAndRotation(position, rotation);
            if (parent is not null) go.transform.SetParent(parent, true);
        });
        return go!;
    }

    // ---------- lookups ----------

    /// <summary>The first live, active behaviour of type T, in creation order.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b is T t && !b.IsDestroyed && b.gameObject.activeInHierarchy) return t;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b is T t && !b.IsDestroyed && b.gameObject.activeInHierarchy) list.Add(t);
        }
        return list;
    }

    public GameObject? Find(string objectName)
    {
        for (int i = 0; i < _objects.Count; i++)
            if (!_objects[i].IsDestroyed && _objects[i].activeInHierarchy && _objects[i].name == objectName) return _objects[i];
        return null;
    }

    // ---------- the frame's behaviour phases ----------

    internal void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Only those waiting when the phase begins start now; objects made by a Start wait for the next frame.
        _startBatch.AddRange(_pendingStart);
        _pendingStart.Clear();
        for (int i = 0; i < _startBatch.Count; i++)
        {
            var b = _startBatch[i];
            if (b.IsDestroyed) continue;
            if (!b.isActiveAndEnabled) { _pendingStart.Add(b); continue; }
            b.started = true;
            b.Start();
        }
        _startBatch.Clear();
    }

    internal void RunUpdates()
    {
        var list = updaters;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.started && b.isActiveAndEnabled) b.Update();
        }
    }

    internal void RunLateUpdates()
    {
        var list = lateUpdaters;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.started && b.isActiveAndEnabled) b.LateUpdate();
        }
    }

    internal void RunGui()
    {
        var list = guiDrawers;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.started && b.isActiveAndEnabled) b.OnGUI();
        }
    }

    internal void SendFocus(bool hasFocus)
    {
        var list = focusListeners;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.isActiveAndEnabled) b.OnApplicationFocus(hasFocus);
        }
    }

    // ---------- destruction ----------

    /// <summary>Marks an object (and its descendants) destroyed now; it is removed at the end of the frame.</summary>
    public void Destroy(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        obj.MarkDestroyed();
        _destroyQueue.Add(obj);
    }

    public bool HasPendingDestruction => _destroyQueue.Count > 0;

    internal void FlushDestroyed()
    {
        if (_destroyQueue.Count == 0) return;
        // OnDestroy may destroy more objects; they are handled in this same pass, in order.
        for (int i = 0; i < _destroyQueue.Count; i++) Remove(_destroyQueue[i]);
        _destroyQueue.Clear();
        behaviours.RemoveAll(_isDead);
        updaters.RemoveAll(_isDead);
        lateUpdaters.RemoveAll(_isDead);
        guiDrawers.RemoveAll(_isDead);
        focusListeners.RemoveAll(_isDead);
        _pendingStart.RemoveAll(_isDead);
        _pendingAwake.RemoveAll(_isDead);
        _objects.RemoveAll(_isDeadObject);
    }

    private void Remove(GameObject obj)
    {
        if (obj.removed) return;
        obj.removed = true;
        var comps = obj.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && b.awoken)
            {
                _rt.Routines.StopAllOf(b);
                b.SetEnabledState(false);
            }
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.awoken) b.OnDestroy();
        for (int i = 0; i < comps.Count; i++) comps[i].OnRemoved();
        _rt.Tweens.KillTarget(obj.transform);
        var kids = obj.transform.children;
        while (kids.Count > 0)
        {
            var child = kids[kids.Count - 1];
            Remove(child.gameObject);
            kids.Remove(child);
        }
        if (obj.transform.parent is { } p && !p.gameObject.IsDestroyed) p.children.Remove(obj.transform);
    }

    // ---------- scene loading ----------

    /// <summary>Registers the code that authors a scene.</summary>
    public void RegisterScene(string sceneName, Action<Runtime> build) => _sceneBuilders[sceneName] = build;

    public bool HasScene(string sceneName) => _sceneBuilders.ContainsKey(sceneName);

    /// <summary>Loads a scene at the end of this frame: every object not marked persistent is destroyed first.</summary>
    public void LoadScene(string sceneName)
    {
        if (!_sceneBuilders.ContainsKey(sceneName)) throw new ArgumentException($"No scene named '{sceneName}'.", nameof(sceneName));
        _sceneToLoad = sceneName;
    }

    /// <summary>Loads a scene at once (used by hosts and tests before the first frame).</summary>
    public void LoadSceneNow(string sceneName)
    {
        if (!_sceneBuilders.TryGetValue(sceneName, out var build)) throw new ArgumentException($"No scene named '{sceneName}'.", nameof(sceneName));
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o.IsDestroyed && !o.persistent && o.transform.parent is null) Destroy(o);
        }
        FlushDestroyed();
        name = sceneName;
        Build(() => build(_rt));
    }

    internal void LoadRequestedScene()
    {
        if (_sceneToLoad is null) return;
        var s = _sceneToLoad;
        _sceneToLoad = null;
        LoadSceneNow(s);
    }
}
