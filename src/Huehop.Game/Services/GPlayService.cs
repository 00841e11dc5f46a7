using System.Globalization;
using Huehop.Engine;

namespace Huehop.Game;

/// <summary>
/// The game's one contact with its game-services client: configures and activates it once per process,
/// signs the player in and announces every successful sign-in, posts scores to the leaderboard and shows
/// it, and reads and writes named saved games as opaque bytes. Every result comes back through a
/// callback on the main thread; nothing here retries. A sign-in the client finishes on its own after
/// answering "no" (the local services wait out another copy of the game holding their database) is
/// announced like any other, in the frame the client reports it.
/// </summary>
public sealed class GPlayService : Behaviour
{
    private static GPlayService? instance;
    /// <summary>Set once the client has been configured and activated in this process.</summary>
    public static bool initialized;
    /// <summary>Run after every successful sign-in, in the order they were added.</summary>
    public static readonly List<Action> OnSocialLogin = new();
    /// <summary>The last sign-in was answered "no": watch for the client signing the player in later by itself.</summary>
    private static bool s_awaitingLateSignIn;

    /// <summary>The handle the last completed open of each name returned (none after a failed open).</summary>
    public readonly Dictionary<string, ISavedGameHandle?> loadedSaveGames = new();

    // A save point in play asks for nothing new: each name's callbacks and the description's buffer are made once.
    private const int PendingCapacity = 4;
    private readonly Dictionary<string, SaveSlot> _slots = new();
    private readonly char[] _description = new char[64];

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

    protected override void Update()
    {
        // Without this the saved game would wait for the next start to be loaded and merged.
        if (s_awaitingLateSignIn && Client.isSignedIn) LoginDone(true);
    }

    /// <summary>Starts a sign-in; a failure is ignored.</summary>
    public static void Login() => Client.Authenticate(LoginDone);

    private static void LoginDone(bool success)
    {
        s_awaitingLateSignIn = !success;
        if (!success || OnSocialLogin.Count == 0) return;
        // A subscriber may add another while the event runs; that one waits for the next sign-in.
        int count = OnSocialLogin.Count;
        for (int i = 0; i < count && i < OnSocialLogin.Count; i++) OnSocialLogin[i]();
    }

    /// <summary>Reports a run's score to the leaderboard, signed in or not; the result is ignored.</summary>
    public void SubmitHighScore(int score) => SubmitHighScore(score, Guid.Empty);

    /// <summary>
    /// As <see cref="SubmitHighScore(int)"/>, for the run <paramref name="run"/>: a run reported again after a
    /// continue replaces its earlier report, so the board shows it once, with its final score.
    /// </summary>
    public void SubmitHighScore(int score, Guid run)
    {
        // A recorded run goes to the board with its replay once the replay is written (SubmitRun), so the
        // server can play it again before it counts; a score alone is what a build without replays sends.
        if (Replays.RunReplays.Current is not null) return;
        Client.ReportScore(score, GPGSIds.leaderboard_highscore, run, ScoreReported);
    }

    // Made once: every run's loss reports its score with the same callback.
    private static readonly Action<bool> ScoreReported = static _ => { };

    /// <summary>Sends a run with its replay to the board; the server plays it again before the score counts.</summary>
    public void SubmitRun(byte[] replay) => Client.SubmitRunHandedOver(GPGSIds.leaderboard_highscore, replay, RunSubmitted);

    private static readonly Action<RunSubmitStatus, RunSubmitAnswer?> RunSubmitted = static (status, answer) =>
    {
        // A run the server played to another end is this build's fault or a forgery; either way it is said once in the log.
        if (status == RunSubmitStatus.Mismatch) Debug.LogWarning($"leaderboard: the server played this run to another end ({answer?.Message})");
    };

    /// <summary>Shows the leaderboard screen, starting a sign-in first (without waiting for it) when signed out.</summary>
    public void ShowLeaderBoard()
    {
        if (!isUserLoggedIn) Login();
        Client.ShowLeaderboard(GPGSIds.leaderboard_highscore);
    }

    /// <summary>Opens a saved game, keeping the version with the longest play time, and reads its bytes.</summary>
    public void LoadSave(string name, Action<bool, byte[]?, TimeSpan>? loadedAction)
    {
        var slot = Slot(name);
        slot.Opens.Enqueue(loadedAction);
        try
        {
            Client.OpenSavedGame(name, DataSource.ReadCacheOrNetwork, ConflictPolicy.UseLongestPlaytime, slot.Opened);
        }
        catch
        {
            DropNewest(slot.Opens);
            throw;
        }
    }

    private void Opened(SaveSlot slot, SavedGameStatus status, ISavedGameHandle? handle)
    {
        var loadedAction = slot.Opens.Dequeue();
        Debug.Log($"load save: {slot.name}{status}");
        loadedSaveGames[slot.name] = handle;
        if (status == SavedGameStatus.Success && handle is not null)
        {
            Debug.Log($"loaded save: {slot.name}");
            LoadGameData(slot, handle, loadedAction);
        }
        else
        {
            loadedAction?.Invoke(false, null, TimeSpan.Zero);
        }
    }

    private void LoadGameData(SaveSlot slot, ISavedGameHandle game, Action<bool, byte[]?, TimeSpan>? loadedAction)
    {
        slot.Reads.Enqueue((game, loadedAction));
        try
        {
            Client.ReadSavedGame(game, slot.Read);
        }
        catch
        {
            DropNewest(slot.Reads);
            throw;
        }
    }

    private static void Read(SaveSlot slot, SavedGameStatus status, byte[]? data)
    {
        var (game, loadedAction) = slot.Reads.Dequeue();
        if (loadedAction is null) return;
        if (status == SavedGameStatus.Success) loadedAction(true, data, game.totalTimePlayed);
        else loadedAction(false, null, TimeSpan.Zero);
    }

    /// <summary>
    /// Writes bytes to a saved game that was opened before, adding the application's whole running time to
    /// the play time stored with it; re-opens the save afterwards so the next write has a fresh handle.
    /// Signed out, or for a name not opened (or whose open failed), nothing is written and nothing calls back.
    /// </summary>
    public void SaveGame(string name, byte[] savedData, Action<bool>? savedAction) => SaveGame(name, new ReadOnlySpan<byte>(savedData), savedAction);

    /// <summary>
    /// As <see cref="SaveGame(string, byte[], Action{bool}?)"/>; the bytes are copied before this returns, so
    /// the caller may write every save point from the same buffer.
    /// </summary>
    public void SaveGame(string name, ReadOnlySpan<byte> savedData, Action<bool>? savedAction)
    {
        if (!isUserLoggedIn || !loadedSaveGames.TryGetValue(name, out var game) || game is null) return;
        var slot = Slot(name);
        var rt = Runtime.Current;
        int seconds = (int)Math.Clamp(Math.Truncate(rt.RunningTime.TotalSeconds), int.MinValue, int.MaxValue);
        var played = game.totalTimePlayed + TimeSpan.FromSeconds(seconds);
        var update = new SavedGameMetadataUpdate(played, Describe(rt.TimeProvider.GetUtcNow().UtcDateTime));
        slot.Commits.Enqueue(savedAction);
        try
        {
            Client.CommitSavedGame(game, update, savedData, slot.Committed);
        }
        catch
        {
            DropNewest(slot.Commits);
            throw;
        }
    }

    private void Committed(SaveSlot slot, SavedGameStatus status)
    {
        var savedAction = slot.Commits.Dequeue();
        if (status == SavedGameStatus.Success)
        {
            savedAction?.Invoke(true);
            Debug.Log("DATA SAVED");
        }
        else
        {
            savedAction?.Invoke(false);
        }
        LoadSave(slot.name, null);
    }

    /// <summary>"Saved game at " and the date as the invariant culture writes it, in a buffer every save reuses (the client copies it).</summary>
    private ReadOnlyMemory<char> Describe(DateTime utc)
    {
        const string prefix = "Saved game at ";
        prefix.CopyTo(_description);
        if (!utc.TryFormat(_description.AsSpan(prefix.Length), out int written, default, CultureInfo.InvariantCulture))
            return (prefix + utc.ToString(CultureInfo.InvariantCulture)).AsMemory(); // no date the calendar holds is this long
        return new ReadOnlyMemory<char>(_description, 0, prefix.Length + written);
    }

    private SaveSlot Slot(string name)
    {
        if (!_slots.TryGetValue(name, out var slot)) _slots[name] = slot = new SaveSlot(this, name);
        return slot;
    }

    /// <summary>Forgets the request just queued, when the client refused it by throwing (it will never answer it).</summary>
    private static void DropNewest<T>(Queue<T> pending)
    {
        int older = pending.Count - 1;
        for (int i = 0; i < older; i++) pending.Enqueue(pending.Dequeue());
        pending.Dequeue();
    }

    /// <summary>
    /// One saved-game name: its callbacks, made once when the name is first loaded (at sign-in), and the
    /// callers waiting on each kind of answer. The client answers in the order it was asked, so the oldest
    /// waiting caller of a kind is the one an answer belongs to, even with two requests for the name in flight.
    /// </summary>
    private sealed class SaveSlot
    {
        public readonly string name;
        public readonly Action<SavedGameStatus, ISavedGameHandle?> Opened;
        public readonly Action<SavedGameStatus, byte[]?> Read;
        public readonly Action<SavedGameStatus, ISavedGameHandle?> Committed;
        public readonly Queue<Action<bool, byte[]?, TimeSpan>?> Opens = new(PendingCapacity);
        public readonly Queue<(ISavedGameHandle game, Action<bool, byte[]?, TimeSpan>? loaded)> Reads = new(PendingCapacity);
        public readonly Queue<Action<bool>?> Commits = new(PendingCapacity);

        public SaveSlot(GPlayService owner, string name)
        {
            this.name = name;
            Opened = (status, handle) => owner.Opened(this, status, handle);
            Read = (status, data) => GPlayService.Read(this, status, data);
            Committed = (status, _) => owner.Committed(this, status);
        }
    }

    internal static void ResetStatics()
    {
        instance = null;
        initialized = false;
        s_awaitingLateSignIn = false;
        OnSocialLogin.Clear();
    }
}
