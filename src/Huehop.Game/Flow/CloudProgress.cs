using Huehop.Engine;

namespace Huehop.Game;

/// <summary>
/// The progress in the cloud saved game: loaded at sign-in and merged into the local progress (nothing is
/// ever lowered), and written whole at every save point.
/// </summary>
internal sealed class CloudProgress(ScoreData owner)
{
    /// <summary>
    /// Run once per controller: loads the cloud copy now when the player is signed in already, and otherwise
    /// after every later successful sign-in (the subscription stays for the whole process).
    /// </summary>
    public void SignInHook()
    {
        bool signedIn = GPlayService.isUserLoggedIn;
        Debug.Log("authenticated: " + (signedIn ? "True" : "False"));
        if (signedIn) owner.OnSocialLogin();
        else GPlayService.OnSocialLogin.Add(owner.OnSocialLogin);
    }

    /// <summary>Asks for the cloud copy of the progress; <see cref="OnSaveLoaded"/> merges it when it comes.</summary>
    public void OnSocialLogin() => GPlayService.Instance.LoadSave(ScoreData.cloudSaveKey, owner.OnSaveLoaded);

    /// <summary>Writes the whole local progress to the cloud saved game. The outcome is not watched: the next save point writes it all again.</summary>
    public void SaveToCloud()
    {
        var record = LocalCloudRecord();
        int length = record.WriteTo(ref _cloudRecordBytes);
        GPlayService.Instance.SaveGame(ScoreData.cloudSaveKey, _cloudRecordBytes.AsSpan(0, length), null);
    }

    // Every save point writes its record here; the services client copies it before SaveGame returns.
    private byte[] _cloudRecordBytes = new byte[256];

    /// <summary>This device's progress as a cloud record.</summary>
    public static ScoreData.PlayerCloudData LocalCloudRecord() => new()
    {
        coin = ScoreData.coin,
        highScore = ScoreData.highScore,
        unlockedBalls = PlayerPrefs.GetString(Customization.ballListKey),
    };

    /// <summary>
    /// Merges a loaded cloud record: the larger coin balance and the larger best win, and a strictly longer
    /// owned-ball text replaces the local one. Nothing is ever lowered, and a failed or unreadable load merges
    /// nothing. An owned-ball text that is not a whole owned-ball text is not taken: reading it would reset the
    /// player's skins to the default ball.
    /// </summary>
    public void OnSaveLoaded(bool success, byte[]? data, TimeSpan span)
    {
        if (!success || data is null || data.Length == 0) return;
        if (!ScoreData.PlayerCloudData.TryParse(data, out var record)) return;

        ScoreData.coin = Math.Max(ScoreData.coin, record.coin);
        ScoreData.SetText(owner.coinText, NumberText.Of(ScoreData.coin));
        PlayerPrefs.SetInt(ScoreData.coinKey, ScoreData.coin);

        ScoreData.highScore = Math.Max(ScoreData.highScore, record.highScore);
        ScoreData.SetText(owner.highScoreText, ScoreData.BestPrefix + NumberText.Of(ScoreData.highScore));
        PlayerPrefs.SetInt(ScoreData.highScoreKey, ScoreData.highScore);

        string local = PlayerPrefs.GetString(Customization.ballListKey);
        string cloud = record.unlockedBalls ?? "";
        if (cloud.Length > local.Length && Customization.IsReadableBallText(cloud))
        {
            PlayerPrefs.SetString(Customization.ballListKey, cloud);
            var customization = Customization.Instance;
            customization?.ReadBallList();
            customization?.Refresh();
        }
    }
}
