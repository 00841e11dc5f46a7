namespace Huehop.Engine;

/// <summary>A callback that the host's renderer runs at its next render-event point, with the number it was issued with.</summary>
public delegate void RenderEventFunc(int eventId);
