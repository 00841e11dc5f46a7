/*
 * Keeps one PhysicsBody per game object and links the object's colliders and Rigidbody to it. Add
 * and Remove edit links and lists and mark the body dirty, leaving shapes and the Jitter body to a
 * later Build. A body left empty is taken out of the world at once instead.
 */
namespace Huehop.Engine;

/// <summary>The physics world: membership.</summary>
public sealed partial class PhysicsWorld
{
    internal void Add(Component c)
    {
        var body = BodyFor(c.gameObject);
        _awakeStale = true;
        if (c is Collider col)
        {
            col.Body = body;
            body.Colliders.Add(col);
            _colliders.Add(col);
        }
        else if (c is Rigidbody rb)
        {
            rb.Body = body;
            body.Rigidbody = rb;
        }
        body.MarkDirty();
    }

    internal void Remove(Component c)
    {
        PhysicsBody? body = null;
        if (c is Collider col && col.Body is { } cb)
        {
            body = cb;
            cb.Colliders.Remove(col);
            _colliders.Remove(col);
            col.Body = null;
            col.Shape = null;
            col.Touching?.Clear();
        }
        else if (c is Rigidbody rb && rb.Body is { } rbb)
        {
            body = rbb;
            // Speeds are saved while the link still stands: StoreVelocities does nothing once
            // Rigidbody is null, so TakeOut below would be too late.
            if (rbb.IsDynamic) StoreVelocities(rbb);
            rbb.Rigidbody = null;
            rb.Body = null;
        }
        if (body is null) return;
        _awakeStale = true;
        if (body.IsEmpty)
        {
            TakeOut(body);
            _bodies.Remove(body);
            _dynamicStale = true;
        }
        else body.MarkDirty();
    }

    private PhysicsBody BodyFor(GameObject go)
    {
        // A component already linked leads to the shared body; the one being added has no link
        // yet, so the first on an object makes a new body.
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider { Body: { } b }) return b;
            if (comps[i] is Rigidbody { Body: { } rb }) return rb;
        }
        var body = new PhysicsBody(this, go);
        _bodies.Add(body);
        return body;
    }
}
