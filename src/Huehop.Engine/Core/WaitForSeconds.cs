namespace Huehop.Engine;

/// <summary>Suspends a routine for seconds of scaled game time.</summary>
public sealed class WaitForSeconds
{
    public readonly float Seconds;
    public WaitForSeconds(float seconds) => this.Seconds = seconds;
}
