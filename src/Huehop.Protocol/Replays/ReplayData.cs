namespace Huehop.Protocol.Replays;

/// <summary>What the host wrote into the input for one fixed simulation step.</summary>
[Flags]
public enum ReplayButtons : byte
{
    None = 0,
    /// <summary>The finger (mouse button or touch) is down; <see cref="ReplayStep.FingerX"/>/<see cref="ReplayStep.FingerY"/> say where.</summary>
    FingerHeld = 1,
    /// <summary>A mouse rests over the window with no button held, at <see cref="ReplayStep.HoverX"/>/<see cref="ReplayStep.HoverY"/>.</summary>
    HoverInside = 2,
    TurnLeft = 4,
    TurnRight = 8,
    /// <summary>The primary-button key (Enter, Space, a pad's south button) went down.</summary>
    Primary = 16,
    Shift = 32,
}

/// <summary>
/// One step's input, as the host wrote it before the step ran. Positions are in screen pixels of the
/// simulation's screen (its size is a <see cref="ReplayEventKind.ScreenSize"/> event). Keys is one bit per
/// key code (bit k set: the key with code k went down this step).
/// </summary>
public struct ReplayStep : IEquatable<ReplayStep>
{
    public ReplayButtons Buttons;
    public float FingerX, FingerY;
    public float HoverX, HoverY;
    /// <summary>A stick's push, −1 … +1.</summary>
    public float TurnAxis;
    /// <summary>Mouse wheel notches this step.</summary>
    public float Wheel;
    public ulong Keys;

    public readonly bool Equals(ReplayStep other) =>
        Buttons == other.Buttons && Keys == other.Keys
        && Same(FingerX, other.FingerX) && Same(FingerY, other.FingerY)
        && Same(HoverX, other.HoverX) && Same(HoverY, other.HoverY)
        && Same(TurnAxis, other.TurnAxis) && Same(Wheel, other.Wheel);

    public override readonly bool Equals(object? obj) => obj is ReplayStep s && Equals(s);

    public override readonly int GetHashCode() => HashCode.Combine(Buttons, Keys, FingerX, FingerY, HoverX, HoverY, TurnAxis, Wheel);

    // Bit for bit: a replay must give back exactly the floats it was given.
    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
}

/// <summary>Something from outside the simulation that reached it in a given step.</summary>
public enum ReplayEventKind : byte
{
    /// <summary>The simulation's screen size: Value = width &lt;&lt; 16 | height.</summary>
    ScreenSize = 1,
    /// <summary>What the network said one ad format could do, the first time the run asked in this step, when it differs from before: Value = format bit &lt;&lt; 1 | (can show ? 1 : 0).</summary>
    AdAvailability = 2,
    /// <summary>The answer of a show request made in this step: Value = format bits &lt;&lt; 1 | (shown ? 1 : 0).</summary>
    AdShowResult = 3,
    /// <summary>An ad network callback delivered in this step: Value = which callback (the game's own numbering), Text = its string argument if any, Amount = its number if any.</summary>
    AdCallback = 4,
    /// <summary>Characters typed this step: Text.</summary>
    Typed = 5,
    /// <summary>The window gained (Value 1) or lost (Value 0) focus.</summary>
    Focus = 6,
}

/// <summary>One outside event, in the step in which it arrived. Events of one step keep their order.</summary>
public readonly record struct ReplayEvent(int Step, ReplayEventKind Kind, int Value, double Amount = 0, string? Text = null);

/// <summary>How the recorded run began.</summary>
public enum ReplayStart : byte
{
    /// <summary>The first menu after the game started.</summary>
    FirstMenu = 0,
    /// <summary>A restart after an earlier run in the same session.</summary>
    Restart = 1,
}

/// <summary>The header of a replay: enough to list it, and to refuse it, without reading its steps.</summary>
public sealed record ReplayHeader
{
    /// <summary>The game build that recorded the run; a replay plays the same only in the same build.</summary>
    public required string BuildId { get; init; }
    public required int RunSeed { get; init; }
    public required int StepCount { get; init; }
    /// <summary>The run's final score and the coins it picked up.</summary>
    public required int Score { get; init; }
    public required int Coins { get; init; }
    public ReplayStart Start { get; init; }
    /// <summary>When the run ended, UTC, as milliseconds since 1970 (for listing; not part of the simulation).</summary>
    public long EndedUnixMs { get; init; }
    /// <summary>
    /// What the run read at its start besides its seed (the clock, the stored progress…), as named texts the
    /// game writes and reads; the format only carries them.
    /// </summary>
    public IReadOnlyList<KeyValuePair<string, string>> StartValues { get; init; } = [];

    /// <summary>
    /// One run's name across its saves (32 hex digits): its build, seed, kind of start and start values, which a
    /// run lost, continued and lost again keeps, so its later, longer save replaces the first wherever runs are kept.
    /// </summary>
    public string RunName
    {
        get
        {
            ulong h = 14695981039346656037UL;
            void Mix(string s)
            {
                foreach (char c in s) h = (h ^ c) * 1099511628211UL;
                h = (h ^ 0xFF) * 1099511628211UL;
            }
            Mix(BuildId);
            Mix(RunSeed.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Mix(((int)Start).ToString(System.Globalization.CultureInfo.InvariantCulture));
            foreach (var (name, value) in StartValues)
            {
                Mix(name);
                Mix(value);
            }
            ulong h2 = h * 0x9E3779B97F4A7C15UL ^ (h >> 29);
            return $"{h:x16}{h2:x16}";
        }
    }

    public bool Equals(ReplayHeader? other) =>
        other is not null && BuildId == other.BuildId && RunSeed == other.RunSeed && StepCount == other.StepCount
        && Score == other.Score && Coins == other.Coins && Start == other.Start && EndedUnixMs == other.EndedUnixMs
        && StartValues.SequenceEqual(other.StartValues);

    public override int GetHashCode() => HashCode.Combine(BuildId, RunSeed, StepCount, Score, Coins, Start, EndedUnixMs, StartValues.Count);
}

/// <summary>A whole replay: the header, one input per step, and the outside events.</summary>
public sealed class ReplayData
{
    public required ReplayHeader Header { get; init; }
    public required ReplayStep[] Steps { get; init; }
    public required ReplayEvent[] Events { get; init; }
}
