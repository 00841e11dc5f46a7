using Huehop.Engine;

namespace Huehop.Game;

/// <summary>
/// Drains the colour from the world while the end screen is up: a lost run fades toward gray, and a continue
/// or a restart brings the colour back. The screens are drawn after the camera's effects, so they keep theirs.
/// The effect is switched off whenever the world is in full colour, so play costs no extra full-screen pass.
/// </summary>
public sealed class LossGrayscale : Behaviour
{
    public BWEffect? Effect;
    /// <summary>How gray a lost run becomes (1: no colour left).</summary>
    public float LostIntensity = 0.85f;
    public float FadeToGraySeconds = 0.8f;
    public float FadeBackSeconds = 0.35f;

    protected override void Start()
    {
        if (Effect is null) return;
        Effect.intensity = 0f;
        Effect.enabled = false;
    }

    protected override void Update()
    {
        if (Effect is null) return;
        var end = ScoreData.Instance?.endScreenCanvas;
        bool lost = end is not null && end.activeSelf;
        float target = lost ? LostIntensity : 0f;
        float seconds = lost ? FadeToGraySeconds : FadeBackSeconds;
        // Unscaled: the fade belongs to the screen, not to the game clock an ad may pause.
        float step = seconds > 0f ? LostIntensity / seconds * Time.unscaledDeltaTime : float.PositiveInfinity;
        Effect.intensity = MoveTowards(Effect.intensity, target, step);
        Effect.enabled = Effect.intensity > 0f;
    }

    private static float MoveTowards(float current, float target, float maxStep)
    {
        if (MathF.Abs(target - current) <= maxStep) return target;
        return current + MathF.CopySign(maxStep, target - current);
    }
}
