namespace Huehop.Engine;

/// <summary>Style of an immediate-mode label.</summary>
public sealed class GUIStyle
{
    public int fontSize { get; set; } = 14;
    public Color textColor { get; set; } = Color.White;
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
}

/// <summary>One immediate-mode label drawn during this frame's GUI pass.</summary>
public readonly record struct GuiLabel(RectF rect, string text, int fontSize, Color color, TextAnchor alignment);

/// <summary>Labels recorded by the GUI pass (OnGUI); the host draws them on top of everything, then they are cleared.</summary>
public sealed class GuiLayer
{
    private readonly List<GuiLabel> _labels = new(8);
    public IReadOnlyList<GuiLabel> labels => _labels;
    internal void Add(GuiLabel l) => _labels.Add(l);
    internal void Clear() => _labels.Clear();
}

/// <summary>Immediate-mode drawing for OnGUI, in screen pixels.</summary>
public static class GUI
{
    public static void Label(RectF rect, string text, GUIStyle style) =>
        Runtime.Current.Gui.Add(new GuiLabel(rect, text, style.fontSize, style.textColor, style.alignment));
}

/// <summary>The window as the game sees it.</summary>
public sealed class ScreenInfo
{
    public int width { get; set; } = 540;
    public int height { get; set; } = 960;
    /// <summary>Frames per second the host aims for; 0 or less means as fast as it can.</summary>
    public int targetFrameRate { get; set; } = 60;
    /// <summary>When true the host asks the system not to blank the screen.</summary>
    public bool neverSleep { get; set; }
    /// <summary>Name of the graphics API in use, as the host reports it.</summary>
    public string graphicsDeviceType { get; set; } = "Null";
}

/// <summary>Static view of the current runtime's screen.</summary>
public static class Screen
{
    public static int width => Runtime.Current.Screen.width;
    public static int height => Runtime.Current.Screen.height;
}
