using System.Numerics;

namespace Huehop.Engine;

/// <summary>
/// Places its active children's rectangles in reading order in a grid of equal cells (the shop's tiles).
/// Columns are fixed by <see cref="columns"/>, or as many as fit the grid's width when it is 0. With
/// <see cref="fitHeight"/> the grid's own rectangle is made exactly as tall as its rows, keeping its top
/// edge, so a scroll view around it knows how far it can scroll. Layout is redone only when a child
/// comes, goes or is shown or hidden, a setting changes or the grid's width changes.
/// </summary>
public sealed class GridLayout : Component
{
    private Vector2 _cellSize = new(200f, 200f);
    private Vector2 _spacing;
    private float _left, _top, _right, _bottom;
    private int _columns;
    private bool _fitHeight = true;
    private int _version = 1;

    private int _builtVersion;
    private long _builtChildren = -1;
    private float _builtWidth = -1f;

    public Vector2 cellSize { get => _cellSize; set => Set(ref _cellSize, value); }
    public Vector2 spacing { get => _spacing; set => Set(ref _spacing, value); }
    public float paddingLeft { get => _left; set => Set(ref _left, value); }
    public float paddingTop { get => _top; set => Set(ref _top, value); }
    public float paddingRight { get => _right; set => Set(ref _right, value); }
    public float paddingBottom { get => _bottom; set => Set(ref _bottom, value); }
    /// <summary>Cells per row; 0 fits as many as the width allows (at least one).</summary>
    public int columns { get => _columns; set => Set(ref _columns, Math.Max(0, value)); }
    public bool fitHeight { get => _fitHeight; set => Set(ref _fitHeight, value); }

    /// <summary>How many times the children were placed (lets tests see the layout is kept).</summary>
    internal int LayoutCount { get; private set; }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _version++;
    }

    /// <summary>Cells per row for a grid this wide, in canvas units.</summary>
    public int ColumnsFor(float width)
    {
        if (_columns > 0) return _columns;
        float step = _cellSize.X + _spacing.X;
        if (step <= 0f) return 1;
        return Math.Max(1, (int)MathF.Floor((width - _left - _right + _spacing.X) / step));
    }

    /// <summary>Places the children now if anything they depend on changed.</summary>
    public void LayOutIfChanged()
    {
        if (IsDestroyed) return;
        var rect = GetComponent<UIRect>();
        if (rect is null) return;
        long children = ChildrenSignature();
        float width = rect.canvasRect.width;
        if (_builtVersion == _version && _builtChildren == children && (_columns > 0 || _builtWidth == width)) return;
        _builtVersion = _version;
        _builtChildren = children;
        _builtWidth = width;
        LayOut(rect, width);
    }

    private void LayOut(UIRect rect, float width)
    {
        LayoutCount++;
        int cols = ColumnsFor(width);
        int index = 0;
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (!child.activeSelf) continue;
            var r = child.GetComponent<UIRect>();
            if (r is null) continue;
            int col = index % cols, row = index / cols;
            var min = new Vector2(_left + col * (_cellSize.X + _spacing.X), _top + row * (_cellSize.Y + _spacing.Y));
            r.anchorMin = Vector2.Zero;
            r.anchorMax = Vector2.Zero;
            r.offsetMin = min;
            r.offsetMax = min + _cellSize;
            index++;
        }
        if (_fitHeight)
        {
            int rows = (index + cols - 1) / cols;
            float height = _top + _bottom + rows * _cellSize.Y + Math.Max(0, rows - 1) * _spacing.Y;
            rect.anchorMax = new Vector2(rect.anchorMax.X, rect.anchorMin.Y);
            rect.offsetMax = new Vector2(rect.offsetMax.X, rect.offsetMin.Y + height);
        }
    }

    /// <summary>Which children are there and shown, folded into one number.</summary>
    private long ChildrenSignature()
    {
        var t = transform;
        long h = t.childCount;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            h = h * 31 + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(child);
            h = h * 2 + (child.activeSelf ? 1 : 0);
        }
        return h;
    }

    internal override void OnAttached() => runtime.UI.Add(this);
    internal override void OnRemoved() => runtime.UI.Remove(this);
}
