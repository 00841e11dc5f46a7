using System.Numerics;
using Huehop.Engine;

namespace Huehop.Game;

/// <summary>
/// The ball: bounces in place by its own integration, tests the colour under it at every landing,
/// and on a match scores and bounces, on a miss breaks the segment off and falls.
/// </summary>
public sealed class Ball : Behaviour
{
    private static Ball? instance;

    private const string ColorTagPrefix = "Color";
    private const float RestBounceDur = 0.55f;
    private const float FastestBounceDur = 0.3f;
    private const float PaceGainPerSecond = 0.001f;
    private const float DropStartY = 3f;
    internal const float DropTargetY = 2.3f;
    private const float DropSeconds = 0.5f;
    private const float ReleaseAfterDropSeconds = 1f;
    private const float RayStartY = 1f;
    private const float RayLength = 0.5f;
    private const float FallLimitY = -5f;
    private const float RestScale = BallSquash.RestScale;
    private const float BreakVolume = 0.8f;
    private static readonly Vector3 BreakPush = new(0f, 0f, -2f);
    private static readonly Vector3 BreakSpin = new(-10000f, 0f, 0f);
    /// <summary>How opaque the trail is at the ball; it fades to nothing at its tail.</summary>
    private const float TrailAlpha = 0.55f;
    /// <summary>The landing sparks are the ball's colour, a little lifted so they glow.</summary>
    private const float BurstLift = 0.35f;
    private const float BurstAlpha = 0.9f;

    private int curColor = 1;
    public Material[] mats = Array.Empty<Material>();
    public TrailRenderer? trailrenderer;
    public Renderer? rend;
    private bool missed;
    public float acceleration = -10.44f;
    public float bottomBound = 0.78f;
    public float bounceHeight = 1.58f;
    public float currSpeed;
    public float bounceDur = RestBounceDur;
    public GameObject? particlePrefab;
    public ParticleSystem? bounceParticle;
    private int layerMask;
    private Vector3 raycastPos;
    public AudioClip? clip;
    public AudioSource? audioSource;
    /// <summary>The colour-assist symbol on the ball, independent of the skin.</summary>
    public ColorSymbol? Symbol;
    private FaceCamera? _symbolFace;
    /// <summary>
    /// Set while the run waits for the player's touch after a continue: the ball hangs where its drop-in
    /// ended instead of creeping down, however long the player takes.
    /// </summary>
    internal bool HeldForPress;

    [KeptOnReset("the tag of each colour index, the same in every run")]
    private static string[] s_colorTags = Array.Empty<string>();

    private readonly Action _onDropped;
    private readonly BallSquash _squash = new();
    private readonly DelayedCall _release = new(ReleaseAfterDropSeconds, () => ScoreData.transition = false);

    public Ball()
    {
        _onDropped = () => _release.handle = RestartCoroutine(_release.handle, _release.Rearm());
    }

    /// <summary>The cached ball, or the first one in the loaded scene. Never creates one.</summary>
    public static Ball? Instance => FindCached(ref instance);

    internal static void ResetStatics() => instance = null;

    /// <summary>The ball's colour index, for the automatic player and tests.</summary>
    internal int CurrentColor => curColor;
    internal bool Missed => missed;

    protected override void Start()
    {
        acceleration = -2f * bounceHeight / (bounceDur * bounceDur);
        layerMask = LayerMask.GetMask(GameSetup.PlatformLayerName);
        var p = transform.position;
        raycastPos = new Vector3(p.X, RayStartY, p.Z);
        Continue();
        ShowColor();
    }

    /// <summary>Puts the ball back into play from above: it drops in and is released a second later.</summary>
    public void Continue()
    {
        currSpeed = 0f;
        bounceDur = RestBounceDur;
        missed = false;
        _squash.Clear();
        var p = transform.position;
        if (trailrenderer is not null) trailrenderer.enabled = false;
        transform.position = new Vector3(p.X, DropStartY, p.Z);
        if (trailrenderer is not null)
        {
            trailrenderer.Clear();
            trailrenderer.enabled = true;
        }
        runtime.Tweens.MoveY(transform, DropTargetY, DropSeconds, Ease.OutQuad, _onDropped);
    }

    /// <summary>A new run: the starting colour, then back into play.</summary>
    public void Restart()
    {
        curColor = 1;
        // Nothing of the last run's pace carries over: the fall into the first landing is a first run's.
        acceleration = -2f * bounceHeight / (RestBounceDur * RestBounceDur);
        HeldForPress = false;
        ScoreData.transition = true;
        if (rend is not null && mats.Length > 1) rend.material = mats[1];
        ShowColor();
        Continue();
    }

    /// <summary>After a platform change, a colour the new platform doesn't have becomes colour 0.</summary>
    public void ValidateBallColor()
    {
        if (curColor >= PlatformRotator.maxColor)
        {
            curColor = 0;
            if (rend is not null && mats.Length > 0) rend.material = mats[0];
            ShowColor();
        }
    }

    /// <summary>Swaps the visible skin, keeping the ball's colour.</summary>
    public void ChangeBallObject(Renderer renderer)
    {
        if (rend is not null) rend.gameObject.SetActive(false);
        rend = renderer;
        rend.gameObject.SetActive(true);
        if (curColor < mats.Length) rend.material = mats[curColor];
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        var start = transform.position;

        if (ScoreData.started && bounceDur > FastestBounceDur) bounceDur -= PaceGainPerSecond * dt;

        float v = currSpeed;
        if (ScoreData.transition && v < 0f)
        {
            v = 0f;
            currSpeed = 0f;
        }

        float a = acceleration;
        float y = start.Y + v * dt + 0.5f * a * dt * dt;
        currSpeed = v + a * dt;
        if (HeldForPress && y < DropTargetY)
        {
            y = DropTargetY;
            if (currSpeed < 0f) currSpeed = 0f;
        }

        if (y <= bottomBound && !missed)
        {
            var down = transform.TransformDirection(-Vector3.UnitY);
            bool hit = Physics.Raycast(raycastPos, down, out var info, RayLength, layerMask);
            if (hit && info.collider is not null && info.collider.CompareTag(ColorTag(curColor))) y = Bounce();
            else MissedLanding(hit ? info : default);
        }

        transform.position = new Vector3(start.X, y, start.Z);

        if (transform.position.Y < FallLimitY && ScoreData.started) ScoreData.Instance?.Lose();
    }

    /// <summary>A matching landing. Returns the height the ball restarts from.</summary>
    private float Bounce()
    {
        var landedColor = curColor < mats.Length ? mats[curColor].color : Color.White;
        if (ScoreData.started)
        {
            curColor = Engine.Random.Range(0, PlatformRotator.maxColor);
            if (rend is not null && curColor < mats.Length) rend.material = mats[curColor];
            ShowColor();
            var score = ScoreData.Instance;
            score?.AddScore(1);
            score?.AddBounce(1);
            RunStats.Bounces++;
        }

        float h = bounceHeight, t = bounceDur;
        acceleration = -2f * h / (t * t);
        currSpeed = t * 2f * h / (t * t);

        if (bounceParticle is not null)
        {
            if (particlePrefab is not null) bounceParticle.transform.position = particlePrefab.transform.position;
            bounceParticle.startColor = Color.Lerp(landedColor, Color.White, BurstLift).WithAlpha(BurstAlpha);
            bounceParticle.Play();
        }
        if (audioSource is not null)
        {
            audioSource.pitch = ShowRandom.Range(0.9f, 1.1f);
            audioSource.Play();
        }

        _squash.Land(Time.time);
        return bottomBound;
    }

    private void ShowColor() => Symbol?.Show(curColor);

    /// <summary>
    /// After the frame's landing: the squash for the time since it, held at the ball's bottom, where it
    /// hit, rather than at its centre; and the trail takes the ball's colour (read live, since a theme
    /// change recolours it).
    /// </summary>
    protected override void LateUpdate()
    {
        var scale = _squash.ScaleAt(Time.time);
        // Only a change is written: a new scale resizes the ball's collider.
        if (transform.localScale != scale) transform.localScale = scale;
        float sy = scale.Y;
        float pivot = sy > 1e-4f ? 1f - RestScale / sy : 0f;
        var skin = rend?.transform;
        if (skin is not null && skin != transform) skin.localPosition = new Vector3(0f, pivot, 0f);
        if (Symbol is not null && (_symbolFace ??= Symbol.GetComponent<FaceCamera>()) is { } face) face.Offset = new Vector3(0f, pivot, 0f);

        if (trailrenderer is not null && curColor < mats.Length)
        {
            var c = mats[curColor].color;
            trailrenderer.startColor = c.WithAlpha(TrailAlpha);
            trailrenderer.endColor = c.WithAlpha(0f);
        }
    }

    private void MissedLanding(RaycastHit hit)
    {
        var body = hit.collider?.attachedRigidbody;
        if (body is not null)
        {
            body.isKinematic = false;
            body.useGravity = true;
            body.interpolate = true;
            body.transform.SetParent(null, true);
            body.AddForce(BreakPush, ForceMode.Impulse);
            body.AddTorque(BreakSpin, ForceMode.Impulse);
            audioSource?.PlayOneShot(clip, BreakVolume);
            currSpeed = 0f;
            bounceDur = RestBounceDur;
        }
        PlatformRotator.stop = true;
        missed = true;
    }

    /// <summary>"Color" followed by the index, made once per index so landings don't allocate.</summary>
    internal static string ColorTag(int index)
    {
        if (index >= s_colorTags.Length)
        {
            var grown = new string[Math.Max(index + 1, 8)];
            Array.Copy(s_colorTags, grown, s_colorTags.Length);
            for (int i = s_colorTags.Length; i < grown.Length; i++) grown[i] = ColorTagPrefix + i;
            s_colorTags = grown;
        }
        return s_colorTags[index];
    }
}
