using System.Security.Cryptography;

namespace Huehop.Engine;

/// <summary>
/// The seed of each run in turn. A seeded session gives its own seed first and then a fixed sequence drawn
/// from it; an unseeded one draws every run seed from the system's secure random numbers.
/// </summary>
public sealed class RunSeeds
{
    private readonly bool _secure;
    private ulong _state;
    private bool _first = true;
    private readonly int _firstSeed;

    /// <param name="fixedFirst">The session's seed; null draws every run seed from the secure generator.</param>
    public RunSeeds(int? fixedFirst)
    {
        _secure = fixedFirst is null;
        _firstSeed = fixedFirst ?? 0;
        _state = (ulong)(uint)_firstSeed;
    }

    private int? _next;

    /// <summary>The next run takes this seed (a replay playing a recorded run); the sequence goes on after it.</summary>
    public void SetNext(int seed) => _next = seed;

    public int Next()
    {
        if (_next is { } given)
        {
            _next = null;
            return given;
        }
        if (_secure)
        {
            Span<byte> bytes = stackalloc byte[sizeof(int)];
            RandomNumberGenerator.Fill(bytes);
            return BitConverter.ToInt32(bytes);
        }
        if (_first)
        {
            _first = false;
            return _firstSeed;
        }
        // SplitMix64: a seeded session's later runs get unrelated seeds, the same ones every time.
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (int)(uint)(z ^ (z >> 31));
    }
}
