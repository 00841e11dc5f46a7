using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Text.Json;
using System.Threading.Channels;
using Huehop.Engine;

namespace Huehop.Platform.Remote;

/// <summary>
/// Game services on a Huehop server shared by several installs: one leaderboard for everyone and each
/// player's saved games. Requests go out one at a time, in the order the game asked, from a worker; each
/// answer is posted to the main thread, so callbacks run inside a frame and a slow or dead server never
/// holds one. Nothing is retried: a server that is down, slow or answers something unreadable gives a
/// failed status (and one log line when it stops answering), and the game keeps its local progress.
/// </summary>
public sealed class RemoteGameServices : IGameServicesClient, IDisposable
{
    public static readonly TimeSpan DefaultRequestTimeout = TimeSpan.FromSeconds(5);
    public static readonly TimeSpan DefaultConnectTimeout = TimeSpan.FromSeconds(3);
    /// <summary>The largest answer read: a saved game of a megabyte as Base64 inside JSON, with room to spare.</summary>
    public const int MaxResponseBytes = 2 * 1024 * 1024;
    public const int MaxDataBytes = LocalGameServices.MaxDataBytes;
    public const int MaxPlayerNameLength = 40;
    /// <summary>The install's player id and secret, in its data folder. A copy in another install's folder makes that install the same player.</summary>
    public const string CredentialsFileName = StoredCredentials.FileName;

    private static readonly JsonSerializerOptions s_json = new(JsonSerializerDefaults.Web);

    private readonly Uri _server;
    private readonly string _credentialsPath;
    private readonly MainThreadQueue _queue;
    private readonly Log _log;
    private readonly HttpClient _http;
    private readonly TimeSpan _requestTimeout;
    private readonly string _wantedName;
    private readonly Channel<Func<CancellationToken, Task>> _work = Channel.CreateUnbounded<Func<CancellationToken, Task>>(
        new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _stopping = new();
    private readonly Task _worker;

    // Main thread only.
    private GameServicesConfiguration? _configuration;
    private bool _activated;
    private bool _signedIn;
    private volatile bool _debug;
    private int _disposed;

    // Worker only.
    private StoredCredentials? _credentials;
    private bool _reachable = true;

    public RemoteGameServices(Uri server, string dataFolder, MainThreadQueue mainThread, Log log,
        TimeSpan? requestTimeout = null, TimeSpan? connectTimeout = null)
    {
        ArgumentNullException.ThrowIfNull(server);
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentNullException.ThrowIfNull(mainThread);
        ArgumentNullException.ThrowIfNull(log);
        if (!ServerAddress.TryParse(server.OriginalString, out _server, out string error)) throw new ArgumentException(error, nameof(server));
        Directory.CreateDirectory(dataFolder);
        _credentialsPath = Path.Combine(dataFolder, StoredCredentials.FileName);
        _queue = mainThread;
        _log = log;
        _requestTimeout = requestTimeout ?? DefaultRequestTimeout;
        _http = new HttpClient(new SocketsHttpHandler
        {
            ConnectTimeout = connectTimeout ?? DefaultConnectTimeout,
            // A redirect could take the secret somewhere else, or off HTTPS.
            AllowAutoRedirect = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        })
        {
            BaseAddress = _server,
            // Each request has its own deadline; this only guards against one being forgotten.
            Timeout = _requestTimeout + TimeSpan.FromSeconds(1),
            MaxResponseContentBufferSize = MaxResponseBytes,
        };
        string user = Environment.UserName;
        _wantedName = string.IsNullOrWhiteSpace(user) || user.Length > MaxPlayerNameLength || !ServiceNames.IsValid(user) ? "Player" : user;
        _worker = Task.Run(RunWorker);
    }

    public Uri server => _server;
    public string credentialsPath => _credentialsPath;
    public bool isActivated => _activated;
    public bool isSignedIn => _signedIn;
    /// <summary>The name the server shows on the leaderboard; empty while signed out.</summary>
    public string playerName { get; private set; } = "";

    public event Action<string>? LeaderboardRequested;

    public GameServicesConfiguration BuildConfiguration(bool savedGamesEnabled) => new(savedGamesEnabled);

    public void Initialize(GameServicesConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        _configuration = configuration;
    }

    public void SetDebugLogging(bool on) => _debug = on;

    public void Activate()
    {
        if (_configuration is null) throw new InvalidOperationException("game services must be initialised before they are activated");
        _activated = true;
    }

    public void Authenticate(Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (!_activated) { Answer(() => done(false)); return; }
        Enqueue(async ct =>
        {
            string? name = await SignIn(ct);
            _queue.Post(() =>
            {
                if (name is not null)
                {
                    _signedIn = true;
                    playerName = name;
                }
                Debug($"sign-in at {_server}: {(name is not null ? $"signed in as {name}" : "failed")}");
                done(name is not null);
            });
        });
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (!_signedIn) { Answer(() => done(false)); return; }
        if (score < 0 || score > int.MaxValue || !ServiceNames.IsValid(leaderboardId))
        {
            _log.Warning($"game services: score {score} refused (scores are whole numbers from 0 to {int.MaxValue} on a named leaderboard)");
            Answer(() => done(false));
            return;
        }
        Enqueue(async ct =>
        {
            var reply = await Send<NoBody>(HttpMethod.Post, $"v1/leaderboards/{Uri.EscapeDataString(leaderboardId)}/scores", new { score }, ct);
            _queue.Post(() => done(reply.ok));
        });
    }

    public void ShowLeaderboard(string leaderboardId)
    {
        ArgumentNullException.ThrowIfNull(leaderboardId);
        Answer(() => LeaderboardRequested?.Invoke(leaderboardId));
    }

    public void LoadLeaderboard(string leaderboardId, int count, Action<bool, LeaderboardPage?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (!_signedIn || !ServiceNames.IsValid(leaderboardId) || count < 1 || count > LocalGameServices.MaxLeaderboardCount)
        {
            Answer(() => done(false, null));
            return;
        }
        Enqueue(async ct =>
        {
            var reply = await Send<BoardReply>(HttpMethod.Get, $"v1/leaderboards/{Uri.EscapeDataString(leaderboardId)}?count={count}", null, ct);
            LeaderboardPage? page = null;
            if (reply.ok && reply.value is { top: not null } b && b.top.All(e => e is { playerName: not null }))
                page = new LeaderboardPage(
                    b.top.Select(e => new LeaderboardEntry(e.rank, e.playerName!, e.score, DateTime.SpecifyKind(e.reportedUtc.ToUniversalTime(), DateTimeKind.Utc))).ToList(),
                    b.playerBest, b.playerRank, b.totalEntries);
            else if (reply.ok) Junk("the leaderboard");
            _queue.Post(() => done(page is not null, page));
        });
    }

    public void OpenSavedGame(string name, DataSource source, ConflictPolicy policy, Action<SavedGameStatus, ISavedGameHandle?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        SavedGameStatus refused = CheckSavedGamesAllowed();
        if (refused == SavedGameStatus.Success && (!ServiceNames.IsValid(name) || !Enum.IsDefined(policy) || !Enum.IsDefined(source)))
            refused = SavedGameStatus.BadInput;
        if (refused != SavedGameStatus.Success) { Answer(() => done(refused, null)); return; }
        string wire = policy == ConflictPolicy.UseLongestPlaytime ? "longestPlaytime" : "mostRecentlySaved";
        Enqueue(async ct =>
        {
            var reply = await Send<SaveReply>(HttpMethod.Post, SavesPath("open"), new { name, policy = wire }, ct);
            var (status, handle) = ToHandle(reply, "open");
            _queue.Post(() =>
            {
                Debug($"open saved game \"{name}\": {status}{(handle is null ? "" : $" (version {handle.version})")}");
                done(status, handle);
            });
        });
    }

    public void ReadSavedGame(ISavedGameHandle handle, Action<SavedGameStatus, byte[]?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        SavedGameStatus refused = CheckSavedGamesAllowed();
        if (refused == SavedGameStatus.Success && handle is not RemoteSavedGameHandle) refused = SavedGameStatus.BadInput;
        if (refused != SavedGameStatus.Success) { Answer(() => done(refused, null)); return; }
        var h = (RemoteSavedGameHandle)handle;
        Enqueue(async ct =>
        {
            SavedGameStatus status;
            byte[]? data = null;
            if (_credentials?.playerId != h.playerId) status = SavedGameStatus.BadInput;
            else
            {
                var reply = await Send<ReadReply>(HttpMethod.Post, SavesPath("read"), new { name = h.name, version = h.version }, ct);
                status = ToStatus(reply);
                if (status == SavedGameStatus.Success)
                {
                    data = reply.value?.data;
                    if (data is null) status = Junk("a saved game");
                }
                else if (reply.http == HttpStatusCode.NotFound)
                    _log.Warning($"game services: saved game \"{h.name}\" version {h.version} is no longer on the server; open it again");
            }
            _queue.Post(() => done(status, status == SavedGameStatus.Success ? data : null));
        });
    }

    public void CommitSavedGame(ISavedGameHandle handle, SavedGameMetadataUpdate update, byte[] data, Action<SavedGameStatus, ISavedGameHandle?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        SavedGameStatus refused = CheckSavedGamesAllowed();
        if (refused == SavedGameStatus.Success && (handle is not RemoteSavedGameHandle || update is null || data is null
            || data.Length > MaxDataBytes || update.totalTimePlayed < TimeSpan.Zero
            || (update.description?.Length ?? 0) > LocalGameServices.MaxDescriptionLength))
        {
            _log.Warning($"game services: saved game commit refused (a handle from this client, at most {MaxDataBytes} bytes, "
                + $"a play time of zero or more and a description of at most {LocalGameServices.MaxDescriptionLength} characters)");
            refused = SavedGameStatus.BadInput;
        }
        if (refused != SavedGameStatus.Success) { Answer(() => done(refused, null)); return; }
        var h = (RemoteSavedGameHandle)handle;
        // The caller may reuse its buffer as soon as this returns; the request carries a copy.
        byte[] copy = (byte[])data!.Clone();
        var body = new { name = h.name, baseVersion = h.version, playedTicks = update!.totalTimePlayed.Ticks, description = update.description ?? "", data = copy };
        Enqueue(async ct =>
        {
            SavedGameStatus status;
            ISavedGameHandle? result = null;
            if (_credentials?.playerId != h.playerId) status = SavedGameStatus.BadInput;
            else
            {
                var reply = await Send<SaveReply>(HttpMethod.Post, SavesPath("commit"), body, ct);
                (status, var made) = ToHandle(reply, "commit");
                result = made;
            }
            _queue.Post(() =>
            {
                Debug($"commit saved game \"{h.name}\": {status}{(result is null ? "" : $" (version {result.version})")}");
                done(status, result);
            });
        });
    }

    /// <summary>Stops: requests in flight are cancelled and every request still queued is answered with a failure.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _work.Writer.TryComplete();
        _stopping.Cancel();
        bool finished;
        try { finished = _worker.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { finished = true; }
        if (!finished) return; // the worker still holds the client and the token; they go with the process
        _http.Dispose();
        _stopping.Dispose();
    }

    // ---- sign-in (worker) ----

    private sealed record PlayerReply(string? playerId, string? name);
    private sealed record RegisterReply(string? playerId, string? secret, string? name);

    /// <summary>The player's name once the server knows this install, or null.</summary>
    private async Task<string?> SignIn(CancellationToken ct)
    {
        _credentials ??= StoredCredentials.Load(_credentialsPath, _server, _log);
        if (_credentials is not null)
        {
            var me = await Send<PlayerReply>(HttpMethod.Get, "v1/players/me", null, ct);
            if (me.ok && me.value is { name: not null } known && known.playerId == _credentials.playerId) return known.name;
            if (me.ok) { Junk("the sign-in"); return null; }
            if (me.http != HttpStatusCode.Unauthorized) return null;
            // The server no longer knows this install (its database was replaced): start again as a new player.
            _log.Warning($"game services: the server at {_server} does not know {_credentials}; registering this install again");
            _credentials = null;
        }
        var reg = await Send<RegisterReply>(HttpMethod.Post, "v1/players", new { name = _wantedName }, ct, authorised: false);
        if (!reg.ok) return null;
        if (reg.value is not { playerId: not null, secret: not null, name: not null } made) { Junk("the registration"); return null; }
        var credentials = new StoredCredentials(_server.AbsoluteUri, made.playerId, made.secret);
        try
        {
            credentials.Save(_credentialsPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without the file, the next start would be a stranger to the server and lose this player's saves.
            _log.Error($"game services: could not store this install's credentials in {_credentialsPath} ({e.Message}); not signed in");
            return null;
        }
        _credentials = credentials;
        _log.Info($"game services: registered with {_server} as {made.name}");
        return made.name;
    }

    // ---- requests (worker) ----

    private enum Failure { None, Down, TimedOut, Junk, Http, Stopped }

    private readonly record struct Reply<T>(Failure failure, HttpStatusCode http, T? value)
    {
        public bool ok => failure == Failure.None;
    }

    private sealed record NoBody;

    private string SavesPath(string action) => $"v1/players/{_credentials?.playerId}/saves/{action}";

    private async Task<Reply<T>> Send<T>(HttpMethod method, string path, object? body, CancellationToken ct, bool authorised = true)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(ct);
        deadline.CancelAfter(_requestTimeout);
        try
        {
            using var request = new HttpRequestMessage(method, path);
            if (authorised)
            {
                if (_credentials is null) return new(Failure.Http, HttpStatusCode.Unauthorized, default);
                request.Headers.TryAddWithoutValidation("Authorization", $"Bearer {_credentials.playerId}.{_credentials.secret}");
            }
            if (body is not null) request.Content = JsonContent.Create(body, options: s_json);
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseContentRead, deadline.Token);
            Reachable();
            if (!response.IsSuccessStatusCode)
            {
                Debug($"{method} {Redacted(path)}: HTTP {(int)response.StatusCode}");
                return new(Failure.Http, response.StatusCode, default);
            }
            if (typeof(T) == typeof(NoBody)) return new(Failure.None, response.StatusCode, default);
            T? value = await response.Content.ReadFromJsonAsync<T>(s_json, deadline.Token);
            return value is null ? new(Failure.Junk, response.StatusCode, default) : new(Failure.None, response.StatusCode, value);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            return new(Failure.Stopped, 0, default);
        }
        catch (OperationCanceledException)
        {
            Unreachable($"no answer within {_requestTimeout.TotalSeconds:0.###} s");
            return new(Failure.TimedOut, 0, default);
        }
        catch (HttpRequestException e) when (e.InnerException is AuthenticationException)
        {
            Unreachable("its TLS certificate was refused");
            return new(Failure.Down, 0, default);
        }
        catch (HttpRequestException e) when (e.HttpRequestError is HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError
            || e.InnerException is SocketException)
        {
            Unreachable(e.HttpRequestError == HttpRequestError.NameResolutionError ? "its name does not resolve" : "the connection was refused or dropped");
            return new(Failure.Down, 0, default);
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or NotSupportedException or InvalidOperationException or IOException)
        {
            Junk($"{method} {Redacted(path)}");
            return new(Failure.Junk, 0, default);
        }
    }

    // Paths name the player; that is not a secret, but a log line has no need of it.
    private string Redacted(string path) => _credentials is null ? path : path.Replace(_credentials.playerId, "…", StringComparison.Ordinal);

    private void Reachable()
    {
        if (_reachable) return;
        _reachable = true;
        _log.Info($"game services: the server at {_server} answers again");
    }

    private void Unreachable(string why)
    {
        if (!_reachable) return;
        _reachable = false;
        _log.Warning($"game services: the server at {_server} is not answering ({why}); progress stays on this computer");
    }

    private SavedGameStatus Junk(string what)
    {
        _log.Warning($"game services: the server at {_server} answered {what} with something unreadable");
        return SavedGameStatus.InternalError;
    }

    private static SavedGameStatus ToStatus<T>(Reply<T> reply) => reply.failure switch
    {
        Failure.None => SavedGameStatus.Success,
        Failure.Down or Failure.TimedOut or Failure.Stopped => SavedGameStatus.Timeout,
        Failure.Junk => SavedGameStatus.InternalError,
        _ => reply.http switch
        {
            HttpStatusCode.Unauthorized => SavedGameStatus.AuthenticationError,
            HttpStatusCode.TooManyRequests or HttpStatusCode.RequestTimeout or HttpStatusCode.ServiceUnavailable => SavedGameStatus.Timeout,
            >= HttpStatusCode.InternalServerError => SavedGameStatus.InternalError,
            _ => SavedGameStatus.BadInput,
        },
    };

    private sealed record SaveReply(string? name, long version, long playedTicks, string? description);
    private sealed record ReadReply(byte[]? data);
    private sealed record BoardEntryReply(int rank, string? playerName, long score, DateTime reportedUtc);
    private sealed record BoardReply(List<BoardEntryReply>? top, long playerBest, int playerRank, int totalEntries);

    private (SavedGameStatus, RemoteSavedGameHandle?) ToHandle(Reply<SaveReply> reply, string what)
    {
        SavedGameStatus status = ToStatus(reply);
        if (status != SavedGameStatus.Success) return (status, null);
        if (reply.value is not { name: not null, description: not null } s || s.version < 0 || s.playedTicks < 0 || _credentials is null)
            return (Junk($"a saved-game {what}"), null);
        return (status, new RemoteSavedGameHandle(s.name, s.version, TimeSpan.FromTicks(s.playedTicks), s.description, _credentials.playerId));
    }

    // ---- plumbing ----

    private SavedGameStatus CheckSavedGamesAllowed()
    {
        if (!_activated || !_signedIn) return SavedGameStatus.AuthenticationError;
        if (_configuration is not { savedGamesEnabled: true }) return SavedGameStatus.AuthenticationError;
        return SavedGameStatus.Success;
    }

    /// <summary>Queues a request for the worker, counted as the main-thread queue's background work until its answer is posted.</summary>
    private void Enqueue(Func<CancellationToken, Task> job)
    {
        _queue.BeginWork();
        if (!_work.Writer.TryWrite(job))
        {
            _queue.EndWork();
            throw new ObjectDisposedException(nameof(RemoteGameServices));
        }
    }

    /// <summary>Answers through the worker, so an early refusal never overtakes the answers to earlier requests.</summary>
    private void Answer(Action deliver) => Enqueue(_ =>
    {
        _queue.Post(deliver);
        return Task.CompletedTask;
    });

    private void Debug(string message)
    {
        if (_debug) _log.Info("game services: " + message);
    }

    private async Task RunWorker()
    {
        await foreach (var job in _work.Reader.ReadAllAsync())
        {
            try
            {
                await job(_stopping.Token);
            }
            catch (Exception e)
            {
                _log.Error($"game services: a request failed: {e.GetType().Name}: {e.Message}");
            }
            finally
            {
                _queue.EndWork();
            }
        }
    }
}
