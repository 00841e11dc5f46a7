using Huehop.Engine;

namespace Huehop.Game;

/// <summary>Authoring data of one platform segment: where it lies around the platform's axis and its colour.</summary>
public sealed class PlatformSegment : Component
{
    /// <summary>Start of the segment's arc, degrees about the platform's local Y axis (0 = local +Z, growing toward +X).</summary>
    public float StartDeg;
    public float SweepDeg;
    public int ColorIndex;

    public float CenterDeg => StartDeg + SweepDeg / 2f;
}
