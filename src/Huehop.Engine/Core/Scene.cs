using System.Numerics;

namespace Huehop.Engine;

/// <summary>The loaded scene: every live object, the behaviour lists the frame walks, deferred destruction and scene loading.</summary>
public sealed class Scene
{
    private readonly Runtime _rt;
    private readonly List<GameObject> _objects = new();
    internal readonly List<Behaviour> Behaviours = new();
    internal readonly List<Behaviour> Updaters = new();
    internal readonly List<Behaviour> LateUpdaters = new();
    internal readonly List<Behaviour> GuiDrawers = new();
    internal readonly List<Behaviour> FocusListeners = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Behaviour> _startBatch = new();
    private readonly List<Behaviour> _pendingAwake = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly Dictionary<string, Action<Runtime>> _sceneBuilders = new();
    private readonly Predicate<Behaviour> _isDead = b => b.IsDestroyed;
    private readonly Predicate<GameObject> _isDeadObject = o => o.IsDestroyed;
    private int _batchDepth;
    // Index of the behaviour each phase is calling, or -1 between walks (see InsertInCreationOrder).
    private int _updateAt = -1, _lateUpdateAt = -1, _guiAt = -1, _focusAt = -1;
    private string? _sceneToLoad;

    internal Scene(Runtime rt) => _rt = rt;

    /// <summary>Name of the loaded scene, or empty before the first load.</summary>
    public string name { get; private set; } = "";

    /// <summary>Live objects, in creation order.</summary>
    public IReadOnlyList<GameObject> objects => _objects;

    internal void Register(GameObject o)
    {
        _objects.Add(o);
        objectsCreated++;
        objectsChangedThisFrame = true;
    }

    /// <summary>Objects made since this runtime started, each counted once, children included.</summary>
    public long objectsCreated { get; private set; }

    /// <summary>Objects removed by deferred destruction since this runtime started, children included.</summary>
    public long objectsDestroyed { get; private set; }

    /// <summary>
    /// True when an object was created or destroyed during the current (or just finished) frame.
    /// </summary>
    public bool objectsChangedThisFrame { get; internal set; }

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

    internal void AwakenPending()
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
        b.Awoken = true;
        int notWalked = -1;
        InsertInCreationOrder(Behaviours, b, ref notWalked);
        if (b.Callbacks.Update) InsertInCreationOrder(Updaters, b, ref _updateAt);
        if (b.Callbacks.LateUpdate) InsertInCreationOrder(LateUpdaters, b, ref _lateUpdateAt);
        if (b.Callbacks.OnGUI) InsertInCreationOrder(GuiDrawers, b, ref _guiAt);
        if (b.Callbacks.OnApplicationFocus) InsertInCreationOrder(FocusListeners, b, ref _focusAt);
        _pendingStart.Add(b);
        b.Awake();
        if (!b.IsDestroyed && b.isActiveAndEnabled) b.SetEnabledState(true);
    }

    /// <summary>
    /// Behaviours run in the order they were created, also those on objects that woke later. Most wake in
    /// creation order, so the search from the end is short. When the list is being walked and the new one
    /// lands at or before the walk's position, the walk moves along with the behaviour it is calling, so
    /// nobody runs twice or is skipped.
    /// </summary>
    private static void InsertInCreationOrder(List<Behaviour> list, Behaviour b, ref int walkAt)
    {
        int i = list.Count;
        while (i > 0 && list[i - 1].CreationOrder > b.CreationOrder) i--;
        list.Insert(i, b);
        if (walkAt >= 0 && i <= walkAt) walkAt++;
    }

    public GameObject Instantiate(Template template) => Instantiate(template, template.position, template.rotation, null);

    /// <summary>
    /// Makes a new object from a template at a world pose (its world scale the template's), optionally
    /// under a parent, keeping that pose.
    /// </summary>
    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Make(template, t =>
        {
            t.localScale = template.localScale;
            t.SetPositionAndRotation(position, rotation);
            if (parent is not null) t.SetParent(parent, true);
        });

    /// <summary>
    /// Makes a new object from a template as a child of <paramref name="parent"/>, with the template's
    /// position, rotation and scale taken relative to the parent (at the root when there is none).
    /// </summary>
    public GameObject Instantiate(Template template, Transform? parent) =>
        Make(template, t =>
        {
            if (parent is not null) t.SetParent(parent, false);
            t.localScale = template.localScale;
            t.localRotation = template.rotation;
            t.localPosition = template.position;
        });

    private GameObject Make(Template template, Action<Transform> place)
    {
        GameObject? go = null;
        Build(() =>
        {
            go = new GameObject(_rt, template.name) { template = template };
            template.Build(go);
            place(go.transform);
            // Before the batch wakes its behaviours, so a copy that starts inactive does not wake yet.
            if (!template.activeSelf) go.SetActive(false);
        });
        return go!;
    }

    // ---------- lookups ----------

    /// <summary>The first live, active behaviour of type T, in creation order.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        for (int i = 0; i < Behaviours.Count; i++)
        {
            var b = Behaviours[i];
            if (b is T t && !b.IsDestroyed && b.gameObject.activeInHierarchy) return t;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < Behaviours.Count; i++)
        {
            var b = Behaviours[i];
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

    internal void QueueStart(Behaviour b)
    {
        b.StartWaiting = false;
        if (!_pendingStart.Contains(b)) _pendingStart.Add(b);
    }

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
            // Waits off the list until it is switched on (see Behaviour.SetEnabledState), so copies resting in a
            // pool cost the frame nothing.
            if (!b.isActiveAndEnabled) { b.StartWaiting = true; continue; }
            b.Started = true;
            b.Start();
        }
        _startBatch.Clear();
    }

    internal void RunUpdates()
    {
        var list = Updaters;
        try
        {
            for (_updateAt = 0; _updateAt < list.Count; _updateAt++)
            {
                var b = list[_updateAt];
                if (b.Started && b.isActiveAndEnabled) b.Update();
            }
        }
        finally { _updateAt = -1; }
    }

    internal void RunLateUpdates()
    {
        var list = LateUpdaters;
        try
        {
            for (_lateUpdateAt = 0; _lateUpdateAt < list.Count; _lateUpdateAt++)
            {
                var b = list[_lateUpdateAt];
                if (b.Started && b.isActiveAndEnabled) b.LateUpdate();
            }
        }
        finally { _lateUpdateAt = -1; }
    }

    internal void RunGui()
    {
        var list = GuiDrawers;
        try
        {
            for (_guiAt = 0; _guiAt < list.Count; _guiAt++)
            {
                var b = list[_guiAt];
                if (b.Started && b.isActiveAndEnabled) b.OnGUI();
            }
        }
        finally { _guiAt = -1; }
    }

    internal void SendFocus(bool hasFocus)
    {
        var list = FocusListeners;
        try
        {
            for (_focusAt = 0; _focusAt < list.Count; _focusAt++)
            {
                var b = list[_focusAt];
                if (b.isActiveAndEnabled) b.OnApplicationFocus(hasFocus);
            }
        }
        finally { _focusAt = -1; }
    }

    // ---------- destruction ----------

    /// <summary>Marks an object (and its descendants) destroyed now; it is removed at the end of the frame.</summary>
    public void Destroy(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        obj.MarkDestroyed();
        _destroyQueue.Add(obj);
        objectsChangedThisFrame = true;
    }

    public bool HasPendingDestruction => _destroyQueue.Count > 0;

    internal void FlushDestroyed()
    {
        if (_destroyQueue.Count == 0) return;
        // OnDestroy may destroy more objects; they are handled in this same pass, in order.
        for (int i = 0; i < _destroyQueue.Count; i++) Remove(_destroyQueue[i]);
        _destroyQueue.Clear();
        Behaviours.RemoveAll(_isDead);
        Updaters.RemoveAll(_isDead);
        LateUpdaters.RemoveAll(_isDead);
        GuiDrawers.RemoveAll(_isDead);
        FocusListeners.RemoveAll(_isDead);
        _pendingStart.RemoveAll(_isDead);
        _pendingAwake.RemoveAll(_isDead);
        _objects.RemoveAll(_isDeadObject);
    }

    private void Remove(GameObject obj)
    {
        if (obj.Removed) return;
        obj.Removed = true;
        objectsDestroyed++;
        var comps = obj.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && b.Awoken)
            {
                _rt.Routines.StopAllOf(b);
                b.SetEnabledState(false);
            }
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.Awoken) b.OnDestroy();
        for (int i = 0; i < comps.Count; i++) comps[i].OnRemoved();
        _rt.Tweens.KillTarget(obj.transform);
        // Children go in hierarchy order. An OnDestroy may re-parent a sibling, so take the first each time.
        var kids = obj.transform.Children;
        while (kids.Count > 0)
        {
            var child = kids[0];
            Remove(child.gameObject);
            kids.Remove(child);
        }
        if (obj.transform.parent is { } p && !p.gameObject.IsDestroyed) p.Children.Remove(obj.transform);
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
