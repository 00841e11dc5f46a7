/*
 * Walks each active canvas as a tree, once per frame, and turns its components into raylib draw
 * calls. DrawCanvases refreshes layout and focus first, then DrawNode recurses: a node's own
 * graphics, its children, and last the focus ring if the focused button sits there. DrawGraphic
 * picks the routine for text, images and scene views, with glyphs coming from the text drawer and
 * pictures from the texture cache. The clip fields are shared by the whole recursion, so a scroll
 * view must put them back as it found them. Calls belong on the thread that owns the graphics
 * context, while a frame is being drawn.
 */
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
/// top) and then the immediate-mode labels in screen pixels. A scroll view's content is clipped to its
/// viewport, and what lies wholly outside it is not drawn at all.
/// </summary>
internal sealed class UiRenderer
{
    private readonly TextDrawer _text;
    private readonly TextureCache _textures;
    private readonly Renderer? _scene;
    /// <summary>
    /// The visible area in screen pixels, meaningful only while _clipping is true. Inside nested
    /// scroll views it is the intersection of their viewports.
    /// </summary>
    private RectF _clip;
    private bool _clipping;
    /// <summary>The button the focus ring goes round this frame, if the ring shows.</summary>
    private Button? _ring;

    /// <summary>The focus ring: a white band with a dark edge either side, so it reads over any face and any sky.</summary>
    private const float RingGap = 8f;
    /// <summary>
    /// Like the gap and the edge, this is multiplied by the canvas scale before drawing, with a
    /// floor in pixels so the ring stays visible on a small window.
    /// </summary>
    private const float RingWidth = 10f;
    private const float RingEdge = 3f;
    private static readonly RColor RingColor = new(255, 255, 255, 255);
    private static readonly RColor RingEdgeColor = new(20, 20, 36, 200);

    /// <param name="scene">Draws the scene views' 3D pictures; without it they show only their colour.</param>
    public UiRenderer(TextDrawer text, TextureCache textures, Renderer? scene = null)
    {
        _text = text;
        _textures = textures;
        _scene = scene;
    }

    /// <summary>
    /// Set by DrawCanvases before the walk, because scene views need its rendering state and screen
    /// size far down the recursion.
    /// </summary>
    private Runtime? _rt;

    public void DrawCanvases(Runtime rt)
    {
        // Labels are wrapped with the widths of the font they are drawn in.
        if (!ReferenceEquals(rt.UI.textMetrics, _text)) rt.UI.textMetrics = _text;
        rt.UI.RefreshLayout();
        _rt = rt;
        var focused = rt.UI.UpdateFocus();
        // Null when the ring is hidden, which also spares DrawNode the search for the focused
        // button.
        _ring = rt.UI.focusVisible ? focused : null;
        // The UI's own order, so what is drawn on top is what a press reaches.
        var order = rt.UI.drawOrder;
        for (int i = 0; i < order.Count; i++)
        {
            var c = order[i];
            if (c.IsDestroyed || !c.gameObject.activeInHierarchy) continue;
            DrawNode(c.transform, c.scale);
        }
    }

    public void DrawGuiLabels(Runtime rt)
    {
        var labels = rt.Gui.Labels;
        for (int i = 0; i < labels.Count; i++)
        {
            var l = labels[i];
            _text.Draw(l.Text.Span, l.Rect, l.FontSize, l.Alignment, l.Color, false, false);
        }
    }

    /// <summary>
    /// Recursive. On return _clip, _clipping and raylib's scissor are as they were on entry, which
    /// siblings drawn next depend on.
    /// </summary>
    private void DrawNode(Transform t, float scale)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var components = go.components;
        ScrollView? view = null;
        // This pass finishes before anything is drawn, since one rectangle outside the clip drops
        // the node with its whole subtree. A child reaching back into view from such a parent is
        // therefore not drawn either.
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is ScrollView sv) view = sv;
            else if (_clipping && c is UIRect r && !Overlaps(r.screenRect, _clip)) return; // scrolled out of sight
        }
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g && g.isVisible) DrawGraphic(g, scale);
        }
        // A scroll view without a UIRect has no viewport to clip to, so it is drawn like an
        // ordinary node.
        if (view is null || view.GetComponent<UIRect>() is not { } viewport)
        {
            for (int i = 0; i < t.childCount; i++) DrawNode(t.GetChild(i), scale);
            if (_ring is not null) DrawRingIfFocused(components, scale);
            return;
        }
        // These locals make the recursion itself the stack of clips; raylib keeps just one scissor
        // rectangle.
        var outer = _clip;
        bool wasClipping = _clipping;
        // An inner view can only narrow the clip: an outer range of 0 to 100 and a viewport of 50
        // to 150 leave 50 to 100.
        _clip = wasClipping ? Intersect(outer, viewport.screenRect) : viewport.screenRect;
        _clipping = true;
        Scissor(_clip);
        for (int i = 0; i < t.childCount; i++) DrawNode(t.GetChild(i), scale);
        _clip = outer;
        _clipping = wasClipping;
        // EndScissorMode switches clipping off altogether, so inside another scroll view the outer
        // rectangle has to be set again instead.
        if (wasClipping) Scissor(outer);
        else Raylib.EndScissorMode();
    }

    /// <summary>Round the focused button, over its face and everything on it.</summary>
    private void DrawRingIfFocused(IReadOnlyList<Component> components, float scale)
    {
        Button? b = null;
        for (int i = 0; i < components.Count; i++)
            if (ReferenceEquals(components[i], _ring)) b = _ring;
        if (b?.rect is not { } r) return;
        var rect = r.screenRect;
        float corner = b.targetGraphic is EImage face ? face.cornerRadius * scale : 0f;
        // At scale 1 the dark band covers 5 to 21 pixels outside the button and the white one 8 to
        // 18, leaving 3 dark pixels on either side. The dark band must be drawn first, or it would
        // cover the white.
        float gap = RingGap * scale, width = MathF.Max(2f, RingWidth * scale), edge = MathF.Max(1f, RingEdge * scale);
        Band(rect, corner, gap - edge, width + 2f * edge, RingEdgeColor);
        Band(rect, corner, gap, width, RingColor);
    }

    /// <summary>A rounded band of the given width whose inner edge lies <paramref name="gap"/> outside the rectangle.</summary>
    private static void Band(RectF rect, float corner, float gap, float width, RColor color)
    {
        // Distance from the rectangle to the middle of the band: a gap of 8 and a width of 10 give
        // 13.
        float grow = gap + width / 2f;
        var line = new Rectangle(rect.x - grow, rect.y - grow, rect.width + 2f * grow, rect.height + 2f * grow);
        float shortSide = MathF.Min(line.Width, line.Height);
        float radius = MathF.Min(shortSide / 2f, corner + grow);
        // A round button gets a true ring. For a 100 by 100 face with corner 50, gap 8 and width
        // 10, the middle line is 126 across with radius 63, so the ring runs from radius 58 to 68.
        if (MathF.Abs(line.Width - line.Height) < 1f && radius >= shortSide / 2f - 0.5f)
        {
            var c = rect.center;
            float outer = shortSide / 2f + width / 2f;
            Raylib.DrawRing(c, outer - width, outer, 0f, 360f, 48, color);
            return;
        }
        // The stroke grows outward from the rectangle passed to raylib, so this one is the band's
        // inner edge. Roundness is the corner radius as a share of half the shorter side, hence
        // the factor of 2 below.
        var inner = new Rectangle(line.X + width / 2f, line.Y + width / 2f, line.Width - width, line.Height - width);
        float innerShort = MathF.Min(inner.Width, inner.Height);
        float roundness = innerShort <= 0f ? 0f : Math.Clamp(2f * MathF.Max(0f, radius - width / 2f) / innerShort, 0f, 1f);
        Raylib.DrawRectangleRoundedLinesEx(inner, roundness, 8, width, color);
    }

    private static void Scissor(RectF r)
    {
        // Rounded outward so that partly covered pixels stay visible: x 10.4 with width 20.2
        // becomes 10 to 31, a width of 21.
        int x0 = (int)MathF.Floor(r.x), y0 = (int)MathF.Floor(r.y);
        int x1 = (int)MathF.Ceiling(r.x + r.width), y1 = (int)MathF.Ceiling(r.y + r.height);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: a row
    /// ending at y 100 is skipped in a viewport starting there.
    /// </summary>
    private static bool Overlaps(RectF a, RectF b) =>
        a.x < b.x + b.width && b.x < a.x + a.width && a.y < b.y + b.height && b.y < a.y + a.height;

    private static RectF Intersect(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.x + a.width, b.x + b.width), y1 = MathF.Min(a.y + a.height, b.y + b.height);
        // Rectangles that do not meet give a size of zero rather than a negative one, and a
        // scissor of that size hides everything.
        return new RectF(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    private void DrawGraphic(Graphic g, float scale)
    {
        var rect = g.screenRect;
        // A button's face shows its look (hovered, pressed, greyed) through the link the button set.
        var color = g.button is { IsDestroyed: false } b ? b.Tint(g.color) : g.color;
        if (color.A <= 0f) return;
        if (g is Text text)
        {
            DrawText(text, rect, color, scale);
        }
        else if (g is EImage image)
        {
            DrawImage(image, rect, color, scale);
        }
        else if (g is SceneView view && _rt is not null)
        {
            var sky = view.Background is { } picture ? _textures.Get(picture.Texture) : (Raylib_cs.Texture2D?)null;
            // Without a renderer or a live camera the view falls back to a plain rectangle in its
            // colour.
            if (_scene is not null && view.Camera is { IsDestroyed: false } camera)
                _scene.DrawView(_rt.Rendering, camera, rect, Colors.ToRaylib(color), sky, _rt.Screen.width, _rt.Screen.height);
            else Raylib.DrawRectangleRec(new Rectangle(rect.x, rect.y, rect.width, rect.height), Colors.ToRaylib(color));
            // A view inside a scroll view keeps to its clip.
            if (_clipping) Scissor(_clip);
        }
    }

    private void DrawText(Text label, RectF rect, EColor color, float scale)
    {
        if (label.text.Length == 0) return;
        // Layout must use the size the glyphs are really drawn at, not the requested one, or
        // wrapping and alignment would disagree with the drawn widths.
        float size = _text.DrawnSize(label.fontSize * scale, label.bold);
        if (size < 1f) return;
        var layout = label.Layout(_text, size, rect.width);
        var anchor = label.alignment;
        // Anchors count row by row from the top left, three to a row: 5 gives vertical 1 and
        // horizontal 2, the middle right.
        int vertical = (int)anchor / 3, horizontal = (int)anchor % 3;
        float top = vertical switch
        {
            0 => rect.y,
            1 => rect.y + (rect.height - layout.Height) / 2f,
            _ => rect.y + rect.height - layout.Height,
        };
        var lines = layout.Lines;
        var runs = layout.Runs;
        // Run positions index the laid-out text, so slices must come from here and not from
        // label.text.
        string s = layout.Text;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float left = horizontal switch
            {
                0 => rect.x,
                1 => rect.x + (rect.width - line.Width) / 2f,
                _ => rect.x + rect.width - line.Width,
            };
            float y = top + li * size;
            for (int ri = line.FirstRun; ri < line.FirstRun + line.RunCount; ri++)
            {
                var run = runs[ri];
                // A run's own colour replaces the label's, but the alphas multiply so it fades
                // along: 0.5 in a label at 0.5 is drawn at 0.25.
                var runColor = run.HasColor ? new EColor(run.Color.R, run.Color.G, run.Color.B, run.Color.A * color.A) : color;
                if (run.Sprite is { } sprite)
                {
                    // An inline icon is a line high, drawn untinted but faded with its label.
                    var tex = _textures.Get(sprite.Texture);
                    var dst = new Rectangle(left + run.X, y, run.Width, size);
                    var tint = Colors.ToRaylib(new EColor(1f, 1f, 1f, color.A));
                    Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dst, Vector2.Zero, 0f, tint);
                }
                else
                {
                    _text.DrawRun(s.AsSpan(run.Start, run.Length), new Vector2(left + run.X, y), size, runColor, label.bold, label.shadow, label.outline);
                }
            }
        }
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
        // Only a horizontal fill shortens the picture here; a radial one has already returned, and
        // other images count as full.
        float fill = image.fillMethod == FillMethod.Horizontal ? image.fillAmount : 1f;
        if (fill <= 0f) return;
        var dst = new Rectangle(rect.x, rect.y, rect.width * fill, rect.height);
        if (image.sprite is not null)
        {
            var tex = _textures.Get(image.sprite.Texture);
            // The source is cut by the same share as the destination, so a bar at 0.25 shows the
            // left quarter of its sprite instead of squeezing all of it.
            var src = new Rectangle(0, 0, tex.Width * fill, tex.Height);
            Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, tint);
            return;
        }

        float radius = image.cornerRadius * scale;
        float shortSide = MathF.Min(rect.width, rect.height);
        // A square whose corners reach half its side is drawn as a circle, with small tolerances
        // for rounding after scaling. A partly filled one is not, because its shortened shape is
        // no longer square.
        bool circle = radius * 2f >= shortSide - 0.5f && MathF.Abs(rect.width - rect.height) < 1f && fill >= 1f;
        float thickness = image.ringThickness * scale;
        if (circle)
        {
            var center = rect.center;
            float outer = shortSide / 2f;
            // A ring thicker than the radius has its inner radius held at 0 and becomes a full
            // disc.
            if (thickness > 0f) Raylib.DrawRing(center, MathF.Max(0f, outer - thickness), outer, 0f, 360f, 0, tint);
            else Raylib.DrawCircleV(center, outer, tint);
            return;
        }
        float dstShort = MathF.Min(dst.Width, dst.Height);
        // Worked out from the filled width: radius 10 on 200 by 40 gives 0.5, but filled to only
        // 10 wide it would give 2 and is held at 1.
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
        const float twelveOClock = -90f; // raylib angles run clockwise on screen from three o'clock
        // A quarter fill ends at 0 degrees, three o'clock; three quarters end at 180, nine
        // o'clock.
        float end = twelveOClock + image.fillAmount * 360f;
        var center = rect.center;
        float outer = MathF.Min(rect.width, rect.height) / 2f;
        float thickness = image.ringThickness * scale;
        if (thickness > 0f) Raylib.DrawRing(center, MathF.Max(0f, outer - thickness), outer, twelveOClock, end, 0, tint);
        else Raylib.DrawCircleSector(center, outer, twelveOClock, end, 0, tint);
    }
}
