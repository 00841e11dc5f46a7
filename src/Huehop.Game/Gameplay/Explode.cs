using System.Numerics;
using Huehop.Engine;

namespace Huehop.Game;

/// <summary>
/// On the root of every platform: flings all its pieces apart when it is replaced, and later removes them.
/// A platform from the pool is removed by putting its pieces back where they were built and handing it
/// back, so the next spawn of that level is the same platform, whole and still.
/// </summary>
public sealed class Explode : Behaviour
{
    private const float PushRange = 2f;
    private Rigidbody[] rbs = Array.Empty<Rigidbody>();

    // Where each piece sits in the built platform, taken when the pieces are gathered.
    private Transform?[] _homeParent = Array.Empty<Transform?>();
    private Vector3[] _homePosition = Array.Empty<Vector3>();
    private Quaternion[] _homeRotation = Array.Empty<Quaternion>();
    private Vector3[] _homeScale = Array.Empty<Vector3>();
    private readonly List<Rigidbody> _gather = new();

    // Made when the platform is built, so a copy that waits in the pool has its storage ready for its first frame in play.
    protected override void Awake()
    {
        gameObject.GetComponentsInChildren(_gather);
        Size(_gather.Count);
        _gather.Clear();
    }

    protected override void Start()
    {
        gameObject.GetComponentsInChildren(_gather);
        Size(_gather.Count);
        for (int i = 0; i < _gather.Count; i++)
        {
            var t = _gather[i].transform;
            rbs[i] = _gather[i];
            _homeParent[i] = t.parent;
            _homePosition[i] = t.localPosition;
            _homeRotation[i] = t.localRotation;
            _homeScale[i] = t.localScale;
        }
        _gather.Clear();
    }

    private void Size(int n)
    {
        if (rbs.Length == n) return;
        rbs = new Rigidbody[n];
        _homeParent = new Transform?[n];
        _homePosition = new Vector3[n];
        _homeRotation = new Quaternion[n];
        _homeScale = new Vector3[n];
    }

    public void DetachChildren()
    {
        for (int i = 0; i < rbs.Length; i++)
        {
            var rb = rbs[i];
            if (!rb) continue;
            rb.transform.SetParent(null, true);
            rb.isKinematic = false;
            rb.useGravity = true;
            rb.interpolate = true;
            float a = ShowRandom.Range(-PushRange, PushRange);
            float b = ShowRandom.Range(-PushRange, PushRange);
            float c = ShowRandom.Range(-PushRange, PushRange);
            var v = new Vector3(a, b, c);
            rb.AddForce(v, ForceMode.Impulse);
            rb.AddTorque(v, ForceMode.Impulse);
        }
    }

    public void DestroyAll()
    {
        var pool = PoolManager.Instance;
        if (pool is null || !pool.IsExistInPool(gameObject) || !Whole())
        {
            for (int i = 0; i < rbs.Length; i++)
                if (rbs[i]) Destroy(rbs[i].gameObject);
            Destroy(gameObject);
            return;
        }
        Reassemble();
        pool.Despawn(gameObject);
    }

    /// <summary>Every piece still exists (a piece destroyed from outside means the platform cannot come back whole).</summary>
    private bool Whole()
    {
        for (int i = 0; i < rbs.Length; i++)
            if (!rbs[i] || _homeParent[i] is { } p && p.gameObject.IsDestroyed) return false;
        return true;
    }

    /// <summary>Each piece back in its place on the platform, held still and out of the physics' hands.</summary>
    private void Reassemble()
    {
        for (int i = 0; i < rbs.Length; i++)
        {
            var rb = rbs[i];
            rb.isKinematic = true;
            rb.useGravity = false;
            rb.interpolate = false;
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
            var t = rb.transform;
            t.SetParent(_homeParent[i], false);
            t.localScale = _homeScale[i];
            t.localRotation = _homeRotation[i];
            t.localPosition = _homePosition[i];
        }
    }
}
