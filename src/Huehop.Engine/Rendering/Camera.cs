namespace Huehop.Engine;

/// <summary>The viewpoint. The host draws from <see cref="main"/>.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 40f;
    public float nearClip { get; set; } = 0.1f;
    public float farClip { get; set; } = 100f;
    public Color backgroundColor { get; set; } = Color.Black;
    public bool enabled { get; set; } = true;

    public static Camera? main => Runtime.Current.Rendering.MainCamera;

    /// <summary>Whether any post effect on this camera's object would run this frame; the host draws into a target only then.</summary>
    public bool hasActivePostEffects
    {
        get
        {
            var list = gameObject.components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is PostEffect e && e.isActiveAndEnabled) return true;
            return false;
        }
    }

    /// <summary>
    /// Runs this camera's active post effects in the order they were added: the first reads
    /// <paramref name="source"/>, the last writes <paramref name="destination"/>, and the picture passes
    /// between them through the host's two scratch images. With none active the picture is copied unchanged.
    /// </summary>
    public void RenderPostEffects(RenderTexture source, RenderTexture destination, IImageBlitter blitter)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        ArgumentNullException.ThrowIfNull(blitter);
        // The chain is fixed before the first effect runs, so one that switches another off cannot break it.
        var list = gameObject.components;
        _chain.Clear();
        for (int i = 0; i < list.Count; i++)
            if (list[i] is PostEffect e && e.isActiveAndEnabled) _chain.Add(e);
        var previous = Graphics.Enter(blitter);
        try
        {
            if (_chain.Count == 0) blitter.Blit(source, destination, null);
            var from = source;
            for (int i = 0; i < _chain.Count; i++)
            {
                var to = i == _chain.Count - 1 ? destination : blitter.Scratch(i % 2);
                _chain[i].OnRenderImage(from, to);
                from = to;
            }
        }
        finally
        {
            Graphics.Leave(previous);
            _chain.Clear();
        }
    }

    private readonly List<PostEffect> _chain = new(2);

    internal override void OnAttached() => runtime.Rendering.Add(this);
    internal override void OnRemoved() => runtime.Rendering.Remove(this);
}
