using Huehop.Engine;

namespace Huehop.Game;

/// <summary>
/// The first platform of five colours is where colours start to crowd, so colour assist is offered
/// there, once: a button under the score, "Colours hard to tell apart? Turn on symbols". A press turns
/// assist on; otherwise the offer goes away by itself, and with the run. It is never asked again, on
/// this platform or any later one, and not at all to a player who has assist on already.
/// </summary>
public sealed class ColorAssistOffer : Behaviour
{
    /// <summary>Stored: 1 once the offer has come up (or was not needed).</summary>
    public const string OfferedKey = SettingsKeys.ColorAssistOffered;
    public const string OfferText = "Colours hard to tell apart? Turn on symbols";
    /// <summary>The platform colour count at which the offer comes up.</summary>
    public const int OfferedFromColors = 5;
    /// <summary>How long the offer waits for a press.</summary>
    public const float ShownSeconds = 8f;

    /// <summary>The offer's button, shown while it stands.</summary>
    public GameObject? Offer;

    private bool _asked;
    private float _age = -1f;

    /// <summary>The offer is on screen.</summary>
    internal bool IsShowing => _age >= 0f;

    protected override void Awake() => _asked = PlayerPrefs.GetInt(OfferedKey) != 0;

    private bool _firstFrameDone;

    /// <summary>After the frame's platform change, so the offer comes up with the new platform.</summary>
    protected override void LateUpdate()
    {
        if (!_firstFrameDone)
        {
            // Shown through the first frame, with every other screen, so it is laid out and its parts have
            // started while loading, not in the frame of play that first shows it.
            _firstFrameDone = true;
            Offer?.SetActive(false);
        }
        if (_age >= 0f)
        {
            _age += Time.deltaTime;
            if (_age >= ShownSeconds || !ScoreData.started || ColorAssist.Enabled) Close();
            return;
        }
        if (_asked || !ScoreData.started || PlatformRotator.maxColor < OfferedFromColors) return;
        _asked = true;
        PlayerPrefs.SetInt(OfferedKey, 1);
        if (ColorAssist.Enabled) return;
        _age = 0f;
        Offer?.SetActive(true);
    }

    /// <summary>The offer's button: assist on, and the offer goes.</summary>
    public void Accept()
    {
        ColorAssist.Set(true);
        Close();
    }

    private void Close()
    {
        _age = -1f;
        Offer?.SetActive(false);
    }
}
