using Huehop.Engine;

namespace Huehop.Desktop;

/// <summary>The settings' online-services row over the stored choice that <c>--services</c> writes too.</summary>
internal sealed class ServicesSetting(string dataDir, Log log) : IServicesSetting
{
    // Read once at start and kept with each change, so opening the settings touches no file.
    private string _stored = ServicesChoice.Stored(dataDir);

    public string stored => _stored;

    public bool TryStore(string choice, out string error)
    {
        if (!ServicesChoice.TrySave(dataDir, choice, out error))
        {
            log.Warning($"online services: {LogText.Quote(choice.Trim())} refused: {error}");
            return false;
        }
        _stored = ServicesChoice.Stored(dataDir);
        log.Info($"online services for the next start: {LogText.Quote(choice.Trim())}");
        return true;
    }
}
