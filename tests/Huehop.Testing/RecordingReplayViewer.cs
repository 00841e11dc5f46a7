using Huehop.Engine;

namespace Huehop.Testing;

/// <summary>A replay viewer that plays nothing and remembers every file it was asked to play.</summary>
public sealed class RecordingReplayViewer : IReplayViewer
{
    private readonly List<string> _watched = new();

    public IReadOnlyList<string> Watched => _watched;

    public bool Watch(string path)
    {
        _watched.Add(path);
        return true;
    }
}
