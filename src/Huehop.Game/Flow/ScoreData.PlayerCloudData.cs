using System.Globalization;
using System.Text.Json;

namespace Huehop.Game;

// The cloud progress record and its wire format: a small ASCII JSON object in the saved game.
public sealed partial class ScoreData
{
    /// <summary>A cloud record larger than this is not progress of ours: it is refused unread.</summary>
    public const int MaxCloudRecordBytes = 64 * 1024;

    /// <summary>The progress as it travels to and from the cloud saved game.</summary>
    public struct PlayerCloudData
    {
        public int coin;
        public int highScore;
        /// <summary>The owned-ball text exactly as stored locally.</summary>
        public string unlockedBalls;

        /// <summary>The wire form: a JSON object with coin, highScore and unlockedBalls in that order, no whitespace, as ASCII bytes.</summary>
        public readonly byte[] ToBytes()
        {
            byte[] buffer = new byte[WireCapacityHint(unlockedBalls)];
            int length = WriteTo(ref buffer);
            return buffer.AsSpan(0, length).ToArray();
        }

        /// <summary>
        /// Writes the wire form (as <see cref="ToBytes"/>) to the start of <paramref name="buffer"/>, replacing
        /// it with a larger one first when it would not fit; returns the length written. A save point writes
        /// into the same buffer every time, so saving allocates nothing once it is large enough.
        /// </summary>
        public readonly int WriteTo(ref byte[] buffer)
        {
            int written;
            while (!TryWrite(buffer, out written))
                buffer = new byte[Math.Max(buffer.Length * 2, WireCapacityHint(unlockedBalls))];
            return written;
        }

        /// <summary>The wire form into <paramref name="destination"/>; false, with nothing to use, when it does not fit.</summary>
        public readonly bool TryWrite(Span<byte> destination, out int written)
        {
            written = 0;
            var w = new AsciiWriter(destination);
            bool fits = w.Append("{\"coin\":") && w.Append(coin)
                && w.Append(",\"highScore\":") && w.Append(highScore)
                && w.Append(",\"unlockedBalls\":\"") && w.AppendJsonAscii(unlockedBalls ?? "")
                && w.Append("\"}");
            if (fits) written = w.Length;
            return fits;
        }

        // Two signed numbers and the frame, with the owned-ball text unescaped (it is Base64, so it never needs escaping).
        private static int WireCapacityHint(string? balls) => 64 + (balls?.Length ?? 0);

        /// <summary>
        /// Reads a record by member name. Anything else (not ASCII, not JSON, too large, a member missing or of
        /// the wrong type, a number outside 32 bits) is not a record: false, and nothing is merged.
        /// </summary>
        public static bool TryParse(ReadOnlySpan<byte> bytes, out PlayerCloudData record)
        {
            record = default;
            if (bytes.IsEmpty || bytes.Length > MaxCloudRecordBytes) return false;
            foreach (byte b in bytes) if (b > 0x7F) return false;
            try
            {
                using var doc = JsonDocument.Parse(bytes.ToArray());
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) return false;
                if (!root.TryGetProperty("coin", out var c) || c.ValueKind != JsonValueKind.Number || !c.TryGetInt32(out int coin)) return false;
                if (!root.TryGetProperty("highScore", out var h) || h.ValueKind != JsonValueKind.Number || !h.TryGetInt32(out int best)) return false;
                if (!root.TryGetProperty("unlockedBalls", out var u) || u.ValueKind != JsonValueKind.String) return false;
                record = new PlayerCloudData { coin = coin, highScore = best, unlockedBalls = u.GetString() ?? "" };
                return true;
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
            {
                return false;
            }
        }

        /// <summary>Writes ASCII into a span, reporting whether each piece fit.</summary>
        private ref struct AsciiWriter(Span<byte> destination)
        {
            private readonly Span<byte> _to = destination;
            public int Length;

            /// <summary>Text of the record's own frame: plain ASCII, written as it is.</summary>
            public bool Append(string ascii)
            {
                if (_to.Length - Length < ascii.Length) return false;
                for (int i = 0; i < ascii.Length; i++) _to[Length + i] = (byte)ascii[i];
                Length += ascii.Length;
                return true;
            }

            public bool Append(int value)
            {
                if (!value.TryFormat(_to[Length..], out int n, default, CultureInfo.InvariantCulture)) return false;
                Length += n;
                return true;
            }

            /// <summary>The owned-ball text is Base64, so this writes it as it is; anything else is escaped so the record stays ASCII JSON.</summary>
            public bool AppendJsonAscii(string s)
            {
                const string hex = "0123456789abcdef";
                foreach (char ch in s)
                {
                    if (ch == '"' || ch == '\\')
                    {
                        if (_to.Length - Length < 2) return false;
                        _to[Length++] = (byte)'\\';
                        _to[Length++] = (byte)ch;
                    }
                    else if (ch < 0x20 || ch > 0x7E)
                    {
                        if (_to.Length - Length < 6) return false;
                        _to[Length++] = (byte)'\\';
                        _to[Length++] = (byte)'u';
                        _to[Length++] = (byte)hex[ch >> 12];
                        _to[Length++] = (byte)hex[(ch >> 8) & 0xF];
                        _to[Length++] = (byte)hex[(ch >> 4) & 0xF];
                        _to[Length++] = (byte)hex[ch & 0xF];
                    }
                    else
                    {
                        if (_to.Length - Length < 1) return false;
                        _to[Length++] = (byte)ch;
                    }
                }
                return true;
            }
        }
    }
}
