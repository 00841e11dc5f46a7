namespace Huehop.Engine;

/// <summary>
/// One piece of a laid-out label: a stretch of the label's characters, or an inline icon, placed on a
/// line at an x offset from the line's start. Units are those the layout was measured in.
/// </summary>
public readonly record struct TextRun(int Line, float X, float Width, int Start, int Length, Sprite? Sprite, bool HasColor, Color Color)
{
    public bool IsSprite => Sprite is not null;
    /// <summary>The markup segment it came from; runs of one segment on one line are merged.</summary>
    internal int Segment { get; init; }
}
