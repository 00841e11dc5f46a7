/*
 * Joins a transform, a list of components and an active state into one scene node, registered with
 * its runtime's scene on construction. The effective active state is cached: SetActive and parent
 * changes both go through RefreshActive, which tells the components and then recurses into the
 * children. Destruction starts with MarkDestroyed, which only flags the subtree; the object and
 * its components stay readable after that.
 */
namespace Huehop.Engine;

/// <summary>A named node of the scene, with a transform, tag, layer, active state and components.</summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;
    private int _layer;

    public string name { get; set; }
    public string tag { get; set; } = Untagged;
    public Transform transform { get; }
    public Runtime runtime { get; }
    public bool IsDestroyed { get; internal set; }
    internal bool Removed;
    /// <summary>Kept alive across scene loads.</summary>
    public bool persistent { get; set; }
    /// <summary>The template this object was made from, if any.</summary>
    public Template? template { get; internal set; }

    public int layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0 to 31.");
            _layer = value;
        }
    }

    /// <summary>Creates a root object in the current runtime's scene.</summary>
    public GameObject(string name = "GameObject") : this(Runtime.Current, name) { }

    public GameObject(Runtime runtime, string name)
    {
        this.runtime = runtime;
        this.name = name;
        transform = new Transform(this);
        runtime.Scene.Register(this);
    }

    public bool activeSelf => _activeSelf;
    /// <summary>
    /// A destroyed object reads as inactive at once, though no OnActiveChanged is sent; Routines
    /// relies on this to stop its routines.
    /// </summary>
    public bool activeInHierarchy => _activeInHierarchy && !IsDestroyed;
    public IReadOnlyList<Component> components => _components;

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        RefreshActive();
    }

    internal void OnParentChanged() => RefreshActive();

    private void RefreshActive()
    {
        // Reads the parent's cached field, so a parent must be refreshed before its children.
        bool now = _activeSelf && (transform.parent is null || transform.parent.gameObject._activeInHierarchy);
        // An unchanged result ends the walk, since descendants depend only on this value and their
        // own flags. Switching on a child of an inactive parent gives false again, so nothing is
        // notified.
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        // Moves of an ancestor made while this was off did not reach it; whatever caches its pose looks again.
        if (now) transform.BumpVersion();
        // Indexing tolerates a callback that adds components, where foreach would throw.
        for (int i = 0; i < _components.Count; i++) _components[i].OnActiveChanged(now);
        if (now) runtime.Scene.AwakenPending();
        var kids = transform.Children;
        for (int i = 0; i < kids.Count; i++) kids[i].gameObject.RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{name}'.");
        var c = new T();
        c.Attach(this);
        // Attached and listed before OnAttached, so that hook can use gameObject and find the
        // component; the scene hears of behaviours last.
        _components.Add(c);
        c.OnAttached();
        if (c is Behaviour b) runtime.Scene.OnBehaviourAdded(b);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object hides its whole subtree, including children whose own flag is on.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var kids = transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var found = kids[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of type T on this object and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = true) where T : class
    {
        var list = new List<T>();
        Collect(list, includeInactive);
        return list;
    }

    /// <summary>Fills <paramref name="results"/> (emptied first) with every component of type T on this object and its descendants, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = true) where T : class
    {
        results.Clear();
        Collect(results, includeInactive);
    }

    /// <summary>
    /// Appends parents before children, in the order components were added; the caller clears the
    /// list.
    /// </summary>
    private void Collect<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) list.Add(t);
        var kids = transform.Children;
        for (int i = 0; i < kids.Count; i++) kids[i].gameObject.Collect(list, includeInactive);
    }

    /// <summary>
    /// Flags descendants too, so the whole subtree tests as destroyed immediately.
    /// </summary>
    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        var kids = transform.Children;
        for (int i = 0; i < kids.Count; i++) kids[i].gameObject.MarkDestroyed();
    }

    public override string ToString() => name;

    /// <summary>
    /// A destroyed object converts to false even though the reference is not null, so a plain null
    /// check does not detect destruction.
    /// </summary>
    public static implicit operator bool(GameObject? g) => g is not null && !g.IsDestroyed;
}
