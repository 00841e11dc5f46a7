using Huehop.Engine;
using Huehop.Testing;

namespace Huehop.Server.Tests;

/// <summary>The contract against the stand-in the game's tests play with, so what they learn holds for the real clients.</summary>
public sealed class ScriptedServicesContractTests : SignedInGameServicesContract
{
    protected override IGameServicesClient MakeClient() => new ScriptedGameServices(Rt.MainThread);
}
