/*
 * Names the single float a tween drives, so the scheduler can read and write it through a switch
 * instead of a delegate per tween.
 */
namespace Huehop.Engine;

/// <summary>
/// Tweens.Apply picks its cast from this value: Alpha needs a target that is an IFadable, and the
/// other four need a Transform. A new value needs its own case there, because that switch has no
/// default: without one, the tween would run its time and call its completion while changing
/// nothing.
/// </summary>
public enum TweenProperty { PositionY, LocalPositionY, ScaleX, ScaleY, Alpha }
