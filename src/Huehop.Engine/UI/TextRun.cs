namespace Huehop.Engine;

/// <summary>
/// One piece of a laid-out label: a stretch of the label's characters, or an inline icon, placed on a
/// line at an x offset from the line's start. Units are those the layout was measured in.
/// </summary>
public readonly record struct TextRun(int line, float x, float width, int start, int length, Sprite? sprite, bool hasColor, Color color)
{
    public bool isSprite => sprite is not null;
    /// <summary>The markup segment it came from; runs of one segment on one line are merged.</summary>
    internal int segment { get; init; }
}
