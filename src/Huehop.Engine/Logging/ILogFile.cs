namespace Huehop.Engine;

/// <summary>Where the log's file lines go: one call per line, with the line's bytes in full.</summary>
internal interface ILogFile : IDisposable
{
    /// <summary>Adds one encoded line (newline included) to the file.</summary>
    /// <exception cref="IOException">The line did not reach the file.</exception>
    void Append(ReadOnlySpan<byte> line);
}
