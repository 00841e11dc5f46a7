using System.Numerics;

namespace Huehop.Engine;

// Keyboard and gamepad focus. The focus is one button of the topmost screen: the pop-up that is up, or
// the screens under none. Enter, Space and the south button press it; Tab and Shift+Tab walk the
// buttons in reading order, the arrow keys and the d-pad go to the nearest button that way; Escape,
// Backspace and the east button press the screen's cancel button where it has one. When its screen
// comes up the focus goes back to the button last focused there (coming back from a sub-screen or a
// pop-up), else to its auto-focus button, else its primary one, else nowhere until a key moves it.
public sealed partial class UISystem
{
    /// <summary>Rows in reading order: two buttons whose centres are closer than this share of the smaller height are one row.</summary>
    private const float SameRowShare = 0.5f;
    /// <summary>An arrow prefers a button straight that way: sideways distance counts this many times the distance ahead.</summary>
    private const float SidewaysWeight = 2f;
    /// <summary>Canvas units left between a button scrolled into view and the edge of its scroll view.</summary>
    private const float ScrollMargin = 20f;
    /// <summary>How many screens deep going back still finds the button that was focused there.</summary>
    private const int RememberedScreens = 6;

    private readonly List<Button> _focusable = new(32);
    private bool _popUpOnTop;
    private Button? _focused;
    /// <summary>Buttons that lost the focus to a screen change, latest last: going back returns the focus to them.</summary>
    private readonly Button?[] _lost = new Button?[RememberedScreens];
    private int _lostCount;
    private bool _keysInUse = true;

    /// <summary>
    /// While set, the ball is in play and the arrow keys belong to the game (they turn the platform): only a
    /// pop-up's buttons take the focus then, and the primary key with nothing focused taps the screen.
    /// </summary>
    public bool turnKeysToGame { get; set; }

    /// <summary>The focused button as of the last focus update (see <see cref="UpdateFocus"/>).</summary>
    public Button? focused => _focused;

    /// <summary>Whether the focus ring shows: something is focused and the last thing the player used was a key, not the pointer.</summary>
    public bool focusVisible => _focused is not null && _keysInUse;

    /// <summary>Whether the topmost screen, as of the last focus update, is a pop-up.</summary>
    public bool popUpOnTop => _popUpOnTop;

    /// <summary>
    /// Brings the focus up to date with what is on screen: a focused button that went away or was covered
    /// gives the focus up, and a screen that just came up gets its first focus. The host calls it before it
    /// draws the focus ring; key presses call it themselves. Returns the focused button.
    /// </summary>
    public Button? UpdateFocus()
    {
        CollectFocusable();
        if (InPlay())
        {
            // A run starts afresh: the screens after it open on their own first focus.
            _focused = null;
            _lostCount = 0;
            return null;
        }
        if (_focused is not null && !_focusable.Contains(_focused))
        {
            // Covered by a pop-up or hidden with its screen: it is focused again when its screen is back.
            Remember(_focused);
            _focused = null;
        }
        _focused ??= Recall() ?? FirstFocus();
        return _focused;
    }

    private void Remember(Button b)
    {
        if (_lostCount == _lost.Length)
        {
            Array.Copy(_lost, 1, _lost, 0, _lost.Length - 1);
            _lostCount--;
        }
        _lost[_lostCount++] = b;
    }

    /// <summary>The button most recently left that is back on the topmost screen, taken off the list.</summary>
    private Button? Recall()
    {
        for (int i = _lostCount - 1; i >= 0; i--)
        {
            var b = _lost[i];
            if (b is null || !_focusable.Contains(b)) continue;
            Array.Copy(_lost, i + 1, _lost, i, _lostCount - i - 1);
            _lost[--_lostCount] = null;
            return b;
        }
        return null;
    }

    /// <summary>Puts the focus on a button (a test, or a screen that wants it somewhere); false if it can't take it now.</summary>
    public bool Focus(Button button)
    {
        CollectFocusable();
        if (!_focusable.Contains(button) || InPlay()) return false;
        _focused = button;
        ScrollIntoView(button);
        return true;
    }

    private bool InPlay() => turnKeysToGame && !_popUpOnTop;

    private void ProcessKeys(InputState input)
    {
        if (input.pressedThisFrame) _keysInUse = false;
        bool tab = input.GetKeyDown(KeyCode.Tab);
        int dx = (input.GetKeyDown(KeyCode.RightArrow) ? 1 : 0) - (input.GetKeyDown(KeyCode.LeftArrow) ? 1 : 0);
        int dy = (input.GetKeyDown(KeyCode.DownArrow) ? 1 : 0) - (input.GetKeyDown(KeyCode.UpArrow) ? 1 : 0);
        bool escape = input.GetKeyDown(KeyCode.Escape), backspace = input.GetKeyDown(KeyCode.Backspace);
        bool primary = input.primaryPressedThisFrame;
        if (!tab && dx == 0 && dy == 0 && !escape && !backspace && !primary)
        {
            // Keys held to turn the platform must not turn it under a pop-up.
            if (input.isTurning)
            {
                CollectFocusable();
                if (_popUpOnTop) input.CancelTurning();
            }
            return;
        }
        _keysInUse = true;
        UpdateFocus();
        if (input.isTurning && _popUpOnTop) input.CancelTurning();
        bool inPlay = InPlay();

        if (escape || backspace)
        {
            var cancel = CancelButton();
            if (cancel is not null)
            {
                // The key is the close control's: it does not also go back or pause.
                input.TakeKey(KeyCode.Escape);
                input.TakeKey(KeyCode.Backspace);
                cancel.Click();
                return;
            }
        }
        if (primary)
        {
            if (_focused is not null && _focused.isClickable) _focused.Click();
            else PressPrimary(input);
            return;
        }
        if (inPlay) return;
        if (tab) MoveInReadingOrder(backwards: input.shiftHeld);
        else if (dx != 0 || dy != 0) MoveToward(new Vector2(dx, dy));
    }

    /// <summary>The topmost screen's clickable buttons, in drawing order; whether that screen is a pop-up.</summary>
    private void CollectFocusable()
    {
        _focusable.Clear();
        _popUpOnTop = false;
        var walker = new FocusWalker(this);
        WalkDrawOrder<FocusWalker, NoBranch>(ref walker);
    }

    /// <summary>Nothing passes from an object to its children when the focusable buttons are collected.</summary>
    private struct NoBranch;

    private readonly struct FocusWalker(UISystem ui) : ITreeWalker<NoBranch>
    {
        public void See(Component component, ref NoBranch branch)
        {
            switch (component)
            {
                case ModalGroup m when m.IsBlocking:
                    // Everything drawn before a pop-up is out of reach.
                    ui._focusable.Clear();
                    ui._popUpOnTop = true;
                    break;
                case Button b when b.isClickable && b.rect is not null:
                    ui._focusable.Add(b);
                    break;
            }
        }
    }

    /// <summary>The screen's auto-focus button first in reading order, else its topmost primary button.</summary>
    private Button? FirstFocus()
    {
        Button? first = null, primary = null;
        for (int i = 0; i < _focusable.Count; i++)
        {
            var b = _focusable[i];
            if (b.autoFocus && (first is null || ReadingOrder(b, first) < 0)) first = b;
            if (b.isPrimary) primary = b;
        }
        return first ?? primary;
    }

    private Button? CancelButton()
    {
        Button? cancel = null;
        for (int i = 0; i < _focusable.Count; i++)
            if (_focusable[i].isCancel) cancel = _focusable[i];
        return cancel;
    }

    /// <summary>Tab: the next button in reading order, round to the first after the last (Shift: the other way).</summary>
    private void MoveInReadingOrder(bool backwards)
    {
        Button? next = null, wrap = null;
        int sign = backwards ? -1 : 1;
        for (int i = 0; i < _focusable.Count; i++)
        {
            var b = _focusable[i];
            if (b == _focused) continue;
            // The end the walk comes round to: the first button (the last one, going backwards).
            if (wrap is null || sign * ReadingOrder(b, wrap) < 0) wrap = b;
            if (_focused is not null && sign * ReadingOrder(b, _focused) > 0 && (next is null || sign * ReadingOrder(b, next) < 0)) next = b;
        }
        SetFocus(next ?? wrap ?? _focused);
    }

    /// <summary>An arrow: the nearest button whose centre lies within 45° of that way, favouring one straight ahead; none keeps the focus.</summary>
    private void MoveToward(Vector2 direction)
    {
        if (_focused is null)
        {
            // Nothing focused yet: the first press lands on the first button.
            MoveInReadingOrder(backwards: direction.X < 0f || direction.Y < 0f);
            return;
        }
        direction = Vector2.Normalize(direction);
        var from = _focused.rect!.screenRect.center;
        Button? best = null;
        float bestScore = float.PositiveInfinity;
        for (int i = 0; i < _focusable.Count; i++)
        {
            var b = _focusable[i];
            if (b == _focused) continue;
            var d = b.rect!.screenRect.center - from;
            float ahead = Vector2.Dot(d, direction);
            if (ahead <= 1f) continue;
            float sideways = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            // Only what lies within 45° of the arrow counts as that way.
            if (sideways > ahead) continue;
            float score = ahead + SidewaysWeight * sideways;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        if (best is not null) SetFocus(best);
    }

    private void SetFocus(Button? b)
    {
        _focused = b;
        if (b is not null) ScrollIntoView(b);
    }

    /// <summary>Above first, then left first; buttons whose centres are nearly level are one row.</summary>
    private static int ReadingOrder(Button a, Button b)
    {
        var ra = a.rect!.screenRect;
        var rb = b.rect!.screenRect;
        float dy = ra.center.Y - rb.center.Y;
        if (MathF.Abs(dy) > SameRowShare * MathF.Min(ra.height, rb.height)) return dy < 0f ? -1 : 1;
        float dx = ra.center.X - rb.center.X;
        return dx < 0f ? -1 : dx > 0f ? 1 : 0;
    }

    /// <summary>A focused tile scrolled out of its scroll view is scrolled back in, with a little room round it.</summary>
    private static void ScrollIntoView(Button b)
    {
        ScrollView? view = null;
        for (var t = b.transform.parent; t is not null && view is null; t = t.parent) view = t.gameObject.GetComponent<ScrollView>();
        if (view?.GetComponent<UIRect>() is not { } viewport) return;
        var r = b.rect!.screenRect;
        var v = viewport.screenRect;
        float k = viewport.canvasScale;
        if (k <= 0f) return;
        float margin = ScrollMargin * k;
        var delta = Vector2.Zero;
        if (view.vertical)
        {
            if (r.y + r.height > v.y + v.height) delta.Y = (r.y + r.height + margin - (v.y + v.height)) / k;
            else if (r.y < v.y) delta.Y = (r.y - margin - v.y) / k;
        }
        if (view.horizontal)
        {
            if (r.x + r.width > v.x + v.width) delta.X = (r.x + r.width + margin - (v.x + v.width)) / k;
            else if (r.x < v.x) delta.X = (r.x - margin - v.x) / k;
        }
        if (delta != Vector2.Zero) view.ScrollBy(delta);
    }
}
