using Huehop.Engine;

namespace Huehop.Game;

/// <summary>
/// The consent screen's answer. Either answer is remembered, so the screen is asked once; the
/// advertising consent itself is kept for the ad controller. Then the game opens.
/// </summary>
public sealed class GdprConsent : Behaviour
{
    public const string ConsentKey = SettingsKeys.Consent;

    /// <summary>The privacy text, shown on request; hidden while the short notice is up.</summary>
    public GameObject? PrivacyPanel;
    /// <summary>The short notice with the answers.</summary>
    public GameObject? NoticePanel;

    public void Accept() => Answer(true);

    public void Decline() => Answer(false);

    public void ShowPrivacy(bool show)
    {
        PrivacyPanel?.SetActive(show);
        NoticePanel?.SetActive(!show);
    }

    private void Answer(bool accepted)
    {
        PlayerPrefs.SetInt(loading.ConsentAnsweredKey, 1);
        PlayerPrefs.SetInt(ConsentKey, accepted ? 1 : 0);
        runtime.Scene.LoadScene(GameSetup.GameSceneName);
    }
}
