using System.Diagnostics.CodeAnalysis;
using System.Collections;
using System.Reflection;

namespace Huehop.Engine;

/// <summary>
/// Game logic attached to a scene object. Override only the callbacks you need; the runtime calls
/// the per-frame ones only on types that override them.
/// </summary>
// Which callbacks a behaviour overrides is read from its type once (CallbackSet): its methods stay visible to that look-up in the compiled-ahead release.
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    /// <summary>Its first frame came while it was switched off; it starts on the first frame after it is switched on.</summary>
    internal bool StartWaiting;
    internal bool EnableCalled;
    internal readonly CallbackSet Callbacks;
    internal readonly long CreationOrder;

    protected Behaviour()
    {
        Callbacks = CallbackSet.For(GetType());
        CreationOrder = Interlocked.Increment(ref s_order);
    }

    private static long s_order;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || !Awoken) return;
            if (gameObject.activeInHierarchy) SetEnabledState(value);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && !IsDestroyed && gameObject.activeInHierarchy;

    internal void SetEnabledState(bool on)
    {
        if (on && !EnableCalled)
        {
            EnableCalled = true;
            if (StartWaiting) runtime.Scene.QueueStart(this);
            OnEnable();
        }
        else if (!on && EnableCalled)
        {
            EnableCalled = false;
            OnDisable();
        }
    }

    internal override void OnActiveChanged(bool active)
    {
        if (!Awoken) return;
        // Routines belong to the object being live: deactivation ends them even for a disabled behaviour.
        if (!active) runtime.Routines.StopAllOf(this);
        if (!_enabled) return;
        SetEnabledState(active);
    }

    // Callbacks, in the order the runtime calls them over a behaviour's life.
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnGUI() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    /// <summary>Called with true when the window regains focus, false when it loses it.</summary>
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// Runs <see cref="Start"/> again in the next frame's first-frame phase, for a behaviour whose object
    /// begins a new life, as a copy handed out again by a pool does. Waits, like a first Start, until the
    /// behaviour is enabled on an active object.
    /// </summary>
    protected void StartAgainNextFrame()
    {
        if (IsDestroyed || !Awoken) return;
        runtime.Scene.QueueStart(this);
    }

    /// <summary>True once <see cref="Start"/> has run.</summary>
    protected bool hasStarted => Started;

    // Stepped routines: the first step runs inside this call.
    public Routine StartCoroutine(IEnumerator routine) => runtime.Routines.Start(this, routine);
    public void StopCoroutine(Routine? routine) => routine?.Stop();
    /// <summary>Stops a routine and begins another in its place, reusing its handle (no allocation).</summary>
    public Routine RestartCoroutine(Routine? previous, IEnumerator routine) => runtime.Routines.Restart(previous, this, routine);
    public void StopAllCoroutines() => runtime.Routines.StopAllOf(this);

    // Scene helpers in the style the game code expects.
    public static T? FindObjectOfType<T>() where T : class => Runtime.Current.Scene.FindObjectOfType<T>();

    /// <summary>
    /// The lookup behind a controller's static Instance: the cached one while it lives, otherwise the
    /// first one in the loaded scene (cached for next time). Never creates one.
    /// </summary>
    protected static T? FindCached<T>(ref T? cache) where T : Behaviour
    {
        if (cache) return cache;
        cache = FindObjectOfType<T>();
        return cache;
    }
    /// <summary>
    /// The registered instance of a controller that creates itself on demand: the registered one, else the
    /// first in the loaded scene, else a new scene object named <paramref name="objectName"/> carrying one
    /// (which registers itself as it wakes, through <see cref="RegisterOrDestroy{T}"/>).
    /// </summary>
    protected static T Registered<T>(ref T? registered, string objectName) where T : Behaviour, new()
    {
        if (registered) return registered!;
        var found = FindObjectOfType<T>();
        if (found) return registered = found!;
        return new GameObject(objectName).AddComponent<T>();
    }

    /// <summary>Registers this instance, or destroys its object when another is registered already; true when it is the one.</summary>
    protected bool RegisterOrDestroy<T>(ref T? registered) where T : Behaviour
    {
        if (registered && !ReferenceEquals(registered, this))
        {
            Destroy(gameObject);
            return false;
        }
        registered = (T)(Behaviour)this;
        return true;
    }

    public static List<T> FindObjectsOfType<T>() where T : class => Runtime.Current.Scene.FindObjectsOfType<T>();
    public static void Destroy(GameObject? obj) { if (obj is not null) obj.runtime.Scene.Destroy(obj); }
    public static GameObject Instantiate(Template template) => Runtime.Current.Scene.Instantiate(template);
    public static GameObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        => Runtime.Current.Scene.Instantiate(template, position, rotation, parent);
}

/// <summary>Which callbacks a behaviour type overrides, found once per type.</summary>
internal sealed class CallbackSet
{
    public bool Update, LateUpdate, OnGUI, OnTriggerEnter, OnApplicationFocus;

    private static readonly Dictionary<Type, CallbackSet> Cache = new();

    public static CallbackSet For([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var set)) return set;
            set = new CallbackSet
            {
                Update = Overrides(t, nameof(Behaviour.Update)),
                LateUpdate = Overrides(t, nameof(Behaviour.LateUpdate)),
                OnGUI = Overrides(t, nameof(Behaviour.OnGUI)),
                OnTriggerEnter = Overrides(t, nameof(Behaviour.OnTriggerEnter)),
                OnApplicationFocus = Overrides(t, nameof(Behaviour.OnApplicationFocus)),
            };
            Cache[t] = set;
            return set;
        }
    }

    private static bool Overrides([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}
