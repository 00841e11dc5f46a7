using System.Numerics;
using Huehop.Engine;

namespace Huehop.Game;

/// <summary>On the root of every platform: flings all its pieces apart when it is replaced, and later removes them.</summary>
public sealed class Explode : Behaviour
{
    private const float PushRange = 2f;
    private Rigidbody[] rbs = Array.Empty<Rigidbody>();

    protected override void Start() => rbs = gameObject.GetComponentsInChildren<Rigidbody>().ToArray();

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
            float a = Engine.Random.Range(-PushRange, PushRange);
            float b = Engine.Random.Range(-PushRange, PushRange);
            float c = Engine.Random.Range(-PushRange, PushRange);
            var v = new Vector3(a, b, c);
            rb.AddForce(v, ForceMode.Impulse);
            rb.AddTorque(v, ForceMode.Impulse);
        }
    }

    public void DestroyAll()
    {
        for (int i = 0; i < rbs.Length; i++)
            if (rbs[i]) Destroy(rbs[i].gameObject);
        Destroy(gameObject);
    }
}
