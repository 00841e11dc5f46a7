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
            col.body = body;
            body.colliders.Add(col);
            _colliders.Add(col);
        }
        else if (c is Rigidbody rb)
        {
            rb.body = body;
            body.rigidbody = rb;
        }
        body.MarkDirty();
    }

    internal void Remove(Component c)
    {
        PhysicsBody? body = null;
        if (c is Collider col && col.body is { } cb)
        {
            body = cb;
            cb.colliders.Remove(col);
            _colliders.Remove(col);
            col.body = null;
            col.shape = null;
            col.touching?.Clear();
        }
        else if (c is Rigidbody rb && rb.body is { } rbb)
        {
            body = rbb;
            if (rbb.isDynamic) StoreVelocities(rbb);
            rbb.rigidbody = null;
            rb.body = null;
        }
        if (body is null) return;
        _awakeStale = true;
        if (body.isEmpty)
        {
            TakeOut(body);
            _bodies.Remove(body);
            _dynamicStale = true;
        }
        else body.MarkDirty();
    }

    private PhysicsBody BodyFor(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider { body: { } b }) return b;
            if (comps[i] is Rigidbody { body: { } rb }) return rb;
        }
        var body = new PhysicsBody(this, go);
        _bodies.Add(body);
        return body;
    }
}
