/*
 * Feeds 100,000 generated byte arrays to ReplayFile.Read and ReplayFile.ReadHeader and requires
 * each to end in a result or a ReplayFormatException. ValidFiles builds a few sound files once,
 * and Mutant turns one of them into the next input, using Changed for the edits, Huge for the
 * length fields and the Crafted helpers to seal checksums again. One seeded Random drives all of
 * it, so the order of draws decides what file number i contains. Time and allocation are measured
 * around Read alone and compared with fixed bounds.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Huehop.Protocol.Replays;
using Xunit.Abstractions;

namespace Huehop.Protocol.Tests;

public class ReplayFuzzTests(ITestOutputHelper output)
{
    private const int Files = 100_000;

    private static byte[][] ValidFiles()
    {
        // The events run in step order, two of them share step 3, and the last sits on 39, the
        // highest index of 40 steps. Null, empty and non-ASCII texts and a negative zero give the
        // edits varied bytes to work on.
        ReplayData events = Play.Data(new ReplayStep[40],
            [new(0, ReplayEventKind.ScreenSize, 800 << 16 | 600), new(3, ReplayEventKind.Typed, 0, 0, "héllo"), new(3, ReplayEventKind.AdCallback, 2, -0.0, ""),
             new(39, ReplayEventKind.AdShowResult, 5, 12.5)]);
        return
        [
            ReplayFile.Write(Play.Run(4, seed: 11)),
            ReplayFile.Write(Play.Run(2, seed: 12, subPixel: true)),
            ReplayFile.Write(Play.Data([], [], buildId: "")),
            ReplayFile.Write(events),
        ];
    }

    /// <summary>One file to try: random bytes, a valid file changed in place, or one changed past its checksums.</summary>
    private static byte[] Mutant(Random random, byte[][] valid)
    {
        byte[] source = valid[random.Next(valid.Length)];
        // Weights out of ten: one for noise, three for plain edits, three for the header, three
        // for the content.
        switch (random.Next(10))
        {
            case 0:
            {
                // Lengths run from 0 to 399, so an empty file is possible.
                var noise = new byte[random.Next(0, 400)];
                random.NextBytes(noise);
                // CopyTo throws when the target is shorter than the four bytes, hence the length
                // test first.
                if (noise.Length >= 4 && random.Next(2) == 0) "HHR\x1A"u8.CopyTo(noise);
                return noise;
            }
            case 1 or 2 or 3:
                // Changed may write into the array it is given, and the valid files are shared by
                // all iterations, so it gets a clone.
                return Changed(random, (byte[])source.Clone(), 0, source.Length);
            case 4 or 5 or 6:
            {
                // The header changed and sealed again, so the reader's checks behind the checksum are reached.
                byte[] file = (byte[])source.Clone();
                int headerEnd = Crafted.HeaderEnd(file);
                if (random.Next(2) == 0)
                {
                    // A length field set huge or odd: the header length, the build id length, the step count, the content length.
                    int buildId = file[Crafted.BuildIdLengthOffset];
                    // The build id length was read before case 1 can overwrite it, because the
                    // offsets of the step count and content length depend on it.
                    switch (random.Next(4))
                    {
                        case 0: BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(Crafted.HeaderLengthOffset), (ushort)random.Next(65536)); break;
                        case 1: file[Crafted.BuildIdLengthOffset] = (byte)random.Next(256); break;
                        case 2: BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(Crafted.StepCountOffset(buildId)), Huge(random)); break;
                        default: BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(Crafted.ContentLengthOffset(buildId)), Huge(random)); break;
                    }
                }
                else file = Changed(random, file, 4, headerEnd);
                // Edits through Changed begin at offset 4, so the first four bytes stay intact and
                // even a cut leaves them in place.
                return Crafted.ResealHeader(file);
            }
            default:
            {
                // The content changed before deflating, and both checksums sealed again.
                byte[] content = Crafted.Content(source);
                byte[] changed = Changed(random, content, 0, content.Length);
                int stepCount = BinaryPrimitives.ReadInt32LittleEndian(source.AsSpan(Crafted.StepCountOffset(source[Crafted.BuildIdLengthOffset])));
                // One time in eight the claimed step count is replaced, which usually makes it
                // disagree with the content.
                if (random.Next(8) == 0) stepCount = Huge(random);
                return Crafted.File(changed, stepCount, buildId: "b1");
            }
        }
    }

    /// <summary>
    /// Despite the name this also yields -1 and small counts from 0 to 999, so negative and merely
    /// wrong lengths are tried too.
    /// </summary>
    private static int Huge(Random random) => random.Next(5) switch
    {
        0 => int.MaxValue, 1 => -1, 2 => 432_000, 3 => random.Next(0, 1000), _ => random.Next(),
    };

    /// <summary>Bit flips, byte changes, cuts, insertions and removals within [from, to) of <paramref name="file"/>.</summary>
    private static byte[] Changed(Random random, byte[] file, int from, int to)
    {
        int changes = random.Next(1, 4);
        for (int c = 0; c < changes && to > from; c++)
        {
            int at = random.Next(from, to);
            switch (random.Next(6))
            {
                case 0: file[at] ^= (byte)(1 << random.Next(8)); break;
                case 1: file[at] = (byte)random.Next(256); break;
                case 2: file[at] = random.Next(2) == 0 ? (byte)0 : (byte)0xFF; break;
                // A cut drops everything from this point, beyond the old end of the range too.
                // Cutting exactly at the start makes the range empty, which ends the loop.
                case 3: file = file[..at]; to = Math.Min(to, at); break;
                case 4:
                {
                    var inserted = new byte[random.Next(1, 9)];
                    random.NextBytes(inserted);
                    // The end of the range stays put, so later edits may miss bytes pushed past it
                    // but remain inside the longer array.
                    file = [.. file[..at], .. inserted, .. file[at..]];
                    break;
                }
                // Removal stops at the end of the file: taking 5 bytes at 98 of 100 removes 2, and
                // the range end drops to 98. It can also take bytes past the range end.
                default: file = [.. file[..at], .. file[Math.Min(file.Length, at + random.Next(1, 9))..]]; to = Math.Min(to, file.Length); break;
            }
        }
        // This is either the caller's array edited in place or a new one, so callers must use the
        // return value.
        return file;
    }

    [Fact]
    public void A_hundred_thousand_random_and_changed_files_are_read_or_refused_quickly_within_bounded_memory()
    {
        const int seed = 20_240_611;
        var random = new Random(seed);
        byte[][] valid = ValidFiles();
        ReplayLimits limits = ReplayLimits.Default;
        // What a read may hold at most: the steps and events of the largest claim, their texts, a copy of the
        // file, and the inflater's buffers.
        long bound = (long)limits.MaxSteps * Unsafe.SizeOf<ReplayStep>()
            + (long)limits.MaxEvents * (Unsafe.SizeOf<ReplayEvent>() + 32 + 2L * limits.MaxTextChars)
            + limits.MaxFileBytes + 256 * 1024;

        int read = 0, refused = 0;
        long mostAllocated = 0;
        TimeSpan slowest = TimeSpan.Zero, reading = TimeSpan.Zero;
        var problems = new Dictionary<ReplayFormatProblem, int>();
        var total = Stopwatch.StartNew();
        for (int i = 0; i < Files; i++)
        {
            byte[] file = Mutant(random, valid);
            // Read after Mutant has run, so building the input is not counted. The counter covers
            // this thread only and grows with each allocation, even of memory already collected.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long started = Stopwatch.GetTimestamp();
            try
            {
                ReplayData data = ReplayFile.Read(file, limits);
                // A mismatch throws inside the try, so the general catch below reports it with the
                // file's bytes.
                Assert.Equal(data.Header.StepCount, data.Steps.Length);
                read++;
            }
            catch (ReplayFormatException e)
            {
                refused++;
                problems[e.Problem] = problems.GetValueOrDefault(e.Problem) + 1;
            }
            catch (Exception e)
            {
                Assert.Fail($"file {i} of seed {seed} ({Convert.ToHexString(file)}): {e}");
            }
            // Taken after the try, so refusals are timed as well as reads.
            TimeSpan took = Stopwatch.GetElapsedTime(started);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            reading += took;
            if (took > slowest) slowest = took;
            mostAllocated = Math.Max(mostAllocated, allocated);
            Assert.True(allocated <= bound, $"file {i} of seed {seed}: {allocated} bytes allocated, past {bound}");

            // The header alone is held to the same: a header or a refusal, nothing else.
            try { ReplayFile.ReadHeader(file, limits); }
            catch (ReplayFormatException) { }
        }
        total.Stop();

        // Written before the assertions, so the figures are there when one of them fails.
        output.WriteLine($"{Files} files in {total.Elapsed.TotalSeconds:F2} s ({Files / reading.TotalSeconds:F0} reads/s, reading alone {reading.TotalSeconds:F2} s); "
            + $"{read} read, {refused} refused; slowest read {slowest.TotalMilliseconds:F1} ms; most allocated by one read {mostAllocated} bytes (bound {bound})");
        output.WriteLine(string.Join(", ", problems.OrderBy(p => p.Key).Select(p => $"{p.Key} {p.Value}")));
        Assert.Equal(Files, read + refused);
        // Every way to fail was met, and some changed files still read (a flipped float bit is a sound replay).
        Assert.True(problems.Count >= 8, string.Join(", ", problems.Keys));
        Assert.True(read > 0);
        Assert.True(slowest < TimeSpan.FromSeconds(1), $"slowest read {slowest}");
        Assert.True(total.Elapsed < TimeSpan.FromSeconds(60), $"{total.Elapsed}");
    }
}
