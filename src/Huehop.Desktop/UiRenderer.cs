using System.Numerics;
using Raylib_cs;
using Huehop.Engine;
using EColor = Huehop.Engine.Color;
using EImage = Huehop.Engine.Image;
using RColor = Raylib_cs.Color;
using Transform = Huehop.Engine.Transform;

namespace Huehop.Desktop;

/// <summary>
/// Draws the canvases (in sorting order, each tree depth first in child order, so later children sit on
/// top) and then the immediate-mode labels in screen pixels.
/// </summary>
internal sealed class UiRenderer
{
    /// <summary>A held button looks pressed in: slightly darker.</summary>
    private const float PressedShade = 0.82f;
    /// <summary>A button that cannot be pressed fades back.</summary>
    private const float DisabledAlpha = 0.45f;
    private const float DisabledShade = 0.75f;

    private readonly TextDrawer _text;
    private readonly TextureCache _textures;
    private readonly List<Canvas> _sorted = new(8);
    private Runtime _rt = null!;

    public UiRenderer(TextDrawer text, TextureCache textures)
    {
        _text = text;
        _textures = textures;
    }

    public void DrawCanvases(Runtime rt)
    {
        _rt = rt;
        var canvases = rt.UI.canvases;
        _sorted.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsDestroyed || !c.gameObject.activeInHierarchy) continue;
            // Stable insertion by sorting order: equal orders keep their creation order.
            int at = _sorted.Count;
            while (at > 0 && _sorted[at - 1].sortingOrder > c.sortingOrder) at--;
            _sorted.Insert(at, c);
        }
        for (int i = 0; i < _sorted.Count; i++) DrawNode(_sorted[i].transform, _sorted[i].scale);
        _sorted.Clear();
    }

    public void DrawGuiLabels(Runtime rt)
    {
        var labels = rt.Gui.labels;
        for (int i = 0; i < labels.Count; i++)
        {
            var l = labels[i];
            _text.Draw(l.text, l.rect, l.fontSize, l.alignment, l.color, false, false);
        }
    }

    private void DrawNode(Transform t, float scale)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var components = go.components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g && g.isVisible) DrawGraphic(g, scale);
        }
        for (int i = 0; i < t.childCount; i++) DrawNode(t.GetChild(i), scale);
    }

    private void DrawGraphic(Graphic g, float scale)
    {
        var rect = g.screenRect;
        var color = ButtonTint(g, g.color);
        if (color.A <= 0f) return;
        if (g is Text text)
        {
            _text.Draw(text.text, rect, text.fontSize * scale, text.alignment, color, text.bold, text.shadow);
        }
        else if (g is EImage image)
        {
            DrawImage(image, rect, color, scale);
        }
    }

    /// <summary>The look of a graphic some button uses as its face.</summary>
    private EColor ButtonTint(Graphic g, EColor c)
    {
        var buttons = _rt.UI.buttons;
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (b.targetGraphic != g || b.IsDestroyed) continue;
            if (!b.interactable) return new EColor(c.R * DisabledShade, c.G * DisabledShade, c.B * DisabledShade, c.A * DisabledAlpha);
            if (b.isPressed) return new EColor(c.R * PressedShade, c.G * PressedShade, c.B * PressedShade, c.A);
            return c;
        }
        return c;
    }

    private void DrawImage(EImage image, RectF rect, EColor color, float scale)
    {
        if (rect.width <= 0f || rect.height <= 0f) return;
        var tint = Colors.ToRaylib(color);
        if (image.fillMethod == FillMethod.Radial360)
        {
            DrawRadial(image, rect, tint, scale);
            return;
        }
        float fill = image.fillMethod == FillMethod.Horizontal ? image.fillAmount : 1f;
        if (fill <= 0f) return;
        var dst = new Rectangle(rect.x, rect.y, rect.width * fill, rect.height);
        if (image.sprite is not null)
        {
            var tex = _textures.Get(image.sprite.texture);
            var src = new Rectangle(0, 0, tex.Width * fill, tex.Height);
            Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, tint);
            return;
        }

        float radius = image.cornerRadius * scale;
        float shortSide = MathF.Min(rect.width, rect.height);
        bool circle = radius * 2f >= shortSide - 0.5f && MathF.Abs(rect.width - rect.height) < 1f && fill >= 1f;
        float thickness = image.ringThickness * scale;
        if (circle)
        {
            var center = rect.center;
            float outer = shortSide / 2f;
            if (thickness > 0f) Raylib.DrawRing(center, MathF.Max(0f, outer - thickness), outer, 0f, 360f, 0, tint);
            else Raylib.DrawCircleV(center, outer, tint);
            return;
        }
        float dstShort = MathF.Min(dst.Width, dst.Height);
        float roundness = dstShort <= 0f ? 0f : Math.Clamp(2f * radius / dstShort, 0f, 1f);
        if (thickness > 0f)
        {
            // The outline sits inside the rectangle, like a ring inside its circle.
            var inner = new Rectangle(dst.X + thickness / 2f, dst.Y + thickness / 2f,
                MathF.Max(0f, dst.Width - thickness), MathF.Max(0f, dst.Height - thickness));
            float innerShort = MathF.Min(inner.Width, inner.Height);
            float innerRound = innerShort <= 0f ? 0f : Math.Clamp(2f * MathF.Max(0f, radius - thickness / 2f) / innerShort, 0f, 1f);
            Raylib.DrawRectangleRoundedLinesEx(inner, innerRound, 0, thickness, tint);
        }
        else if (roundness <= 0.001f) Raylib.DrawRectangleRec(dst, tint);
        else Raylib.DrawRectangleRounded(dst, roundness, 0, tint);
    }

    /// <summary>A pie or ring sector of fillAmount × 360°, starting at twelve o'clock and running clockwise.</summary>
    private static void DrawRadial(EImage image, RectF rect, RColor tint, float scale)
    {
        if (image.fillAmount <= 0f) return;
        const float TwelveOClock = -90f; // raylib angles run clockwise on screen from three o'clock
        float end = TwelveOClock + image.fillAmount * 360f;
        var center = rect.center;
        float outer = MathF.Min(rect.width, rect.height) / 2f;
        float thickness = image.ringThickness * scale;
        if (thickness > 0f) Raylib.DrawRing(center, MathF.Max(0f, outer - thickness), outer, TwelveOClock, end, 0, tint);
        else Raylib.DrawCircleSector(center, outer, TwelveOClock, end, 0, tint);
    }
}
