namespace Huehop.Engine;

/// <summary>No browser to open addresses in: every request is refused and logged.</summary>
public sealed class NoUrlOpener : IUrlOpener
{
    private readonly Log _log;

    public NoUrlOpener(Log log) => _log = log ?? throw new ArgumentNullException(nameof(log));

    public bool Open(string url)
    {
        _log.Info($"not opening {LogText.Quote(url)}: no browser is available");
        return false;
    }
}
