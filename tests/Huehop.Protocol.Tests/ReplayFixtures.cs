using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Huehop.Protocol.Replays;

namespace Huehop.Protocol.Tests;

/// <summary>Replays that look like play: a menu, then finger drags a few times a second between long still stretches.</summary>
public static class Play
{
    public const int StepsPerSecond = 60;

    /// <param name="subPixel">Positions as a scaled (high-DPI or touch) screen gives them, with fractions, instead of whole mouse pixels.</param>
    public static ReplayData Run(int seconds, int seed, bool subPixel = false)
    {
        var random = new Random(seed);
        int count = seconds * StepsPerSecond;
        var steps = new ReplayStep[count];
        var events = new List<ReplayEvent>
        {
            new(0, ReplayEventKind.ScreenSize, 1280 << 16 | 720),
            new(0, ReplayEventKind.Focus, 1),
            new(0, ReplayEventKind.AdAvailability, 3),
        };
        float x = 640, y = 500;
        float Whole(float v) => subPixel ? v : MathF.Round(v);
        var held = new ReplayStep { Buttons = ReplayButtons.HoverInside, HoverX = x, HoverY = y };

        int i = 0;
        // The menu: the mouse travels to the play button, then a click (a press step and a release step).
        for (int k = 0; k < 90 && i < count; k++, i++) steps[i] = held;
        for (int k = 0; k < 30 && i < count; k++, i++)
        {
            held.HoverX = Whole(held.HoverX + 3.3f);
            held.HoverY = Whole(held.HoverY - 4.1f);
            steps[i] = held;
        }
        if (i < count) steps[i++] = held with { Buttons = ReplayButtons.FingerHeld, FingerX = held.HoverX, FingerY = held.HoverY };
        x = held.HoverX; y = held.HoverY;

        while (i < count)
        {
            // Still, with the mouse resting over the window, until the next drag.
            int rest = random.Next(12, 36);
            for (int k = 0; k < rest && i < count; k++, i++) steps[i] = held;
            if (random.Next(40) == 0 && i < count)
            {
                // Now and then a key: turn with the arrows for a moment.
                var turning = held with { Buttons = held.Buttons | ReplayButtons.TurnLeft, Keys = 1UL << 23 };
                steps[i++] = turning;
                turning.Keys = 0;
                for (int k = 0; k < random.Next(10, 30) && i < count; k++, i++) steps[i] = turning;
            }
            if (random.Next(300) == 0) events.Add(new(Math.Min(i, count - 1), ReplayEventKind.AdAvailability, random.Next(4)));

            // A drag of about 0.3 s: the finger goes down and moves sideways every step, now and then a little up or down.
            int length = random.Next(15, 22);
            float speed = (random.NextSingle() - 0.5f) * 24;
            var finger = new ReplayStep { Buttons = ReplayButtons.FingerHeld, FingerX = x, FingerY = y };
            for (int k = 0; k < length && i < count; k++, i++)
            {
                float dx = speed + (random.NextSingle() - 0.5f) * 6;
                if (MathF.Abs(dx) < 1) dx = dx < 0 ? -1 : 1;
                x = Math.Clamp(Whole(x + dx), 0, 1279);
                if (x is 0 or 1279) speed = -speed;
                if (random.Next(4) == 0) y = Math.Clamp(Whole(y + (random.NextSingle() - 0.5f) * 5), 300, 700);
                finger.FingerX = x;
                finger.FingerY = y;
                steps[i] = finger;
            }
            held = new ReplayStep { Buttons = ReplayButtons.HoverInside, HoverX = x, HoverY = y };
        }
        events.Sort((a, b) => a.Step.CompareTo(b.Step));
        return Data(steps, [.. events], seed);
    }

    public static ReplayData Data(ReplayStep[] steps, ReplayEvent[] events, int seed = 7, string buildId = "1.4.0+3f2a9c1") => new()
    {
        Header = new ReplayHeader
        {
            BuildId = buildId,
            RunSeed = seed,
            StepCount = steps.Length,
            Score = 1234,
            Coins = 56,
            Start = ReplayStart.Restart,
            EndedUnixMs = 1_760_000_000_000,
        },
        Steps = steps,
        Events = events,
    };
}

/// <summary>
/// Files laid out by hand, with sound checksums, so a reader's checks past the checksums can be reached.
/// The layout is written out here on its own, apart from the writer.
/// </summary>
public static class Crafted
{
    public const int VersionOffset = 4, HeaderLengthOffset = 6, BuildIdLengthOffset = 8;

    public static int HeaderEnd(byte[] file) => 8 + BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(HeaderLengthOffset));

    /// <summary>Offset of the step count in a file whose build id is <paramref name="buildIdBytes"/> long.</summary>
    public static int StepCountOffset(int buildIdBytes) => 9 + buildIdBytes + 4;
    public static int ContentLengthOffset(int buildIdBytes) => 9 + buildIdBytes + 4 * 4 + 1 + 8;

    public static byte[] File(byte[] content, int stepCount, string buildId = "b1", int version = 1, bool deflate = true)
    {
        byte[] id = Encoding.UTF8.GetBytes(buildId);
        byte[] packed = deflate ? Deflate(content) : content;
        var header = new MemoryStream();
        var w = new BinaryWriter(header);
        w.Write("HHR\x1A"u8);
        w.Write((ushort)version);
        w.Write((ushort)(1 + id.Length + 4 * 4 + 1 + 8 + 4));
        w.Write((byte)id.Length);
        w.Write(id);
        w.Write(99); // seed
        w.Write(stepCount);
        w.Write(10); // score
        w.Write(2); // coins
        w.Write((byte)ReplayStart.FirstMenu);
        w.Write(1_760_000_000_000L);
        w.Write((uint)packed.Length);
        w.Flush();
        byte[] head = header.ToArray();
        var file = new byte[head.Length + 4 + packed.Length + 4];
        head.CopyTo(file, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(head.Length), Crc32.Of(head));
        packed.CopyTo(file, head.Length + 4);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(file.Length - 4), Crc32.Of(packed));
        return file;
    }

    /// <summary>Sets the header's checksum to match its bytes again, after a change.</summary>
    public static byte[] ResealHeader(byte[] file)
    {
        if (file.Length < 8) return file;
        int end = HeaderEnd(file);
        if (end + 4 <= file.Length) BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(end), Crc32.Of(file.AsSpan(0, end)));
        return file;
    }

    /// <summary>The content of a sound file, inflated.</summary>
    public static byte[] Content(byte[] file)
    {
        int end = HeaderEnd(file);
        using var inflate = new DeflateStream(new MemoryStream(file, end + 4, file.Length - end - 8), CompressionMode.Decompress);
        var output = new MemoryStream();
        inflate.CopyTo(output);
        return output.ToArray();
    }

    public static byte[] Deflate(byte[] raw)
    {
        var output = new MemoryStream();
        using (var deflate = new DeflateStream(output, CompressionLevel.Fastest, leaveOpen: true)) deflate.Write(raw);
        return output.ToArray();
    }

    /// <summary>Content bytes from varints (each number) and raw bytes (each byte[]).</summary>
    public static byte[] Bytes(params object[] parts)
    {
        var output = new MemoryStream();
        foreach (object part in parts)
        {
            if (part is byte[] raw) { output.Write(raw); continue; }
            ulong v = Convert.ToUInt64(part);
            while (v >= 0x80) { output.WriteByte((byte)(v | 0x80)); v >>= 7; }
            output.WriteByte((byte)v);
        }
        return output.ToArray();
    }
}
