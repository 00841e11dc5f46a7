using System.Numerics;
namespace Huehop.Engine;

public sealed class MeshRenderer : Renderer
{
    public Mesh? mesh { get; set; }
    /// <summary>Draw a soft round shadow on the ground plane below this object.</summary>
    public bool castBlobShadow { get; set; }
    /// <summary>World Y of the plane the blob shadow falls on.</summary>
    public float shadowPlaneY { get; set; }
    public float shadowRadius { get; set; } = 0.1f;

    private Matrix4x4 _previousPose, _stepPose;
    private long _posedAtStep = -1;

    /// <summary>A piece that jumped further than this in one step was placed, not moved: it is drawn where it is.</summary>
    public const float SnapDistance = 1.5f;

    /// <summary>The end of a simulation step: the pose it left becomes the one the next step is drawn from.</summary>
    internal void CapturePose(long step)
    {
        var now = transform.localToWorldMatrix;
        // A renderer seen for the first time, or after missing steps (hidden, pooled), has no previous pose.
        _previousPose = _posedAtStep == step - 1 ? _stepPose : now;
        _stepPose = now;
        _posedAtStep = step;
    }

    /// <summary>
    /// The world matrix to draw at <paramref name="alpha"/> of the way from the previous step to the newest one.
    /// Steps are 1/60 s apart, so blending the two matrices keeps a turning platform round to the eye.
    /// </summary>
    public Matrix4x4 DrawMatrix(float alpha, long newestStep)
    {
        if (_posedAtStep != newestStep) return transform.localToWorldMatrix;
        var a = _previousPose;
        var b = _stepPose;
        if (alpha >= 1f || Vector3.DistanceSquared(a.Translation, b.Translation) > SnapDistance * SnapDistance) return b;
        return Matrix4x4.Lerp(a, b, alpha);
    }
}
