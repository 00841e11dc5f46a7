using Huehop.Engine;

namespace Huehop.Game;

/// <summary>
/// When a run moves on to a new platform, its number shows under the score for a moment ("Platform 4"):
/// it pops in as the old platform flies apart, stays while the new one rises, and fades away. The
/// platform a run starts on, placed while the menu is up, is not announced.
/// </summary>
public sealed class LevelBanner : Behaviour
{
    public const string Prefix = "Platform ";
    /// <summary>Numbers made ahead at load, so announcing a platform in play makes no new text.</summary>
    public const int WarmedNumbers = 100;
    public const float PopSeconds = 0.15f;
    public const float ShownSeconds = 1.3f;
    public const float FadeSeconds = 0.4f;
    /// <summary>The pop starts from this share of the label's size.</summary>
    private const float PopFrom = 0.6f;

    public Text? Label;

    private float _restSize;
    private float _restAlpha;
    private bool _sized;
    private int _seenLevel;
    private float _age = -1f;

    /// <summary>The banner is on screen.</summary>
    internal bool IsShowing => _age >= 0f;

    protected override void Start()
    {
        _seenLevel = PlatformRotator.lvl;
        Hide();
    }

    /// <summary>After the frame's platform change, so the number comes up in the frame the platform does.</summary>
    protected override void LateUpdate()
    {
        if (Label is null) return;
        int level = PlatformRotator.lvl;
        if (level != _seenLevel)
        {
            // Counting down means a new run's level reset; only a run moving on is announced.
            if (level > _seenLevel && ScoreData.started) Show(level);
            _seenLevel = level;
        }
        if (_age < 0f) return;
        if (!ScoreData.started) { Hide(); return; }

        _age += Time.deltaTime;
        float end = ShownSeconds + FadeSeconds;
        if (_age >= end) { Hide(); return; }
        float pop = MathUtil.Clamp01(_age / PopSeconds);
        float grow = PopFrom + (1f - PopFrom) * (1f - (1f - pop) * (1f - pop));
        Label.fontSize = _restSize * grow;
        float fade = _age <= ShownSeconds ? 1f : 1f - (_age - ShownSeconds) / FadeSeconds;
        Label.alpha = _restAlpha * pop * fade;
    }

    private void Show(int level)
    {
        if (Label is null) return;
        if (!_sized)
        {
            _restSize = Label.fontSize;
            _restAlpha = Label.color.A;
            _sized = true;
        }
        Label.text = NumberText.Of(Prefix, level);
        Label.fontSize = _restSize * PopFrom;
        Label.alpha = 0f;
        Label.enabled = true;
        _age = 0f;
    }

    private void Hide()
    {
        _age = -1f;
        if (Label is null) return;
        Label.enabled = false;
        if (_sized)
        {
            Label.fontSize = _restSize;
            Label.alpha = _restAlpha;
        }
    }
}
