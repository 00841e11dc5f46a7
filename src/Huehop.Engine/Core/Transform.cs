/*
 * Stores each object's pose relative to its parent and works out world values on demand by
 * recursing up the parent chain, so a world read costs more the deeper the object sits. World
 * setters convert the value into the parent's space and hand it to the local setters. Those end in
 * Touch, which raises the version down the active branches so that caches can compare numbers.
 * SetParent updates both ends of the parent link and can recompute the local pose to hold the
 * world one.
 */
using System.Numerics;

namespace Huehop.Engine;

/// <summary>Position, rotation and scale of a scene object, local to its parent.</summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> Children = new();

    public GameObject gameObject { get; }

    internal Transform(GameObject owner) => gameObject = owner;

    /// <summary>Bumped on every change of this transform or an ancestor's; lets caches know when to refresh.</summary>
    public int version { get; private set; }

    public Transform? parent => _parent;
    public int childCount => Children.Count;
    public Transform GetChild(int i) => Children[i];

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; Touch(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        // Normalized so that repeated products, as in Rotate, do not drift from unit length; the
        // value must not be all zeros.
        set { _localRotation = Quaternion.Normalize(value); Touch(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; Touch(); }
    }

    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => localRotation = MathUtil.Euler(value);
    }

    public Vector3 position
    {
        get => _parent is null ? _localPosition : _parent.TransformPoint(_localPosition);
        // With an unrotated parent at x = 10 and scale 2, a world x of 14 is stored as (14 - 10) /
        // 2 = 2.
        set => localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get => _parent is null ? _localRotation : _parent.rotation * _localRotation;
        // Undoes the getter's parent * local product, so the inverse has to stand on the left.
        set => localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => MathUtil.ToEuler(rotation);
        set => rotation = MathUtil.Euler(value);
    }

    /// <summary>Scale of the object in world space, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 lossyScale => _parent is null ? _localScale : _parent.lossyScale * _localScale;

    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public Vector3 TransformPoint(Vector3 local) => position + Vector3.Transform(local * lossyScale, rotation);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = Vector3.Transform(world - position, Quaternion.Inverse(rotation));
        var s = lossyScale;
        return new Vector3(Div(p.X, s.X), Div(p.Y, s.Y), Div(p.Z, s.Z));
    }

    /// <summary>
    /// An axis scaled to zero has no inverse; giving 0 keeps infinity and NaN out of stored poses.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        // Each assignment runs its own setter, so the version rises twice.
        rotation = r;
        position = p;
    }

    /// <summary>World matrix (row-vector convention of System.Numerics: v * M).</summary>
    public Matrix4x4 localToWorldMatrix =>
        Matrix4x4.CreateScale(lossyScale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    /// <summary>
    /// Multiplying on the right turns the object about its own axes, not its parent's.
    /// </summary>
    public void Rotate(float xDeg, float yDeg, float zDeg) => localRotation = _localRotation * MathUtil.Euler(xDeg, yDeg, zDeg);

    public void LookAt(Vector3 target)
    {
        var dir = target - position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation stays as it
        // was.
        if (dir.LengthSquared() < 1e-12f) return;
        dir = Vector3.Normalize(dir);
        float yaw = MathF.Atan2(dir.X, dir.Z);
        // Negated because a positive turn about X tips forward downwards: a target straight above
        // gives -90 degrees. The clamp guards Asin against rounding just past 1.
        float pitch = -MathF.Asin(Math.Clamp(dir.Y, -1f, 1f));
        rotation = Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
    }

    /// <summary>Re-parents this transform. With <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        // Starts at the new parent itself, so self-parenting throws too, and before any link has
        // changed.
        for (var p = newParent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented to its own descendant.");
        // Read before relinking, since these getters go through the old parent.
        Vector3 wp = position; Quaternion wr = rotation; Vector3 ws = lossyScale;
        _parent?.Children.Remove(this);
        _parent = newParent;
        newParent?.Children.Add(this);
        if (worldPositionStays)
        {
            // Writes the fields directly so that the single Touch below covers the whole move.
            _localRotation = newParent is null ? wr : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
            var ps = newParent?.lossyScale ?? Vector3.One;
            // A world scale of 6 under a parent scaled by 2 becomes 3.
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            _localPosition = newParent is null ? wp : newParent.InverseTransformPoint(wp);
        }
        Touch();
        gameObject.OnParentChanged();
    }

    /// <summary>Detaches every child, keeping their world poses.</summary>
    public void DetachChildren()
    {
        // Runs backwards because SetParent removes the child from this list.
        for (int i = Children.Count - 1; i >= 0; i--) Children[i].SetParent(null, true);
    }

    public Transform? Find(string childName)
    {
        foreach (var c in Children)
            if (c.gameObject.name == childName) return c;
        return null;
    }

    // Switched-off branches (copies resting in a pool under a turning parent) are skipped: they catch up
    // with one bump as they are switched on again (see GameObject), so every cache still sees the change.
    private void Touch()
    {
        version++;
        for (int i = 0; i < Children.Count; i++)
            if (Children[i].gameObject.activeInHierarchy) Children[i].Touch();
    }

    internal void BumpVersion() => version++;
}
