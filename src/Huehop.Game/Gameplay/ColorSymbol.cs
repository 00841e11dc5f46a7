using Huehop.Engine;
using Huehop.Game.Content;

namespace Huehop.Game;

/// <summary>
/// One colour-assist mark: shows the symbol of a colour index in that colour's contrasting shade, and
/// only while colour assist is on. Sits on its own object (on a segment's top, or facing the camera
/// from the ball), so it goes wherever its parent goes.
/// </summary>
public sealed class ColorSymbol : Behaviour
{
    /// <summary>The flat mesh that draws the symbol.</summary>
    public MeshRenderer? Decal;
    /// <summary>The symbol shade of each colour index (shared, recoloured with the theme).</summary>
    public Material?[] Materials = Array.Empty<Material?>();

    private readonly Action _onAssistChanged;

    public ColorSymbol() => _onAssistChanged = ApplyAssist;

    public int ColorIndex { get; private set; } = -1;

    /// <summary>Whether the symbol is drawn now.</summary>
    public bool IsShown => Decal is not null && Decal.isVisible && Decal.mesh is not null && Decal.material is not null;

    /// <summary>Shows the symbol of <paramref name="colorIndex"/>; cheap when it is already that one.</summary>
    public void Show(int colorIndex)
    {
        if (colorIndex == ColorIndex || Decal is null) return;
        ColorIndex = colorIndex;
        Decal.mesh = Symbols.Mesh(colorIndex);
        Decal.material = colorIndex >= 0 && colorIndex < Materials.Length ? Materials[colorIndex] : null;
        ApplyAssist();
    }

    // Listening for the whole life of the mark rather than while it is enabled: a platform handed out again
    // by the pool switches its marks on without joining the listeners again, which would allocate.
    protected override void Awake() => ColorAssist.Changed += _onAssistChanged;

    protected override void OnEnable() => ApplyAssist();

    protected override void OnDestroy() => ColorAssist.Changed -= _onAssistChanged;

    private void ApplyAssist()
    {
        if (Decal is not null) Decal.enabled = ColorAssist.Enabled;
    }
}
