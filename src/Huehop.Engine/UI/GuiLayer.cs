namespace Huehop.Engine;

/// <summary>Labels recorded by the GUI pass (OnGUI); the host draws them on top of everything, then they are cleared.</summary>
public sealed class GuiLayer
{
    private readonly List<GuiLabel> _labels = new(8);
    public IReadOnlyList<GuiLabel> Labels => _labels;
    internal void Add(GuiLabel l) => _labels.Add(l);
    internal void Clear() => _labels.Clear();
}
