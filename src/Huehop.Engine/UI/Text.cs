namespace Huehop.Engine;

/// <summary>A text label.</summary>
public sealed class Text : Graphic
{
    private string _text = "";
    private float _fontSize = 48f;
    private bool _bold, _wrap, _richText;
    private Dictionary<string, Sprite>? _sprites;
    private int _version = 1;
    private readonly TextLayout _layout = new();

    public string text { get => _text; set { value ??= ""; if (!string.Equals(_text, value, StringComparison.Ordinal)) { _text = value; _version++; } } }
    /// <summary>Height of a line in canvas units.</summary>
    public float fontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = value; _version++; } } }
    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool bold { get => _bold; set { if (_bold != value) { _bold = value; _version++; } } }
    /// <summary>Draw a soft dark shadow behind the glyphs for legibility over bright backgrounds.</summary>
    public bool shadow { get; set; }
    /// <summary>Draw a thin dark outline round the glyphs, for a label that can lie over a colour as pale as itself.</summary>
    public bool outline { get; set; }
    /// <summary>Long lines break at spaces to stay inside the rectangle (words too long for a line are split).</summary>
    public bool wrap { get => _wrap; set { if (_wrap != value) { _wrap = value; _version++; } } }
    /// <summary>
    /// Reads <c>&lt;sprite=name&gt;</c> (an icon from the label's or the canvas's sprites, a line high) and
    /// <c>&lt;color=#rrggbb&gt;…&lt;/color&gt;</c> in the text; anything else in angle brackets is shown as written.
    /// </summary>
    public bool richText { get => _richText; set { if (_richText != value) { _richText = value; _version++; } } }
    /// <summary>Icons this label's markup may name; looked up before the canvas's.</summary>
    public Dictionary<string, Sprite>? sprites { get => _sprites; set { _sprites = value; _version++; } }

    /// <summary>
    /// The label broken into lines for the given measure: <paramref name="size"/> is the line height and
    /// <paramref name="maxWidth"/> the rectangle's width, both in the metrics' units. Worked out again only
    /// when the text, its settings, the size or the width change.
    /// </summary>
    public TextLayout Layout(ITextMetrics metrics, float size, float maxWidth)
    {
        var canvasSprites = _richText ? FindCanvasSprites() : null;
        _layout.Build(metrics, _text, size, _wrap ? maxWidth : float.PositiveInfinity, _bold, _richText, _sprites, canvasSprites, _version);
        return _layout;
    }

    private Dictionary<string, Sprite>? FindCanvasSprites()
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c is not null) return c.sprites;
        }
        return null;
    }
}
