using Raylib_cs;
using Huehop.Engine;

namespace Huehop.Desktop;

/// <summary>
/// Draws one frame, always in this order: the 3D scene into the frame's target (the multisampled framebuffer,
/// or the window when there is none), the camera's post effects, the canvases, the GUI pass and its labels,
/// then the resolve into the window. The game's render events run when drawing starts and once it has ended,
/// so a timing plugin brackets exactly the frame's drawing.
/// </summary>
internal sealed class FramePresenter
{
    private readonly Renderer _renderer;
    private readonly UiRenderer _ui;
    private readonly MsaaTarget? _msaa;
    private readonly PostEffectPass? _effects;

    public FramePresenter(Renderer renderer, UiRenderer ui, MsaaTarget? msaa, PostEffectPass? effects)
    {
        _renderer = renderer;
        _ui = ui;
        _msaa = msaa;
        _effects = effects;
    }

    /// <summary>Everything between BeginDrawing and the runtime's end of frame.</summary>
    public void Draw(Runtime rt)
    {
        rt.Rendering.Events.RunPending();
        int renderWidth = Raylib.GetRenderWidth(), renderHeight = Raylib.GetRenderHeight();
        _msaa?.Begin(renderWidth, renderHeight);
        _renderer.Draw(rt.Rendering, rt.Screen.width, rt.Screen.height);
        var camera = rt.Rendering.MainCamera;
        if (camera is not null && _effects is not null && camera.hasActivePostEffects)
            _effects.Apply(camera, _msaa?.Framebuffer ?? 0, renderWidth, renderHeight, rt.Screen.width, rt.Screen.height);
        _ui.DrawCanvases(rt);
        rt.RunGuiPass();
        _ui.DrawGuiLabels(rt);
        Rlgl.DrawRenderBatchActive();
        _msaa?.End();
    }

    /// <summary>After the runtime's end of frame: the events its end-of-frame routines issued (a timing plugin's end).</summary>
    public void Finish(Runtime rt) => rt.Rendering.Events.RunPending();
}
