using Huehop.Engine;
using Huehop.Testing;

namespace Huehop.Server.Tests;

/// <summary>
/// What every game-services client the game can be given does, whatever is behind it: answers come later,
/// on the main thread, in the order asked, and a player who is not signed in gets no scores, boards or saves.
/// Each port runs it through a class of its own.
/// </summary>
public abstract class GameServicesContract : IAsyncLifetime
{
    protected const string Board = "CgkIhighscore00001";
    protected readonly Log Log = new();
    protected readonly Runtime Rt;
    protected readonly ServiceCalls Calls;
    private readonly List<IDisposable> _made = new();

    protected GameServicesContract()
    {
        Rt = new Runtime(new RuntimeOptions { Log = Log });
        Calls = new ServiceCalls(Rt, TimeSpan.FromSeconds(20));
    }

    /// <summary>Whether a sign-in on this port can succeed.</summary>
    protected abstract bool SignsIn { get; }

    /// <summary>A new client of the port over the main-thread queue of <see cref="Rt"/>, not yet configured.</summary>
    protected abstract IGameServicesClient MakeClient();

    public virtual Task InitializeAsync() => Task.CompletedTask;

    public virtual Task DisposeAsync()
    {
        foreach (var d in _made) d.Dispose();
        Rt.Dispose();
        return Task.CompletedTask;
    }

    /// <summary>Configured and, unless told otherwise, activated, as the game starts its client.</summary>
    protected IGameServicesClient Make(bool activate = true, bool savedGames = true)
    {
        var s = MakeClient();
        if (s is IDisposable d) _made.Add(d);
        s.Initialize(s.BuildConfiguration(savedGames));
        if (activate) s.Activate();
        return s;
    }

    protected IGameServicesClient SignedIn(bool savedGames = true)
    {
        var s = Make(savedGames: savedGames);
        Assert.True(Calls.Call<bool>(s.Authenticate), "sign-in failed: " + string.Join(" | ", Log.Recent().Select(l => l.Message)));
        return s;
    }

    [Fact]
    public void Answers_come_in_later_frames_in_the_order_asked()
    {
        var s = Make();
        var order = new List<string>();
        s.LeaderboardRequested += id => order.Add("show " + id);
        s.Authenticate(ok => order.Add("auth"));
        s.ShowLeaderboard(Board);
        s.ReportScore(5, Board, ok => order.Add("score"));
        s.LoadLeaderboard(Board, 5, (ok, page) => order.Add("board"));
        s.OpenSavedGame("GenericData", DataSource.ReadCacheOrNetwork, ConflictPolicy.UseLongestPlaytime, (status, h) => order.Add("open"));
        Assert.Empty(order);
        Calls.Pump(() => order.Count == 5);
        Assert.Equal(["auth", "show " + Board, "score", "board", "open"], order);
    }

    [Fact]
    public void Signed_out_a_player_gets_no_score_board_or_saved_game()
    {
        var s = Make();
        Assert.False(s.isSignedIn);
        Assert.False(Calls.Call<bool>(d => s.ReportScore(5, Board, d)));
        Assert.Equal((false, null), Calls.Call<bool, LeaderboardPage?>(d => s.LoadLeaderboard(Board, 5, d)));
        Assert.Equal((SavedGameStatus.AuthenticationError, null), Calls.Open(s, "GenericData"));
    }

    [Fact]
    public void The_sign_in_answer_is_what_the_client_reports_after_it()
    {
        var s = Make();
        bool ok = Calls.Call<bool>(s.Authenticate);
        Assert.Equal(SignsIn, ok);
        Assert.Equal(ok, s.isSignedIn);
        if (ok) Assert.False(string.IsNullOrWhiteSpace(s.playerName));
    }
}
