/*
 * Creates the basic pieces the screens are assembled from, each parented and laid out before it is
 * returned. Label and Panel both start from Node, which places a rectangle by anchor, size and
 * offset, and RoundButton is two Panels with a Button on the outer one. Group stretches over its
 * parent instead, so anchors inside it refer to the parent's whole area.
 */
using System.Numerics;
using Huehop.Engine;

namespace Huehop.Game.Scenes;

/// <summary>Small helpers for authoring the UI tree in canvas units (1080 × 1920 reference, origin top left).</summary>
internal static class UiKit
{
    public static GameObject Group(Runtime rt, Transform parent, string name)
    {
        var go = new GameObject(rt, name);
        go.transform.SetParent(parent, false);
        go.AddComponent<UIRect>().Stretch();
        return go;
    }

    public static GameObject Node(Runtime rt, Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var go = new GameObject(rt, name);
        go.transform.SetParent(parent, false);
        go.AddComponent<UIRect>().Place(anchor, size, offset);
        return go;
    }

    /// <summary>
    /// Text comes out bold and shadowed, and white when no colour is given; callers wanting it
    /// plainer change the returned component.
    /// </summary>
    public static Text Label(Runtime rt, Transform parent, string name, string text, float fontSize, Vector2 anchor, Vector2 size,
        Vector2 offset = default, TextAnchor align = TextAnchor.MiddleCenter, Color? color = null)
    {
        var go = Node(rt, parent, name, anchor, size, offset);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = align;
        t.color = color ?? Color.White;
        t.bold = true;
        t.shadow = true;
        return t;
    }

    public static Image Panel(Runtime rt, Transform parent, string name, Vector2 anchor, Vector2 size, Color color, float corner,
        Vector2 offset = default, Sprite? sprite = null)
    {
        var go = Node(rt, parent, name, anchor, size, offset);
        var img = go.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = corner;
        img.sprite = sprite;
        return img;
    }

    /// <summary>A round button with an icon on it.</summary>
    public static Button RoundButton(Runtime rt, Transform parent, string name, Vector2 anchor, float diameter, Vector2 offset,
        Color face, Sprite icon, Action onClick)
    {
        // Half the diameter as corner radius turns the square into a circle: 180 wide gives
        // corners of 90 and, below, an icon 90 across.
        var bg = Panel(rt, parent, name, anchor, new Vector2(diameter, diameter), face, diameter / 2f, offset);
        var button = bg.gameObject.AddComponent<Button>();
        button.targetGraphic = bg;
        button.pressBounce = true;
        button.onClick.AddListener(onClick);
        // The icon has to stay the button's first child, because the settings screen fetches the
        // sound icon with GetChild(0).
        var iconImage = Panel(rt, bg.transform, "Icon", new Vector2(0.5f, 0.5f), new Vector2(diameter * 0.5f, diameter * 0.5f), Color.White, 0f, default, icon);
        iconImage.color = new Color(1f, 1f, 1f, 0.95f);
        return button;
    }
}
