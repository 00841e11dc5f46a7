using Huehop.Engine;

namespace Huehop.Server.Tests;

/// <summary>The contract against game services switched off: nobody signs in, and the answers still come in order.</summary>
public sealed class SwitchedOffServicesContractTests : GameServicesContract
{
    protected override bool signsIn => false;

    protected override IGameServicesClient MakeClient() => new NoGameServices(rt.MainThread);
}
