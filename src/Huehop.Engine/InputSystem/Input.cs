using System.Numerics;

namespace Huehop.Engine;

/// <summary>Static view of the current runtime's input.</summary>
public static class Input
{
    public static int touchCount => Runtime.Current.Input.touchCount;
    public static Touch GetTouch(int index) => Runtime.Current.Input.GetTouch(index);
    public static bool GetKeyDown(KeyCode key) => Runtime.Current.Input.GetKeyDown(key);
    /// <summary>Primary pointer (first touch or left mouse button) went down this frame, or the primary key tapped the screen.</summary>
    public static bool GetMouseButtonDown(int button) => button == 0 && Runtime.Current.Input.TappedThisFrame;
    public static Vector2 mousePosition => Runtime.Current.Input.pointerPosition;
}
