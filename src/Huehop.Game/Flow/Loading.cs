using System.Collections;
using Huehop.Engine;
using Huehop.Game.Content;

namespace Huehop.Game;

// The start-up chooser keeps the name the scenes know it by.
#pragma warning disable CS8981

/// <summary>The start-up scene's chooser: the consent scene until the player has answered it once, the game otherwise.</summary>
public sealed class loading : Behaviour
{
    public const string ConsentScene = "GDPR";
    public const string ConsentAnsweredKey = SettingsKeys.ConsentAnswered;

    protected override void Start()
    {
        if (GameContent.IsPreparingInBackground) StartCoroutine(OpenWhenPrepared());
        else Open();
    }

    /// <summary>
    /// The start-up scene's sky is the first picture: the game's scene is built in a later frame, once the
    /// content it uses is made, so the first frame waits only for the sky.
    /// </summary>
    private IEnumerator OpenWhenPrepared()
    {
        do yield return null;
        while (GameContent.IsPreparing);
        GameContent.WaitUntilPrepared();
        Open();
    }

    private void Open()
    {
        var scenes = runtime.Scene;
        // The consent scene is only there once advertising is wired in; without it the game opens directly.
        if (PlayerPrefs.GetInt(ConsentAnsweredKey) == 0 && scenes.HasScene(ConsentScene)) scenes.LoadScene(ConsentScene);
        else scenes.LoadScene(GameSetup.GameSceneName);
    }
}
