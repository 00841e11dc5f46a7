using Huehop.Engine;

namespace Huehop.Desktop;

/// <summary>The settings' online-services row over the stored choice that <c>--services</c> writes too.</summary>
internal sealed class ServicesSetting(string dataDir, Log log) : IServicesSetting
{
    public string stored => ServicesChoice.Stored(dataDir);

    public bool TryStore(string choice, out string error)
    {
        if (!ServicesChoice.TrySave(dataDir, choice, out error))
        {
            log.Warning($"online services: {LogText.Quote(choice.Trim())} refused: {error}");
            return false;
        }
        log.Info($"online services for the next start: {LogText.Quote(choice.Trim())}");
        return true;
    }
}
