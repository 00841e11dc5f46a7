namespace Huehop.Protocol.Replays;

/// <summary>Why a file could not be read as a replay.</summary>
public enum ReplayFormatProblem
{
    /// <summary>The file does not start like a replay: it is something else.</summary>
    NotAReplay,
    /// <summary>A newer game wrote it, in a format version this build does not know.</summary>
    NewerVersion,
    /// <summary>The file ends before the part its header announces.</summary>
    Truncated,
    /// <summary>The file, or what its content inflates to, is past the limits.</summary>
    TooLarge,
    /// <summary>The bytes were changed after writing (a checksum differs), or hold something no writer writes.</summary>
    Damaged,
    /// <summary>The header announces more steps than a replay may hold.</summary>
    TooManySteps,
    /// <summary>The header's step count differs from the steps the content holds.</summary>
    StepCountMismatch,
    /// <summary>An event's step is outside the run or before the previous event's, its kind is unknown, or there are too many.</summary>
    BadEvent,
    /// <summary>A text (an event's, or the build id) is longer than the limits allow.</summary>
    TextTooLong,
}

/// <summary>A file that is not a replay this build can read; the message is one line, fit to show a player.</summary>
public sealed class ReplayFormatException : Exception
{
    public ReplayFormatProblem Problem { get; }

    public ReplayFormatException(ReplayFormatProblem problem, string message) : base(message) => Problem = problem;
}
