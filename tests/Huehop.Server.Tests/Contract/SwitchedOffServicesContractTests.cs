using Huehop.Engine;

namespace Huehop.Server.Tests;

/// <summary>The contract against game services switched off: nobody signs in, and the answers still come in order.</summary>
public sealed class SwitchedOffServicesContractTests : GameServicesContract
{
    protected override bool SignsIn => false;

    protected override IGameServicesClient MakeClient() => new NoGameServices(Rt.MainThread);
}
