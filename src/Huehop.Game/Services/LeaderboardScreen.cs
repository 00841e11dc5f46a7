using System.Globalization;
using Huehop.Engine;

namespace Huehop.Game;

/// <summary>
/// The leaderboard screen the game-services client asks for: the best ten scores with their dates, the
/// player's own entries picked out, and the player's best and rank. It opens over the menu, takes every
/// press while it is up, and closes with back (the key or its control), like the other screens.
/// </summary>
public sealed class LeaderboardScreen : Behaviour
{
    public const int RowCount = 10;
    public const string LoadingText = "Loading…";
    public const string EmptyText = "No scores yet: play a run";
    public const string SignedOutText = "Not signed in";
    public const string FailedText = "The leaderboard could not be loaded";
    public const string NoBestText = "Your best: none yet";

    // Authored references.
    public GameObject? Panel;
    public GameObject?[] Rows = new GameObject?[RowCount];
    public Text?[] Ranks = new Text?[RowCount];
    public Text?[] Names = new Text?[RowCount];
    public Text?[] Scores = new Text?[RowCount];
    public Text?[] Dates = new Text?[RowCount];
    public Image?[] Highlights = new Image?[RowCount];
    /// <summary>Each row's control that plays the entry's run, when the services hold its replay.</summary>
    public Button?[] Plays = new Button?[RowCount];
    private readonly string?[] _runIds = new string?[RowCount];
    private readonly Action<bool, byte[]?> _replayLoaded;
    private bool _loadingReplay;
    public Text? Status;
    public Text? PlayerLine;

    private IGameServicesClient? _client;
    private readonly Action<string> _requested;
    private readonly Action _close;
    private bool _open;
    private int _request;

    public LeaderboardScreen()
    {
        _requested = Open;
        _close = Close;
        _replayLoaded = ReplayLoaded;
    }

    public bool IsOpen => _open;

    protected override void Start()
    {
        _client = runtime.GameServices;
        _client.LeaderboardRequested += _requested;
        Panel?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_client is not null) _client.LeaderboardRequested -= _requested;
    }

    /// <summary>Shows the screen and loads the board; a second request while it is up loads it again.</summary>
    public void Open(string leaderboardId)
    {
        if (_client is null) return;
        if (!_open)
        {
            _open = true;
            Panel?.SetActive(true);
            ScoreData.Instance?.backCallbacks.Push(_close);
        }
        Clear(LoadingText);
        int request = ++_request;
        _client.LoadLeaderboard(leaderboardId, RowCount, (ok, page) =>
        {
            // An answer to a request the player has since closed or repeated is not shown.
            if (request == _request && _open) Show(ok, page);
        });
    }

    /// <summary>Closes the screen through the back stack, so the stack stays in step with what is shown.</summary>
    public void Back()
    {
        var score = ScoreData.Instance;
        if (score is not null && score.backCallbacks.Count > 0 && ReferenceEquals(score.backCallbacks.Peek(), _close)) score.Back();
        else Close();
    }

    private void Close()
    {
        var score = ScoreData.Instance;
        if (score is not null) score.isBack = false;
        _open = false;
        _request++;
        Panel?.SetActive(false);
    }

    private void Show(bool ok, LeaderboardPage? page)
    {
        if (!ok || page is null)
        {
            Clear(_client is { isSignedIn: true } ? FailedText : SignedOutText);
            return;
        }
        for (int i = 0; i < RowCount; i++)
        {
            bool shown = i < page.Top.Count;
            Rows[i]?.SetActive(shown);
            if (!shown) continue;
            var e = page.Top[i];
            Set(Ranks[i], e.Rank.ToString(CultureInfo.InvariantCulture));
            Set(Names[i], e.PlayerName);
            Set(Scores[i], e.Score.ToString(CultureInfo.InvariantCulture));
            Set(Dates[i], e.ReportedUtc.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
            if (Highlights[i] is { } h) h.enabled = e.IsPlayer;
            _runIds[i] = e.RunId;
            Plays[i]?.gameObject.SetActive(e.RunId is not null);
        }
        Set(Status, page.Top.Count == 0 ? EmptyText : "");
        Set(PlayerLine, page.hasPlayerBest
            ? string.Create(CultureInfo.InvariantCulture, $"Your best {page.PlayerBest}  ·  rank {page.PlayerRank} of {page.TotalEntries}")
            : NoBestText);
    }

    /// <summary>Fetches row <paramref name="row"/>'s replay from the services and plays it; one at a time.</summary>
    public void Watch(int row)
    {
        if (_client is null || _loadingReplay || row < 0 || row >= RowCount || _runIds[row] is not { } runId) return;
        _loadingReplay = true;
        _client.LoadReplay(runId, _replayLoaded);
    }

    private void ReplayLoaded(bool ok, byte[]? replay)
    {
        _loadingReplay = false;
        if (!ok || replay is null)
        {
            Debug.LogWarning("leaderboard: the run's replay could not be fetched");
            return;
        }
        // Another player's run is not one of ours: it is kept beside the replays folder, which never counts it
        // (and in the player's own data folder, not a shared temporary one another user could prepare).
        if (Replays.RunReplays.Current?.Folder is not { } ours || Path.GetDirectoryName(ours) is not { } data)
        {
            Debug.LogWarning("leaderboard: runs are not kept in this game, so a board run cannot be watched");
            return;
        }
        try
        {
            string folder = Directory.CreateDirectory(Path.Combine(data, "board-replays")).FullName;
            string path = Path.Combine(folder, "board-run" + Replays.RunReplays.Extension);
            File.WriteAllBytes(path, replay);
            runtime.ReplayViewer.Watch(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"leaderboard: the run's replay could not be kept for watching ({e.Message})");
        }
    }

    private void Clear(string message)
    {
        foreach (var row in Rows) row?.SetActive(false);
        Set(Status, message);
        Set(PlayerLine, "");
    }

    private static void Set(Text? label, string s)
    {
        if (label is not null) label.text = s;
    }
}
