namespace Huehop.Engine;

/// <summary>One running animation of a single value toward a target.</summary>
public sealed class Tween
{
    internal object Target = null!;
    internal GameObject Owner = null!;
    internal TweenProperty Property;
    internal float From, To, Duration;
    internal Ease Ease;
    internal Action? OnComplete;
    internal double StartTime;
    internal long StartFrame;
    public bool IsActive { get; internal set; } = true;
    public object? Id { get; internal set; }
}
