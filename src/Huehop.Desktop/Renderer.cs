using System.Numerics;
using Raylib_cs;
using Huehop.Engine;
using ECamera = Huehop.Engine.Camera;
using EColor = Huehop.Engine.Color;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RTexture = Raylib_cs.Texture2D;
using Shader = Raylib_cs.Shader;

namespace Huehop.Desktop;

/// <summary>
/// Draws the engine's render world: full-screen backgrounds, then the meshes lit by the scene's light,
/// their blob shadows, trails and particles. The engine's world is left-handed (X right, Y up, Z into
/// the screen), so the view is mirrored on X and the culled face flips with it.
/// </summary>
internal sealed unsafe class Renderer : IDisposable
{
    private const int CullFront = 0, CullBack = 1;
    private const int ShadingLit = 0, ShadingFlat = 1;
    /// <summary>Above this height a blob shadow has shrunk and faded to its least.</summary>
    private const float ShadowFadeHeight = 2.5f;
    private const float ShadowMaxAlpha = 0.42f;
    /// <summary>Lifted off its plane so it never flickers against the surface it lies on.</summary>
    private const float ShadowLift = 0.004f;
    private const int DiscSegments = 24;

    private static readonly Vector3 FallbackLightDir = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));

    private readonly MeshCache _meshes;
    private readonly TextureCache _textures;
    private readonly Shader _shader;
    private RMaterial _material;
    private readonly RTexture _white;
    private readonly int _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locGloss, _locEmission, _locShading;
    private readonly List<SpriteRenderer> _backgrounds = new(8);
    private readonly BackdropGrid _backdrop = new();
    private readonly float[] _cos = new float[DiscSegments + 1];
    private readonly float[] _sin = new float[DiscSegments + 1];

    private Vector3 _camPos, _camRight, _camUp;

    public Renderer(MeshCache meshes, TextureCache textures)
    {
        _meshes = meshes;
        _textures = textures;
        _shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _white = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        _locLightDir = Raylib.GetShaderLocation(_shader, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambientColor");
        _locViewPos = Raylib.GetShaderLocation(_shader, "viewPos");
        _locGloss = Raylib.GetShaderLocation(_shader, "gloss");
        _locEmission = Raylib.GetShaderLocation(_shader, "emission");
        _locShading = Raylib.GetShaderLocation(_shader, "shading");
        for (int i = 0; i <= DiscSegments; i++)
        {
            float a = i * MathF.Tau / DiscSegments;
            _cos[i] = MathF.Cos(a);
            _sin[i] = MathF.Sin(a);
        }
    }

    public bool ShaderValid => Raylib.IsShaderValid(_shader);

    /// <summary>Clears to the camera's colour and draws everything of the 3D scene.</summary>
    public void Draw(RenderWorld world, int width, int height)
    {
        var camera = world.MainCamera;
        Raylib.ClearBackground(Colors.ToRaylib(camera?.backgroundColor ?? EColor.Black));
        DrawBackgrounds(world, width, height);
        if (camera is null || width <= 0 || height <= 0) return;

        DrawScene(world, camera, width / (float)height);
    }

    /// <summary>
    /// The 3D scene as <paramref name="camera"/> sees it, inside <paramref name="rect"/> (UI pixels): a window of
    /// the UI onto the scene. The window is cleared to <paramref name="fill"/>, then its sky is stretched over it.
    /// </summary>
    public void DrawView(RenderWorld world, ECamera camera, RectF rect, RColor fill, RTexture? sky, int screenWidth, int screenHeight)
    {
        if (rect.width < 1f || rect.height < 1f || screenWidth <= 0 || screenHeight <= 0) return;
        Rlgl.DrawRenderBatchActive();
        int renderWidth = Raylib.GetRenderWidth(), renderHeight = Raylib.GetRenderHeight();
        float sx = renderWidth / (float)screenWidth, sy = renderHeight / (float)screenHeight;
        int x = (int)MathF.Floor(rect.x * sx), w = (int)MathF.Ceiling(rect.width * sx);
        int h = (int)MathF.Ceiling(rect.height * sy), y = renderHeight - (int)MathF.Floor(rect.y * sy) - h;
        // Clearing inside the scissor clears only the window: its colour, and the depth the scene is drawn against.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        Rlgl.ClearColor(fill.R, fill.G, fill.B, fill.A);
        Rlgl.ClearScreenBuffers();
        if (sky is { } t)
        {
            Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(rect.x, rect.y, rect.width, rect.height),
                Vector2.Zero, 0f, RColor.White);
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.Viewport(x, y, w, h);
        DrawScene(world, camera, rect.width / rect.height);
        Rlgl.Viewport(0, 0, renderWidth, renderHeight);
        Rlgl.DisableScissorTest();
    }

    private void DrawScene(RenderWorld world, ECamera camera, float aspect)
    {
        var t = camera.transform;
        _camPos = t.position;
        _camRight = t.right;
        _camUp = t.up;
        var forward = t.forward;
        var rlCamera = new Camera3D(_camPos, _camPos + forward, _camUp, camera.fieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(rlCamera);
        Rlgl.SetMatrixProjection(Perspective(camera.fieldOfView, aspect, camera.nearClip, camera.farClip));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(Matrix4x4.CreateLookAt(_camPos, _camPos + forward, _camUp) * Matrix4x4.CreateScale(-1f, 1f, 1f)));
        Rlgl.SetCullFace(CullFront);
        SetLight(world.MainLight);

        DrawMeshes(world, Pass.Opaque);

        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        DrawBlobShadows(world);
        Rlgl.DrawRenderBatchActive();

        Rlgl.EnableBackfaceCulling();
        DrawMeshes(world, Pass.Transparent);
        Rlgl.DisableBackfaceCulling();
        DrawTrails(world);
        Rlgl.DrawRenderBatchActive();

        Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.EnableBackfaceCulling();
        DrawMeshes(world, Pass.Additive);
        Rlgl.DisableBackfaceCulling();
        DrawParticles(world);
        Raylib.EndBlendMode();

        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
    }

    /// <summary>OpenGL perspective in raylib's matrix layout (column vectors).</summary>
    private static Matrix4x4 Perspective(float fovyDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovyDegrees * MathUtil.Deg2Rad / 2f);
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (near - far), 2f * far * near / (near - far),
            0f, 0f, -1f, 0f);
    }

    private void SetLight(Light? light)
    {
        Vector3 dir = FallbackLightDir, color = Vector3.One, ambient = new(0.35f, 0.35f, 0.4f);
        if (light is not null)
        {
            var d = light.direction;
            if (d.LengthSquared() > 1e-8f) dir = Vector3.Normalize(d);
            color = new Vector3(light.color.R, light.color.G, light.color.B) * light.intensity;
            ambient = new Vector3(light.ambient.R, light.ambient.G, light.ambient.B);
        }
        Raylib.SetShaderValue(_shader, _locLightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locLightColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locAmbient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locViewPos, _camPos, ShaderUniformDataType.Vec3);
    }

    private void DrawBackgrounds(RenderWorld world, int width, int height)
    {
        var sprites = world.SpriteRenderers;
        _backgrounds.Clear();
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            // Only full-screen sprites exist in this game (the theme backgrounds); others are not drawn.
            if (!s.fullScreen || !s.isVisible || s.sprite is null || s.color.A <= 0f) continue;
            int at = _backgrounds.Count;
            while (at > 0 && _backgrounds[at - 1].sortingOrder > s.sortingOrder) at--;
            _backgrounds.Insert(at, s);
        }
        for (int i = 0; i < _backgrounds.Count; i++)
        {
            var s = _backgrounds[i];
            _backdrop.Draw(s.sprite!.Texture, s.color, width, height);
        }
        _backgrounds.Clear();
    }

    private enum Pass { Opaque, Transparent, Additive }

    private void DrawMeshes(RenderWorld world, Pass pass)
    {
        var list = world.MeshRenderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.isVisible || r.mesh is null) continue;
            var mat = r.material;
            var shading = mat?.shading ?? Shading.Lit;
            var color = mat?.color ?? EColor.White;
            Pass wanted = shading == Shading.Additive ? Pass.Additive : color.A < 0.999f ? Pass.Transparent : Pass.Opaque;
            if (wanted != pass || color.A <= 0f) continue;
            if (!_meshes.TryGet(r.mesh, out var mesh)) continue;

            var maps = _material.Maps;
            maps[(int)MaterialMapIndex.Albedo].Color = Colors.ToRaylib(color);
            maps[(int)MaterialMapIndex.Albedo].Texture = mat?.mainTexture is { } tex ? _textures.Get(tex) : _white;
            Raylib.SetShaderValue(_shader, _locGloss, mat?.gloss ?? 0.4f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_shader, _locEmission, mat?.emission ?? 0f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_shader, _locShading, shading == Shading.Lit ? ShadingLit : ShadingFlat, ShaderUniformDataType.Int);
            Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(world.DrawMatrix(r)));
        }
    }

    /// <summary>A soft dark disc on the ground under each shadow caster, smaller and fainter the higher it is.</summary>
    private void DrawBlobShadows(RenderWorld world)
    {
        var list = world.MeshRenderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.castBlobShadow || !r.isVisible) continue;
            var p = r.transform.position;
            float height = p.Y - r.shadowPlaneY;
            if (height < -r.shadowRadius) continue; // fallen through: nothing to lie on
            float k = Math.Clamp(height / ShadowFadeHeight, 0f, 1f);
            float radius = r.shadowRadius * (1f - 0.45f * k);
            float alpha = ShadowMaxAlpha * (1f - 0.7f * k);
            var center = new Vector3(p.X, r.shadowPlaneY + ShadowLift, p.Z);
            DrawSoftDisc(center, Vector3.UnitX * radius, Vector3.UnitZ * radius, 0f, 0f, 0f, alpha);
        }
    }

    /// <summary>
    /// A disc spanned by two axes: full alpha in the middle, fading to nothing at the rim, so it reads as a
    /// soft blob (shadows) or a glow (particles).
    /// </summary>
    private void DrawSoftDisc(Vector3 center, Vector3 axisA, Vector3 axisB, float r, float g, float b, float alpha)
    {
        const float inner = 0.5f;
        byte cr = Colors.ToByte(r), cg = Colors.ToByte(g), cb = Colors.ToByte(b);
        byte a0 = Colors.ToByte(alpha), a1 = Colors.ToByte(alpha * 0.75f);
        Rlgl.CheckRenderBatchLimit(DiscSegments * 9);
        Rlgl.Begin(DrawMode.Triangles);
        for (int s = 0; s < DiscSegments; s++)
        {
            var d0 = axisA * _cos[s] + axisB * _sin[s];
            var d1 = axisA * _cos[s + 1] + axisB * _sin[s + 1];
            var i0 = center + d0 * inner;
            var i1 = center + d1 * inner;
            var o0 = center + d0;
            var o1 = center + d1;
            Rlgl.Color4ub(cr, cg, cb, a0); Rlgl.Vertex3f(center.X, center.Y, center.Z);
            Rlgl.Color4ub(cr, cg, cb, a1); Rlgl.Vertex3f(i0.X, i0.Y, i0.Z);
            Rlgl.Color4ub(cr, cg, cb, a1); Rlgl.Vertex3f(i1.X, i1.Y, i1.Z);

            Rlgl.Color4ub(cr, cg, cb, a1); Rlgl.Vertex3f(i0.X, i0.Y, i0.Z);
            Rlgl.Color4ub(cr, cg, cb, 0); Rlgl.Vertex3f(o0.X, o0.Y, o0.Z);
            Rlgl.Color4ub(cr, cg, cb, 0); Rlgl.Vertex3f(o1.X, o1.Y, o1.Z);

            Rlgl.Color4ub(cr, cg, cb, a1); Rlgl.Vertex3f(i0.X, i0.Y, i0.Z);
            Rlgl.Color4ub(cr, cg, cb, 0); Rlgl.Vertex3f(o1.X, o1.Y, o1.Z);
            Rlgl.Color4ub(cr, cg, cb, a1); Rlgl.Vertex3f(i1.X, i1.Y, i1.Z);
        }
        Rlgl.End();
    }

    /// <summary>Share of the ribbon's half-width that is solid; outside it the edges fade to nothing.</summary>
    private const float TrailCore = 0.45f;

    /// <summary>
    /// A ribbon facing the camera through the trail's points. It keeps its body near the ball and tapers
    /// to a point at the tail, fades out faster than it narrows so the tail ends soft, and its long edges
    /// fade too, so it reads as a streak of light rather than a strip.
    /// </summary>
    private void DrawTrails(RenderWorld world)
    {
        var trails = world.Trails;
        for (int i = 0; i < trails.Count; i++)
        {
            var trail = trails[i];
            int n = trail.pointCount;
            if (!trail.isVisible || n < 2) continue;
            float life = MathF.Max(trail.time, 1e-4f);
            Rlgl.CheckRenderBatchLimit((n - 1) * 18);
            Rlgl.Begin(DrawMode.Triangles);
            Vector3 pOutL = default, pInL = default, pInR = default, pOutR = default;
            RColor pCore = default, pEdge = default;
            for (int k = 0; k < n; k++)
            {
                var p = trail.GetPoint(k);
                var tangent = trail.GetPoint(Math.Min(k + 1, n - 1)) - trail.GetPoint(Math.Max(k - 1, 0));
                var side = Vector3.Cross(tangent, _camPos - p);
                side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : _camRight;
                float f = Math.Clamp(trail.GetAge(k) / life, 0f, 1f);
                float keep = 1f - f;
                float w = (trail.endWidth + (trail.startWidth - trail.endWidth) * MathF.Sqrt(keep)) * 0.5f;
                var c = EColor.Lerp(trail.startColor, trail.endColor, f);
                var core = Colors.ToRaylib(c.WithAlpha(trail.startColor.A * keep * keep));
                var edge = new RColor(core.R, core.G, core.B, (byte)0);
                var outL = p - side * w;
                var inL = p - side * (w * TrailCore);
                var inR = p + side * (w * TrailCore);
                var outR = p + side * w;
                if (k > 0)
                {
                    Quad(pOutL, pInL, inL, outL, pEdge, pCore, core, edge);
                    Quad(pInL, pInR, inR, inL, pCore, pCore, core, core);
                    Quad(pInR, pOutR, outR, inR, pCore, pEdge, edge, core);
                }
                pOutL = outL; pInL = inL; pInR = inR; pOutR = outR;
                pCore = core; pEdge = edge;
            }
            Rlgl.End();
        }
    }

    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, RColor ca, RColor cb, RColor cc, RColor cd)
    {
        Vertex(a, ca); Vertex(b, cb); Vertex(c, cc);
        Vertex(a, ca); Vertex(c, cc); Vertex(d, cd);
    }

    private static void Vertex(Vector3 v, RColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    /// <summary>Each live particle as a small glowing disc facing the camera, fading out over its life.</summary>
    private void DrawParticles(RenderWorld world)
    {
        var systems = world.ParticleSystems;
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (!ps.isVisible || ps.aliveCount == 0) continue;
            var c = ps.startColor;
            if (ps.material is { } tint) c = new EColor(c.R * tint.color.R, c.G * tint.color.G, c.B * tint.color.B, c.A * tint.color.A);
            var particles = ps.particles;
            for (int k = 0; k < particles.Length; k++)
            {
                ref readonly var p = ref particles[k];
                if (!p.Alive) continue;
                float fade = 1f - Math.Clamp(p.Age / MathF.Max(p.Lifetime, 1e-4f), 0f, 1f);
                float radius = p.Size;
                DrawSoftDisc(p.Position, _camRight * radius, _camUp * radius, c.R, c.G, c.B, c.A * fade);
            }
        }
    }

    public void Dispose()
    {
        Raylib.UnloadShader(_shader);
    }
}
