namespace Huehop.Platform;

/// <summary>
/// A saved game's bytes and description, copied out of the caller's buffers on the main thread so the
/// caller may reuse them at once. One lives in each pooled commit request and is reused with it: it only
/// grows, so in steady play taking a copy allocates nothing.
/// </summary>
internal sealed class SavedGameCopy
{
    private byte[] _data;
    private char[] _description;
    private int _dataLength;
    private int _descriptionLength;

    public SavedGameCopy(int dataCapacity, int descriptionCapacity)
    {
        _data = new byte[dataCapacity];
        _description = new char[descriptionCapacity];
    }

    public int DataLength => _dataLength;
    public ReadOnlySpan<byte> Data => _data.AsSpan(0, _dataLength);
    public ReadOnlySpan<char> Description => _description.AsSpan(0, _descriptionLength);

    /// <summary>Main thread: copies both; the lengths were checked by the caller.</summary>
    public void Take(ReadOnlySpan<byte> data, ReadOnlySpan<char> description)
    {
        Grow(ref _data, data.Length);
        Grow(ref _description, description.Length);
        data.CopyTo(_data);
        description.CopyTo(_description);
        _dataLength = data.Length;
        _descriptionLength = description.Length;
    }

    /// <summary>Forgets the contents (the buffers stay for the next commit).</summary>
    public void Clear() => _dataLength = _descriptionLength = 0;

    // Not generic, so the start-up compile covers them and the first save point in play compiles nothing.
    private static void Grow(ref byte[] buffer, int needed)
    {
        if (buffer.Length < needed) buffer = new byte[Math.Max(needed, buffer.Length * 2)];
    }

    private static void Grow(ref char[] buffer, int needed)
    {
        if (buffer.Length < needed) buffer = new char[Math.Max(needed, buffer.Length * 2)];
    }
}
