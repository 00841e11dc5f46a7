namespace Huehop.Engine;

/// <summary>One running animation of a single value toward a target.</summary>
public sealed class Tween
{
    internal object target = null!;
    internal object? id;
    internal GameObject owner = null!;
    internal TweenProperty property;
    internal float from, to, duration;
    internal Ease ease;
    internal Action? onComplete;
    internal double startTime;
    internal long startFrame;
    public bool IsActive { get; internal set; } = true;
    public object? Id => id;
}
