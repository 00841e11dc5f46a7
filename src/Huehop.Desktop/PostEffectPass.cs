using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Huehop.Engine;
using Huehop.Game;
using ECamera = Huehop.Engine.Camera;
using EMaterial = Huehop.Engine.Material;
using RenderTexture = Huehop.Engine.RenderTexture;
using RShader = Raylib_cs.Shader;

namespace Huehop.Desktop;

/// <summary>
/// A camera's post effects on the desktop. The 3D picture drawn so far is resolved out of the frame's
/// framebuffer (the multisampled one, or the window) into a plain texture; the effects copy it along, through
/// their shaders, and the last writes it back over the frame's framebuffer, where the screens are then drawn
/// on top. None of this happens on a frame whose camera has no active effect.
/// </summary>
internal sealed unsafe class PostEffectPass : IImageBlitter, IDisposable
{
    private const uint GL_FRAMEBUFFER = 0x8D40, GL_READ_FRAMEBUFFER = 0x8CA8, GL_DRAW_FRAMEBUFFER = 0x8CA9;
    private const uint GL_COLOR_BUFFER_BIT = 0x4000, GL_NEAREST = 0x2600;

    /// <summary>Blends toward luminance by "_bwBlend"; alpha 1, since the picture's alpha is not coverage.</summary>
    public const string GrayscaleFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float _bwBlend;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            float luma = dot(c, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(c, vec3(luma), clamp(_bwBlend, 0.0, 1.0)), 1.0);
        }
        """;

    private sealed class Program
    {
        public required RShader Shader;
        public required string[] Floats;
        public required int[] Locations;
    }

    private readonly delegate* unmanaged<uint, uint, void> _bindFramebuffer;
    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blitFramebuffer;
    private readonly Dictionary<string, Program> _programs = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unknown = new(StringComparer.Ordinal);
    private readonly Log _log;

    private readonly RenderTexture _picture = new(0, 0), _frame = new(0, 0);
    private readonly RenderTexture[] _scratch = { new(0, 0), new(0, 0) };
    private uint _frameFbo;
    private int _screenWidth, _screenHeight;

    private PostEffectPass(Log log, nint bind, nint blit)
    {
        _log = log;
        _bindFramebuffer = (delegate* unmanaged<uint, uint, void>)bind;
        _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)blit;
        var gray = Raylib.LoadShaderFromMemory(null, GrayscaleFragment);
        if (Raylib.IsShaderValid(gray))
            _programs[BWEffect.ShaderName] = new Program
            {
                Shader = gray,
                Floats = new[] { BWEffect.BlendProperty },
                Locations = new[] { Raylib.GetShaderLocation(gray, BWEffect.BlendProperty) },
            };
        else log.Warning("the grayscale shader did not compile; the loss fade is drawn as a plain copy");
        // The picture's target is made now, at the window's size: made at the first loss, it would cost that
        // frame the GPU texture and its handle.
        Fit(_picture, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    /// <summary>Null, with a line saying so, when the driver cannot copy between framebuffers: effects are then skipped.</summary>
    public static PostEffectPass? Create(Log log)
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)
            || !NativeLibrary.TryGetExport(lib, "glad_glBindFramebuffer", out var bind) || *(nint*)bind == 0
            || !NativeLibrary.TryGetExport(lib, "glad_glBlitFramebuffer", out var blit) || *(nint*)blit == 0)
        {
            log.Info("post effects off: the driver cannot copy between framebuffers");
            return null;
        }
        return new PostEffectPass(log, *(nint*)bind, *(nint*)blit);
    }

    /// <summary>
    /// Runs the camera's effects over the 3D picture in <paramref name="frameFbo"/> (0: the window), whose pixel
    /// size is <paramref name="width"/> by <paramref name="height"/>; leaves that framebuffer bound.
    /// </summary>
    public void Apply(ECamera camera, uint frameFbo, int width, int height, int screenWidth, int screenHeight)
    {
        if (width <= 0 || height <= 0) return;
        _frameFbo = frameFbo;
        _screenWidth = screenWidth;
        _screenHeight = screenHeight;
        Fit(_picture, width, height);
        Rlgl.DrawRenderBatchActive();
        _bindFramebuffer(GL_READ_FRAMEBUFFER, frameFbo);
        _bindFramebuffer(GL_DRAW_FRAMEBUFFER, Target(_picture).Id);
        _blitFramebuffer(0, 0, width, height, 0, 0, width, height, GL_COLOR_BUFFER_BIT, GL_NEAREST);
        _bindFramebuffer(GL_FRAMEBUFFER, frameFbo);
        _frame.Resize(width, height);
        try
        {
            camera.RenderPostEffects(_picture, _frame, this);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            _bindFramebuffer(GL_FRAMEBUFFER, frameFbo);
        }
    }

    public RenderTexture Scratch(int index)
    {
        var rt = _scratch[index & 1];
        Fit(rt, _picture.Width, _picture.Height);
        return rt;
    }

    public void Blit(RenderTexture source, RenderTexture destination, EMaterial? material)
    {
        if (source.HostData is not RenderTexture2D from) throw new ArgumentException("not an image of this pass", nameof(source));
        uint to = ReferenceEquals(destination, _frame) ? _frameFbo
            : destination.HostData is RenderTexture2D t ? t.Id : throw new ArgumentException("not an image of this pass", nameof(destination));
        Rlgl.DrawRenderBatchActive();
        _bindFramebuffer(GL_FRAMEBUFFER, to);
        var program = ProgramFor(material);
        if (program is not null)
        {
            Raylib.BeginShaderMode(program.Shader);
            for (int i = 0; i < program.Floats.Length; i++)
                Raylib.SetShaderValue(program.Shader, program.Locations[i], material!.GetFloat(program.Floats[i]), ShaderUniformDataType.Float);
        }
        // A copy overwrites: blending the picture's own alpha over the old pixels would mix in what was there.
        Rlgl.DisableColorBlend();
        // A render texture's rows run bottom-up, hence the negative source height.
        var tex = from.Texture;
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, _screenWidth, _screenHeight),
            Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if (program is not null) Raylib.EndShaderMode();
    }

    private Program? ProgramFor(EMaterial? material)
    {
        if (material?.shader is not { } shader) return null;
        if (_programs.TryGetValue(shader.Name, out var p)) return p;
        if (_unknown.Add(shader.Name)) _log.Warning($"no shader named {shader.Name}; its effect is drawn as a plain copy");
        return null;
    }

    private static RenderTexture2D Target(RenderTexture rt) => (RenderTexture2D)rt.HostData!;

    /// <summary>Gives the image pixels of the frame's size, remade when the window's size changed.</summary>
    private static void Fit(RenderTexture rt, int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        if (rt.HostData is RenderTexture2D old)
        {
            if (old.Texture.Width == width && old.Texture.Height == height) return;
            Raylib.UnloadRenderTexture(old);
        }
        rt.HostData = Raylib.LoadRenderTexture(width, height);
        rt.Resize(width, height);
    }

    public void Dispose()
    {
        foreach (var rt in new[] { _picture, _scratch[0], _scratch[1] })
            if (rt.HostData is RenderTexture2D t) Raylib.UnloadRenderTexture(t);
        foreach (var p in _programs.Values) Raylib.UnloadShader(p.Shader);
        _programs.Clear();
    }
}
