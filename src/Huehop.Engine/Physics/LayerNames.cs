/*
 * Holds 32 layer names by index and finds a layer by linear search.
 */
namespace Huehop.Engine;

/// <summary>Names of the 32 physics layers.</summary>
public sealed class LayerNames
{
    private readonly string[] _names = new string[32];

    public LayerNames()
    {
        _names[0] = "Default";
    }

    /// <summary>
    /// A layer outside 0 to 31 throws here, whereas LayerToName returns null.
    /// </summary>
    public void Set(int layer, string name) => _names[layer] = name;

    public int NameToLayer(string name)
    {
        // Of duplicate names, the lowest layer wins.
        for (int i = 0; i < 32; i++) if (_names[i] == name) return i;
        return -1;
    }

    public string? LayerToName(int layer) => layer is >= 0 and < 32 ? _names[layer] : null;
}
