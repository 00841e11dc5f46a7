using Raylib_cs;
using Huehop.Engine;

namespace Huehop.Desktop;

/// <summary>The keyboard keys the game knows, as raylib names them, and the keys and gamepad controls that play it.</summary>
internal static class KeyMap
{
    /// <summary>A stick resting a little off centre must not turn the platform.</summary>
    public const float StickDeadZone = 0.2f;
    private const int MaxGamepads = 4;

    private static readonly (KeyboardKey key, KeyCode code)[] PairTable = Build();
    private static readonly KeyCode[] CodeOfKey = CodeOf();

    public static ReadOnlySpan<(KeyboardKey key, KeyCode code)> Pairs => PairTable;

    private static readonly (GamepadButton button, KeyCode code)[] Pad =
    {
        (GamepadButton.LeftFaceLeft, KeyCode.LeftArrow), (GamepadButton.LeftFaceRight, KeyCode.RightArrow),
        (GamepadButton.LeftFaceUp, KeyCode.UpArrow), (GamepadButton.LeftFaceDown, KeyCode.DownArrow),
    };

    /// <summary>
    /// Presses every mapped key that went down since the last frame, and reads the playing controls:
    /// Left/Right and A/D (or the first gamepad's d-pad and left stick) turn the platform while held;
    /// Enter, Space and the gamepad's south button press the focused button; its east button is back (or an ad's close);
    /// Tab, Shift+Tab, the arrows and the d-pad move the focus on the menus.
    /// </summary>
    public static void Poll(InputState input)
    {
        var all = PairTable;
        bool primary = false;
        // Alt+Enter is the window's full-screen key (DesktopWindow): its Enter reaches the game as nothing.
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        for (int i = 0; i < all.Length; i++)
            if (Raylib.IsKeyPressed(all[i].key) && !(alt && IsEnter(all[i].key))) input.PressKey(all[i].code);
        // raylib reads a key's state once a frame, so a key tapped down and up between two frames (a quick
        // tap, a key sent by a tool) is only in its queue of presses: those count too.
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            if (alt && IsEnter((KeyboardKey)key)) continue;
            if (key > 0 && key < CodeOfKey.Length && CodeOfKey[key] != KeyCode.None) input.PressKey(CodeOfKey[key]);
            primary |= IsPrimaryKey((KeyboardKey)key);
        }

        bool left = Raylib.IsKeyDown(KeyboardKey.Left) || Raylib.IsKeyDown(KeyboardKey.A);
        bool right = Raylib.IsKeyDown(KeyboardKey.Right) || Raylib.IsKeyDown(KeyboardKey.D);
        primary |= !alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) || Raylib.IsKeyPressed(KeyboardKey.Space);
        float axis = 0f;
        int pad = FirstGamepad();
        if (pad >= 0)
        {
            left |= Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft);
            right |= Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight);
            axis = StickPush(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX));
            primary |= Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightFaceDown);
            if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightFaceRight)) input.PressKey(KeyCode.Escape);
            // The d-pad moves the focus on the menus as the arrow keys do (and turns the platform in play).
            for (int i = 0; i < Pad.Length; i++)
                if (Raylib.IsGamepadButtonPressed(pad, Pad[i].button)) input.PressKey(Pad[i].code);
        }
        input.SetShiftHeld(Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift));
        // Typed characters, for a text field such as the services address; Ctrl+V pastes.
        Span<char> chars = stackalloc char[2];
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
        {
            if (System.Text.Rune.TryCreate(c, out var rune)) input.Type(chars[..rune.EncodeToUtf16(chars)]);
        }
        if ((Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)) && Raylib.IsKeyPressed(KeyboardKey.V))
            input.Type(Raylib.GetClipboardText_());
        input.SetTurnHeld(left, right);
        input.SetTurnAxis(axis);
        if (primary) input.PressPrimary();
    }

    /// <summary>A stick's raw push (−1 … 1) with the dead zone taken out, rescaled so the edge is still full speed.</summary>
    public static float StickPush(float raw)
    {
        if (!float.IsFinite(raw)) return 0f;
        float size = MathF.Abs(raw);
        if (size <= StickDeadZone) return 0f;
        return MathF.Sign(raw) * Math.Min(1f, (size - StickDeadZone) / (1f - StickDeadZone));
    }

    private static bool IsPrimaryKey(KeyboardKey key) => IsEnter(key) || key == KeyboardKey.Space;

    private static bool IsEnter(KeyboardKey key) => key is KeyboardKey.Enter or KeyboardKey.KpEnter;

    /// <summary>The game's key for each raylib key number, or none.</summary>
    private static KeyCode[] CodeOf()
    {
        int size = 0;
        foreach (var (key, _) in PairTable) size = Math.Max(size, (int)key + 1);
        var codes = new KeyCode[size];
        foreach (var (key, code) in PairTable) codes[(int)key] = code;
        return codes;
    }

    private static int FirstGamepad()
    {
        for (int i = 0; i < MaxGamepads; i++)
            if (Raylib.IsGamepadAvailable(i)) return i;
        return -1;
    }

    private static (KeyboardKey, KeyCode)[] Build()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.KpEnter, KeyCode.Return),
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
        };
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return list.ToArray();
    }
}
