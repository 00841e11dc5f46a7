using System.Numerics;
using Huehop.Protocol.Replays;

namespace Huehop.Engine;

/// <summary>
/// This frame's input, written by the host (or a test, or the automatic player) before the frame runs.
/// The one finger is the primary pointer: mouse button held, or the first real touch.
/// Screen coordinates have their origin at the top left, Y down.
/// Keyboard and gamepad turning arrive as finger movement (<see cref="SetTurnHeld"/>, <see cref="SetTurnAxis"/>),
/// so the game's rules see one finger whatever the player holds.
/// </summary>
public sealed class InputState
{
    /// <summary>Finger travel, in pixels per second, of a held turn key or a stick pushed all the way: a brisk drag.</summary>
    public const float TurnPixelsPerSecond = 270f;

    private readonly bool[] _keysDown = new bool[Enum.GetValues<KeyCode>().Length + 1];
    private bool _fingerHeld, _fingerWasHeld;
    private Vector2 _fingerPos, _lastFingerPos;
    private bool _turnLeft, _turnRight;
    private float _turnAxis;
    private float _turnPixels;
    private bool _primaryPressed;
    private bool _shift;
    private bool _tapWithoutPointer;
    private bool _captured;
    private float _wheel;
    private bool _hovering;
    private Vector2 _hoverPos;
    /// <summary>Characters typed this frame, for a text field; a frame of fast typing or a paste fits, the rest is dropped.</summary>
    private readonly char[] _typed = new char[MaxTypedPerFrame];
    private int _typedCount;
    public const int MaxTypedPerFrame = 512;

    public bool fingerHeld => _fingerHeld;
    public bool pressedThisFrame => _fingerHeld && !_fingerWasHeld;
    public bool releasedThisFrame => !_fingerHeld && _fingerWasHeld;
    public Vector2 pointerPosition => _fingerPos;
    /// <summary>Keys or a stick are turning the platform this frame, with or without a finger down.</summary>
    public bool isTurning => _turnPixels != 0f;
    /// <summary>
    /// The UI took the finger's current press (it went down on a button, a scroll view or a modal pop-up):
    /// until it comes up, gameplay sees no finger.
    /// </summary>
    public bool pointerCaptured => _captured;
    public int touchCount => (_fingerHeld && !_captured) || isTurning ? 1 : 0;
    /// <summary>Mouse wheel notches turned this frame; positive rolls away from the player (scrolls up).</summary>
    public float wheelDelta => _wheel;
    /// <summary>A mouse pointer is over the window with no button held (desktop hover).</summary>
    public bool hovering => _hovering && !_fingerHeld;
    /// <summary>Where the pointer hovers; meaningful while <see cref="hovering"/>.</summary>
    public Vector2 hoverPosition => _hoverPos;
    /// <summary>The primary-button key (Enter, Space, the gamepad's south button) went down this frame.</summary>
    public bool primaryPressedThisFrame => _primaryPressed;
    /// <summary>A Shift key is held: Tab then moves the focus backwards.</summary>
    public bool shiftHeld => _shift;

    /// <summary>The finger is down at this position during the coming frame.</summary>
    public void SetFinger(Vector2 screenPos)
    {
        _fingerHeld = true;
        _fingerPos = screenPos;
    }

    /// <summary>No finger is down during the coming frame.</summary>
    public void ReleaseFinger() => _fingerHeld = false;

    /// <summary>The mouse wheel turned by this many notches during the coming frame.</summary>
    public void SetWheel(float notches) => _wheel = float.IsFinite(notches) ? notches : 0f;

    /// <summary>The mouse pointer rests here with no button held (or <paramref name="inside"/> is false: it left the window).</summary>
    public void SetHover(Vector2 screenPos, bool inside = true)
    {
        _hovering = inside;
        _hoverPos = screenPos;
    }

    public void PressKey(KeyCode key) => _keysDown[(int)key] = true;

    public bool GetKeyDown(KeyCode key) => key != KeyCode.None && _keysDown[(int)key];

    /// <summary>Which turn keys are held during the coming frame (left and right together cancel out).</summary>
    public void SetTurnHeld(bool left, bool right)
    {
        _turnLeft = left;
        _turnRight = right;
    }

    /// <summary>A stick's push for the coming frame: −1 full left … +1 full right.</summary>
    public void SetTurnAxis(float axis) => _turnAxis = float.IsFinite(axis) ? Math.Clamp(axis, -1f, 1f) : 0f;

    /// <summary>The primary-button key went down: the UI presses the focused button (or the screen's primary one).</summary>
    public void PressPrimary() => _primaryPressed = true;

    /// <summary>Whether a Shift key is held during the coming frame.</summary>
    public void SetShiftHeld(bool held) => _shift = held;

    /// <summary>The UI used this key press: nothing later in the frame sees it.</summary>
    internal void TakeKey(KeyCode key) => _keysDown[(int)key] = false;

    /// <summary>A pop-up is up: held turn keys and the stick do not reach the game, as the finger does not.</summary>
    internal void CancelTurning() => _turnPixels = 0f;

    /// <summary>Characters the keyboard typed (or a paste brought) this frame.</summary>
    public void Type(ReadOnlySpan<char> text)
    {
        int n = Math.Min(text.Length, _typed.Length - _typedCount);
        text[..n].CopyTo(_typed.AsSpan(_typedCount));
        _typedCount += n;
    }

    public ReadOnlySpan<char> typedThisFrame => _typed.AsSpan(0, _typedCount);

    /// <summary>What the host wrote for the coming step, as a replay keeps it. Typed characters are not in it (see <see cref="typedThisFrame"/>).</summary>
    public void Capture(ref ReplayStep step)
    {
        var b = ReplayButtons.None;
        if (_fingerHeld) b |= ReplayButtons.FingerHeld;
        if (_hovering) b |= ReplayButtons.HoverInside;
        if (_turnLeft) b |= ReplayButtons.TurnLeft;
        if (_turnRight) b |= ReplayButtons.TurnRight;
        if (_primaryPressed) b |= ReplayButtons.Primary;
        if (_shift) b |= ReplayButtons.Shift;
        step.Buttons = b;
        step.FingerX = _fingerPos.X;
        step.FingerY = _fingerPos.Y;
        step.HoverX = _hoverPos.X;
        step.HoverY = _hoverPos.Y;
        step.TurnAxis = _turnAxis;
        step.Wheel = _wheel;
        ulong keys = 0;
        for (int k = 1; k < _keysDown.Length && k < 64; k++)
            if (_keysDown[k]) keys |= 1UL << k;
        step.Keys = keys;
    }

    /// <summary>Writes a recorded step's input, as the host would have written it.</summary>
    public void Apply(in ReplayStep step)
    {
        var b = step.Buttons;
        _fingerHeld = (b & ReplayButtons.FingerHeld) != 0;
        _fingerPos = new Vector2(step.FingerX, step.FingerY);
        _hovering = (b & ReplayButtons.HoverInside) != 0;
        _hoverPos = new Vector2(step.HoverX, step.HoverY);
        _turnLeft = (b & ReplayButtons.TurnLeft) != 0;
        _turnRight = (b & ReplayButtons.TurnRight) != 0;
        _primaryPressed = (b & ReplayButtons.Primary) != 0;
        _shift = (b & ReplayButtons.Shift) != 0;
        _turnAxis = float.IsFinite(step.TurnAxis) ? Math.Clamp(step.TurnAxis, -1f, 1f) : 0f;
        _wheel = float.IsFinite(step.Wheel) ? step.Wheel : 0f;
        for (int k = 1; k < _keysDown.Length; k++) _keysDown[k] = k < 64 && (step.Keys & (1UL << k)) != 0;
    }

    /// <summary>A replayed run begins: the finger as the recorded run found it in the step it began.</summary>
    public void Carry(bool held, Vector2 position, bool captured, bool wasHeld, Vector2 lastPosition)
    {
        _fingerHeld = held;
        _fingerPos = position;
        _captured = captured && (held || wasHeld);
        _fingerWasHeld = wasHeld;
        _lastFingerPos = lastPosition;
    }

    /// <summary>Whether the finger was down in the step before this one, and where it was (what a recorded run's start carries).</summary>
    public bool FingerWasHeld => _fingerWasHeld;

    /// <summary>Where the finger was in the step before this one.</summary>
    public Vector2 LastFingerPosition => _lastFingerPos;

    /// <summary>
    /// An ad covers the game for this step (a replay, where the ad itself is not shown): the ad's screen would
    /// have taken the press, the keys and the turning, as a modal pop-up does.
    /// </summary>
    public void CoverForAd()
    {
        if (_fingerHeld) _captured = true;
        Array.Clear(_keysDown);
        _primaryPressed = false;
        _turnLeft = _turnRight = false;
        _turnAxis = 0f;
        _wheel = 0f;
        _hovering = false;
    }

    /// <summary>Called by the runtime at the start of the input phase: held turn keys become this frame's finger travel.</summary>
    internal void ApplyTurning(float realDeltaTime)
    {
        float push = (_turnRight ? 1f : 0f) - (_turnLeft ? 1f : 0f) + _turnAxis;
        _turnPixels = Math.Clamp(push, -1f, 1f) * TurnPixelsPerSecond * Math.Max(0f, realDeltaTime);
    }

    /// <summary>The primary key found no primary button: it counts as a tap on the screen (resuming after a continue, say).</summary>
    internal void TapWithoutPointer() => _tapWithoutPointer = true;

    /// <summary>The UI takes the press that started this frame, for as long as the finger stays down.</summary>
    internal void CapturePress()
    {
        if (_fingerHeld) _captured = true;
    }

    /// <summary>Where the finger was last frame (for drags the UI handles itself).</summary>
    internal Vector2 LastPointerPosition => _fingerWasHeld ? _lastFingerPos : _fingerPos;

    /// <summary>The pointer went down this frame, or a primary key press was left to the screen as a tap.</summary>
    internal bool TappedThisFrame => (pressedThisFrame && !_captured) || _tapWithoutPointer;

    public Touch GetTouch(int index)
    {
        if (index != 0 || touchCount == 0) throw new ArgumentOutOfRangeException(nameof(index), "No such touch.");
        var delta = _fingerHeld && _fingerWasHeld && !_captured ? _fingerPos - _lastFingerPos : Vector2.Zero;
        delta.X += _turnPixels;
        return new Touch(_fingerPos, delta);
    }

    /// <summary>Called by the runtime once the frame is over: edges are cleared and positions remembered.</summary>
    internal void EndFrame()
    {
        _fingerWasHeld = _fingerHeld;
        _lastFingerPos = _fingerPos;
        Array.Clear(_keysDown);
        _primaryPressed = false;
        _tapWithoutPointer = false;
        _typedCount = 0;
        _wheel = 0f;
        // A capture lasts exactly one press.
        if (!_fingerHeld) _captured = false;
    }
}
