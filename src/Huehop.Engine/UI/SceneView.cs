namespace Huehop.Engine;

/// <summary>
/// A window in the UI onto the 3D scene as a camera of its own sees it: the host draws, inside this element's
/// rectangle and in the UI's order, everything that camera sees, over its background picture or its colour. Its camera is
/// kept switched off, so it never becomes the main one.
/// </summary>
public sealed class SceneView : Graphic
{
    public Camera? Camera { get; set; }
    /// <summary>Stretched over the element behind the scene (a sky); none leaves the element's colour.</summary>
    public Sprite? Background { get; set; }
}
