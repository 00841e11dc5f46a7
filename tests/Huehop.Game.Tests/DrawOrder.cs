/*
 * Lists the graphics that a runtime's canvases show, back to front, each with the part of its
 * screen rectangle left after clipping. Of refreshes the layout, sorts the active canvases and
 * hands each root to Visit, which recurses down the tree and appends to one shared list. The
 * rectangle and ancestry helpers are plain functions that hold no state.
 */
using Huehop.Engine;

namespace Huehop.Game.Tests;

/// <summary>
/// The canvases' graphics as the window draws them: canvases by sorting order, each tree depth first in
/// child order, a scroll view's content cut to its window. Later in the list is drawn on top.
/// </summary>
internal static class DrawOrder
{
    public readonly record struct Drawn(Graphic Graphic, RectF Rect);

    public static List<Drawn> Of(Runtime rt)
    {
        rt.UI.RefreshLayout();
        var drawn = new List<Drawn>();
        // The index breaks ties, so canvases with equal sorting orders keep their place in the
        // UI's list.
        var canvases = rt.UI.canvases.Where(c => !c.IsDestroyed && c.gameObject.activeInHierarchy)
            .Select((c, i) => (c, i)).OrderBy(p => p.c.sortingOrder).ThenBy(p => p.i).Select(p => p.c);
        foreach (var c in canvases) Visit(c.transform, null, drawn);
        return drawn;
    }

    private static void Visit(Transform t, RectF? clip, List<Drawn> drawn)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        foreach (var c in go.components)
            if (c is Graphic { isVisible: true } g && g.rect is { } r)
            {
                var rect = clip is { } k ? Intersect(r.screenRect, k) : r.screenRect;
                if (rect.width > 0f && rect.height > 0f) drawn.Add(new Drawn(g, rect));
            }
        // Narrowed only after the object's own graphics were added, so a scroll view's background
        // is cut by outer windows but not by its own. The parameter is a local copy, so siblings
        // keep the old clip.
        if (go.GetComponent<ScrollView>() is not null && go.GetComponent<UIRect>() is { } viewport)
            clip = clip is { } outer ? Intersect(outer, viewport.screenRect) : viewport.screenRect;
        for (int i = 0; i < t.childCount; i++) Visit(t.GetChild(i), clip, drawn);
    }

    /// <summary>
    /// Rectangles that do not meet give zero size, not a negative one: spans 0 to 10 and 20 to 25
    /// give x 20 and width 0, which Visit drops.
    /// </summary>
    public static RectF Intersect(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.x + a.width, b.x + b.width), y1 = MathF.Min(a.y + a.height, b.y + b.height);
        return new RectF(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    public static bool Covers(RectF outer, RectF inner, float slack = 0.5f) =>
        outer.x <= inner.x + slack && outer.y <= inner.y + slack &&
        outer.x + outer.width >= inner.x + inner.width - slack && outer.y + outer.height >= inner.y + inner.height - slack;

    /// <summary>
    /// A transform counts as under itself, since the walk starts at t.
    /// </summary>
    public static bool IsUnder(Transform t, Transform ancestor)
    {
        for (var p = t; p is not null; p = p.parent)
            if (p == ancestor) return true;
        return false;
    }
}
