namespace Huehop.Protocol.Replays;

/// <summary>
/// What a replay may hold. A reader refuses a file past any of these before it spends memory on it, so a
/// server can take replays from anyone; a writer refuses to write a replay that a reader with the same
/// limits would refuse.
/// </summary>
public sealed record ReplayLimits
{
    /// <summary>The limits the game and the server use unless told otherwise.</summary>
    public static ReplayLimits Default { get; } = new();

    /// <summary>The whole file, header and all.</summary>
    public int MaxFileBytes { get; init; } = WireLimits.MaxReplayBytes;

    /// <summary>Two hours of play at 60 steps a second.</summary>
    public int MaxSteps { get; init; } = 2 * 60 * 60 * 60;

    /// <summary>Outside events of the whole run (window resizes, focus changes, ad callbacks, typed text).</summary>
    public int MaxEvents { get; init; } = 8192;

    /// <summary>UTF-16 characters of one event's text.</summary>
    public int MaxTextChars { get; init; } = 256;

    /// <summary>UTF-8 bytes of the build id; the format itself holds at most 255.</summary>
    public int MaxBuildIdBytes { get; init; } = 64;

    /// <summary>Named start values the game keeps with a run (its clock, the progress it began with).</summary>
    public int MaxStartValues { get; init; } = 64;

    /// <summary>UTF-16 characters of one start value's name or text.</summary>
    public int MaxStartValueChars { get; init; } = 4096;

    internal void Validate()
    {
        if (MaxFileBytes < 1) throw new ArgumentOutOfRangeException(nameof(MaxFileBytes), MaxFileBytes, "must be at least 1");
        if (MaxSteps < 0) throw new ArgumentOutOfRangeException(nameof(MaxSteps), MaxSteps, "must not be negative");
        if (MaxEvents < 0) throw new ArgumentOutOfRangeException(nameof(MaxEvents), MaxEvents, "must not be negative");
        if (MaxTextChars < 0) throw new ArgumentOutOfRangeException(nameof(MaxTextChars), MaxTextChars, "must not be negative");
        if (MaxBuildIdBytes is < 0 or > ReplayFile.FormatMaxBuildIdBytes)
            throw new ArgumentOutOfRangeException(nameof(MaxBuildIdBytes), MaxBuildIdBytes, $"must be 0 to {ReplayFile.FormatMaxBuildIdBytes}");
    }
}
