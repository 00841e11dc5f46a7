/*
 * Writes replays with ReplayFile.Write, reads them back and compares the raw bits, because
 * ordinary float equality hides a changed zero sign or NaN payload. RandomFloat and RandomSteps
 * produce the input, Play.Data wraps steps and events into a ReplayData, and AssertBitForBit does
 * the comparison. Other tests cover reading the header alone, reading from disk with a size cap,
 * and the writer's refusals, where the text of the exception shows which rule was applied.
 */
using Huehop.Protocol.Replays;

namespace Huehop.Protocol.Tests;

public class ReplayRoundTripTests
{
    /// <summary>
    /// Values that a lossy conversion or a loose comparison would damage: both zeros, NaNs with
    /// different payloads, the smallest and largest magnitudes, and numbers around 2^24, where
    /// float stops holding every integer. 16777217f, for example, is already rounded to 16777216.
    /// </summary>
    private static readonly float[] Awkward =
    [
        0f, -0f, float.NaN, BitConverter.Int32BitsToSingle(0x7FC0_1234), BitConverter.Int32BitsToSingle(unchecked((int)0xFF80_0001)),
        float.PositiveInfinity, float.NegativeInfinity, float.Epsilon, -float.Epsilon, float.MaxValue, float.MinValue,
        1 << 24, (1 << 24) + 2, -(1 << 24), 0.1f, -1279.5f, 640f, 641f, 16777217f,
    ];

    /// <summary>
    /// Four equally likely sources: the table above, whole numbers from -2000 to 1999, fractions
    /// within about 2000 of zero, and arbitrary bit patterns, which include NaNs and subnormals.
    /// </summary>
    private static float RandomFloat(Random random) => random.Next(4) switch
    {
        0 => Awkward[random.Next(Awkward.Length)],
        1 => random.Next(-2000, 2000),
        2 => (random.NextSingle() - 0.5f) * 4000,
        _ => BitConverter.Int32BitsToSingle(random.Next(int.MinValue, int.MaxValue)),
    };

    private static ReplayStep[] RandomSteps(Random random, int count)
    {
        var steps = new ReplayStep[count];
        // Carried from one step to the next, so a step differs from its predecessor only in the
        // fields drawn for it. A third of the steps draw none and repeat it exactly.
        ReplayStep current = default;
        for (int i = 0; i < count; i++)
        {
            // Runs of equal steps, and steps that change one field or all of them.
            if (random.Next(3) != 0)
            {
                // Between one and eight draws, and the same field can come up twice, so eight
                // draws seldom touch all eight fields.
                int fields = random.Next(1, 9);
                for (int f = 0; f < fields; f++)
                {
                    switch (random.Next(8))
                    {
                        case 0: current.Buttons = (ReplayButtons)random.Next(256); break;
                        case 1: current.FingerX = RandomFloat(random); break;
                        case 2: current.FingerY = RandomFloat(random); break;
                        case 3: current.HoverX = RandomFloat(random); break;
                        case 4: current.HoverY = RandomFloat(random); break;
                        case 5: current.TurnAxis = RandomFloat(random); break;
                        case 6: current.Wheel = RandomFloat(random); break;
                        // NextInt64 is never negative, so its top bit is clear; the flipped bit
                        // sets it one time in 64. Half of the draws clear all keys.
                        default: current.Keys = random.Next(2) == 0 ? 0 : (ulong)random.NextInt64() ^ (1UL << random.Next(64)); break;
                    }
                }
            }
            steps[i] = current;
        }
        return steps;
    }

    private static void AssertBitForBit(ReplayData expected, ReplayData actual)
    {
        Assert.Equal(expected.Header, actual.Header);
        // Checked before the loop, so a short result fails here and not as an index error.
        Assert.Equal(expected.Steps.Length, actual.Steps.Length);
        for (int i = 0; i < expected.Steps.Length; i++)
        {
            ReplayStep e = expected.Steps[i], a = actual.Steps[i];
            Assert.True(e.Equals(a), $"step {i} differs");
            // Equals already compares raw bits; say so field by field where it matters most.
            Assert.Equal(BitConverter.SingleToInt32Bits(e.FingerX), BitConverter.SingleToInt32Bits(a.FingerX));
            Assert.Equal(BitConverter.SingleToInt32Bits(e.Wheel), BitConverter.SingleToInt32Bits(a.Wheel));
        }
        Assert.Equal(expected.Events.Length, actual.Events.Length);
        for (int i = 0; i < expected.Events.Length; i++)
        {
            ReplayEvent e = expected.Events[i], a = actual.Events[i];
            // Text must match exactly, so null and an empty string count as different.
            Assert.Equal((e.Step, e.Kind, e.Value, e.Text), (a.Step, a.Kind, a.Value, a.Text));
            // Kept out of the tuple because double equality treats 0.0 and -0.0 as equal, and all
            // NaNs as equal to each other.
            Assert.Equal(BitConverter.DoubleToInt64Bits(e.Amount), BitConverter.DoubleToInt64Bits(a.Amount));
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_steps_and_events_come_back_bit_for_bit(int seed)
    {
        var random = new Random(seed);
        ReplayStep[] steps = RandomSteps(random, 3000);
        var events = new List<ReplayEvent>();
        int step = 0;
        for (int i = 0; i < 200; i++)
        {
            // Never goes back, since the writer refuses events out of step order. The gain is 0 at
            // least a third of the time, so events share steps. It averages 19.5, so 200 events
            // would pass 2999, and the cap lets the last ones gather on the final step.
            step = Math.Min(steps.Length - 1, step + random.Next(3) * random.Next(40));
            double amount = random.Next(4) switch
            {
                0 => 0, 1 => -0.0, 2 => BitConverter.Int64BitsToDouble(0x7FF8_0000_0000_0042), _ => random.NextDouble() * 1e6,
            };
            // Even indexes get text with multi-byte characters and a surrogate pair, odd ones a
            // long run of one letter.
            string? text = random.Next(3) switch { 0 => null, 1 => "", _ => i % 2 == 0 ? "reward:coins×50 🎁" : new string('a', 256) };
            events.Add(new ReplayEvent(step, (ReplayEventKind)random.Next(1, 7), random.Next(int.MinValue, int.MaxValue), amount, text));
        }
        ReplayData data = Play.Data(steps, [.. events], seed, buildId: "1.4.0-beta+ü");

        ReplayData back = ReplayFile.Read(ReplayFile.Write(data));

        AssertBitForBit(data, back);
        // The comparison above would also pass if no such text had been drawn; these two lines
        // prove that both kinds were present.
        Assert.Contains(back.Events, e => e.Text == "");
        Assert.Contains(back.Events, e => e.Text is null);
    }

    [Fact]
    public void Start_values_come_back_in_order_with_any_text_and_the_header_alone_leaves_them_out()
    {
        // StepCount has to equal the length of Steps, or Write refuses the replay.
        var header = new ReplayHeader
        {
            BuildId = "1.3+abc", RunSeed = -5, StepCount = 2, Score = 9, Coins = 1, Start = ReplayStart.Restart,
            StartValues = [new("clock", "3ff0000000000000 0 7"), new("key:likj214;lk=1234", "sAgAAAAAAAAABAAAA"), new("empty", ""), new("ünï", new string('x', 4096))],
        };
        var data = new ReplayData { Header = header, Steps = new ReplayStep[2], Events = [] };
        var back = ReplayFile.Read(ReplayFile.Write(data));
        Assert.Equal(header, back.Header);
        // The same bytes hold four start values, yet the header read returns none.
        Assert.Empty(ReplayFile.ReadHeader(ReplayFile.Write(data)).StartValues);
        // One character more than the 4096 that just came back, which pins the limit from both
        // sides.
        var tooLong = data.Header with { StartValues = [new("k", new string('x', 4097))] };
        Assert.Throws<ArgumentException>(() => ReplayFile.Write(new ReplayData { Header = tooLong, Steps = data.Steps, Events = [] }));
    }

    [Fact]
    public void Every_awkward_float_in_every_field_and_every_pair_of_them_comes_back_bit_for_bit()
    {
        // The table has 19 values, so the loops make 361 ordered pairs and 722 steps.
        var steps = new List<ReplayStep>();
        foreach (float a in Awkward)
            foreach (float b in Awkward)
            {
                // Negation adds values the table lacks, such as -641, and the second step swaps
                // the pair so that each value visits both fields.
                steps.Add(new ReplayStep { FingerX = a, FingerY = b, HoverX = -a, HoverY = -b, TurnAxis = a, Wheel = b });
                steps.Add(new ReplayStep { FingerX = b, FingerY = a, HoverX = b, HoverY = -a, TurnAxis = -b, Wheel = a });
            }
        ReplayData data = Play.Data([.. steps], []);

        AssertBitForBit(data, ReplayFile.Read(ReplayFile.Write(data)));
    }

    [Fact]
    public void An_empty_run_and_a_run_of_all_zero_steps_come_back()
    {
        // No steps, no events and an empty build id: the variable-length parts at their shortest.
        ReplayData empty = Play.Data([], [], buildId: "");
        AssertBitForBit(empty, ReplayFile.Read(ReplayFile.Write(empty)));

        ReplayData still = Play.Data(new ReplayStep[5000], [new(4999, ReplayEventKind.Focus, 0)]);
        byte[] file = ReplayFile.Write(still);
        AssertBitForBit(still, ReplayFile.Read(file));
        // 80 bytes are 640 bits, about an eighth of a bit per step with the header included, so
        // equal steps must cost almost nothing.
        Assert.True(file.Length < 80, $"{file.Length} bytes for a run of 5000 equal steps");
    }

    [Fact]
    public void The_header_alone_reads_from_the_start_of_a_file_and_from_a_whole_one()
    {
        ReplayData data = Play.Run(20, seed: 5);
        byte[] file = ReplayFile.Write(data);

        Assert.Equal(data.Header, ReplayFile.ReadHeader(file));
        // The Min is needed because AsSpan throws on a length past the array. Passing shows that
        // MaxHeaderBytes from the start of a file are enough for its header.
        Assert.Equal(data.Header, ReplayFile.ReadHeader(file.AsSpan(0, Math.Min(file.Length, ReplayFile.MaxHeaderBytes))));
    }

    [Fact]
    public void A_file_on_disk_reads_back_and_one_past_the_cap_is_refused_without_being_read()
    {
        // A fresh name per run keeps parallel runs out of each other's files.
        string folder = Path.Combine(Path.GetTempPath(), "hhr-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            ReplayData data = Play.Run(30, seed: 9);
            string path = Path.Combine(folder, "run.hhr");
            File.WriteAllBytes(path, ReplayFile.Write(data));
            AssertBitForBit(data, ReplayFile.ReadFile(path));

            // A sparse file of 2 GiB: reading it whole would take seconds and the memory; its length alone refuses it.
            string huge = Path.Combine(folder, "huge.hhr");
            // The long literal matters: 2 << 30 as an int would overflow to a negative length. The
            // stream is closed by the end of this statement, before ReadFile opens the path.
            using (var stream = new FileStream(huge, FileMode.CreateNew)) stream.SetLength(2L << 30);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.ReadFile(huge));
            // Leaves room for the exception and its message, but not for a buffer of the file's
            // size.
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024);
            Assert.Equal(ReplayFormatProblem.TooLarge, e.Problem);
            Assert.Contains("2147483648 bytes", e.Message);
        }
        finally
        {
            // Runs after a failed assertion too, so the huge file does not stay behind.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_writer_refuses_what_a_reader_would_refuse_instead_of_writing_a_replay_that_cannot_be_read()
    {
        // Small limits let each case break one rule by a little while keeping to the others: five
        // steps fit under 9, and a lone surrogate is one character, under 3.
        var limits = new ReplayLimits { MaxSteps = 9, MaxEvents = 2, MaxTextChars = 3, MaxBuildIdBytes = 4 };
        ReplayData five = Play.Data(new ReplayStep[5], [], buildId: "b");
        (ReplayData data, string message)[] cases =
        [
            (new ReplayData { Header = five.Header with { StepCount = 6 }, Steps = five.Steps, Events = [] }, "the header says 6 steps but there are 5"),
            (Play.Data(new ReplayStep[20], [], buildId: "b"), "20 steps, more than the 9"),
            (Play.Data(new ReplayStep[5], [new(5, ReplayEventKind.Focus, 1)], buildId: "b"), "event 0 is at step 5, outside the run's 5 steps"),
            (Play.Data(new ReplayStep[5], [new(-1, ReplayEventKind.Focus, 1)], buildId: "b"), "event 0 is at step -1"),
            (Play.Data(new ReplayStep[5], [new(3, ReplayEventKind.Focus, 1), new(2, ReplayEventKind.Focus, 0)], buildId: "b"), "event 1 at step 2 comes before"),
            (Play.Data(new ReplayStep[5], [new(1, ReplayEventKind.Focus, 1), new(1, ReplayEventKind.Focus, 0), new(1, ReplayEventKind.Focus, 1)], buildId: "b"), "3 events, more than the 2"),
            (Play.Data(new ReplayStep[5], [new(1, (ReplayEventKind)77, 1)], buildId: "b"), "unknown kind 77"),
            (Play.Data(new ReplayStep[5], [new(1, ReplayEventKind.Typed, 0, 0, "abcd")], buildId: "b"), "4 characters, more than the 3"),
            (Play.Data(new ReplayStep[5], [new(1, ReplayEventKind.Typed, 0, 0, "\ud800")], buildId: "b"), "not valid Unicode"),
            (Play.Data(new ReplayStep[5], [], buildId: "build"), "build id is 5 bytes"),
            (new ReplayData { Header = five.Header with { Start = (ReplayStart)9 }, Steps = five.Steps, Events = [] }, "unknown start kind 9"),
        ];
        // All the refusals share one exception type, so the message is what proves that the
        // intended check fired and not an earlier one.
        foreach ((ReplayData data, string message) in cases)
        {
            var e = Assert.Throws<ArgumentException>(() => ReplayFile.Write(data, limits));
            Assert.Contains(message, e.Message);
        }

        // Too big once written: random floats hardly shrink.
        ReplayData noisy = Play.Data(RandomSteps(new Random(4), 20_000), []);
        // The size is known only after compression. About two thirds of the 20,000 steps change,
        // with 4.5 draws each on average, so some 60,000 field changes, many of them random bits,
        // go far past 50,000 bytes.
        var big = Assert.Throws<ArgumentException>(() => ReplayFile.Write(noisy, new ReplayLimits { MaxFileBytes = 50_000 }));
        Assert.Contains("more than the 50000 a replay may have", big.Message);
    }
}
