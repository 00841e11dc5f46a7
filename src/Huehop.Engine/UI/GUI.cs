namespace Huehop.Engine;

/// <summary>Immediate-mode drawing for OnGUI, in screen pixels.</summary>
public static class GUI
{
    public static void Label(RectF rect, string text, GUIStyle style) => Label(rect, text.AsMemory(), style);

    /// <summary>A label whose characters stay in the caller's buffer until this frame has been drawn.</summary>
    public static void Label(RectF rect, ReadOnlyMemory<char> text, GUIStyle style) =>
        Runtime.Current.Gui.Add(new GuiLabel(rect, text, style.fontSize, style.textColor, style.alignment));
}
