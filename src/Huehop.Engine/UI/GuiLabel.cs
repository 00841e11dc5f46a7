namespace Huehop.Engine;

/// <summary>
/// One immediate-mode label drawn during this frame's GUI pass. Its text may live in the caller's own buffer
/// (a label rewritten every frame need not make a new string), which must stay unchanged until the frame is drawn.
/// </summary>
public readonly record struct GuiLabel(RectF Rect, ReadOnlyMemory<char> Text, int FontSize, Color Color, TextAnchor Alignment);
