/*
 * Feeds damaged replays to the server's reader and to its check, starting from runs that are
 * recorded once and shared by both tests. The first test damages the written bytes and parses them
 * in this process, where only a ReplayRefusedException is an acceptable failure and the memory
 * used per file is bounded. The second bends a decoded run with Bend, writes it out again as a
 * readable file and has a child process play it to a verdict. The random generators have fixed
 * seeds, so the same damage is done on each run over the same recordings.
 */
using Huehop.Game.Replays;
using Huehop.Protocol.Replays;
using Huehop.Server.Verification;
using Huehop.Testing;

namespace Huehop.Server.Tests;

/// <summary>
/// Anyone can send the server a replay, so its reader and its check are fed what an attacker would send:
/// random bytes, real replays cut and bent, and well-formed replays with nonsense inside.
/// </summary>
[Trait("Category", "Window")]
public sealed class ReplayFuzzTests
{
    private static readonly IReadOnlyList<string> Server = ["dotnet", typeof(ServerApp).Assembly.Location];
    private static readonly Lazy<List<ReplayData>> Recorded = new(() => RecordedRuns.Record(seed: 3, steps: 60 * 60 * 3));

    [Fact]
    public void A_hundred_thousand_random_and_bent_files_are_read_or_refused_and_nothing_else_escapes()
    {
        var random = new Random(20261225);
        var real = Recorded.Value.Select(r => ReplayFile.Write(r)).ToArray();
        long worst = 0;
        int read = 0, refused = 0;
        for (int i = 0; i < 100_000; i++)
        {
            // Each kind gets 25,000 files: random bytes, flipped bits, a cut-off start, and bytes
            // pushed in.
            byte[] file = (i % 4) switch
            {
                0 => RandomBytes(random, random.Next(0, 600)),
                1 => FlipBits(random, real[random.Next(real.Length)]),
                2 => real[random.Next(real.Length)].AsSpan(0, random.Next(0, real[0].Length)).ToArray(),
                _ => Insert(random, real[random.Next(real.Length)]),
            };
            // Taken once the file is built, so only the reader's work is counted. The matching
            // reading comes after the catch, which means refused files are measured too.
            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                ReplayParsing.Header(file);
                ReplayParsing.Whole(file);
                read++;
            }
            catch (ReplayRefusedException)
            {
                refused++;
            }
            worst = Math.Max(worst, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(100_000, read + refused);
        // Fewer than 10,000 files may be read as valid, so the reader has to notice nearly all of
        // the damage.
        Assert.True(refused > 90_000, $"{refused} refused");
        // The most a reader may spend: the steps its caps allow (two hours of 40-byte steps) and its buffers.
        Assert.True(worst < 24 * 1024 * 1024, $"one read allocated {worst} bytes");
    }

    [Fact]
    public async Task Well_formed_replays_with_nonsense_inside_are_played_to_a_verdict_in_their_process()
    {
        var random = new Random(7);
        var run = Recorded.Value.MaxBy(r => r.Header.StepCount)!;
        var verifier = new ChildProcessVerifier(Server, () => ReplayCheck.BuildId, TimeSpan.FromSeconds(5));
        // Twelve rounds go through the six kinds of nonsense twice, with other random values the
        // second time.
        for (int i = 0; i < 12; i++)
        {
            var bent = Bend(random, run, i);
            byte[] bytes = ReplayFile.Write(bent);
            var header = ReplayFile.ReadHeader(bytes);
            var verdict = await verifier.Verify(bytes, header, new CheckBudget(header.StepCount, TimeSpan.FromSeconds(20)), CancellationToken.None);
            // Any verdict will do, so long as the check came back with one and did not take the nonsense for the run.
            Assert.True(verdict.Steps <= header.StepCount, $"case {i}: {verdict}");
        }
    }

    /// <summary>The recorded run with one kind of nonsense in it (the build and the seed kept, so it is played).</summary>
    private static ReplayData Bend(Random random, ReplayData run, int kind)
    {
        // The recorded run is shared between tests, so its steps, events and start values are
        // copied before they are changed.
        var steps = (ReplayStep[])run.Steps.Clone();
        var events = run.Events.ToList();
        var values = run.Header.StartValues.ToList();
        // Values that slip through ordinary comparisons or arithmetic: not a number, both
        // infinities, negative zero, very large magnitudes, and one too small for a normal float.
        float[] odd = [float.NaN, float.PositiveInfinity, float.NegativeInfinity, -0f, float.MaxValue, -1e30f, 1e-40f];
        switch (kind % 6)
        {
            case 0:
                for (int s = 0; s < steps.Length; s++)
                    steps[s] = new ReplayStep
                    {
                        Buttons = (ReplayButtons)random.Next(256), Keys = (ulong)random.NextInt64(),
                        FingerX = odd[random.Next(odd.Length)], FingerY = odd[random.Next(odd.Length)],
                        HoverX = odd[random.Next(odd.Length)], TurnAxis = odd[random.Next(odd.Length)], Wheel = odd[random.Next(odd.Length)],
                    };
                break;
            case 1:
                // The upper bound of Next is exclusive, so the kinds run from 1 to 6. About one
                // event in three also carries a text of up to 255 right-to-left override
                // characters.
                for (int n = 0; n < 200; n++)
                    events.Add(new ReplayEvent(random.Next(steps.Length), (ReplayEventKind)random.Next(1, 7), random.Next(int.MinValue, int.MaxValue),
                        random.NextDouble() * 1e9, random.Next(3) == 0 ? new string('\u202e', random.Next(0, 256)) : null));
                break;
            case 2:
                events.Add(new ReplayEvent(0, ReplayEventKind.ScreenSize, 0));
                // The two halves together make int.MaxValue, the largest positive value the event
                // can hold, right after a size of zero.
                events.Add(new ReplayEvent(1, ReplayEventKind.ScreenSize, (32767 << 16) | 65535));
                break;
            case 3:
                values = values.Select(v => new KeyValuePair<string, string>(v.Key, random.Next(2) == 0 ? "" : new string('9', 4000))).ToList();
                values.Add(new("clock", "7fefffffffffffff fff0000000000000 -9223372036854775808"));
                break;
            case 4:
                // Replaces all recorded start values, where the case before keeps their keys and
                // only spoils what they hold.
                values = [new("clock", "0000000000000000 0000000000000000 0"), new("key:" + Huehop.Game.SettingsKeys.Coins, "i-2147483648"), new("key:" + Huehop.Game.SettingsKeys.OwnedBalls, "s!!!!")];
                break;
            default:
                // Each step is one that was really recorded; only their order makes no sense.
                var shuffled = steps.OrderBy(_ => random.Next()).ToArray();
                Array.Copy(shuffled, steps, steps.Length);
                break;
        }
        // Events added at random steps are put back in step order. The sort is stable, so events
        // of the same step keep the order they were added in.
        events = events.OrderBy(e => e.Step).ToList();
        return new ReplayData { Header = run.Header with { StartValues = values }, Steps = steps, Events = [.. events] };
    }

    private static byte[] RandomBytes(Random random, int length)
    {
        var b = new byte[length];
        random.NextBytes(b);
        // Now and then the right magic, so the reader's later checks are reached too.
        if (length >= 4 && random.Next(2) == 0) "HHR\x1A"u8.CopyTo(b);
        return b;
    }

    /// <summary>
    /// Flips one to seven bits in a copy, as the real files are reused. The same bit can be picked
    /// twice, in which case the second flip undoes the first.
    /// </summary>
    private static byte[] FlipBits(Random random, byte[] file)
    {
        var b = (byte[])file.Clone();
        int flips = random.Next(1, 8);
        for (int i = 0; i < flips; i++) b[random.Next(b.Length)] ^= (byte)(1 << random.Next(8));
        return b;
    }

    /// <summary>
    /// Puts 1 to 15 random bytes in front of an existing byte, so everything behind them shifts.
    /// The position is always below the length, so nothing is merely added at the end.
    /// </summary>
    private static byte[] Insert(Random random, byte[] file)
    {
        int at = random.Next(file.Length);
        var extra = new byte[random.Next(1, 16)];
        random.NextBytes(extra);
        return [.. file.AsSpan(0, at), .. extra, .. file.AsSpan(at)];
    }
}
