using Huehop.Engine;
using Huehop.Platform;

namespace Huehop.Server.Tests;

/// <summary>The contract against the services database on this computer, in a folder of its own.</summary>
public sealed class LocalServicesContractTests : CheckedGameServicesContract
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "huehop-contract-" + Guid.NewGuid().ToString("N"));

    protected override IGameServicesClient MakeClient() => new LocalGameServices(_folder, Rt.MainThread, TimeProvider.System, Log);

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
