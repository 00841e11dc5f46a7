/*
 * Turns a box size and the object's scale into a Jitter box, built anew by CreateShape or resized
 * in place by Rescale.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Huehop.Engine;

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { if (_size == value) return; _size = value; ShapeChanged(); }
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale)
    {
        var s = Vector3.Abs(_size * scale);
        if (!(s.X > 0f && s.Y > 0f && s.Z > 0f)) return null;
        return AtCenter(new BoxShape(JitterMath.ToJ(s)), scale);
    }

    internal override bool Rescale(Vector3 scale)
    {
        // An off-centre box is wrapped in a TransformedShape, so it fails this test and must be
        // rebuilt.
        if (Shape is not BoxShape box) return false;
        var s = Vector3.Abs(Size * scale);
        if (!(s.X > 0f && s.Y > 0f && s.Z > 0f)) return false;
        box.Size = JitterMath.ToJ(s);
        return true;
    }
}
