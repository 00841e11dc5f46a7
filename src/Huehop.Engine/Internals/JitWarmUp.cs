using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Huehop.Engine;

/// <summary>
/// Whether this build compiles its code as it runs. The development build (<c>dotnet run</c>) does, so the
/// start-up compile and the other JIT warm-ups pay there; the release is compiled ahead of time, where they
/// have nothing to do, and the compiler leaves out every warm-up behind this switch.
/// </summary>
public static class JitWarmUp
{
    [FeatureGuard(typeof(RequiresDynamicCodeAttribute))]
    [FeatureGuard(typeof(RequiresUnreferencedCodeAttribute))]
    // The code behind this switch reflects over the game's own types, which only a trimmed build could lose; the
    // only trimmed build is the one compiled ahead of time, where the switch is the constant false and the
    // compiler drops that code unseen.
    [UnconditionalSuppressMessage("Trimming", "IL4000", Justification = "trimmed only when compiled ahead of time, where this is false")]
    public static bool IsEnabled => RuntimeFeature.IsDynamicCodeSupported;
}
