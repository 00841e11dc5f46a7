using Huehop.Engine;

namespace Huehop.Game;

/// <summary>
/// The consent screen's answer. Either answer is remembered, so the screen is asked once; the
/// advertising consent itself is kept for the ad controller. Then the game opens.
/// </summary>
public sealed class GdprConsent : Behaviour
{
    public const string consentKey = SettingsKeys.Consent;

    /// <summary>The privacy text, shown on request; hidden while the short notice is up.</summary>
    public GameObject? privacyPanel;
    /// <summary>The short notice with the answers.</summary>
    public GameObject? noticePanel;

    public void Accept() => Answer(true);

    public void Decline() => Answer(false);

    public void ShowPrivacy(bool show)
    {
        privacyPanel?.SetActive(show);
        noticePanel?.SetActive(!show);
    }

    private void Answer(bool accepted)
    {
        PlayerPrefs.SetInt(loading.ConsentAnsweredKey, 1);
        PlayerPrefs.SetInt(consentKey, accepted ? 1 : 0);
        runtime.Scene.LoadScene(GameSetup.GameSceneName);
    }
}
