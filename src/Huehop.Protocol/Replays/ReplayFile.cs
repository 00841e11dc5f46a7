/*
 * Turns a recorded run into one checksummed block of bytes and back again, bit for bit. Write
 * checks the run, encodes steps, events and start values one after another into a single stream,
 * deflates that and puts a header in front. Read undoes this: ParseHeader vets the header, then
 * ReadSteps, ReadEvents and ReadStartValues draw on one shared Inflater, whose position tells them
 * where they are, so they must run in the order the writer used. Steps are stored as differences
 * from the step before, so a change to a writing helper needs the matching change in its reading
 * twin.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.Unicode;

namespace Huehop.Protocol.Replays;

/// <summary>
/// The replay file (<c>.hhr</c>). All numbers are little-endian.
/// <code>
/// offset      bytes  what
/// 0           4      magic "HHR" 0x1A
/// 4           2      format version (1)
/// 6           2      header length H: the bytes from offset 8 up to the header's checksum
/// 8           1      build id length B
/// 9           B      build id, UTF-8
/// 9+B         4      run seed
///             4      step count
///             4      final score
///             4      coins
///             1      start kind
///             8      ended, UTC milliseconds since 1970
///             4      content length P
/// 8+H         4      CRC-32 of bytes 0 … 8+H
/// 12+H        P      content, deflated
/// 12+H+P      4      CRC-32 of the P deflated bytes
/// </code>
/// The content, before deflating, is the steps and then the events. Steps are records of
/// <c>run, mask, changed fields</c>: <c>run</c> steps in a row equal to the previous record's step with the
/// fields named in <c>mask</c> changed (the step before the first is all zeros); a run of 0 ends the steps.
/// A changed float is either a whole-number delta (when both values are whole, which mouse pixels are) or
/// the difference of the raw bits, so every float, NaN payloads and negative zero included, comes back bit
/// for bit. Keys are written as the bits that flipped. Then the event count, and each event as
/// <c>step, kind, flags, value, [amount bits], [text]</c>; steps are absolute and never go back.
/// Then the start values: a count, and each as <c>name, text</c> (length-prefixed UTF-8); the header read
/// alone (<see cref="ReadHeader"/>) does not have them.
/// Unsigned numbers in the content are LEB128 varints; signed ones are zigzagged first.
/// </summary>
public static class ReplayFile
{
    /// <summary>
    /// Written as two bytes. ParseHeader refuses anything higher as a newer format and 0 as damage,
    /// so a change to the layout needs a higher number here.
    /// </summary>
    public const int FormatVersion = 1;
    /// <summary>The build id's length is one byte.</summary>
    public const int FormatMaxBuildIdBytes = 255;
    /// <summary>The most bytes a header of this format version takes, checksum included: reading this many from the start of a file is enough for <see cref="ReadHeader"/>.</summary>
    public const int MaxHeaderBytes = 12 + FixedHeaderFields + FormatMaxBuildIdBytes;

    private static ReadOnlySpan<byte> Magic => "HHR\x1A"u8;
    // Build id length byte, seed, step count, score, coins, start kind, ended, content length.
    private const int FixedHeaderFields = 1 + 4 + 4 + 4 + 4 + 1 + 8 + 4;
    // run (5) + mask (1) + buttons (1) + six floats (5 each) + keys (10).
    private const int MaxStepRecordBytes = 47;
    // step (5) + kind (1) + flags (1) + value (5) + amount (8) + text length (5); the text's bytes come on top.
    private const int MaxEventBytesBeforeText = 25;

    /// <summary>
    /// One bit for each field of a step, in the order the changed fields follow the mask. The eight
    /// bits fill the byte, so every mask value is meaningful and ReadSteps has no unknown bits to
    /// refuse.
    /// </summary>
    private const byte ButtonsChanged = 1, FingerXChanged = 2, FingerYChanged = 4, HoverXChanged = 8,
        HoverYChanged = 16, TurnAxisChanged = 32, WheelChanged = 64, KeysChanged = 128;
    /// <summary>
    /// Bits of an event's flags byte. Each says that an optional part follows, so the reader must
    /// know them all to find where the next event begins; ReadEvents refuses other bits.
    /// </summary>
    private const byte HasAmount = 1, HasText = 2;

    /// <summary>
    /// Throws on a lone surrogate, where Encoding.UTF8 would put a replacement character in its
    /// place and the text would come back changed.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // ---------------------------------------------------------------- writing

    /// <summary>
    /// The file for <paramref name="data"/>. Throws <see cref="ArgumentException"/> when the data breaks the
    /// limits a reader with the same <paramref name="limits"/> holds it to (so no file is written that cannot be
    /// read back), or when the header's step count is not the number of steps.
    /// </summary>
    public static byte[] Write(ReplayData data, ReplayLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        limits ??= ReplayLimits.Default;
        limits.Validate();
        ReplayHeader header = data.Header;
        ReplayStep[] steps = data.Steps;
        ReplayEvent[] events = data.Events;
        // Must come before the encoding, which casts step numbers to unsigned and takes their
        // order for granted.
        CheckWritable(header, steps, events, limits);

        // Encoded before it is measured, because the limit and the length byte count bytes, not
        // characters: an é is one character but two bytes.
        byte[] buildId = Encode(header.BuildId, "the build id");
        if (buildId.Length > limits.MaxBuildIdBytes)
            throw new ArgumentException($"the build id is {buildId.Length} bytes, more than the {limits.MaxBuildIdBytes} a replay may hold", nameof(data));

        var values = header.StartValues;
        if (values.Count > limits.MaxStartValues)
            throw new ArgumentException($"the run has {values.Count} start values, more than the {limits.MaxStartValues} a replay may hold", nameof(data));
        // These lengths are in UTF-16 characters, as in ReadText, which checks the decoded string
        // against the same limit.
        foreach (var (name, text) in values)
            if (name.Length > limits.MaxStartValueChars || text.Length > limits.MaxStartValueChars)
                throw new ArgumentException($"the start value {name} is longer than the {limits.MaxStartValueChars} characters a replay may hold", nameof(data));
        // The start values go into the same stream right after the last event, with no marker
        // between them; ReadStartValues relies on starting exactly there.
        var raw = EncodeContent(steps, events);
        WriteVarU64(raw, (ulong)values.Count);
        foreach (var (name, text) in values)
        {
            WriteText(raw, Encode(name, "a start value's name"));
            WriteText(raw, Encode(text, $"the start value {name}"));
        }
        byte[] content = Deflate(raw);

        int headerLength = FixedHeaderFields + buildId.Length;
        // The 16 is the 8 bytes before the header fields plus two 4-byte checksums. With an empty
        // build id and 100 bytes of content, that makes 16 + 30 + 100 = 146. The sum is a long, so
        // it cannot overflow before it is compared with the limit.
        long total = 16L + headerLength + content.Length;
        if (total > limits.MaxFileBytes)
            throw new ArgumentException($"the replay would be {total} bytes, more than the {limits.MaxFileBytes} a replay may have", nameof(data));

        var file = new byte[total];
        Span<byte> span = file;
        Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], FormatVersion);
        // Counts from the build id's length byte through the content length, not the 8 bytes
        // before or the checksum after. ParseHeader adds 8 to find the header's end.
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], (ushort)headerLength);
        int at = 8;
        span[at++] = (byte)buildId.Length;
        buildId.CopyTo(span[at..]);
        at += buildId.Length;
        BinaryPrimitives.WriteInt32LittleEndian(span[at..], header.RunSeed); at += 4;
        BinaryPrimitives.WriteInt32LittleEndian(span[at..], header.StepCount); at += 4;
        BinaryPrimitives.WriteInt32LittleEndian(span[at..], header.Score); at += 4;
        BinaryPrimitives.WriteInt32LittleEndian(span[at..], header.Coins); at += 4;
        span[at++] = (byte)header.Start;
        BinaryPrimitives.WriteInt64LittleEndian(span[at..], header.EndedUnixMs); at += 8;
        BinaryPrimitives.WriteUInt32LittleEndian(span[at..], (uint)content.Length); at += 4;
        // Here at is 8 + headerLength, so the checksum covers everything written so far, magic and
        // version included. A header field added after this line would go unchecked.
        BinaryPrimitives.WriteUInt32LittleEndian(span[at..], Crc32.Of(span[..at])); at += 4;
        content.CopyTo(span[at..]);
        // Taken over the deflated bytes, so that Read can find damage before it inflates anything.
        BinaryPrimitives.WriteUInt32LittleEndian(span[(at + content.Length)..], Crc32.Of(content));
        return file;
    }

    /// <summary>
    /// Holds the run to the rules the reader enforces, but answers with ArgumentException, since
    /// here the caller's data is at fault and not a file.
    /// </summary>
    private static void CheckWritable(ReplayHeader header, ReplayStep[] steps, ReplayEvent[] events, ReplayLimits limits)
    {
        if (header.StepCount != steps.Length)
            throw new ArgumentException($"the header says {header.StepCount} steps but there are {steps.Length}", nameof(header));
        if (steps.Length > limits.MaxSteps)
            throw new ArgumentException($"the run has {steps.Length} steps, more than the {limits.MaxSteps} a replay may hold", nameof(steps));
        if (!Enum.IsDefined(header.Start))
            throw new ArgumentException($"unknown start kind {(byte)header.Start}", nameof(header));
        if (events.Length > limits.MaxEvents)
            throw new ArgumentException($"the run has {events.Length} events, more than the {limits.MaxEvents} a replay may hold", nameof(events));
        int previous = 0;
        for (int i = 0; i < events.Length; i++)
        {
            ReplayEvent e = events[i];
            // The cast turns a negative step into a huge number, so one comparison covers both
            // ends of the range. With no steps, any event fails here.
            if ((uint)e.Step >= (uint)steps.Length)
                throw new ArgumentException($"event {i} is at step {e.Step}, outside the run's {steps.Length} steps", nameof(events));
            // Equal steps pass, since several events may arrive in one step. The reader makes the
            // same check, so an unsorted list would give a file it refuses.
            if (e.Step < previous)
                throw new ArgumentException($"event {i} at step {e.Step} comes before the event before it, at step {previous}", nameof(events));
            if (!Enum.IsDefined(e.Kind))
                throw new ArgumentException($"event {i} has an unknown kind {(byte)e.Kind}", nameof(events));
            if (e.Text is { } text && text.Length > limits.MaxTextChars)
                throw new ArgumentException($"event {i}'s text is {text.Length} characters, more than the {limits.MaxTextChars} a replay may hold", nameof(events));
            previous = e.Step;
        }
    }

    /// <summary>
    /// Turns the encoder's failure into the ArgumentException that Write promises; what names the
    /// offending text in the message.
    /// </summary>
    private static byte[] Encode(string text, string what)
    {
        try { return StrictUtf8.GetBytes(text); }
        catch (EncoderFallbackException) { throw new ArgumentException($"{what} is not valid Unicode (a lone surrogate)"); }
    }

    /// <summary>
    /// Writes the steps as runs, a 0, the event count and the events. Five steps of which the first
    /// three are equal and the last two are equal become run 3 with its changes, run 2 with its
    /// changes, then 0.
    /// </summary>
    private static MemoryStream EncodeContent(ReplayStep[] steps, ReplayEvent[] events)
    {
        var output = new MemoryStream();
        // All zeros, the state ReadSteps also starts from; the first record is a difference from
        // it.
        ReplayStep previous = default;
        for (int i = 0; i < steps.Length;)
        {
            ReplayStep step = steps[i];
            // Starts at 1 because the step itself counts, so a written run is never 0 and 0 is
            // free to mark the end. Steps are grouped by ReplayStep.Equals, which compares floats
            // by their bits, so no step is folded into one that differs only in the sign of a
            // zero.
            int run = 1;
            while (i + run < steps.Length && steps[i + run].Equals(step)) run++;
            WriteVarU64(output, (ulong)run);
            WriteStepChanges(output, previous, step);
            previous = step;
            i += run;
        }
        WriteVarU64(output, 0);

        WriteVarU64(output, (ulong)events.Length);
        // Allocated once outside the loop: stack memory is freed when the method returns, so
        // inside the loop it would pile up with each event.
        Span<byte> amount = stackalloc byte[8];
        for (int i = 0; i < events.Length; i++)
        {
            ReplayEvent e = events[i];
            long amountBits = BitConverter.DoubleToInt64Bits(e.Amount);
            // Tests the amount's bits and not its value, so negative zero is stored, while plain
            // zero is left out and read back as 0. Text is tested for null, so an empty text is
            // written with length 0 and stays distinct from no text.
            byte flags = (byte)((amountBits != 0 ? HasAmount : 0) | (e.Text is not null ? HasText : 0));
            WriteVarU64(output, (ulong)e.Step);
            output.WriteByte((byte)e.Kind);
            output.WriteByte(flags);
            WriteVarU64(output, Zigzag(e.Value));
            if ((flags & HasAmount) != 0)
            {
                BinaryPrimitives.WriteInt64LittleEndian(amount, amountBits);
                output.Write(amount);
            }
            if (e.Text is { } text)
            {
                byte[] bytes = Encode(text, $"event {i}'s text");
                WriteVarU64(output, (ulong)bytes.Length);
                output.Write(bytes);
            }
        }
        return output;
    }

    /// <summary>
    /// Writes the mask first and then the changed fields in the order of the mask's bits. ReadSteps
    /// reads them in the same order, and nothing in the stream names a field, so the two lists must
    /// stay in step.
    /// </summary>
    private static void WriteStepChanges(MemoryStream output, in ReplayStep previous, in ReplayStep step)
    {
        byte mask = 0;
        if (step.Buttons != previous.Buttons) mask |= ButtonsChanged;
        // Compared as bits because float comparison would call a NaN changed every time and would
        // miss a change from +0 to −0.
        if (Bits(step.FingerX) != Bits(previous.FingerX)) mask |= FingerXChanged;
        if (Bits(step.FingerY) != Bits(previous.FingerY)) mask |= FingerYChanged;
        if (Bits(step.HoverX) != Bits(previous.HoverX)) mask |= HoverXChanged;
        if (Bits(step.HoverY) != Bits(previous.HoverY)) mask |= HoverYChanged;
        if (Bits(step.TurnAxis) != Bits(previous.TurnAxis)) mask |= TurnAxisChanged;
        if (Bits(step.Wheel) != Bits(previous.Wheel)) mask |= WheelChanged;
        if (step.Keys != previous.Keys) mask |= KeysChanged;
        output.WriteByte(mask);
        if ((mask & ButtonsChanged) != 0) output.WriteByte((byte)step.Buttons);
        if ((mask & FingerXChanged) != 0) WriteFloat(output, previous.FingerX, step.FingerX);
        if ((mask & FingerYChanged) != 0) WriteFloat(output, previous.FingerY, step.FingerY);
        if ((mask & HoverXChanged) != 0) WriteFloat(output, previous.HoverX, step.HoverX);
        if ((mask & HoverYChanged) != 0) WriteFloat(output, previous.HoverY, step.HoverY);
        if ((mask & TurnAxisChanged) != 0) WriteFloat(output, previous.TurnAxis, step.TurnAxis);
        if ((mask & WheelChanged) != 0) WriteFloat(output, previous.Wheel, step.Wheel);
        // The XOR leaves just the bits that differ: from 0110 to 0100 writes 0010, and XORing that
        // onto 0110 in the reader gives 0100 again. A flip in bit 63 takes the full 10 bytes.
        if ((mask & KeysChanged) != 0) WriteVarU64(output, step.Keys ^ previous.Keys);
    }

    // A changed float: (zigzag(delta) << 1) with a whole-number delta, or (zigzag(bit delta) << 1) | 1.
    private static void WriteFloat(MemoryStream output, float previous, float value)
    {
        // The compact form, for pixel positions and the like: from 300 to 310 the delta 10 zigzags
        // to 20 and is shifted to 40, a single byte whose clear low bit tells the reader to add
        // whole numbers.
        if (IsSmallWhole(previous) && IsSmallWhole(value))
        {
            // Both values lie within ±2^24, so the casts are exact and the difference cannot
            // overflow.
            int delta = (int)value - (int)previous;
            // Only when the reader's sum gives back these very bits (not so for +0 to −0).
            if (Bits(AddWhole(previous, delta)) == Bits(value))
            {
                WriteVarU64(output, (ulong)Zigzag(delta) << 1);
                return;
            }
        }
        // The fallback for fractions, large values, NaN and infinities. The difference may wrap
        // around, and the reader's unchecked addition wraps it back. From +0 to −0 the bit delta
        // is int.MinValue, which zigzags to 0xFFFFFFFF and is written as 2^33 − 1, the largest
        // number this method can produce.
        int bitDelta = unchecked(Bits(value) - Bits(previous));
        // The cast to ulong applies before the shift, so the zigzagged number's top bit is kept;
        // the result may need 33 bits. The set low bit marks a raw-bits delta.
        WriteVarU64(output, (ulong)Zigzag(bitDelta) << 1 | 1);
    }

    /// <summary>
    /// Up to 2^24 a float holds every whole number exactly. NaN and the infinities fail the first
    /// comparison; negative zero passes, which is why WriteFloat still checks the bits of the sum.
    /// </summary>
    private static bool IsSmallWhole(float f) => MathF.Abs(f) <= 1 << 24 && f == MathF.Truncate(f);

    /// <summary>
    /// Shared by WriteFloat's check and by ReadFloat, so the writer tests the very sum the reader
    /// will make. It adds in double, which is exact for the whole numbers the writer passes, before
    /// rounding to float.
    /// </summary>
    private static float AddWhole(float previous, int delta) => (float)((double)previous + delta);

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    /// <summary>
    /// Puts numbers near zero, of either sign, among the small unsigned ones, so that they take few
    /// varint bytes: 0, −1, 1, −2 become 0, 1, 2, 3. The right shift copies the sign, giving a mask
    /// of all ones for a negative number.
    /// </summary>
    private static uint Zigzag(int v) => (uint)((v << 1) ^ (v >> 31));

    /// <summary>
    /// The inverse of Zigzag: for 3, the half is 1 and the low bit gives the mask −1, and 1 XOR −1
    /// is −2.
    /// </summary>
    private static int Unzigzag(uint z) => (int)(z >> 1) ^ -(int)(z & 1);

    /// <summary>
    /// The length prefix counts the encoded bytes, not characters; ReadText reads it so.
    /// </summary>
    private static void WriteText(MemoryStream output, byte[] bytes)
    {
        WriteVarU64(output, (ulong)bytes.Length);
        output.Write(bytes);
    }

    /// <summary>
    /// Seven bits a byte, lowest first, with the top bit set while more follow: 300 becomes 0xAC,
    /// 0x02. Zero still takes one byte, and a full 64-bit number takes ten.
    /// </summary>
    private static void WriteVarU64(MemoryStream output, ulong v)
    {
        while (v >= 0x80)
        {
            output.WriteByte((byte)(v | 0x80));
            v >>= 7;
        }
        output.WriteByte((byte)v);
    }

    private static byte[] Deflate(MemoryStream raw)
    {
        var output = new MemoryStream();
        // The deflate stream writes its last block when it is disposed, so it has to be closed
        // before output is copied; leaving output open keeps it usable after that. GetBuffer may
        // return an array longer than what was written, so the length is passed as well.
        using (var deflate = new DeflateStream(output, CompressionLevel.SmallestSize, leaveOpen: true))
            deflate.Write(raw.GetBuffer(), 0, (int)raw.Length);
        return output.ToArray();
    }

    // ---------------------------------------------------------------- reading

    /// <summary>
    /// The header of a replay, checked (magic, version, checksum, limits) but with its content unread; the
    /// first <see cref="MaxHeaderBytes"/> bytes of a file are enough. Throws <see cref="ReplayFormatException"/>.
    /// </summary>
    public static ReplayHeader ReadHeader(ReadOnlySpan<byte> file, ReplayLimits? limits = null)
    {
        limits ??= ReplayLimits.Default;
        limits.Validate();
        // The discarded values say where the content lies. Whether the content is there in full is
        // not looked at, so a file cut off after its header passes here and fails in Read.
        return ParseHeader(file, limits, out _, out _);
    }

    /// <summary>
    /// A whole replay. Throws <see cref="ReplayFormatException"/>, and nothing else, for any file that is not a
    /// sound replay within <paramref name="limits"/>; never inflates or allocates past what the limits allow.
    /// </summary>
    public static ReplayData Read(ReadOnlySpan<byte> file, ReplayLimits? limits = null)
    {
        limits ??= ReplayLimits.Default;
        limits.Validate();
        ReplayHeader header = ParseHeader(file, limits, out int contentStart, out uint contentLength);

        // A long, since a 32-bit unsigned length plus the offsets can exceed an int. The 4 is the
        // content's checksum.
        long end = contentStart + (long)contentLength + 4;
        if (file.Length < end)
            throw Fail(ReplayFormatProblem.Truncated, $"the replay is truncated: {file.Length} of its {end} bytes");
        // The length has to match exactly, as neither checksum covers bytes after the end.
        if (file.Length > end)
            throw Fail(ReplayFormatProblem.Damaged, $"the replay is damaged: {file.Length - end} stray bytes after its end");
        ReadOnlySpan<byte> content = file.Slice(contentStart, (int)contentLength);
        // Checked before inflating, so accidental damage is reported here and not as some odd
        // value further on.
        if (Crc32.Of(content) != BinaryPrimitives.ReadUInt32LittleEndian(file[(int)(end - 4)..]))
            throw Fail(ReplayFormatProblem.Damaged, "the replay is damaged: its content's checksum does not match");

        // The most a sound content for this many steps can inflate to; a content past it is refused there.
        long inflateCap = 1 + (long)header.StepCount * MaxStepRecordBytes
            + 5 + (long)limits.MaxEvents * (MaxEventBytesBeforeText + 3L * limits.MaxTextChars)
            + 5 + (long)limits.MaxStartValues * 2 * (5 + 3L * limits.MaxStartValueChars);
        // Sized by the worst case in the cap above: 600 steps that all differ allow 600 × 47 =
        // 28,200 bytes for their records. Disposal hands the rented array back even when one of
        // the reads below throws.
        using var inflater = new Inflater(content, inflateCap);
        ReplayStep[] steps = ReadSteps(inflater, header.StepCount);
        ReplayEvent[] events = ReadEvents(inflater, header.StepCount, limits);
        var values = ReadStartValues(inflater, limits);
        // Bytes left over mean that writer and reader disagree about the content, even when
        // everything up to here made sense.
        if (!inflater.AtEnd())
            throw Fail(ReplayFormatProblem.Damaged, "the replay is damaged: its content runs on past its start values");
        // ParseHeader leaves the start values empty because they live in the content, so they are
        // filled in here on a copy of the header.
        return new ReplayData { Header = header with { StartValues = values }, Steps = steps, Events = events };
    }

    /// <summary>
    /// Reads the replay at <paramref name="path"/>; a file past <see cref="ReplayLimits.MaxFileBytes"/> is refused
    /// from its length, and at most that many bytes and one more are ever read. A file that cannot be opened
    /// throws the usual <see cref="IOException"/>s; one that is not a replay, <see cref="ReplayFormatException"/>.
    /// </summary>
    public static ReplayData ReadFile(string path, ReplayLimits? limits = null)
    {
        limits ??= ReplayLimits.Default;
        limits.Validate();
        int cap = limits.MaxFileBytes;
        // A buffer size of 1 turns off the stream's own buffering, which would only add a copy, as
        // the loop below reads straight into a large array.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
        long length = stream.Length;
        if (length > cap) throw TooLarge(length, cap);

        // The length said is only a guess for a file that is still being written: read on until the end or
        // until one byte past the cap.
        var buffer = new byte[(int)length + 1];
        int count = 0;
        while (true)
        {
            // Reading into a full buffer returns 0 and would look like the end of the file, so
            // there must be room first. A steady 1,000-byte file gets 1,001 bytes: 1,000 are read,
            // the spare byte leaves room, and the next read returns 0.
            if (count == buffer.Length)
            {
                if (count > cap) throw TooLarge(count, cap);
                // Doubles, with a floor of 4,096 bytes, but stops at one byte past the cap, which
                // is enough to prove a file too large. The sums are in long so that doubling
                // cannot overflow.
                Array.Resize(ref buffer, (int)Math.Min((long)cap + 1, Math.Max(4096L, 2L * buffer.Length)));
            }
            int n = stream.Read(buffer, count, buffer.Length - count);
            if (n == 0) break;
            count += n;
        }
        if (count > cap) throw TooLarge(count, cap);
        return Read(buffer.AsSpan(0, count), limits);
    }

    private static ReplayFormatException TooLarge(long length, int cap) =>
        Fail(ReplayFormatProblem.TooLarge, $"the replay is too large: {length} bytes, more than the {cap} a replay may have");

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write throw and the compiler knows
    /// that control ends there.
    /// </summary>
    private static ReplayFormatException Fail(ReplayFormatProblem problem, string message) => new(problem, message);

    /// <summary>
    /// The checks go from the outside in: magic, version, header length, checksum, then the fields,
    /// so that each rests on what the ones before it established. The first failure decides which
    /// problem is reported.
    /// </summary>
    private static ReplayHeader ParseHeader(ReadOnlySpan<byte> file, ReplayLimits limits, out int contentStart, out uint contentLength)
    {
        if (file.Length > limits.MaxFileBytes) throw TooLarge(file.Length, limits.MaxFileBytes);
        if (file.Length < Magic.Length)
        {
            // A file that stops inside the magic counts as cut short, not as foreign: HH and an
            // empty file are truncated, while PK is not a replay.
            if (Magic.StartsWith(file)) throw Fail(ReplayFormatProblem.Truncated, $"the replay is truncated: {file.Length} bytes, not even its header");
            throw Fail(ReplayFormatProblem.NotAReplay, "not a Huehop replay");
        }
        if (!file.StartsWith(Magic)) throw Fail(ReplayFormatProblem.NotAReplay, "not a Huehop replay");
        if (file.Length < 8) throw Fail(ReplayFormatProblem.Truncated, $"the replay is truncated: {file.Length} bytes, not even its header");

        int version = BinaryPrimitives.ReadUInt16LittleEndian(file[4..]);
        // Judged before the header length and checksum, because a newer version may lay those out
        // differently and would then be called damaged.
        if (version > FormatVersion)
            throw Fail(ReplayFormatProblem.NewerVersion, $"the replay is in format version {version}, newer than this game's version {FormatVersion}: update the game");
        if (version < 1) throw Fail(ReplayFormatProblem.Damaged, "the replay is damaged: format version 0");

        int headerLength = BinaryPrimitives.ReadUInt16LittleEndian(file[6..]);
        // Between 30 and 285 bytes, which bounds the slices below and agrees with MaxHeaderBytes:
        // 8 + 285 + 4 = 297.
        if (headerLength < FixedHeaderFields || headerLength > FixedHeaderFields + FormatMaxBuildIdBytes)
            throw Fail(ReplayFormatProblem.Damaged, $"the replay is damaged: a header of {headerLength} bytes");
        int headerEnd = 8 + headerLength;
        if (file.Length < headerEnd + 4)
            throw Fail(ReplayFormatProblem.Truncated, $"the replay is truncated: {file.Length} bytes, not even its {headerEnd + 4}-byte header");
        if (Crc32.Of(file[..headerEnd]) != BinaryPrimitives.ReadUInt32LittleEndian(file[headerEnd..]))
            throw Fail(ReplayFormatProblem.Damaged, "the replay is damaged: its header's checksum does not match");

        int at = 8;
        int buildIdLength = file[at++];
        // The two lengths must agree. This also keeps every read below inside the header that was
        // just checksummed.
        if (FixedHeaderFields + buildIdLength != headerLength)
            throw Fail(ReplayFormatProblem.Damaged, $"the replay is damaged: a {buildIdLength}-byte build id in a {headerLength}-byte header");
        // The caller's limit, apart from the format's own 255, so a well-formed header can still
        // be refused here.
        if (buildIdLength > limits.MaxBuildIdBytes)
            throw Fail(ReplayFormatProblem.TextTooLong, $"the replay's build id is {buildIdLength} bytes, more than the {limits.MaxBuildIdBytes} a replay may hold");
        ReadOnlySpan<byte> buildId = file.Slice(at, buildIdLength);
        // Checked by hand because Encoding.UTF8 replaces bad bytes instead of failing.
        if (!Utf8.IsValid(buildId)) throw Fail(ReplayFormatProblem.Damaged, "the replay is damaged: its build id is not UTF-8");
        at += buildIdLength;
        int seed = BinaryPrimitives.ReadInt32LittleEndian(file[at..]); at += 4;
        int stepCount = BinaryPrimitives.ReadInt32LittleEndian(file[at..]); at += 4;
        int score = BinaryPrimitives.ReadInt32LittleEndian(file[at..]); at += 4;
        int coins = BinaryPrimitives.ReadInt32LittleEndian(file[at..]); at += 4;
        byte start = file[at++];
        long ended = BinaryPrimitives.ReadInt64LittleEndian(file[at..]); at += 8;
        // The last field, so at is not moved on. The content begins after the header's own
        // checksum, hence the 4 on the next line.
        contentLength = BinaryPrimitives.ReadUInt32LittleEndian(file[at..]);
        contentStart = headerEnd + 4;

        if (stepCount < 0) throw Fail(ReplayFormatProblem.Damaged, $"the replay is damaged: {stepCount} steps");
        // Read sizes the steps array and the inflation cap by this number, so it is bounded before
        // either is made.
        if (stepCount > limits.MaxSteps)
            throw Fail(ReplayFormatProblem.TooManySteps, $"the replay has {stepCount} steps, more than the {limits.MaxSteps} a replay may hold");
        if (!Enum.IsDefined((ReplayStart)start)) throw Fail(ReplayFormatProblem.Damaged, $"the replay is damaged: unknown start kind {start}");
        // ReadHeader may be given just the start of a file, whose length then tells nothing about
        // the content, so the stated length is held to the limit too. It also lets Read cast the
        // length to int.
        if (contentLength > limits.MaxFileBytes) throw TooLarge(contentStart + 4L + contentLength, limits.MaxFileBytes);

        return new ReplayHeader
        {
            BuildId = Encoding.UTF8.GetString(buildId),
            RunSeed = seed,
            StepCount = stepCount,
            Score = score,
            Coins = coins,
            Start = (ReplayStart)start,
            EndedUnixMs = ended,
        };
    }

    /// <summary>
    /// Replays the records onto one running step: a field missing from the mask keeps its value
    /// from the record before, and the result is copied run times into the array.
    /// </summary>
    private static ReplayStep[] ReadSteps(Inflater input, int stepCount)
    {
        var steps = new ReplayStep[stepCount];
        ReplayStep current = default;
        long total = 0;
        while (true)
        {
            ulong run = input.VarU64(uint.MaxValue);
            if (run == 0) break;
            byte mask = input.Byte();
            if ((mask & ButtonsChanged) != 0) current.Buttons = (ReplayButtons)input.Byte();
            if ((mask & FingerXChanged) != 0) current.FingerX = ReadFloat(input, current.FingerX);
            if ((mask & FingerYChanged) != 0) current.FingerY = ReadFloat(input, current.FingerY);
            if ((mask & HoverXChanged) != 0) current.HoverX = ReadFloat(input, current.HoverX);
            if ((mask & HoverYChanged) != 0) current.HoverY = ReadFloat(input, current.HoverY);
            if ((mask & TurnAxisChanged) != 0) current.TurnAxis = ReadFloat(input, current.TurnAxis);
            if ((mask & WheelChanged) != 0) current.Wheel = ReadFloat(input, current.Wheel);
            if ((mask & KeysChanged) != 0) current.Keys ^= input.VarU64(ulong.MaxValue);
            // Past the header's count the steps are only counted, for the message.
            if (total + (long)run <= stepCount) steps.AsSpan((int)total, (int)run).Fill(current);
            total += (long)run;
        }
        // Catches too few steps as well as too many. With 10 in the header and runs of 6 and 7,
        // the first fills steps 0 to 5, the second would reach 13 and is not stored, and the
        // message reports 13.
        if (total != stepCount)
            throw Fail(ReplayFormatProblem.StepCountMismatch, $"the replay's header says {stepCount} steps but its content holds {total}");
        return steps;
    }

    private static float ReadFloat(Inflater input, float previous)
    {
        // The limit is 33 bits, a 32-bit zigzagged delta and the low bit that tells the two forms
        // apart, so the cast on the next line loses nothing.
        ulong v = input.VarU64((1UL << 33) - 1);
        int delta = Unzigzag((uint)(v >> 1));
        return (v & 1) == 0
            ? AddWhole(previous, delta)
            : BitConverter.Int32BitsToSingle(unchecked(Bits(previous) + delta));
    }

    private static KeyValuePair<string, string>[] ReadStartValues(Inflater input, ReplayLimits limits)
    {
        ulong count = input.VarU64(uint.MaxValue);
        // Checked before the array is made, so a false count cannot cause a large allocation.
        if (count > (ulong)limits.MaxStartValues)
            throw Fail(ReplayFormatProblem.Damaged, $"the replay is damaged: it has {count} start values, more than the {limits.MaxStartValues} a replay may hold");
        var values = new KeyValuePair<string, string>[count];
        for (int i = 0; i < values.Length; i++)
        {
            string name = ReadText(input, limits.MaxStartValueChars, "a start value's name");
            values[i] = new(name, ReadText(input, limits.MaxStartValueChars, $"the start value {name}"));
        }
        return values;
    }

    private static string ReadText(Inflater input, int maxChars, string what)
    {
        ulong length = input.VarU64(uint.MaxValue);
        // A first bound in bytes, before allocating: a UTF-16 character takes at most 3 bytes in
        // UTF-8, as a 4-byte sequence decodes to two characters. With a limit of 10, 30 plain
        // letters pass here and are refused below, once decoded.
        if (length > 3UL * (ulong)maxChars)
            throw Fail(ReplayFormatProblem.TextTooLong, $"the replay's {what} is longer than the {maxChars} characters a replay may hold");
        var bytes = new byte[length];
        input.Bytes(bytes);
        if (!Utf8.IsValid(bytes)) throw Fail(ReplayFormatProblem.Damaged, $"the replay is damaged: {what} is not UTF-8");
        string s = Encoding.UTF8.GetString(bytes);
        if (s.Length > maxChars)
            throw Fail(ReplayFormatProblem.TextTooLong, $"the replay's {what} is {s.Length} characters, more than the {maxChars} a replay may hold");
        return s;
    }

    private static ReplayEvent[] ReadEvents(Inflater input, int stepCount, ReplayLimits limits)
    {
        ulong count = input.VarU64(uint.MaxValue);
        if (count > (ulong)limits.MaxEvents)
            throw Fail(ReplayFormatProblem.BadEvent, $"the replay has {count} events, more than the {limits.MaxEvents} a replay may hold");
        var events = new ReplayEvent[count];
        int maxTextBytes = 3 * limits.MaxTextChars; // no UTF-16 character takes more than 3 bytes
        byte[]? text = null;
        Span<byte> bits = stackalloc byte[8];
        try
        {
            int previous = 0;
            for (int i = 0; i < events.Length; i++)
            {
                ulong step = input.VarU64(uint.MaxValue);
                // Once this holds, the step fits an int and the casts below are exact.
                if (step >= (ulong)stepCount)
                    throw Fail(ReplayFormatProblem.BadEvent, $"the replay's event {i} is at step {step}, outside its {stepCount} steps");
                if ((int)step < previous)
                    throw Fail(ReplayFormatProblem.BadEvent, $"the replay's event {i} at step {step} comes before the event before it, at step {previous}");
                var kind = (ReplayEventKind)input.Byte();
                if (!Enum.IsDefined(kind))
                    throw Fail(ReplayFormatProblem.BadEvent, $"the replay's event {i} has an unknown kind {(byte)kind}");
                byte flags = input.Byte();
                // An unknown bit might announce a part this reader cannot skip, and everything
                // after it would be misread.
                if ((flags & ~(HasAmount | HasText)) != 0)
                    throw Fail(ReplayFormatProblem.Damaged, $"the replay is damaged: event {i} has unknown flags {flags}");
                int value = Unzigzag((uint)input.VarU64(uint.MaxValue));
                double amount = 0;
                if ((flags & HasAmount) != 0)
                {
                    input.Bytes(bits);
                    amount = BitConverter.Int64BitsToDouble(BinaryPrimitives.ReadInt64LittleEndian(bits));
                }
                string? s = null;
                if ((flags & HasText) != 0)
                {
                    ulong length = input.VarU64(uint.MaxValue);
                    if (length > (ulong)maxTextBytes)
                        throw Fail(ReplayFormatProblem.TextTooLong, $"the replay's event {i} has a text longer than the {limits.MaxTextChars} characters a replay may hold");
                    // Rented at the first text, at the largest size allowed, and reused for later
                    // ones, so a replay without texts rents nothing. The slice matters: a rented
                    // array may be longer than asked for and hold old bytes.
                    text ??= ArrayPool<byte>.Shared.Rent(Math.Max(1, maxTextBytes));
                    Span<byte> bytes = text.AsSpan(0, (int)length);
                    input.Bytes(bytes);
                    if (!Utf8.IsValid(bytes)) throw Fail(ReplayFormatProblem.Damaged, $"the replay is damaged: event {i}'s text is not UTF-8");
                    s = Encoding.UTF8.GetString(bytes);
                    if (s.Length > limits.MaxTextChars)
                        throw Fail(ReplayFormatProblem.TextTooLong, $"the replay's event {i} has a text of {s.Length} characters, more than the {limits.MaxTextChars} a replay may hold");
                }
                events[i] = new ReplayEvent((int)step, kind, value, amount, s);
                previous = (int)step;
            }
        }
        finally
        {
            // Runs on the failures above too. The decoded strings are copies, so no event refers
            // to the array once it is returned.
            if (text is not null) ArrayPool<byte>.Shared.Return(text);
        }
        return events;
    }

    /// <summary>Inflates the content a buffer at a time, and refuses to inflate past its cap.</summary>
    private sealed class Inflater : IDisposable
    {
        /// <summary>
        /// Rented, so it may be longer than the content; just the first part belongs to this
        /// replay.
        /// </summary>
        private readonly byte[] _deflated;
        private readonly DeflateStream _stream;
        private readonly byte[] _buffer = new byte[4096];
        private readonly long _cap;
        /// <summary>
        /// Counts what has come out of the stream, including bytes still waiting in the buffer.
        /// </summary>
        private long _inflated;
        /// <summary>
        /// The unread bytes are those of _buffer from _at up to _count; when the two are equal the
        /// buffer is used up.
        /// </summary>
        private int _at, _count;

        /// <summary>
        /// Copies the content because a span cannot be kept in a field and DeflateStream wants a
        /// stream to read from.
        /// </summary>
        public Inflater(ReadOnlySpan<byte> deflated, long cap)
        {
            _deflated = ArrayPool<byte>.Shared.Rent(Math.Max(1, deflated.Length));
            deflated.CopyTo(_deflated);
            _stream = new DeflateStream(new MemoryStream(_deflated, 0, deflated.Length, writable: false), CompressionMode.Decompress);
            _cap = cap;
        }

        public void Dispose()
        {
            // The stream goes first, since it reads from the array that is then handed back for
            // others to use.
            _stream.Dispose();
            ArrayPool<byte>.Shared.Return(_deflated);
        }

        /// <summary>
        /// Overwrites the buffer, so callers make sure it is used up first. False means the stream
        /// has ended.
        /// </summary>
        private bool Fill()
        {
            int n;
            try { n = _stream.Read(_buffer, 0, _buffer.Length); }
            catch (InvalidDataException) { throw Fail(ReplayFormatProblem.Damaged, "the replay is damaged: its content does not inflate"); }
            _at = 0;
            _count = n;
            _inflated += n;
            // Checked for each buffer before any of its bytes are handed out, so a small content
            // that inflates enormously is stopped early.
            if (_inflated > _cap)
                throw Fail(ReplayFormatProblem.TooLarge, $"the replay is too large: its content inflates past the {_cap} bytes its steps and events can take");
            return n > 0;
        }

        /// <summary>
        /// Not a pure query: with the buffer used up it inflates more to find out, so it can throw
        /// as Fill does. Any byte it fetches stays unread.
        /// </summary>
        public bool AtEnd() => _at == _count && !Fill();

        public byte Byte()
        {
            if (_at == _count && !Fill()) throw Fail(ReplayFormatProblem.Damaged, "the replay is damaged: its content ends early");
            return _buffer[_at++];
        }

        /// <summary>
        /// Fills the whole span or throws. A value may straddle two buffers: for 8 bytes with 3
        /// left, it copies 3, refills and copies the other 5.
        /// </summary>
        public void Bytes(Span<byte> into)
        {
            while (into.Length > 0)
            {
                if (_at == _count && !Fill()) throw Fail(ReplayFormatProblem.Damaged, "the replay is damaged: its content ends early");
                int n = Math.Min(into.Length, _count - _at);
                _buffer.AsSpan(_at, n).CopyTo(into);
                _at += n;
                into = into[n..];
            }
        }

        /// <summary>
        /// Reads what WriteVarU64 wrote: 0xAC, 0x02 gives 44 + (2 &lt;&lt; 7) = 300. A number above
        /// max throws, which is what lets callers narrow the result with a plain cast.
        /// </summary>
        public ulong VarU64(ulong max)
        {
            ulong v = 0;
            for (int shift = 0; shift < 64; shift += 7)
            {
                byte b = Byte();
                ulong part = (ulong)(b & 0x7F);
                // The tenth byte has room for bit 63 alone; a larger part would lose bits in the
                // shift and pass for a smaller number.
                if (shift == 63 && part > 1) break;
                v |= part << shift;
                if ((b & 0x80) == 0)
                {
                    if (v > max) break;
                    return v;
                }
            }
            // Reached by either break, and also when the tenth byte still announces another.
            throw Fail(ReplayFormatProblem.Damaged, "the replay is damaged: a number in its content is out of range");
        }
    }
}
