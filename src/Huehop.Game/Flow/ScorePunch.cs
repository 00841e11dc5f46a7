using Huehop.Engine;

namespace Huehop.Game;

/// <summary>
/// The run's score label pops each time the score rises: it swells for a moment and settles back, so
/// a point scored is felt as well as read. A score going back to 0 for a new run does not pop.
/// </summary>
public sealed class ScorePunch : Behaviour
{
    /// <summary>How long a pop lasts, from the rise to the label back at its own size.</summary>
    public const float Seconds = 0.22f;
    /// <summary>The biggest the label gets, as a share of its own size.</summary>
    public const float Growth = 0.3f;

    public Text? Label;

    private float _restSize;
    private bool _sized;
    private int _shownScore;
    private float _age = -1f;

    internal bool IsPopping => _age >= 0f;

    protected override void Start() => _shownScore = ScoreData.score;

    /// <summary>After the frame's landings and pickups, so a point shows its pop in the frame it is scored.</summary>
    protected override void LateUpdate()
    {
        if (Label is null) return;
        if (!_sized)
        {
            _restSize = Label.fontSize;
            _sized = true;
        }
        int score = ScoreData.score;
        if (score > _shownScore) _age = 0f;
        else if (_age >= 0f) _age += Time.deltaTime;
        _shownScore = score;
        if (_age < 0f) return;

        float t = _age / Seconds;
        if (t >= 1f)
        {
            _age = -1f;
            Label.fontSize = _restSize;
            return;
        }
        // Biggest in the frame the point is scored, then easing back.
        float left = 1f - t;
        Label.fontSize = _restSize * (1f + Growth * left * left);
    }

    protected override void OnDisable()
    {
        // Hidden mid-pop (the end screen), it comes back at its own size.
        if (_sized && Label is not null) Label.fontSize = _restSize;
        _age = -1f;
    }
}
