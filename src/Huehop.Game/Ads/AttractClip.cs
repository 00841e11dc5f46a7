using System.Numerics;
using Huehop.Engine;
using Huehop.Game.Content;
using Huehop.Game.Scenes;

namespace Huehop.Game;

/// <summary>
/// The rewarded video's clip: a short stretch of play in the game's own view, made of the game's own platform,
/// ball skins, colours and sky, with an automatic player turning the platform so that every landing matches.
/// It stands far off the game's platform with a camera of its own, switched off: the video shows it through a
/// window in the UI (a scene view), so the game's own view and its screens stay as they are underneath.
/// The whole run of landings is worked out when the clip is made, from a seed of its own, so playing it
/// draws nothing from the game's random numbers, changes nothing in the game and allocates nothing.
/// </summary>
public sealed class AttractClip
{
    public const string RootName = "AttractClip";
    /// <summary>Far enough from the game's platform that neither view sees the other's.</summary>
    public static readonly Vector3 Origin = new(400f, 0f, 0f);
    /// <summary>A platform of four colours: the clip shows a real choice of colour at every landing.</summary>
    public const int Level = 3;
    private const int Theme = 0;
    private const int Seed = 20240611;
    /// <summary>Landings worked out ahead; more than the longest video holds.</summary>
    public const int Hops = 24;
    /// <summary>The ball's bounce at the game's resting pace: half a hop up, half a hop down.</summary>
    public const float HopSeconds = 2f * 0.55f;
    private const float BottomY = 0.78f;
    private const float BounceHeight = 1.58f;
    /// <summary>Within a hop, the share of its time in which the player turns the platform; it stands still before the landing.</summary>
    private const float TurnFrom = 0.08f, TurnTo = 0.7f;
    /// <summary>The player aims near the middle of the segment, within this share of its sweep to either side.</summary>
    private const float AimSpread = 0.3f;
    /// <summary>The first turn of the clip, so it opens with the platform moving.</summary>
    private const float OpeningTurnDeg = 70f;

    private readonly GameObject _root;
    private readonly Transform _platform, _ball;
    private readonly MeshRenderer[] _skins;
    private readonly Material[] _colors;
    private readonly Dictionary<uint, int> _skinIndex = new();
    private readonly float[] _yaw = new float[Hops + 1];
    private readonly int[] _color = new int[Hops];
    private int _shownColor = -1;
    private MeshRenderer _skin;

    public bool IsPlaying => _root.activeSelf;
    /// <summary>The clip's viewpoint and the sky behind it, for the window that shows it.</summary>
    public Camera View { get; }
    public Sprite Sky { get; }
    /// <summary>The skin the clip's ball wears now.</summary>
    public uint SkinId { get; private set; }
    /// <summary>The platform's turn (degrees) and the ball's colour index at the given landing.</summary>
    public float YawAt(int landing) => _yaw[landing + 1];
    public int ColorAt(int landing) => _color[landing];
    /// <summary>The clip's platform and ball, for checks of what it shows.</summary>
    public Transform Platform => _platform;
    public Transform Ball => _ball;
    public (float start, float sweep, int color)[] Segments { get; }

    private AttractClip(Runtime rt)
    {
        var theme = ThemePalette.All[Theme];
        _root = new GameObject(rt, RootName) { persistent = true };

        var cameraObject = new GameObject(rt, "AttractCamera");
        cameraObject.transform.SetParent(_root.transform, false);
        cameraObject.transform.position = Origin + GameScene.CameraPosition;
        cameraObject.transform.LookAt(Origin + GameScene.CameraTarget);
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 40f;
        camera.backgroundColor = GameScene.SkyColor;
        // Never the main camera: the video's scene view draws from it.
        camera.enabled = false;
        View = camera;
        Sky = GameScene.ThemeBackground(theme);

        _colors = new Material[theme.Colors.Length];
        for (int i = 0; i < _colors.Length; i++) _colors[i] = new Material("AttractColor" + i, theme.Colors[i]) { gloss = 0.55f };

        var (meshes, starts, sweeps, colors, hub) = LevelTable.Shape(Level);
        var platformObject = new GameObject(rt, "AttractPlatform");
        platformObject.transform.SetParent(_root.transform, false);
        platformObject.transform.position = Origin + new Vector3(0f, GameScene.RotatorY + LevelTable.RestLocalY, 0f);
        _platform = platformObject.transform;
        var hubRenderer = Child(rt, _platform, "AttractHub").AddComponent<MeshRenderer>();
        hubRenderer.mesh = hub;
        hubRenderer.material = LevelTable.HubMaterial;
        Segments = new (float, float, int)[meshes.Length];
        for (int i = 0; i < meshes.Length; i++)
        {
            var segment = Child(rt, _platform, "AttractSegment" + i).AddComponent<MeshRenderer>();
            segment.mesh = meshes[i];
            segment.material = _colors[colors[i]];
            Segments[i] = (starts[i], sweeps[i], colors[i]);
        }

        var ballObject = new GameObject(rt, "AttractBall");
        ballObject.transform.SetParent(_root.transform, false);
        ballObject.transform.localScale = new Vector3(GameScene.BallRestScale, GameScene.BallRestScale, GameScene.BallRestScale);
        _ball = ballObject.transform;
        float shadowY = GameScene.RotatorY + LevelTable.RestLocalY + LevelTable.Thickness / 2f + 0.002f;
        _skins = SkinFactory.BuildSkins(rt, _ball, _colors[0], skin =>
        {
            skin.castBlobShadow = true;
            skin.shadowPlaneY = shadowY;
            skin.shadowRadius = GameScene.BallRestScale * 1.1f;
        });
        for (int i = 0; i < SkinCatalog.All.Count; i++) _skinIndex[SkinCatalog.All[i].Id] = i;
        _skin = _skins[0];
        // The video may put on any ball in the middle of a run, so every body is made now, on a worker: none is
        // made in a frame of play, and the first picture does not wait for them.
        _ = Task.Run(SkinFactory.PrepareBodies);

        Plan(colors.Max() + 1);
        _root.SetActive(false);
    }

    /// <summary>Makes the clip, hidden; it is shown by <see cref="Play"/>.</summary>
    public static AttractClip Create(Runtime rt) => new(rt);

    /// <summary>
    /// The automatic player's run: each landing the ball has a colour of the platform's, and the player turns
    /// the shortest way to a segment of that colour, aiming near its middle.
    /// </summary>
    private void Plan(int colorCount)
    {
        var random = new System.Random(Seed);
        float yaw = 0f;
        for (int k = 0; k < Hops; k++)
        {
            int color = random.Next(colorCount);
            _color[k] = color;
            float best = float.MaxValue, target = yaw;
            foreach (var (start, sweep, c) in Segments)
            {
                if (c != color) continue;
                float aim = start + sweep / 2f + (float)(random.NextDouble() * 2 - 1) * AimSpread * sweep;
                // The ball stands at the platform's 180° point: a segment's angle a is under it at a turn of 180° − a.
                float wanted = Nearest(LevelTable.BallAngleDeg - aim, yaw);
                if (MathF.Abs(wanted - yaw) < MathF.Abs(best - yaw)) best = wanted;
            }
            if (best != float.MaxValue) target = best;
            _yaw[k + 1] = target;
            yaw = target;
        }
        _yaw[0] = _yaw[1] + OpeningTurnDeg;
    }

    /// <summary>The angle equal to <paramref name="angle"/> (mod 360°) nearest to <paramref name="from"/>.</summary>
    private static float Nearest(float angle, float from)
    {
        float d = (angle - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return from + d;
    }

    /// <summary>Puts the clip on screen at its start, its ball in the given skin (the plain one without).</summary>
    public void Play(uint? skin)
    {
        int index = skin is { } id && _skinIndex.TryGetValue(id, out int i) ? i : 0;
        for (int k = 0; k < _skins.Length; k++) _skins[k].gameObject.SetActive(k == index);
        _skin = _skins[index];
        SkinId = SkinCatalog.All[index].Id;
        _shownColor = -1;
        _root.SetActive(true);
        Seek(0);
    }

    /// <summary>
    /// The clip at <paramref name="seconds"/>: the ball starts at the top of a hop and lands every
    /// <see cref="HopSeconds"/> from half a hop on; between two landings the platform turns to the next one.
    /// Past its planned landings it holds its last.
    /// </summary>
    public void Seek(double seconds)
    {
        float hops = (float)Math.Max(0.0, seconds) / HopSeconds + 0.5f;
        int landing = (int)hops;
        float u = hops - landing;
        if (landing >= Hops) { landing = Hops - 1; u = 1f; }
        // Up to the landing numbered `landing`, the ball wears that landing's colour and the platform turns to it.
        float turn = MathUtil.Clamp01((u - TurnFrom) / (TurnTo - TurnFrom));
        turn = turn * turn * (3f - 2f * turn);
        float yaw = _yaw[landing] + (_yaw[landing + 1] - _yaw[landing]) * turn;
        _platform.localRotation = MathUtil.Euler(0f, yaw, 0f);

        // u runs from one landing (0) to the next (1); the top of the hop is half-way.
        float s = 2f * u - 1f;
        _ball.position = Origin + new Vector3(0f, BottomY + BounceHeight * (1f - s * s), -GameScene.BallRing);
        int color = _color[landing];
        if (color != _shownColor)
        {
            _shownColor = color;
            _skin.material = _colors[color];
        }
    }

    /// <summary>Takes the clip off screen; the game's own view is back.</summary>
    public void Stop() => _root.SetActive(false);

    private static GameObject Child(Runtime rt, Transform parent, string name)
    {
        var go = new GameObject(rt, name);
        go.transform.SetParent(parent, false);
        return go;
    }
}
