/*
 * Draws one animated frame from a time in seconds. The constructor builds and uploads the meshes,
 * loads the shader and tabulates the shadow's circle, so Draw only computes positions and issues
 * draw calls. Draw paints the sky, then the wedges and ball in 3D, then the shadow over them, and
 * the text last. The bounce count and last phase carry over from call to call, so time should not
 * run backwards. The window must be open from construction until Dispose.
 */
using System.Numerics;
using Raylib_cs;

namespace Huehop.Bench.Peer;

/// <summary>
/// The kind of frame the game draws, with nothing of the game behind it: a gradient sky, a ring of
/// coloured wedges turning slowly, a bouncing lit ball with a soft dark shadow under it, and score digits.
/// </summary>
internal sealed unsafe class PeerScene : IDisposable
{
    public const int Wedges = 12;
    private const float Inner = 0.42f, Outer = 1.2f, Thickness = 0.16f, GapDeg = 1.6f;
    private const int ArcSteps = 8;
    private const float BallRadius = 0.25f;
    /// <summary>
    /// Midway between the inner and outer radius, (0.42 + 1.2) / 2 = 0.81, so the ball lands on the
    /// middle of the ring.
    /// </summary>
    private const float BallRing = 0.81f;
    private const float BounceSeconds = 0.55f;
    private const float BounceHeight = 1.3f;
    private const float TurnDegPerSecond = 24f;
    private const int ShadowSegments = 24;

    /// <summary>
    /// The wedges take turns with the first three colours; the ball goes through all six.
    /// </summary>
    private static readonly Color[] Palette =
    {
        new(255, 64, 105, 255), new(255, 240, 110, 255), new(70, 200, 255, 255),
        new(120, 230, 120, 255), new(190, 120, 255, 255), new(255, 160, 60, 255),
    };

    /// <summary>
    /// raylib finds the attributes and matrices by these names, vertexPosition, vertexNormal, mvp
    /// and matNormal, so renaming one would leave it without data.
    /// </summary>
    private const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// lightDir points from the light towards the scene, hence the minus sign. A face turned
    /// straight at the light gets 0.45 + 0.7 = 1.15 times its colour, and one turned well away gets
    /// 0.45. colDiffuse is the material's albedo colour, set before each mesh.
    /// </summary>
    private const string LitFragment = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        out vec4 finalColor;
        void main()
        {
            float diffuse = clamp(dot(normalize(fragNormal), -lightDir) * 0.75 + 0.25, 0.0, 1.0);
            finalColor = vec4(colDiffuse.rgb * (0.45 + 0.7 * diffuse), 1.0);
        }
        """;

    private readonly Mesh[] _wedges = new Mesh[Wedges];
    private readonly Mesh _ball;
    private readonly Shader _shader;
    private Material _material;
    /// <summary>
    /// One entry more than there are segments, so segment s can read s + 1 and the last one closes
    /// the circle.
    /// </summary>
    private readonly float[] _cos = new float[ShadowSegments + 1];
    private readonly float[] _sin = new float[ShadowSegments + 1];
    private readonly Camera3D _camera;
    private int _bounces;
    private float _lastPhase;
    private readonly char[] _digits = new char[12];

    public PeerScene()
    {
        float step = 360f / Wedges;
        // Each wedge owns 360 / 12 = 30 degrees and gives up half the gap at either end, so the
        // first runs from 0.8 to 29.2 degrees.
        for (int i = 0; i < Wedges; i++)
            _wedges[i] = RingWedge.Build(i * step + GapDeg / 2f, (i + 1) * step - GapDeg / 2f, Inner, Outer, Thickness, ArcSteps);
        _ball = Raylib.GenMeshSphere(BallRadius, 16, 24);
        _shader = Raylib.LoadShaderFromMemory(LitVertex, LitFragment);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        var light = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "lightDir"), light, ShaderUniformDataType.Vec3);
        for (int i = 0; i <= ShadowSegments; i++)
        {
            float a = i * MathF.Tau / ShadowSegments;
            _cos[i] = MathF.Cos(a);
            _sin[i] = MathF.Sin(a);
        }
        _camera = new Camera3D(new Vector3(0f, 3.25f, -4.6f), new Vector3(0f, 0.9f, 0.3f), Vector3.UnitY, 40f, CameraProjection.Perspective);
    }

    public bool ShaderValid => Raylib.IsShaderValid(_shader);

    public void Draw(float time, int width, int height)
    {
        Raylib.ClearBackground(Color.Black);
        Raylib.DrawRectangleGradientV(0, 0, width, height, new Color(16, 58, 74, 255), new Color(22, 92, 96, 255));

        // Runs from 0 up to 1 in each bounce: at 0.66 s the remainder is 0.11, and 0.11 / 0.55 =
        // 0.2.
        float phase = time % BounceSeconds / BounceSeconds;
        // The phase only drops when a new bounce begins, so a drop marks a landing. One call adds
        // at most one.
        if (phase < _lastPhase) _bounces++;
        _lastPhase = phase;
        // A parabola that is 0 at both ends of the phase and BounceHeight at 0.5. The ball's
        // centre therefore moves between 0.08 + 0.25 = 0.33 and 1.63.
        float ballY = Thickness / 2f + BallRadius + 4f * BounceHeight * phase * (1f - phase);
        var ball = new Vector3(0f, ballY, -BallRing);

        Raylib.BeginMode3D(_camera);
        // System.Numerics keeps translation in the last row and raylib expects it in the last
        // column, so matrices are transposed when passed to DrawMesh.
        var turn = Matrix4x4.CreateRotationY(time * TurnDegPerSecond * MathF.PI / 180f);
        var maps = _material.Maps;
        for (int i = 0; i < Wedges; i++)
        {
            // DrawMesh draws at once, so a single material can be recoloured between calls.
            maps[(int)MaterialMapIndex.Albedo].Color = Palette[i % 3];
            Raylib.DrawMesh(_wedges[i], _material, Matrix4x4.Transpose(turn));
        }
        maps[(int)MaterialMapIndex.Albedo].Color = Palette[_bounces % Palette.Length];
        Raylib.DrawMesh(_ball, _material, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(ball)));

        Rlgl.DisableDepthMask();
        DrawShadow(new Vector3(ball.X, Thickness / 2f + 0.004f, ball.Z), BallRadius * 1.1f, 0.42f * (1f - 0.5f * (ballY / (BounceHeight + 0.4f))));
        // The shadow triangles are only batched until now. They must be drawn before depth writing
        // comes back on, or they would write depth themselves.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();

        DrawCentred(_bounces, 110, 120, width);
        fixed (byte* coins = "0\0"u8) Raylib.DrawText((sbyte*)coins, width - 60, 24, 40, Color.RayWhite);
    }

    /// <summary>A soft dark disc: darkest in the middle, fading out at the rim.</summary>
    private void DrawShadow(Vector3 c, float radius, float alpha)
    {
        const float innerFraction = 0.5f;
        // With the ball on the ring alpha is about 0.38, so the centre gets 96 and the middle ring
        // 72; the rim is always 0.
        byte a0 = (byte)(Math.Clamp(alpha, 0f, 1f) * 255f), a1 = (byte)(a0 * 3 / 4);
        // Nine vertices per segment, 216 in all, are reserved up front so the batch is not flushed
        // partway through the disc.
        Rlgl.CheckRenderBatchLimit(ShadowSegments * 9);
        Rlgl.Begin(DrawMode.Triangles);
        for (int s = 0; s < ShadowSegments; s++)
        {
            var d0 = new Vector3(_cos[s], 0f, _sin[s]) * radius;
            var d1 = new Vector3(_cos[s + 1], 0f, _sin[s + 1]) * radius;
            var i0 = c + d0 * innerFraction;
            var i1 = c + d1 * innerFraction;
            var o0 = c + d0;
            var o1 = c + d1;
            // One triangle from the centre to the middle ring, then two from there to the rim. All
            // are wound to face up, since back faces are culled.
            Vertex(c, a0); Vertex(i1, a1); Vertex(i0, a1);
            Vertex(i0, a1); Vertex(o1, 0); Vertex(o0, 0);
            Vertex(i0, a1); Vertex(i1, a1); Vertex(o1, 0);
        }
        Rlgl.End();
    }

    private static void Vertex(Vector3 v, byte alpha)
    {
        Rlgl.Color4ub(0, 0, 0, alpha);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    /// <summary>The score centred, written as ASCII digits on the stack so the frame allocates no text.</summary>
    private void DrawCentred(int value, int y, int size, int width)
    {
        // Twelve characters hold any int, as the longest, -2147483648, takes eleven.
        value.TryFormat(_digits, out int length, default, System.Globalization.CultureInfo.InvariantCulture);
        // raylib takes a NUL-terminated byte string.
        byte* text = stackalloc byte[length + 1];
        for (int i = 0; i < length; i++) text[i] = (byte)_digits[i];
        text[length] = 0;
        int w = Raylib.MeasureText((sbyte*)text, size);
        Raylib.DrawText((sbyte*)text, (width - w) / 2, y, size, Color.RayWhite);
    }

    public void Dispose()
    {
        foreach (var m in _wedges) Raylib.UnloadMesh(m);
        Raylib.UnloadMesh(_ball);
        Raylib.UnloadShader(_shader);
    }
}
