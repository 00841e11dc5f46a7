using System.Numerics;

namespace Huehop.Game;

/// <summary>
/// The ball's squash and stretch around a landing, as a function of the time since it touched down.
/// The ball leaves the platform in the same frame it lands, so the flattest moment is drawn in that
/// frame; within a frame or two the ball springs past round into a stretch as it rises, then settles
/// round. A ball squashed while already in the air reads as a flat disc, not as an impact.
/// </summary>
internal sealed class BallSquash
{
    /// <summary>The ball's size at rest: a sphere of this scale on every axis.</summary>
    public const float RestScale = 0.15f;
    /// <summary>Flattest at the touch: lower and wider, about the same volume.</summary>
    public const float SquashY = 0.1f;
    public const float SquashXZ = 0.18f;
    /// <summary>Leaving the platform: taller and narrower, about the same volume.</summary>
    public const float StretchY = 0.17f;
    public const float StretchXZ = 0.14f;
    /// <summary>
    /// From the squash to the stretch. The ball rises about a tenth of a unit in a frame of 1/60 s, so by
    /// the next frame at that rate it is already stretched.
    /// </summary>
    public const float ReboundSeconds = 0.025f;
    /// <summary>From the stretch back to round.</summary>
    public const float SettleSeconds = 0.15f;

    private float _landedAt = float.NegativeInfinity;

    /// <summary>The ball touched down at this game time.</summary>
    public void Land(float time) => _landedAt = time;

    /// <summary>Back to round at once (the ball is put back into play).</summary>
    public void Clear() => _landedAt = float.NegativeInfinity;

    /// <summary>The ball's scale at this game time.</summary>
    public Vector3 ScaleAt(float time)
    {
        float since = time - _landedAt;
        if (!(since >= 0f) || since >= ReboundSeconds + SettleSeconds) return new Vector3(RestScale);
        float y, xz;
        if (since < ReboundSeconds)
        {
            float e = OutQuad(since / ReboundSeconds);
            y = SquashY + (StretchY - SquashY) * e;
            xz = SquashXZ + (StretchXZ - SquashXZ) * e;
        }
        else
        {
            float e = OutQuad((since - ReboundSeconds) / SettleSeconds);
            y = StretchY + (RestScale - StretchY) * e;
            xz = StretchXZ + (RestScale - StretchXZ) * e;
        }
        return new Vector3(xz, y, xz);
    }

    private static float OutQuad(float t) => 1f - (1f - t) * (1f - t);
}
