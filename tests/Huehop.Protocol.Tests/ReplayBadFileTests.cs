/*
 * Checks that the replay reader refuses damaged, cut, oversized or inconsistent files with the
 * right problem and a clear message. Bad files come from a small sound replay with some bytes
 * changed, or from content laid out by hand through Crafted. Where a check lies behind a checksum,
 * the checksum is made to match again so that the reader gets that far. Other tests hold the
 * hand-made layout to the real format, cut a file at each length, and bound the memory and time a
 * decompression bomb can cost.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Huehop.Protocol.Replays;

namespace Huehop.Protocol.Tests;

public class ReplayBadFileTests
{
    /// <summary>
    /// Between them the steps and events use hover, finger, a key, a fractional position and an
    /// event text. The build id must stay two bytes long, because the cases compute their header
    /// offsets for an id of 2.
    /// </summary>
    private static readonly ReplayData Small = Play.Data(
        [
            new ReplayStep { Buttons = ReplayButtons.HoverInside, HoverX = 10, HoverY = 20 },
            new ReplayStep { Buttons = ReplayButtons.FingerHeld, FingerX = 10, FingerY = 20 },
            new ReplayStep { Buttons = ReplayButtons.FingerHeld, FingerX = 14.5f, FingerY = 20 },
            new ReplayStep { Buttons = ReplayButtons.HoverInside, HoverX = 14.5f, HoverY = 20, Keys = 1 << 5 },
        ],
        [new(0, ReplayEventKind.ScreenSize, 1280 << 16 | 720), new(2, ReplayEventKind.AdCallback, 3, 50, "coins")],
        buildId: "b1");

    /// <summary>
    /// Cases change the returned bytes in place, so each call writes the file anew.
    /// </summary>
    private static byte[] SmallFile() => ReplayFile.Write(Small);

    /// <summary>
    /// Overwrites one header number and makes the header's checksum match again; otherwise the
    /// reader would stop at the checksum and the number's own check would go untested. With the id
    /// "b1" the step count is at 9 + 2 + 4 = 15 and the content length at 9 + 2 + 16 + 1 + 8 = 36.
    /// </summary>
    private static byte[] WithHeaderInt(int offset, int value)
    {
        byte[] file = SmallFile();
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(offset), value);
        return Crafted.ResealHeader(file);
    }

    // One event at step 0 after 3 steps of mask 0: "run 3, mask 0, end, 1 event".
    private static byte[] ThreeSteps(params object[] events) => Crafted.File(Crafted.Bytes([3, 0, 0, .. events]), stepCount: 3);

    /// <summary>
    /// Each case has a file builder, limits (null for the defaults), the expected problem and a
    /// part of the message. An event is step, kind, flags and value: ThreeSteps(1, 3, 6, 0, 0) is
    /// one event at step 3, refused because three steps are numbered 0 to 2. Flag 2 adds a text's
    /// length and bytes. Version 0 and the oversized header length are not resealed, so they must
    /// be refused before the checksum is compared; there a high byte of 0xFF turns the length 32
    /// into 65312.
    /// </summary>
    private static readonly Dictionary<string, (Func<byte[]> file, ReplayLimits? limits, ReplayFormatProblem problem, string message)> Cases = new()
    {
        ["empty"] = (() => [], null, ReplayFormatProblem.Truncated, "the replay is truncated: 0 bytes"),
        ["a PNG"] = (() => [0x89, .. "PNG\r\n\x1A\n"u8, 0, 0, 0, 13], null, ReplayFormatProblem.NotAReplay, "not a Huehop replay"),
        ["a text file"] = (() => "{\"score\": 12}"u8.ToArray(), null, ReplayFormatProblem.NotAReplay, "not a Huehop replay"),
        ["two bytes of something else"] = (() => "HX"u8.ToArray(), null, ReplayFormatProblem.NotAReplay, "not a Huehop replay"),
        ["a newer format"] = (() => { byte[] f = SmallFile(); f[Crafted.VersionOffset] = 3; return Crafted.ResealHeader(f); },
            null, ReplayFormatProblem.NewerVersion, "format version 3, newer than this game's version 1"),
        ["format version 0"] = (() => { byte[] f = SmallFile(); f[Crafted.VersionOffset] = 0; return f; }, null, ReplayFormatProblem.Damaged, "format version 0"),
        ["the header changed"] = (() => { byte[] f = SmallFile(); f[Crafted.StepCountOffset(2) + 8] ^= 1; return f; },
            null, ReplayFormatProblem.Damaged, "its header's checksum does not match"),
        ["the content changed"] = (() => { byte[] f = SmallFile(); f[Crafted.HeaderEnd(f) + 6] ^= 0x10; return f; },
            null, ReplayFormatProblem.Damaged, "its content's checksum does not match"),
        ["the content cut short"] = (() => SmallFile()[..^3], null, ReplayFormatProblem.Truncated, "the replay is truncated"),
        ["bytes after the end"] = (() => [.. SmallFile(), 0, 0], null, ReplayFormatProblem.Damaged, "2 stray bytes after its end"),
        ["a header length past any header"] = (() => { byte[] f = SmallFile(); f[Crafted.HeaderLengthOffset + 1] = 0xFF; return f; },
            null, ReplayFormatProblem.Damaged, "a header of 65"),
        ["a file past the cap"] = (SmallFile, new ReplayLimits { MaxFileBytes = 40 }, ReplayFormatProblem.TooLarge, "more than the 40 a replay may have"),
        ["a content length past the cap"] = (() => WithHeaderInt(Crafted.ContentLengthOffset(2), int.MaxValue), null, ReplayFormatProblem.TooLarge, "too large"),
        ["a content length past the file"] = (() => WithHeaderInt(Crafted.ContentLengthOffset(2), 5000), null, ReplayFormatProblem.Truncated, "the replay is truncated"),
        ["too many steps"] = (() => WithHeaderInt(Crafted.StepCountOffset(2), 2 * 60 * 60 * 60 + 1), null, ReplayFormatProblem.TooManySteps,
            "the replay has 432001 steps, more than the 432000 a replay may hold"),
        ["a negative step count"] = (() => WithHeaderInt(Crafted.StepCountOffset(2), -1), null, ReplayFormatProblem.Damaged, "-1 steps"),
        ["more steps in the header than in the content"] = (() => WithHeaderInt(Crafted.StepCountOffset(2), 6), null, ReplayFormatProblem.StepCountMismatch,
            "the replay's header says 6 steps but its content holds 4"),
        ["fewer steps in the header than in the content"] = (() => Crafted.File(Crafted.Bytes(7, 0, 5, 1, 3, 0, 0), stepCount: 10),
            null, ReplayFormatProblem.StepCountMismatch, "says 10 steps but its content holds 12"),
        ["a build id past the cap"] = (SmallFile, new ReplayLimits { MaxBuildIdBytes = 1 }, ReplayFormatProblem.TextTooLong, "build id is 2 bytes, more than the 1"),
        ["a build id that is not UTF-8"] = (() => Crafted.File(Crafted.Bytes(0, 0), 0, buildId: "\uFFFD") is var f && (f[9] = 0xC0) == 0xC0 ? Crafted.ResealHeader(f) : f,
            null, ReplayFormatProblem.Damaged, "build id is not UTF-8"),
        ["an unknown start kind"] = (() => { byte[] f = SmallFile(); f[Crafted.StepCountOffset(2) + 12] = 7; return Crafted.ResealHeader(f); },
            null, ReplayFormatProblem.Damaged, "unknown start kind 7"),
        ["an event past the last step"] = (() => ThreeSteps(1, 3, 6, 0, 0), null, ReplayFormatProblem.BadEvent, "event 0 is at step 3, outside its 3 steps"),
        ["events out of step order"] = (() => ThreeSteps(2, 2, 6, 0, 0, 1, 6, 0, 0), null, ReplayFormatProblem.BadEvent,
            "event 1 at step 1 comes before the event before it, at step 2"),
        ["an unknown event kind"] = (() => ThreeSteps(1, 0, 200, 0, 0), null, ReplayFormatProblem.BadEvent, "event 0 has an unknown kind 200"),
        ["unknown event flags"] = (() => ThreeSteps(1, 0, 6, 4, 0), null, ReplayFormatProblem.Damaged, "event 0 has unknown flags 4"),
        ["too many events"] = (() => ThreeSteps(3), new ReplayLimits { MaxEvents = 2 }, ReplayFormatProblem.BadEvent, "3 events, more than the 2"),
        ["an event text past the cap"] = (() => ThreeSteps(1, 0, 5, 2, 0, 5, "hello"u8.ToArray()), new ReplayLimits { MaxTextChars = 4 },
            ReplayFormatProblem.TextTooLong, "event 0 has a text of 5 characters, more than the 4"),
        ["an event text past any text of the cap"] = (() => ThreeSteps(1, 0, 5, 2, 0, 4_000_000_000u), null, ReplayFormatProblem.TextTooLong, "longer than the 256 characters"),
        ["an event text that is not UTF-8"] = (() => ThreeSteps(1, 0, 5, 2, 0, 2, new byte[] { 0xFF, 0xFE }), null, ReplayFormatProblem.Damaged, "text is not UTF-8"),
        ["content that ends inside an event"] = (() => ThreeSteps(1, 0, 5, 1, 0, new byte[] { 1, 2, 3 }), null, ReplayFormatProblem.Damaged, "its content ends early"),
        ["content past its start values"] = (() => ThreeSteps(0, 0, 9), null, ReplayFormatProblem.Damaged, "its content runs on past its start values"),
        ["content that ends before its start values"] = (() => ThreeSteps(0), null, ReplayFormatProblem.Damaged, "its content ends early"),
        ["a start value that is not UTF-8"] = (() => ThreeSteps(0, 1, 1, (byte)'k', 2, new byte[] { 0xFF, 0xFE }), null, ReplayFormatProblem.Damaged, "is not UTF-8"),
        ["more start values than a replay holds"] = (() => ThreeSteps(0, 65), null, ReplayFormatProblem.Damaged, "65 start values, more than the 64"),
        ["a number of eleven bytes"] = (() => Crafted.File(Crafted.Bytes(1, 128, Enumerable.Repeat((byte)0xFF, 10).ToArray(), 0, 0, 0), stepCount: 1),
            null, ReplayFormatProblem.Damaged, "a number in its content is out of range"),
        ["content that does not inflate"] = (() => Crafted.File([0xFF, 0xFF, 0xFF, 0xFF], 0, deflate: false), null, ReplayFormatProblem.Damaged, "its content does not inflate"),
    };

    /// <summary>
    /// Only the names go to xunit, and the test looks the rest up. Names must be unique: a second
    /// entry with the same key would silently replace the first.
    /// </summary>
    public static TheoryData<string> CaseNames() => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_bad_file_is_refused_with_a_clear_one_line_message(string name)
    {
        (Func<byte[]> file, ReplayLimits? limits, ReplayFormatProblem problem, string message) = Cases[name];

        // Throws accepts this exact type only, so an index or overflow error escaping the reader
        // fails the case.
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(file(), limits));

        Assert.Equal(problem, e.Problem);
        Assert.Contains(message, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// Guards the crafted cases: if the hand-made layout drifted from the format, they could be
    /// refused for the wrong reason.
    /// </summary>
    [Fact]
    public void The_crafted_layout_is_the_writer_s_own_so_the_table_reaches_past_the_checksums()
    {
        // "run 1, mask: buttons and finger x, buttons, finger x +4 as a whole delta, end, no events, no start values".
        byte[] file = Crafted.File(Crafted.Bytes(1, 3, 1, 8 << 1, 0, 0, 0), stepCount: 1);
        // The delta 8 << 1 is 16 and must read as +4 from a finger x of 0. The three zeros after
        // it end the steps, then give no events and no start values.
        ReplayData data = ReplayFile.Read(file);
        Assert.Equal([new ReplayStep { Buttons = ReplayButtons.FingerHeld, FingerX = 4 }], data.Steps);
        Assert.Equal(SmallFile(), ReplayFile.Write(ReplayFile.Read(SmallFile())));
    }

    [Fact]
    public void A_file_cut_at_any_length_is_refused_as_a_replay_fault_and_its_header_too()
    {
        byte[] file = SmallFile();
        for (int length = 0; length < file.Length; length++)
        {
            var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(file.AsSpan(0, length)));
            // A cut must be reported as truncated, not as damaged, even inside the four opening
            // bytes or a checksum.
            Assert.True(e.Problem == ReplayFormatProblem.Truncated, $"cut at {length}: {e.Message}");
            // The header of this file ends at 8 + 32 = 40 and its checksum takes 4 more bytes, so
            // from a length of 44 on the header can be read by itself although the content is cut.
            int headerEnd = Crafted.HeaderEnd(file) + 4;
            if (length < headerEnd) Assert.Throws<ReplayFormatException>(() => ReplayFile.ReadHeader(file.AsSpan(0, length)));
            else Assert.Equal(Small.Header, ReplayFile.ReadHeader(file.AsSpan(0, length)));
        }
    }

    [Fact]
    public void A_decompression_bomb_is_refused_once_it_inflates_past_what_its_steps_can_take()
    {
        // 200 MB of "one more step, nothing changed" records deflate to a few hundred kilobytes.
        var deflated = new MemoryStream();
        using (var deflate = new DeflateStream(deflated, CompressionLevel.Optimal, leaveOpen: true))
        {
            byte[] chunk = new byte[1 << 20];
            // Pairs of 1 and 0: a run of one step, then an empty mask. A chunk of 1048576 bytes
            // holds 524288 such steps, so 200 chunks make over 104 million.
            for (int i = 0; i < chunk.Length; i += 2) chunk[i] = 1;
            for (int i = 0; i < 200; i++) deflate.Write(chunk);
        }
        // A small claim and the greatest allowed one, since the room the reader gives the content
        // depends on the claimed step count.
        foreach (int claimed in new[] { 10, 432_000 })
        {
            // The bytes are deflated already, so they are packed as they are, under checksums that
            // match.
            byte[] bomb = Crafted.File(deflated.ToArray(), stepCount: claimed, deflate: false);
            // Must stay below the size cap, or the file could be refused for its own length, which
            // is also TooLarge; the message check below tells the two apart.
            Assert.True(bomb.Length < WireLimits.MaxReplayBytes, $"{bomb.Length} bytes");

            // Counts this thread only and starts after the bomb is built, so building it is not
            // charged to the reader.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(bomb));
            clock.Stop();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Equal(ReplayFormatProblem.TooLarge, e.Problem);
            Assert.Contains("its content inflates past", e.Message);
            // The steps array for the claim, the file's copy, and small buffers; never the 200 MB.
            long bound = (long)claimed * 40 + bomb.Length + 256 * 1024;
            // For 10 steps the bound is 400 bytes plus the file's length and 262144; for 432000
            // steps the 400 becomes 17280000. A buffer grown to the full inflated size would break
            // both.
            Assert.True(allocated < bound, $"{allocated} bytes allocated for a claim of {claimed} steps");
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"{clock.Elapsed}");
        }
    }

    [Fact]
    public void The_checksum_is_the_usual_crc32()
    {
        // The well-known check value of CRC-32; a different polynomial, bit order or final
        // inversion would not give it.
        Assert.Equal(0xCBF43926u, Crc32.Of("123456789"u8));
        Assert.Equal(0u, Crc32.Of([]));
        Assert.Equal(0x414FA339u, Crc32.Of(Encoding.ASCII.GetBytes("The quick brown fox jumps over the lazy dog")));
    }
}
