namespace Huehop.Engine;

/// <summary>The tween scheduler of one runtime.</summary>
public sealed class Tweens
{
    private readonly Runtime _rt;
    // Made ahead with the runtime: the most tweens ever running at once (a platform rising while its
    // predecessor's pieces fly apart) is reached in the middle of play, where growing would allocate.
    private const int Prepared = 64;
    private readonly List<Tween> _active = new(Prepared);
    private readonly Stack<Tween> _pool = new(Prepared);
    private readonly Predicate<Tween> _isDone;
    // How many walks of _active are under way; completions run inside them and may call Complete,
    // so finished tweens are only compacted out once the outermost walk is over.
    private int _walking;

    internal Tweens(Runtime rt)
    {
        _rt = rt;
        // Finished tweens go back to a pool, so the squash of every bounce doesn't allocate.
        // A tween handle is therefore only meaningful while the tween runs.
        _isDone = t =>
        {
            if (t.IsActive) return false;
            t.OnComplete = null;
            t.Target = null!;
            t.Owner = null!;
            t.Id = null;
            _pool.Push(t);
            return true;
        };
        for (int i = 0; i < Prepared; i++) _pool.Push(new Tween());
    }

    public int Count => _active.Count;

    /// <summary>The clock was moved: every running tween keeps the same time already run.</summary>
    internal void ShiftClock(double seconds, long frames)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            _active[i].StartTime += seconds;
            _active[i].StartFrame += frames;
        }
    }

    public Tween MoveY(Transform t, float to, float duration, Ease ease = Ease.Default, Action? onComplete = null, object? id = null)
        => Begin(t, t.gameObject, TweenProperty.PositionY, t.position.Y, to, duration, ease, onComplete, id);

    public Tween LocalMoveY(Transform t, float to, float duration, Ease ease = Ease.Default, Action? onComplete = null, object? id = null)
        => Begin(t, t.gameObject, TweenProperty.LocalPositionY, t.localPosition.Y, to, duration, ease, onComplete, id);

    public Tween ScaleX(Transform t, float to, float duration, Ease ease = Ease.Default, Action? onComplete = null, object? id = null)
        => Begin(t, t.gameObject, TweenProperty.ScaleX, t.localScale.X, to, duration, ease, onComplete, id);

    public Tween ScaleY(Transform t, float to, float duration, Ease ease = Ease.Default, Action? onComplete = null, object? id = null)
        => Begin(t, t.gameObject, TweenProperty.ScaleY, t.localScale.Y, to, duration, ease, onComplete, id);

    public Tween Fade(IFadable f, float to, float duration, Ease ease = Ease.Default, Action? onComplete = null, object? id = null)
        => Begin(f, f.gameObject, TweenProperty.Alpha, f.alpha, to, duration, ease, onComplete, id);

    private Tween Begin(object target, GameObject owner, TweenProperty prop, float from, float to, float duration,
        Ease ease, Action? onComplete, object? id)
    {
        var tw = _pool.Count > 0 ? _pool.Pop() : new Tween();
        tw.Target = target; tw.Owner = owner; tw.Property = prop; tw.From = from; tw.To = to;
        tw.Duration = duration; tw.Ease = ease; tw.OnComplete = onComplete; tw.Id = id;
        tw.StartTime = _rt.Clock.TimeExact; tw.StartFrame = _rt.Clock.FrameCount; tw.IsActive = true;
        if (duration <= 0f)
        {
            // A zero-length tween lands at once, completion included. It never enters the active list.
            Finish(tw);
            return tw;
        }
        _active.Add(tw);
        return tw;
    }

    /// <summary>Completes at once every tween whose target or identifier is <paramref name="targetOrId"/>: each jumps to its end value and runs its completion. Returns how many.</summary>
    public int Complete(object targetOrId)
    {
        int n = 0;
        // Only tweens running now: those begun by a completion keep running.
        int count = _active.Count;
        _walking++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var t = _active[i];
                if (t.IsActive && (ReferenceEquals(t.Target, targetOrId) || Equals(t.Id, targetOrId)))
                {
                    Finish(t);
                    n++;
                }
            }
        }
        finally { _walking--; }
        if (_walking == 0) _active.RemoveAll(_isDone);
        return n;
    }

    /// <summary>Removes, without completing, every tween whose target or identifier is given.</summary>
    public int Kill(object targetOrId)
    {
        int n = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t.IsActive && (ReferenceEquals(t.Target, targetOrId) || Equals(t.Id, targetOrId))) { t.IsActive = false; n++; }
        }
        return n;
    }

    internal void KillTarget(Transform destroyed)
    {
        var owner = destroyed.gameObject;
        for (int i = 0; i < _active.Count; i++)
            if (_active[i].Owner == owner) _active[i].IsActive = false;
    }

    public bool IsTweening(object targetOrId)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t.IsActive && (ReferenceEquals(t.Target, targetOrId) || Equals(t.Id, targetOrId))) return true;
        }
        return false;
    }

    internal void Advance()
    {
        double now = _rt.Clock.TimeExact;
        long frame = _rt.Clock.FrameCount;
        // Completions may begin new tweens; they are appended and start moving next frame.
        _walking++;
        try
        {
            for (int i = 0; i < _active.Count; i++)
            {
                var t = _active[i];
                if (!t.IsActive || t.StartFrame >= frame) continue;
                if (t.Owner.IsDestroyed) { t.IsActive = false; continue; }
                // Same tolerance as a routine's wait, so a wait of a tween's length ends on the tween's last frame.
                double elapsed = now - t.StartTime;
                if (elapsed + Routines.TimeTolerance >= t.Duration) Finish(t);
                else Apply(t, t.From + (t.To - t.From) * Evaluate(t.Ease, (float)(elapsed / t.Duration)));
            }
        }
        finally { _walking--; }
        if (_walking == 0) _active.RemoveAll(_isDone);
    }

    private static void Finish(Tween t)
    {
        t.IsActive = false;
        Apply(t, t.To);
        t.OnComplete?.Invoke();
    }

    private static void Apply(Tween t, float v)
    {
        switch (t.Property)
        {
            case TweenProperty.PositionY:
            {
                var tr = (Transform)t.Target; var p = tr.position; p.Y = v; tr.position = p; break;
            }
            case TweenProperty.LocalPositionY:
            {
                var tr = (Transform)t.Target; var p = tr.localPosition; p.Y = v; tr.localPosition = p; break;
            }
            case TweenProperty.ScaleX:
            {
                var tr = (Transform)t.Target; var s = tr.localScale; s.X = v; tr.localScale = s; break;
            }
            case TweenProperty.ScaleY:
            {
                var tr = (Transform)t.Target; var s = tr.localScale; s.Y = v; tr.localScale = s; break;
            }
            case TweenProperty.Alpha:
                ((IFadable)t.Target).alpha = v; break;
        }
    }

    /// <summary>Easing curves on 0..1. The default is out-quad.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = MathUtil.Clamp01(t);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            default: return 1f - (1f - t) * (1f - t);
        }
    }

    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
