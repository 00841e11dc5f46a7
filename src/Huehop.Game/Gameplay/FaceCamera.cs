using System.Numerics;
using Huehop.Engine;

namespace Huehop.Game;

/// <summary>
/// Keeps a flat mark (face +Y, top +Z) turned toward the camera and upright on screen, at a fixed
/// distance in front of its parent's centre, so the ball's symbol reads the same from every skin.
/// </summary>
public sealed class FaceCamera : Behaviour
{
    /// <summary>How far in front of the parent's centre the mark floats, in the parent's local units.</summary>
    public float Distance = 1.03f;
    /// <summary>Added to the local position after facing (the ball's squash pivot moves it).</summary>
    public Vector3 Offset;

    protected override void LateUpdate()
    {
        var cam = Camera.main;
        var parent = transform.parent;
        if (cam is null || parent is null) return;
        var camT = cam.transform;
        var centre = parent.position;
        var toCamera = camT.position - centre;
        if (toCamera.LengthSquared() < 1e-8f) return;
        var face = Vector3.Normalize(toCamera);
        var up = camT.up - face * Vector3.Dot(camT.up, face);
        if (up.LengthSquared() < 1e-8f) return;
        up = Vector3.Normalize(up);
        var right = Vector3.Cross(face, up);
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            face.X, face.Y, face.Z, 0f,
            up.X, up.Y, up.Z, 0f,
            0f, 0f, 0f, 1f);
        transform.rotation = Quaternion.CreateFromRotationMatrix(basis);
        // In the parent's own axes: the ball never turns, so its local and world directions agree.
        var local = Vector3.Transform(face, Quaternion.Inverse(parent.rotation)) * Distance;
        transform.localPosition = local + Offset;
    }
}
