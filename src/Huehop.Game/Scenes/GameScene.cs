using System.Numerics;
using Huehop.Engine;
using Huehop.Game.Content;

namespace Huehop.Game.Scenes;

/// <summary>
/// Authors the game scene: camera and light, the theme backgrounds, the rotator with its level
/// tables, the ball with its trail and burst, the coin, the controllers and the screens.
/// </summary>
public static class GameScene
{
    public const float RotatorY = 0.625f;
    /// <summary>The ball stands over the ring where coins pass.</summary>
    public const float BallRing = 0.817f;
    public const float BallRestScale = 0.15f;
    public const int ColorCount = 6;

    public static readonly Vector3 CameraPosition = new(0f, 3.8f, -4.6f);
    public static readonly Vector3 CameraTarget = new(0f, 1.45f, 0.3f);
    /// <summary>Shown wherever no sky picture covers the view.</summary>
    public static readonly Color SkyColor = new(0.1f, 0.1f, 0.15f);

    /// <summary>The full-screen sky of a theme.</summary>
    public static Sprite ThemeBackground(ThemeColors theme) => Textures.BackgroundGradient(theme.BackgroundTop, theme.BackgroundBottom, "bg-" + theme.Id);

    /// <summary>The ball's symbol spans this share of the ball's width.</summary>
    private const float BallSymbolSize = 1.1f;

    public static void Build(Runtime rt)
    {
        NumberText.Warm(300);
        NumberText.Warm(ScoreData.BestPrefix, 300);
        NumberText.Warm(EndScreenSummary.BestPrefix, 300);
        NumberText.Warm(EndScreenSummary.EarnedPrefix, 300);

        // First, so it is awake when the rotator fills it with the level platforms and coins.
        new GameObject(rt, "PoolManager").AddComponent<PoolManager>();

        var camera = new GameObject(rt, "Main Camera");
        camera.transform.position = CameraPosition;
        camera.transform.LookAt(CameraTarget);
        var cam = camera.AddComponent<Camera>();
        cam.fieldOfView = 40f;
        cam.backgroundColor = SkyColor;
        DiagnosticsSetup.Build(rt, camera);

        var sun = new GameObject(rt, "Light");
        sun.transform.rotation = Quaternion.Identity;
        sun.transform.LookAt(Vector3.Normalize(new Vector3(0.45f, -1f, 0.55f)));
        var light = sun.AddComponent<Light>();
        light.intensity = 1f;
        light.ambient = new Color(0.42f, 0.42f, 0.48f);

        // One shared material per colour index: segments and the ball use the same ones, so a theme recolours both.
        var colorMaterials = new Material?[ColorCount];
        for (int i = 0; i < ColorCount; i++)
            colorMaterials[i] = new Material("Color" + i, ThemePalette.All[0].Colors[i]) { gloss = 0.55f };
        // The colour-assist symbols, one flat shade per colour index that the theme keeps in contrast with it.
        var symbolMaterials = new Material?[ColorCount];
        for (int i = 0; i < ColorCount; i++)
            symbolMaterials[i] = new Material("Symbol" + i, Symbols.ContrastShade(ThemePalette.All[0].Colors[i]), Shading.Unlit);

        var themes = new ColorManager.ColorTheme[ThemePalette.All.Count];
        for (int i = 0; i < themes.Length; i++)
        {
            var t = ThemePalette.All[i];
            var bgObject = new GameObject(rt, "Background " + t.Id);
            var sr = bgObject.AddComponent<SpriteRenderer>();
            sr.sprite = ThemeBackground(t);
            sr.fullScreen = true;
            themes[i] = new ColorManager.ColorTheme { ID = t.Id, Background = sr, color = t.Colors };
        }
        var colors = new GameObject(rt, "ColorManager");
        var cm = colors.AddComponent<ColorManager>();
        cm.colorMaterials = colorMaterials;
        cm.SymbolMaterials = symbolMaterials;
        cm.colorThemeDatas = themes;
        cm.fadeTime = 1;

        // The rotator and its levels.
        var rotatorObject = new GameObject(rt, "PlatformRotator");
        rotatorObject.transform.position = new Vector3(0f, RotatorY, 0f);
        var rotatorAudio = rotatorObject.AddComponent<AudioSource>();
        rotatorAudio.clip = Sounds.PlatformChange();
        rotatorAudio.volume = 0.55f;
        var rotator = rotatorObject.AddComponent<PlatformRotator>();
        rotator.speed = 0.8f;
        rotator.levels = LevelTable.Levels(colorMaterials, RotatorY, symbolMaterials);
        rotator.randomEngame = LevelTable.EndGameLevels(colorMaterials, RotatorY, symbolMaterials);
        rotator.coin = CoinTemplate();
        rotator.audioSource = rotatorAudio;

        var skins = BuildBall(rt, colorMaterials, symbolMaterials);

        var coinSoundObject = new GameObject(rt, "CoinSound");
        var coinAudio = coinSoundObject.AddComponent<AudioSource>();
        coinAudio.clip = Sounds.Coin();
        coinAudio.volume = 0.8f;
        coinSoundObject.AddComponent<CoinSound>();

        // Configures the game services and signs the player in on the first frame.
        new GameObject(rt, nameof(GPlayService)).AddComponent<GPlayService>();

        GameUi.Build(rt, skins);
        AdsUi.Build(rt);
        // After the screens, so its flying coins draw over them.
        new GameObject(rt, "CoinPickup").AddComponent<CoinPickupEffect>();
    }

    private static MeshRenderer[] BuildBall(Runtime rt, Material?[] colorMaterials, Material?[] symbolMaterials)
    {
        var ballObject = new GameObject(rt, "Ball");
        ballObject.transform.position = new Vector3(0f, 2.3f, -BallRing);
        ballObject.transform.localScale = new Vector3(BallRestScale, BallRestScale, BallRestScale);

        // One object per skin; the first (the plain ball) shows until the shop picks the stored one.
        float shadowY = RotatorY + LevelTable.RestLocalY + LevelTable.Thickness / 2f + 0.002f;
        var skins = SkinFactory.BuildSkins(rt, ballObject.transform, colorMaterials[1], skin =>
        {
            skin.castBlobShadow = true;
            skin.shadowPlaneY = shadowY;
            skin.shadowRadius = BallRestScale * 1.1f;
        });
        var skinRenderer = skins[0];

        var collider = ballObject.AddComponent<SphereCollider>();
        collider.radius = 1f;

        var trail = ballObject.AddComponent<TrailRenderer>();
        trail.time = 0.22f;
        trail.startWidth = BallRestScale * 1.6f;
        trail.endWidth = 0f;
        trail.startColor = new Color(1f, 1f, 1f, 0.45f);
        trail.endColor = new Color(1f, 1f, 1f, 0f);

        var marker = new GameObject(rt, "BounceMarker");
        marker.transform.SetParent(ballObject.transform, false);
        marker.transform.localPosition = new Vector3(0f, -1f, 0f);

        var burstObject = new GameObject(rt, "BounceParticles");
        var burst = burstObject.AddComponent<ParticleSystem>();
        burst.burstCount = 14;
        burst.startSpeed = 1.3f;
        burst.startLifetime = 0.4f;
        burst.startSize = 0.045f;
        burst.startColor = new Color(1f, 1f, 1f, 0.9f);
        burst.material = new Material("Sparks", Color.White, Shading.Additive);

        var audio = ballObject.AddComponent<AudioSource>();
        audio.clip = Sounds.Bounce();
        audio.volume = 0.6f;

        var ball = ballObject.AddComponent<Ball>();
        var mats = new Material[ColorCount];
        for (int i = 0; i < ColorCount; i++) mats[i] = colorMaterials[i]!;
        ball.mats = mats;
        ball.trailrenderer = trail;
        ball.rend = skinRenderer;
        ball.particlePrefab = marker;
        ball.bounceParticle = burst;
        ball.clip = Sounds.Break();
        ball.audioSource = audio;

        // Made after the ball so it faces the camera after the ball has placed its squash for the frame.
        var mark = new GameObject(rt, "BallSymbol");
        mark.transform.SetParent(ballObject.transform, false);
        mark.transform.localScale = new Vector3(BallSymbolSize, 1f, BallSymbolSize);
        mark.AddComponent<FaceCamera>();
        var decal = mark.AddComponent<MeshRenderer>();
        var symbol = mark.AddComponent<ColorSymbol>();
        symbol.Decal = decal;
        symbol.Materials = symbolMaterials;
        ball.Symbol = symbol;
        return skins;
    }

    private static Template CoinTemplate()
    {
        var mesh = Meshes.Coin(0.13f, 0.04f, 32);
        var gold = new Material("Gold", Color.FromHex(0xFFC83A)) { gloss = 0.9f, emission = 0.18f };
        return new Template("Coin", go =>
        {
            var mr = go.AddComponent<MeshRenderer>();
            mr.mesh = mesh;
            mr.material = gold;
            var trigger = go.AddComponent<SphereCollider>();
            trigger.radius = 0.14f;
            trigger.isTrigger = true;
            go.AddComponent<Coin>();
        });
    }
}
