using System.Buffers;
using System.Runtime.CompilerServices;

namespace Huehop.Engine;

/// <summary>
/// A log line written as an interpolated string (<c>log.Info($"saved {name} ({version})")</c>), formatted
/// into a pooled buffer instead of a new string, so a line logged during play allocates nothing. Numbers
/// and dates format as string interpolation formats them (the current culture); enum values by name.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogMessage
{
    private const int MinimumBuffer = 128;
    private char[]? _buffer;
    private int _length;

    public LogMessage(int literalLength, int formattedCount)
    {
        _buffer = ArrayPool<char>.Shared.Rent(Math.Max(MinimumBuffer, literalLength + formattedCount * 16));
        _length = 0;
    }

    /// <summary>The text formatted so far.</summary>
    public readonly ReadOnlySpan<char> Text => _buffer.AsSpan(0, _length);

    public void AppendLiteral(string value) => Append(value.AsSpan());

    public void AppendFormatted(string? value) => Append(value.AsSpan());

    public void AppendFormatted(ReadOnlySpan<char> value) => Append(value);

    public void AppendFormatted(string? value, int alignment) => AppendAligned(value.AsSpan(), alignment);

    public void AppendFormatted<T>(T value) => AppendFormatted(value, 0, null);

    public void AppendFormatted<T>(T value, string? format) => AppendFormatted(value, 0, format);

    public void AppendFormatted<T>(T value, int alignment) => AppendFormatted(value, alignment, null);

    public void AppendFormatted<T>(T value, int alignment, string? format)
    {
        int start = _length;
        // The common values are formatted through their own types: a call through ISpanFormattable on a
        // generic value boxes it wherever the code runs unoptimised (as tiered compilation first runs it).
        if (typeof(T) == typeof(int)) Format(Unsafe.As<T, int>(ref value), format);
        else if (typeof(T) == typeof(long)) Format(Unsafe.As<T, long>(ref value), format);
        else if (typeof(T) == typeof(uint)) Format(Unsafe.As<T, uint>(ref value), format);
        else if (typeof(T) == typeof(ulong)) Format(Unsafe.As<T, ulong>(ref value), format);
        else if (typeof(T) == typeof(float)) Format(Unsafe.As<T, float>(ref value), format);
        else if (typeof(T) == typeof(double)) Format(Unsafe.As<T, double>(ref value), format);
        else if (typeof(T) == typeof(TimeSpan)) Format(Unsafe.As<T, TimeSpan>(ref value), format);
        else if (typeof(T) == typeof(DateTime)) Format(Unsafe.As<T, DateTime>(ref value), format);
        else if (typeof(T) == typeof(bool)) Append(Unsafe.As<T, bool>(ref value) ? bool.TrueString : bool.FalseString);
        else if (typeof(T).IsEnum && format is null)
        {
            // Formatting an enum through its interfaces boxes it; its names are cached once per type instead.
            Append(EnumNames<T>.Of(value).AsSpan());
        }
        else if (value is ISpanFormattable)
        {
            int written;
            while (!((ISpanFormattable)value).TryFormat(_buffer.AsSpan(_length), out written, format, null)) Grow(_buffer!.Length);
            _length += written;
        }
        else if (value is IFormattable)
        {
            Append(((IFormattable)value).ToString(format, null).AsSpan());
        }
        else if (value is not null)
        {
            Append(value.ToString().AsSpan());
        }
        if (alignment != 0) Align(start, alignment);
    }

    private void Format<TValue>(TValue value, string? format) where TValue : ISpanFormattable
    {
        int written;
        while (!value.TryFormat(_buffer.AsSpan(_length), out written, format, null)) Grow(_buffer!.Length);
        _length += written;
    }

    /// <summary>Hands the buffer back to the pool; the message is empty afterwards.</summary>
    public void Free()
    {
        var buffer = _buffer;
        _buffer = null;
        _length = 0;
        if (buffer is not null) ArrayPool<char>.Shared.Return(buffer);
    }

    private void Append(ReadOnlySpan<char> text)
    {
        if (_length + text.Length > (_buffer?.Length ?? 0)) Grow(text.Length);
        text.CopyTo(_buffer.AsSpan(_length));
        _length += text.Length;
    }

    private void AppendAligned(ReadOnlySpan<char> text, int alignment)
    {
        int start = _length;
        Append(text);
        Align(start, alignment);
    }

    /// <summary>Pads what was written since <paramref name="start"/> to the width, on the left for a positive alignment.</summary>
    private void Align(int start, int alignment)
    {
        int width = Math.Abs(alignment);
        int written = _length - start;
        if (written >= width) return;
        int pad = width - written;
        if (_length + pad > _buffer!.Length) Grow(pad);
        var buffer = _buffer.AsSpan();
        if (alignment > 0)
        {
            buffer.Slice(start, written).CopyTo(buffer[(start + pad)..]);
            buffer.Slice(start, pad).Fill(' ');
        }
        else buffer.Slice(_length, pad).Fill(' ');
        _length += pad;
    }

    private void Grow(int atLeast)
    {
        int size = Math.Max((_buffer?.Length ?? 0) * 2, _length + atLeast);
        var bigger = ArrayPool<char>.Shared.Rent(Math.Max(size, MinimumBuffer));
        if (_buffer is not null)
        {
            _buffer.AsSpan(0, _length).CopyTo(bigger);
            ArrayPool<char>.Shared.Return(_buffer);
        }
        _buffer = bigger;
    }

    /// <summary>The name of each value of an enum type, made once per value.</summary>
    private static class EnumNames<T>
    {
#pragma warning disable CS8714 // only ever made for enum types, whose values are never null
        private static readonly Dictionary<T, string> Names = new();
#pragma warning restore CS8714

        public static string Of(T value)
        {
            lock (Names)
            {
                if (!Names.TryGetValue(value, out var name)) Names[value] = name = value!.ToString() ?? "";
                return name;
            }
        }
    }
}
