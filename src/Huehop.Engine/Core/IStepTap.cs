namespace Huehop.Engine;

/// <summary>Sees every simulation step begin: the point where a step's input is complete and not yet read.</summary>
public interface IStepTap
{
    /// <summary>Called first thing in the step; <see cref="Runtime.StepCount"/> is the number of steps before this one.</summary>
    void BeginStep(Runtime rt);
}
