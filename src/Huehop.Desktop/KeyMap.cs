using Raylib_cs;
using Huehop.Engine;

namespace Huehop.Desktop;

/// <summary>The keyboard keys the game knows, as raylib names them.</summary>
internal static class KeyMap
{
    private static readonly (KeyboardKey key, KeyCode code)[] s_pairs = Build();

    public static ReadOnlySpan<(KeyboardKey key, KeyCode code)> pairs => s_pairs;

    /// <summary>Presses every mapped key that went down since the last frame.</summary>
    public static void Poll(InputState input)
    {
        var all = s_pairs;
        for (int i = 0; i < all.Length; i++)
            if (Raylib.IsKeyPressed(all[i].key)) input.PressKey(all[i].code);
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
