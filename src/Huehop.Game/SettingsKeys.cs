namespace Huehop.Game;

/// <summary>
/// The save format: every key the game keeps in the settings store, with its type and who writes it.
/// Stored files depend on these exact spellings, so a key is never renamed. The keys of the player's
/// progress are random-looking texts on purpose; the others are plain words. The classes that own a key
/// keep their named constant for it (<see cref="ScoreData.highScoreKey"/>, <see cref="Ads.consentKey"/>…),
/// each one defined as the key here.
/// </summary>
public static class SettingsKeys
{
    /// <summary>Integer: the high score. Written by <see cref="ScoreData"/> on a new record and by the cloud merge.</summary>
    public const string HighScore = "sljdsknlm";

    /// <summary>
    /// Integer: the coin balance. Written by <see cref="ScoreData"/> on every coin gained or spent, at every
    /// loss and by the cloud merge, and by <see cref="RunPause"/> when a run is paused.
    /// </summary>
    public const string Coins = "bvoikjsdfjhfsdjn";

    /// <summary>Integer: 1 when sound is muted, 0 (or absent) when on. Written by the sound control of <see cref="ScoreData"/>.</summary>
    public const string MuteSound = "Sound";

    /// <summary>Integer: the identifier of the worn ball skin. Written by <see cref="Customization"/>.</summary>
    public const string WornBall = "asdfawesf1314asdfz";

    /// <summary>Text: the owned-ball text (Base64 of the owned skins). Written by <see cref="Customization"/> and by the cloud merge.</summary>
    public const string OwnedBalls = "likj214;lk=1234";

    /// <summary>
    /// Integer: the player's advertising consent, 1 or 0. Written by the consent screen (<see cref="GdprConsent"/>)
    /// and by <see cref="Ads"/> (its own consent prompt, or 1 when asking is switched off); read by <see cref="Ads"/>.
    /// </summary>
    public const string Consent = "Consent";

    /// <summary>Integer: not 0 once the consent screen has been answered. Written by <see cref="GdprConsent"/>, read by <see cref="loading"/>.</summary>
    public const string ConsentAnswered = "result_gdpr";

    /// <summary>Integer: 1 when colour assist (symbols beside the colours) is on. Written by <see cref="ColorAssist"/>.</summary>
    public const string ColorAssist = "ColorAssist";

    /// <summary>Integer: 1 once the colour-assist offer has come up (or was not needed). Written by <see cref="ColorAssistOffer"/>.</summary>
    public const string ColorAssistOffered = "ColorAssistOffered";
}
