/*
 * Resolves layer names to numbers and bit masks through the current runtime.
 */
namespace Huehop.Engine;

public static class LayerMask
{
    public static int NameToLayer(string name) => Runtime.Current.Layers.NameToLayer(name);

    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            // Unknown names (-1) add no bit; layers 0 and 3 give 9.
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}
