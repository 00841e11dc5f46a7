/*
 * Holds settings GUI.Label copies into each GuiLabel, so setting them later leaves recorded labels
 * unchanged.
 */
namespace Huehop.Engine;

/// <summary>Style of an immediate-mode label.</summary>
public sealed class GUIStyle
{
    public int fontSize { get; set; } = 14;
    public Color textColor { get; set; } = Color.White;
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
}
