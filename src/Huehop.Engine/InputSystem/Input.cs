using System.Numerics;

namespace Huehop.Engine;

/// <summary>Keys the game can ask about. Escape doubles as the phone's back button.</summary>
public enum KeyCode
{
    None = 0,
    Escape, Space, Return, Backspace, Tab,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftArrow, RightArrow, UpArrow, DownArrow,
}

/// <summary>One touch as the game sees it: where it is and how far it moved since the last frame, in pixels.</summary>
public readonly record struct Touch(Vector2 position, Vector2 deltaPosition);

/// <summary>
/// This frame's input, written by the host (or a test, or the automatic player) before the frame runs.
/// The one finger is the primary pointer: mouse button held, or the first real touch.
/// Screen coordinates have their origin at the top left, Y down.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _keysDown = new bool[Enum.GetValues<KeyCode>().Length + 1];
    private bool _fingerHeld, _fingerWasHeld;
    private Vector2 _fingerPos, _lastFingerPos;

    public bool fingerHeld => _fingerHeld;
    public bool pressedThisFrame => _fingerHeld && !_fingerWasHeld;
    public bool releasedThisFrame => !_fingerHeld && _fingerWasHeld;
    public Vector2 pointerPosition => _fingerPos;
    public int touchCount => _fingerHeld ? 1 : 0;

    /// <summary>The finger is down at this position during the coming frame.</summary>
    public void SetFinger(Vector2 screenPos)
    {
        _fingerHeld = true;
        _fingerPos = screenPos;
    }

    /// <summary>No finger is down during the coming frame.</summary>
    public void ReleaseFinger() => _fingerHeld = false;

    public void PressKey(KeyCode key) => _keysDown[(int)key] = true;

    public bool GetKeyDown(KeyCode key) => key != KeyCode.None && _keysDown[(int)key];

    public Touch GetTouch(int index)
    {
        if (index != 0 || !_fingerHeld) throw new ArgumentOutOfRangeException(nameof(index), "No such touch.");
        var delta = _fingerWasHeld ? _fingerPos - _lastFingerPos : Vector2.Zero;
        return new Touch(_fingerPos, delta);
    }

    /// <summary>Called by the runtime once the frame is over: edges are cleared and positions remembered.</summary>
    internal void EndFrame()
    {
        _fingerWasHeld = _fingerHeld;
        _lastFingerPos = _fingerPos;
        Array.Clear(_keysDown);
    }
}

/// <summary>Static view of the current runtime's input.</summary>
public static class Input
{
    public static int touchCount => Runtime.Current.Input.touchCount;
    public static Touch GetTouch(int index) => Runtime.Current.Input.GetTouch(index);
    public static bool GetKeyDown(KeyCode key) => Runtime.Current.Input.GetKeyDown(key);
    /// <summary>Primary pointer (first touch or left mouse button) went down this frame.</summary>
    public static bool GetMouseButtonDown(int button) => button == 0 && Runtime.Current.Input.pressedThisFrame;
    public static Vector2 mousePosition => Runtime.Current.Input.pointerPosition;
}
