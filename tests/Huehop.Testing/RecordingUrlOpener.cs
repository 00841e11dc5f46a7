using Huehop.Engine;

namespace Huehop.Testing;

/// <summary>A URL opener that opens nothing and remembers every address it was asked to open.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<string> _opened = new();

    public IReadOnlyList<string> Opened => _opened;

    public bool Open(string url)
    {
        _opened.Add(url);
        return true;
    }
}
