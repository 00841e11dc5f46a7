namespace Huehop.Engine;

/// <summary>Anything attached to a <see cref="GameObject"/>.</summary>
public abstract class Component
{
    private GameObject? _gameObject;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform transform => gameObject.transform;
    public Runtime runtime => gameObject.runtime;
    public string name => gameObject.name;
    public string tag => gameObject.tag;

    /// <summary>True once the owning object has been destroyed (at once, not at the end of the frame).</summary>
    public bool IsDestroyed => _gameObject is null || _gameObject.IsDestroyed;

    internal void Attach(GameObject owner) => _gameObject = owner;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public bool CompareTag(string t) => gameObject.CompareTag(t);

    /// <summary>Called right after the component joins its object (before Awake for behaviours).</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called when the owning object is really removed at the end of the frame.</summary>
    internal virtual void OnRemoved() { }

    /// <summary>Called when the owning object's active-in-hierarchy state changes.</summary>
    internal virtual void OnActiveChanged(bool active) { }

    public static implicit operator bool(Component? c) => c is not null && !c.IsDestroyed;
}
