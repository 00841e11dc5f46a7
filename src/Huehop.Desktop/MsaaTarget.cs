using System.Runtime.InteropServices;
using Raylib_cs;
using Huehop.Engine;

namespace Huehop.Desktop;

/// <summary>
/// Smooth edges: the frame is drawn into a 4× multisampled framebuffer and resolved into the window
/// before it is shown. raylib exports the GL entry points it loaded, so they are taken from its library.
/// </summary>
internal sealed unsafe class MsaaTarget : IDisposable
{
    public const int Samples = 4;

    private const uint GL_FRAMEBUFFER = 0x8D40, GL_READ_FRAMEBUFFER = 0x8CA8, GL_DRAW_FRAMEBUFFER = 0x8CA9;
    private const uint GL_RENDERBUFFER = 0x8D41, GL_COLOR_ATTACHMENT0 = 0x8CE0, GL_DEPTH_STENCIL_ATTACHMENT = 0x821A;
    private const uint GL_RGBA8 = 0x8058, GL_DEPTH24_STENCIL8 = 0x88F0, GL_FRAMEBUFFER_COMPLETE = 0x8CD5;
    private const uint GL_SAMPLES = 0x80A9, GL_MAX_SAMPLES = 0x8D57, GL_COLOR_BUFFER_BIT = 0x4000, GL_NEAREST = 0x2600;

    private readonly delegate* unmanaged<int, uint*, void> _genFramebuffers, _genRenderbuffers, _deleteFramebuffers, _deleteRenderbuffers;
    private readonly delegate* unmanaged<uint, uint, void> _bindFramebuffer, _bindRenderbuffer;
    private readonly delegate* unmanaged<uint, int, uint, int, int, void> _renderbufferStorageMultisample;
    private readonly delegate* unmanaged<uint, uint, uint, uint, void> _framebufferRenderbuffer;
    private readonly delegate* unmanaged<uint, uint> _checkFramebufferStatus;
    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blitFramebuffer;

    private uint _fbo, _color, _depth;
    private uint _resolveFbo, _resolveColor;
    private int _width, _height;
    private bool _broken;
    /// <summary>
    /// The window has samples of its own after all (a driver that forces them): a blit between equal sample
    /// counts copies samples instead of averaging them, so the frame is first resolved into a plain buffer.
    /// </summary>
    private readonly bool _windowMultisampled;

    private MsaaTarget(nint lib, bool windowMultisampled)
    {
        _windowMultisampled = windowMultisampled;
        _genFramebuffers = (delegate* unmanaged<int, uint*, void>)Fn(lib, "glad_glGenFramebuffers");
        _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Fn(lib, "glad_glGenRenderbuffers");
        _deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Fn(lib, "glad_glDeleteFramebuffers");
        _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Fn(lib, "glad_glDeleteRenderbuffers");
        _bindFramebuffer = (delegate* unmanaged<uint, uint, void>)Fn(lib, "glad_glBindFramebuffer");
        _bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Fn(lib, "glad_glBindRenderbuffer");
        _renderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)Fn(lib, "glad_glRenderbufferStorageMultisample");
        _framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Fn(lib, "glad_glFramebufferRenderbuffer");
        _checkFramebufferStatus = (delegate* unmanaged<uint, uint>)Fn(lib, "glad_glCheckFramebufferStatus");
        _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Fn(lib, "glad_glBlitFramebuffer");
    }

    /// <summary>
    /// The window is opened without multisampling (a software renderer would draw every frame twice:
    /// hard-edged into the window's own samples, then again here). Edges are smoothed by this target
    /// alone, resolved once into the plain window. Null, with a line saying so, when the driver can't
    /// give one; the frame is then drawn straight to the window with hard edges.
    /// </summary>
    public static MsaaTarget? Create(Log log)
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)
            || !NativeLibrary.TryGetExport(lib, "glad_glGetIntegerv", out var getIntegervVar)
            || *(nint*)getIntegervVar == 0)
        {
            log.Info("edges are drawn hard: the GL functions for a multisampled framebuffer are not available");
            return null;
        }
        var getIntegerv = (delegate* unmanaged<uint, int*, void>)*(nint*)getIntegervVar;
        int samples = 0, maxSamples = 0;
        getIntegerv(GL_SAMPLES, &samples);
        getIntegerv(GL_MAX_SAMPLES, &maxSamples);
        if (maxSamples < Samples)
        {
            log.Info($"edges are drawn hard: the driver offers at most {maxSamples}x multisampling");
            return null;
        }
        foreach (var name in Required)
            if (!NativeLibrary.TryGetExport(lib, name, out var v) || *(nint*)v == 0)
            {
                log.Info($"edges are drawn hard: the driver has no {name["glad_".Length..]}");
                return null;
            }
        log.Info($"edges smoothed by a {Samples}x multisampled framebuffer");
        return new MsaaTarget(lib, samples >= 2);
    }

    private static readonly string[] Required =
    {
        "glad_glGenFramebuffers", "glad_glGenRenderbuffers", "glad_glDeleteFramebuffers", "glad_glDeleteRenderbuffers",
        "glad_glBindFramebuffer", "glad_glBindRenderbuffer", "glad_glRenderbufferStorageMultisample",
        "glad_glFramebufferRenderbuffer", "glad_glCheckFramebufferStatus", "glad_glBlitFramebuffer",
    };

    private static nint Fn(nint lib, string name) => *(nint*)NativeLibrary.GetExport(lib, name);

    /// <summary>The framebuffer this frame is drawn into: the multisampled one, or 0 (the window) when it could not be made.</summary>
    public uint Framebuffer => _broken ? 0 : _fbo;

    /// <summary>Directs this frame's drawing into the multisampled buffer (call right after BeginDrawing).</summary>
    public void Begin(int width, int height)
    {
        if (_broken || width <= 0 || height <= 0) return;
        if (width != _width || height != _height) Allocate(width, height);
        if (_broken) return;
        _bindFramebuffer(GL_FRAMEBUFFER, _fbo);
    }

    /// <summary>Resolves the frame into the window (call before reading the screen or EndDrawing).</summary>
    public void End()
    {
        if (_broken || _fbo == 0) return;
        Rlgl.DrawRenderBatchActive();
        _bindFramebuffer(GL_READ_FRAMEBUFFER, _fbo);
        if (_windowMultisampled)
        {
            _bindFramebuffer(GL_DRAW_FRAMEBUFFER, _resolveFbo);
            _blitFramebuffer(0, 0, _width, _height, 0, 0, _width, _height, GL_COLOR_BUFFER_BIT, GL_NEAREST);
            _bindFramebuffer(GL_READ_FRAMEBUFFER, _resolveFbo);
        }
        _bindFramebuffer(GL_DRAW_FRAMEBUFFER, 0);
        _blitFramebuffer(0, 0, _width, _height, 0, 0, _width, _height, GL_COLOR_BUFFER_BIT, GL_NEAREST);
        _bindFramebuffer(GL_FRAMEBUFFER, 0);
    }

    private void Allocate(int width, int height)
    {
        Release();
        _width = width;
        _height = height;
        uint id;
        _genFramebuffers(1, &id); _fbo = id;
        _genRenderbuffers(1, &id); _color = id;
        _genRenderbuffers(1, &id); _depth = id;
        _bindRenderbuffer(GL_RENDERBUFFER, _color);
        _renderbufferStorageMultisample(GL_RENDERBUFFER, Samples, GL_RGBA8, width, height);
        _bindRenderbuffer(GL_RENDERBUFFER, _depth);
        _renderbufferStorageMultisample(GL_RENDERBUFFER, Samples, GL_DEPTH24_STENCIL8, width, height);
        _bindRenderbuffer(GL_RENDERBUFFER, 0);
        _bindFramebuffer(GL_FRAMEBUFFER, _fbo);
        _framebufferRenderbuffer(GL_FRAMEBUFFER, GL_COLOR_ATTACHMENT0, GL_RENDERBUFFER, _color);
        _framebufferRenderbuffer(GL_FRAMEBUFFER, GL_DEPTH_STENCIL_ATTACHMENT, GL_RENDERBUFFER, _depth);
        bool complete = _checkFramebufferStatus(GL_FRAMEBUFFER) == GL_FRAMEBUFFER_COMPLETE;
        if (complete && _windowMultisampled)
        {
            _genFramebuffers(1, &id); _resolveFbo = id;
            _genRenderbuffers(1, &id); _resolveColor = id;
            _bindRenderbuffer(GL_RENDERBUFFER, _resolveColor);
            _renderbufferStorageMultisample(GL_RENDERBUFFER, 0, GL_RGBA8, width, height);
            _bindRenderbuffer(GL_RENDERBUFFER, 0);
            _bindFramebuffer(GL_FRAMEBUFFER, _resolveFbo);
            _framebufferRenderbuffer(GL_FRAMEBUFFER, GL_COLOR_ATTACHMENT0, GL_RENDERBUFFER, _resolveColor);
            complete = _checkFramebufferStatus(GL_FRAMEBUFFER) == GL_FRAMEBUFFER_COMPLETE;
        }
        _bindFramebuffer(GL_FRAMEBUFFER, 0);
        if (!complete)
        {
            Release();
            _broken = true;
        }
    }

    private void Release()
    {
        if (_fbo == 0) return;
        uint id = _fbo; _deleteFramebuffers(1, &id);
        id = _color; _deleteRenderbuffers(1, &id);
        id = _depth; _deleteRenderbuffers(1, &id);
        _fbo = _color = _depth = 0;
        if (_resolveFbo == 0) return;
        id = _resolveFbo; _deleteFramebuffers(1, &id);
        id = _resolveColor; _deleteRenderbuffers(1, &id);
        _resolveFbo = _resolveColor = 0;
    }

    public void Dispose() => Release();
}
