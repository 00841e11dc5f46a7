using Huehop.Engine;

namespace Huehop.Platform;

/// <summary>
/// Whether a request's enum arguments are ones this build knows. Enum.IsDefined reads the runtime's
/// per-type cache, which a collection may drop and which is then rebuilt on the main thread in the
/// middle of a save; these lists are read once, at the first request.
/// </summary>
internal static class KnownValues
{
    private static readonly ConflictPolicy[] Policies = Enum.GetValues<ConflictPolicy>();
    private static readonly DataSource[] Sources = Enum.GetValues<DataSource>();

    public static bool Has(ConflictPolicy policy)
    {
        foreach (var known in Policies)
            if (known == policy) return true;
        return false;
    }

    public static bool Has(DataSource source)
    {
        foreach (var known in Sources)
            if (known == source) return true;
        return false;
    }
}
