namespace Huehop.Engine;

/// <summary>Immediate-mode drawing for OnGUI, in screen pixels.</summary>
public static class GUI
{
    public static void Label(RectF rect, string text, GUIStyle style) =>
        Runtime.Current.Gui.Add(new GuiLabel(rect, text, style.fontSize, style.textColor, style.alignment));
}
