/*
 * Gives the frame loop an offscreen framebuffer with four samples per pixel and copies it,
 * averaged, into the window. Create opens raylib's native library, checks that each needed GL
 * pointer is filled in, and only then runs the constructor and Allocate. In each frame Begin must
 * come before the drawing and Resolve after it. The methods call GL directly, so they need the
 * context that InitWindow makes, and Dispose has to run before that context is closed.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Huehop.Bench.Peer;

/// <summary>
/// A 4× multisampled framebuffer (colour and depth renderbuffers) that the frame is drawn into and
/// then resolved, with one blit, into the plain window. The window asks for no multisampling of its
/// own. The GL entry points are the ones raylib loaded, read from the pointers its library exports.
/// </summary>
internal sealed unsafe class MultisampledTarget : IDisposable
{
    public const int Samples = 4;

    private const uint GL_FRAMEBUFFER = 0x8D40, GL_READ_FRAMEBUFFER = 0x8CA8, GL_DRAW_FRAMEBUFFER = 0x8CA9;
    private const uint GL_RENDERBUFFER = 0x8D41, GL_COLOR_ATTACHMENT0 = 0x8CE0, GL_DEPTH_STENCIL_ATTACHMENT = 0x821A;
    private const uint GL_RGBA8 = 0x8058, GL_DEPTH24_STENCIL8 = 0x88F0, GL_FRAMEBUFFER_COMPLETE = 0x8CD5;
    private const uint GL_COLOR_BUFFER_BIT = 0x4000, GL_NEAREST = 0x2600;

    /// <summary>
    /// The signatures must match the GL functions exactly, with an enum or object name as uint and
    /// a size as int. The compiler cannot check the casts in the constructor, so a wrong one
    /// corrupts the call instead of throwing.
    /// </summary>
    private readonly delegate* unmanaged<int, uint*, void> _genFramebuffers, _genRenderbuffers, _deleteFramebuffers, _deleteRenderbuffers;
    private readonly delegate* unmanaged<uint, uint, void> _bindFramebuffer, _bindRenderbuffer;
    private readonly delegate* unmanaged<uint, int, uint, int, int, void> _renderbufferStorageMultisample;
    private readonly delegate* unmanaged<uint, uint, uint, uint, void> _framebufferRenderbuffer;
    private readonly delegate* unmanaged<uint, uint> _checkFramebufferStatus;
    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blitFramebuffer;

    private readonly int _width, _height;
    /// <summary>
    /// Zero means that no GL object is held, which is what Dispose tests.
    /// </summary>
    private uint _fbo, _color, _depth;

    private MultisampledTarget(nint lib, int width, int height)
    {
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
        _width = width;
        _height = height;
    }

    /// <summary>
    /// Has to hold each name the constructor reads, because Fn follows the pointers without a check
    /// of its own. A function added there needs its name here too.
    /// </summary>
    private static readonly string[] Required =
    {
        "glad_glGenFramebuffers", "glad_glGenRenderbuffers", "glad_glDeleteFramebuffers", "glad_glDeleteRenderbuffers",
        "glad_glBindFramebuffer", "glad_glBindRenderbuffer", "glad_glRenderbufferStorageMultisample",
        "glad_glFramebufferRenderbuffer", "glad_glCheckFramebufferStatus", "glad_glBlitFramebuffer",
    };

    /// <summary>Makes the target after InitWindow; on failure <paramref name="error"/> says what was missing.</summary>
    public static MultisampledTarget? Create(int width, int height, out string error)
    {
        error = "";
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib))
        {
            error = "raylib's native library could not be opened";
            return null;
        }
        foreach (var name in Required)
        {
            // Two things can fail here: the library may not export the symbol, or the exported
            // variable may still be null because raylib has not loaded GL. The second is why the
            // window must exist first.
            if (!NativeLibrary.TryGetExport(lib, name, out var v) || *(nint*)v == 0)
            {
                error = $"the GL function {name} is not available";
                return null;
            }
        }
        var target = new MultisampledTarget(lib, width, height);
        if (!target.Allocate())
        {
            // Allocate has already generated its three objects when the completeness check fails,
            // so they are released here before null is returned.
            target.Dispose();
            error = $"the driver refused a complete {Samples}x multisampled framebuffer";
            return null;
        }
        return target;
    }

    /// <summary>
    /// The export is a variable that holds a function's address, not the function itself, so one
    /// dereference is needed to get something callable.
    /// </summary>
    private static nint Fn(nint lib, string name) => *(nint*)NativeLibrary.GetExport(lib, name);

    private bool Allocate()
    {
        uint id;
        _genFramebuffers(1, &id); _fbo = id;
        _genRenderbuffers(1, &id); _color = id;
        _genRenderbuffers(1, &id); _depth = id;
        // Storage is given to whichever renderbuffer is bound, so each bind must come directly
        // before its storage call. Both buffers use the same sample count and size, since GL calls
        // a framebuffer with mixed sample counts incomplete.
        _bindRenderbuffer(GL_RENDERBUFFER, _color);
        _renderbufferStorageMultisample(GL_RENDERBUFFER, Samples, GL_RGBA8, _width, _height);
        _bindRenderbuffer(GL_RENDERBUFFER, _depth);
        _renderbufferStorageMultisample(GL_RENDERBUFFER, Samples, GL_DEPTH24_STENCIL8, _width, _height);
        _bindRenderbuffer(GL_RENDERBUFFER, 0);
        _bindFramebuffer(GL_FRAMEBUFFER, _fbo);
        _framebufferRenderbuffer(GL_FRAMEBUFFER, GL_COLOR_ATTACHMENT0, GL_RENDERBUFFER, _color);
        _framebufferRenderbuffer(GL_FRAMEBUFFER, GL_DEPTH_STENCIL_ATTACHMENT, GL_RENDERBUFFER, _depth);
        bool complete = _checkFramebufferStatus(GL_FRAMEBUFFER) == GL_FRAMEBUFFER_COMPLETE;
        // Drawing goes back to the window whether or not the check passed, so only Begin redirects
        // it.
        _bindFramebuffer(GL_FRAMEBUFFER, 0);
        return complete;
    }

    /// <summary>Directs the frame's drawing into the multisampled buffer (right after BeginDrawing).</summary>
    public void Begin() => _bindFramebuffer(GL_FRAMEBUFFER, _fbo);

    /// <summary>Averages the samples into the window with one blit (before reading the screen or EndDrawing).</summary>
    public void Resolve()
    {
        // raylib gathers shapes and text in a batch and draws them later. Flushing while the
        // multisampled buffer is still bound puts them in it; otherwise the score digits would be
        // drawn straight to the window after the blit.
        Rlgl.DrawRenderBatchActive();
        _bindFramebuffer(GL_READ_FRAMEBUFFER, _fbo);
        _bindFramebuffer(GL_DRAW_FRAMEBUFFER, 0);
        // The two rectangles have the same size because GL requires that when it resolves samples.
        // Only colour is copied, as depth is of no use once the frame is drawn.
        _blitFramebuffer(0, 0, _width, _height, 0, 0, _width, _height, GL_COLOR_BUFFER_BIT, GL_NEAREST);
        // This sets both the read and the draw binding to the window, so a screenshot taken next
        // reads the resolved picture.
        _bindFramebuffer(GL_FRAMEBUFFER, 0);
    }

    public void Dispose()
    {
        uint id;
        // Each name is zeroed once deleted, so a second Dispose does nothing.
        if (_fbo != 0) { id = _fbo; _deleteFramebuffers(1, &id); _fbo = 0; }
        if (_color != 0) { id = _color; _deleteRenderbuffers(1, &id); _color = 0; }
        if (_depth != 0) { id = _depth; _deleteRenderbuffers(1, &id); _depth = 0; }
    }
}
