using System.Globalization;
using Huehop.Engine;

namespace Huehop.Game;

/// <summary>
/// The game's one contact with its game-services client: configures and activates it once per process,
/// signs the player in and announces every successful sign-in, posts scores to the leaderboard and shows
/// it, and reads and writes named saved games as opaque bytes. Every result comes back through a
/// callback on the main thread; nothing here retries.
/// </summary>
public sealed class GPlayService : Behaviour
{
    private static GPlayService? instance;
    /// <summary>Set once the client has been configured and activated in this process.</summary>
    public static bool initialized;
    /// <summary>Run after every successful sign-in, in the order they were added.</summary>
    public static readonly List<Action> OnSocialLogin = new();

    /// <summary>The handle the last completed open of each name returned (none after a failed open).</summary>
    public readonly Dictionary<string, ISavedGameHandle?> loadedSaveGames = new();

    public static GPlayService Instance => Registered(ref instance, nameof(GPlayService));

    private static IGameServicesClient Client => Runtime.Current.GameServices;

    /// <summary>Whether the client reports the local player as signed in.</summary>
    public static bool isUserLoggedIn => Client.isSignedIn;

    protected override void Awake() => RegisterOrDestroy(ref instance);

    protected override void Start()
    {
        if (initialized) return;
        // A build with a bad leaderboard setting stops here, on the first frame, rather than at the first score.
        _ = GPGSIds.leaderboard_highscore;
        var client = Client;
        var configuration = client.BuildConfiguration(savedGamesEnabled: true);
        client.Initialize(configuration);
        client.SetDebugLogging(true);
        client.Activate();
        initialized = true;
        Login();
    }

    /// <summary>Starts a sign-in; a failure is ignored.</summary>
    public static void Login() => Client.Authenticate(LoginDone);

    private static void LoginDone(bool success)
    {
        if (!success || OnSocialLogin.Count == 0) return;
        // A subscriber may add another while the event runs; that one waits for the next sign-in.
        int count = OnSocialLogin.Count;
        for (int i = 0; i < count && i < OnSocialLogin.Count; i++) OnSocialLogin[i]();
    }

    /// <summary>Reports a run's score to the leaderboard, signed in or not; the result is ignored.</summary>
    public void SubmitHighScore(int score) => Client.ReportScore(score, GPGSIds.leaderboard_highscore, ScoreReported);

    private static void ScoreReported(bool ok) { }

    /// <summary>Shows the leaderboard screen, starting a sign-in first (without waiting for it) when signed out.</summary>
    public void ShowLeaderBoard()
    {
        if (!isUserLoggedIn) Login();
        Client.ShowLeaderboard(GPGSIds.leaderboard_highscore);
    }

    /// <summary>Opens a saved game, keeping the version with the longest play time, and reads its bytes.</summary>
    public void LoadSave(string name, Action<bool, byte[]?, TimeSpan>? loadedAction)
    {
        Client.OpenSavedGame(name, DataSource.ReadCacheOrNetwork, ConflictPolicy.UseLongestPlaytime, (status, handle) =>
        {
            Debug.Log("load save: " + name + status);
            loadedSaveGames[name] = handle;
            if (status == SavedGameStatus.Success && handle is not null)
            {
                Debug.Log("loaded save: " + name);
                LoadGameData(handle, loadedAction);
            }
            else
            {
                loadedAction?.Invoke(false, null, TimeSpan.Zero);
            }
        });
    }

    private void LoadGameData(ISavedGameHandle game, Action<bool, byte[]?, TimeSpan>? loadedAction)
    {
        Client.ReadSavedGame(game, (status, data) =>
        {
            if (loadedAction is null) return;
            if (status == SavedGameStatus.Success) loadedAction(true, data, game.totalTimePlayed);
            else loadedAction(false, null, TimeSpan.Zero);
        });
    }

    /// <summary>
    /// Writes bytes to a saved game that was opened before, adding the application's whole running time to
    /// the play time stored with it; re-opens the save afterwards so the next write has a fresh handle.
    /// Signed out, or for a name not opened (or whose open failed), nothing is written and nothing calls back.
    /// </summary>
    public void SaveGame(string name, byte[] savedData, Action<bool>? savedAction)
    {
        if (!isUserLoggedIn || !loadedSaveGames.TryGetValue(name, out var game) || game is null) return;
        var rt = Runtime.Current;
        int seconds = (int)Math.Clamp(Math.Truncate(rt.RunningTime.TotalSeconds), int.MinValue, int.MaxValue);
        var played = game.totalTimePlayed + TimeSpan.FromSeconds(seconds);
        string description = "Saved game at " + rt.TimeProvider.GetUtcNow().UtcDateTime.ToString(CultureInfo.InvariantCulture);
        var update = new SavedGameMetadataUpdate(played, description);
        Client.CommitSavedGame(game, update, savedData, (status, _) =>
        {
            if (status == SavedGameStatus.Success)
            {
                savedAction?.Invoke(true);
                Debug.Log("DATA SAVED");
            }
            else
            {
                savedAction?.Invoke(false);
            }
            LoadSave(name, null);
        });
    }

    internal static void ResetStatics()
    {
        instance = null;
        initialized = false;
        OnSocialLogin.Clear();
    }
}
