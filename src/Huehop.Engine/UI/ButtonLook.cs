namespace Huehop.Engine;

/// <summary>The face a button shows.</summary>
public enum ButtonLook
{
    Normal,
    /// <summary>The mouse pointer rests over it (desktop only).</summary>
    Hovered,
    /// <summary>Held down by the finger that pressed it, while the finger is still over it.</summary>
    Pressed,
    /// <summary>Not interactable: greyed and faded, and presses on it do nothing.</summary>
    Disabled,
}
