using System.Numerics;
using Huehop.Engine;

namespace Huehop.Game;

/// <summary>
/// Lays the shop's tiles out in rows and scrolls them a row at a time: the rows in view are shown,
/// the others hidden. All of the shop's layout is here, so a real scroll view can take its place.
/// </summary>
public sealed class ShopGrid : Behaviour
{
    public int columns = 3;
    public float cellSize = 280f;
    public float spacing = 32f;
    public int visibleRows = 4;

    private int _firstRow;
    private int _laidOut = -1;

    public int firstRow => _firstRow;
    public int rowCount => (transform.childCount + columns - 1) / Math.Max(1, columns);
    public bool canScrollUp => _firstRow > 0;
    public bool canScrollDown => _firstRow + visibleRows < rowCount;

    public void ScrollUp() => ScrollTo(_firstRow - 1);
    public void ScrollDown() => ScrollTo(_firstRow + 1);

    /// <summary>Brings the rows starting at <paramref name="row"/> into view, within the grid's ends.</summary>
    public void ScrollTo(int row)
    {
        _firstRow = Math.Clamp(row, 0, Math.Max(0, rowCount - visibleRows));
        Layout();
    }

    /// <summary>Scrolls just enough that the given child is in view.</summary>
    public void Reveal(int childIndex)
    {
        int row = childIndex / Math.Max(1, columns);
        if (row < _firstRow) ScrollTo(row);
        else if (row >= _firstRow + visibleRows) ScrollTo(row - visibleRows + 1);
    }

    protected override void OnEnable() => Layout();

    // Tiles are added by the shop after the grid is made; lay them out once they are all there.
    protected override void LateUpdate()
    {
        if (transform.childCount != _laidOut) Layout();
    }

    public void Layout()
    {
        int count = transform.childCount;
        _laidOut = count;
        float step = cellSize + spacing;
        for (int i = 0; i < count; i++)
        {
            var child = transform.GetChild(i).gameObject;
            int row = i / columns, col = i % columns;
            bool inView = row >= _firstRow && row < _firstRow + visibleRows;
            child.SetActive(inView);
            var rect = child.GetComponent<UIRect>();
            if (rect is null) continue;
            var offset = new Vector2((col - (columns - 1) / 2f) * step, (row - _firstRow) * step + cellSize / 2f);
            rect.Place(new Vector2(0.5f, 0f), new Vector2(cellSize, cellSize), offset);
        }
    }
}
