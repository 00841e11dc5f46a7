using System.Numerics;

namespace Huehop.Engine;

/// <summary>
/// Canvases and buttons of the scene, and what the finger, the wheel, the hovering mouse and the primary
/// key do to them. The UI gets first refusal of a press: one that starts on a button, a scroll view or
/// anywhere while a pop-up is up belongs to the UI until the finger comes up, and gameplay never sees it.
/// Hit tests walk the canvases in drawing order (sorting order, then each tree depth first in child order)
/// and run only when something is pressed, the wheel turns or the mouse moves.
/// </summary>
public sealed partial class UISystem
{
    public readonly List<Canvas> canvases = new();
    public readonly List<Button> buttons = new();
    private readonly List<GridLayout> _grids = new();
    private readonly List<ScrollView> _scrollViews = new();
    // Every canvas, active or not, in drawing order, and the sorting order each had when it was placed.
    private readonly List<Canvas> _drawOrder = new(8);
    private readonly List<int> _drawOrderKeys = new(8);
    private int _drawOrderVersion = -1;
    private int _stamp;

    // The press in progress.
    private Button? _pressed;
    private ScrollView? _pressScroll;
    private Vector2 _pressStart;
    private bool _dragging;

    // The mouse at rest.
    private Button? _hovered;
    private Vector2 _hoverAt;
    private bool _hoverKnown;

    /// <summary>How text is measured for wrapping and alignment; the desktop host installs its font's.</summary>
    public ITextMetrics textMetrics { get; set; } = AverageTextMetrics.Instance;

    /// <summary>Bumped when UI components come or go, so cached links between them are looked up again.</summary>
    internal int StructureVersion { get; private set; }

    internal int NextStamp() => ++_stamp;

    /// <summary>The scroll view the current press is dragging, if it has become a scroll.</summary>
    public ScrollView? draggingScrollView => _dragging ? _pressScroll : null;

    /// <summary>
    /// Every canvas in the order it is drawn, bottom first: by sorting order, equal orders in creation order.
    /// Inactive and destroyed canvases are in the list too; whoever walks it skips them. Hit tests, focus and
    /// the renderer all walk this one list, so a press always goes to the canvas drawn on top. It is sorted
    /// again only when a canvas comes, goes or changes its sorting order.
    /// </summary>
    public IReadOnlyList<Canvas> drawOrder
    {
        get
        {
            if (!DrawOrderCurrent()) SortCanvases();
            return _drawOrder;
        }
    }

    internal void Add(Component c)
    {
        StructureVersion++;
        if (c is Canvas cv) canvases.Add(cv);
        else if (c is Button b) buttons.Add(b);
        else if (c is GridLayout g) _grids.Add(g);
        else if (c is ScrollView s) _scrollViews.Add(s);
    }

    internal void Remove(Component c)
    {
        StructureVersion++;
        if (c is Canvas cv) canvases.Remove(cv);
        else if (c is Button b)
        {
            buttons.Remove(b);
            if (_pressed == b) _pressed = null;
            if (_hovered == b) _hovered = null;
        }
        else if (c is GridLayout g) _grids.Remove(g);
        else if (c is ScrollView s)
        {
            _scrollViews.Remove(s);
            if (_pressScroll == s) { _pressScroll = null; _dragging = false; }
        }
    }

    /// <summary>Grids place their tiles and scroll views keep inside their content; cheap when nothing changed.</summary>
    public void RefreshLayout()
    {
        for (int i = 0; i < _grids.Count; i++) _grids[i].LayOutIfChanged();
        for (int i = 0; i < _scrollViews.Count; i++) _scrollViews[i].Clamp();
    }

    /// <summary>The topmost clickable button under a screen point, unless a pop-up above it blocks it.</summary>
    public Button? HitTest(Vector2 screenPoint)
    {
        var hit = Walk(screenPoint, primary: false);
        return hit.Button is { isClickable: true } b ? b : null;
    }

    /// <summary>The button is under the finger when it went down or is held; it clicks if released over it.</summary>
    public bool IsOverButton(Vector2 screenPoint) => HitTest(screenPoint) is not null;

    /// <summary>Whether a press here would belong to the UI (a button, a scroll view, or anything under a pop-up).</summary>
    public bool CapturesPressAt(Vector2 screenPoint) => Walk(screenPoint, primary: false).Target is not null;

    /// <summary>The topmost clickable primary button, if the screen shows one a pop-up does not cover.</summary>
    public Button? PrimaryButton() => Walk(default, primary: true).Button;

    internal void ProcessPointer(InputState input)
    {
        RefreshLayout();
        ProcessKeys(input);
        if (input.wheelDelta != 0f) Wheel(input);

        var p = input.pointerPosition;
        if (input.pressedThisFrame)
        {
            EndPress();
            var hit = Walk(p, primary: false);
            if (hit.Target is not null)
            {
                input.CapturePress();
                _pressStart = p;
                _pressScroll = hit.Scroll;
                if (hit.Button is { isClickable: true } b)
                {
                    _pressed = b;
                    b.isPressed = true;
                }
            }
        }
        else if (input.fingerHeld)
        {
            if (_pressScroll is not null) Drag(input);
            // Pressed-in while the finger is over it; it pops out when the finger slides off.
            if (_pressed is not null) _pressed.isPressed = _pressed.isClickable && Contains(_pressed, p);
        }
        else if (input.releasedThisFrame)
        {
            var b = _pressed;
            EndPress();
            if (b is not null && b.isClickable && Contains(b, p)) b.onClick.Invoke();
        }
        UpdateHover(input);
    }

    /// <summary>
    /// The primary key with nothing focused: a whole click at once on the primary button; with none it is a tap
    /// on the screen, unless a pop-up is up, which keeps the key from the game as it keeps the finger.
    /// </summary>
    private void PressPrimary(InputState input)
    {
        var hit = Walk(default, primary: true);
        if (hit.Button is not null) hit.Button.Click();
        else if (hit.Target is null) input.TapWithoutPointer();
    }

    private void EndPress()
    {
        if (_pressed is not null) _pressed.isPressed = false;
        _pressed = null;
        _pressScroll = null;
        _dragging = false;
    }

    private void Drag(InputState input)
    {
        var view = _pressScroll!;
        if (!view.isActiveOnScreen) { _pressScroll = null; _dragging = false; return; }
        var p = input.pointerPosition;
        float k = view.GetComponent<UIRect>()?.canvasScale ?? 1f;
        Vector2 moved;
        if (!_dragging)
        {
            var travel = (p - _pressStart) / k;
            if (Along(view, travel).Length() <= view.dragThreshold) return;
            // Past the threshold the press is a scroll: the tile under it no longer clicks.
            _dragging = true;
            if (_pressed is not null) { _pressed.isPressed = false; _pressed = null; }
            moved = travel;
        }
        else moved = (p - input.LastPointerPosition) / k;
        // The content follows the finger: dragging up scrolls further down.
        view.ScrollBy(-Along(view, moved));
    }

    private void Wheel(InputState input)
    {
        var at = input.fingerHeld ? input.pointerPosition : input.hoverPosition;
        var view = Walk(at, primary: false).Scroll;
        if (view is null) return;
        // A notch away from the player shows what is above.
        float step = -input.wheelDelta * view.wheelStep;
        view.ScrollBy(view.vertical ? new Vector2(0f, step) : new Vector2(step, 0f));
    }

    private static Vector2 Along(ScrollView v, Vector2 d) => new(v.horizontal ? d.X : 0f, v.vertical ? d.Y : 0f);

    private void UpdateHover(InputState input)
    {
        if (!input.hovering)
        {
            SetHovered(null);
            _hoverKnown = false;
            return;
        }
        var at = input.hoverPosition;
        // Walk again only when the mouse moved or the button it rested on stopped being one.
        if (_hoverKnown && at == _hoverAt && (_hovered is null || (_hovered.isClickable && Contains(_hovered, at)))) return;
        _hoverKnown = true;
        _hoverAt = at;
        var hit = Walk(at, primary: false);
        SetHovered(hit.Button is { isClickable: true } b ? b : null);
    }

    private void SetHovered(Button? b)
    {
        if (_hovered == b) return;
        if (_hovered is not null) _hovered.isHovered = false;
        _hovered = b;
        if (b is not null) b.isHovered = true;
    }

    private static bool Contains(Button b, Vector2 p) => b.rect is { } r && r.screenRect.Contains(p);

    private bool DrawOrderCurrent()
    {
        if (_drawOrderVersion != StructureVersion || _drawOrder.Count != canvases.Count) return false;
        for (int i = 0; i < _drawOrder.Count; i++)
            if (_drawOrder[i].sortingOrder != _drawOrderKeys[i]) return false;
        return true;
    }

    private void SortCanvases()
    {
        _drawOrder.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            // Stable insertion by sorting order: equal orders keep their creation order.
            int at = _drawOrder.Count;
            while (at > 0 && _drawOrder[at - 1].sortingOrder > c.sortingOrder) at--;
            _drawOrder.Insert(at, c);
        }
        _drawOrderKeys.Clear();
        for (int i = 0; i < _drawOrder.Count; i++) _drawOrderKeys.Add(_drawOrder[i].sortingOrder);
        _drawOrderVersion = StructureVersion;
    }

    // Hit testing --------------------------------------------------------------------------------

    private struct Hit
    {
        /// <summary>What takes the press: a button (clickable or not), a scroll view or a pop-up.</summary>
        public Component? Target;
        public Button? Button;
        public ScrollView? Scroll;
    }

    private Hit Walk(Vector2 p, bool primary)
    {
        var walker = new HitWalker(p, primary);
        WalkDrawOrder<HitWalker, HitBranch>(ref walker);
        return walker.Hit;
    }

    /// <summary>What a hit test's children inherit: whether a scroll view above cut them off, and the scroll view they are in.</summary>
    private struct HitBranch
    {
        public bool Clipped;
        public ScrollView? Scroll;
    }

    /// <summary>Later in the walk is drawn on top, so whatever the point lands on later wins.</summary>
    private struct HitWalker(Vector2 p, bool primary) : ITreeWalker<HitBranch>
    {
        public Hit Hit;

        public void See(Component component, ref HitBranch branch)
        {
            switch (component)
            {
                case ModalGroup m when m.IsBlocking:
                    // Everything below a pop-up is out of reach, wherever the finger lands.
                    Hit = new Hit { Target = m };
                    break;
                case ScrollView s when !primary:
                    if (!branch.Clipped && s.GetComponent<UIRect>() is { } vr && vr.screenRect.Contains(p))
                    {
                        branch.Scroll = s;
                        Hit = new Hit { Target = s, Scroll = s };
                    }
                    else branch.Clipped = true; // its content shows only inside it
                    break;
                case Button b when primary:
                    if (b.isPrimary && b.isClickable) { Hit.Button = b; Hit.Target = b; }
                    break;
                case Button b:
                    if (!branch.Clipped && b.rect is { } br && br.screenRect.Contains(p)) Hit = new Hit { Target = b, Button = b, Scroll = branch.Scroll };
                    break;
            }
        }
    }

    // Walking the canvases ------------------------------------------------------------------------

    /// <summary>
    /// What a walk of the UI does at each active object: it sees the object's components in order, and may
    /// change <c>branch</c>, which the object's children then start from.
    /// </summary>
    private interface ITreeWalker<TBranch> where TBranch : struct
    {
        void See(Component component, ref TBranch branch);
    }

    /// <summary>Every active object of the active canvases, in drawing order: canvas by canvas, each tree depth first in child order.</summary>
    private void WalkDrawOrder<TWalker, TBranch>(ref TWalker walker) where TWalker : struct, ITreeWalker<TBranch> where TBranch : struct
    {
        var order = drawOrder;
        for (int i = 0; i < order.Count; i++)
        {
            var c = order[i];
            if (c.IsDestroyed || !c.gameObject.activeInHierarchy) continue;
            WalkTree(c.transform, ref walker, default(TBranch));
        }
    }

    private static void WalkTree<TWalker, TBranch>(Transform t, ref TWalker walker, TBranch branch) where TWalker : struct, ITreeWalker<TBranch> where TBranch : struct
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var components = go.components;
        for (int i = 0; i < components.Count; i++) walker.See(components[i], ref branch);
        for (int i = 0; i < t.childCount; i++) WalkTree(t.GetChild(i), ref walker, branch);
    }
}
