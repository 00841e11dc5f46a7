/*
 * Runs the checked contract over HTTP. InitializeAsync starts a server before the test body,
 * MakeClient points a client at its address, and DisposeAsync takes everything down.
 */
using Huehop.Engine;
using Huehop.Platform.Remote;

namespace Huehop.Server.Tests;

/// <summary>The contract against the real server on a loopback port, each test with its own server and install.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class RemoteServicesContractTests : CheckedGameServicesContract
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "huehop-contract-" + Guid.NewGuid().ToString("N"));
    private RunningServer _server = null!;

    public override async Task InitializeAsync() => _server = await RunningServer.Start();

    protected override bool PlainScoresListed => false;

    protected override IGameServicesClient MakeClient() => new RemoteGameServices(_server.Address, _folder, Rt.MainThread, Log);

    public override async Task DisposeAsync()
    {
        // The base disposes the clients and the runtime first, while the server and folder they
        // use still exist.
        await base.DisposeAsync();
        await _server.DisposeAsync();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
