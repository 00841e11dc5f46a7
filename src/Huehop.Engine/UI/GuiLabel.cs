namespace Huehop.Engine;

/// <summary>One immediate-mode label drawn during this frame's GUI pass.</summary>
public readonly record struct GuiLabel(RectF rect, string text, int fontSize, Color color, TextAnchor alignment);
