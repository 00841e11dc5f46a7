using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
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
/// <remarks>
/// Asking costs the main thread nothing: each request is a pooled job (its arguments, a copy of the saved
/// bytes, the caller's callback and room for the answer) that the worker sends and posts back, and that goes
/// back to its pool once the callback ran. Requests come from the main thread only.
/// </remarks>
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

    // Enough idle requests made at start that a save point (a commit, then the open and read it starts) and
    // a score report never make one in play; a burst beyond this makes more, once.
    private const int PooledJobs = 4;
    private const int CommitDataCapacity = 1024, CommitDescriptionCapacity = 64;

    private static readonly SendOrPostCallback s_deliver = static job => ((Job)job!).Deliver();

    private readonly Uri _server;
    private readonly string _credentialsPath;
    private readonly MainThreadQueue _queue;
    private readonly Log _log;
    private readonly HttpClient _http;
    private readonly TimeSpan _requestTimeout;
    private readonly string _wantedName;
    private readonly Channel<Job> _work = Channel.CreateUnbounded<Job>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _stopping = new();
    private readonly Task _worker;

    // Main thread only.
    private GameServicesConfiguration? _configuration;
    private bool _activated;
    private bool _signedIn;
    private volatile bool _debug;
    private int _disposed;
    private readonly RequestPool<SignInJob> _signIns;
    private readonly RequestPool<ScoreJob> _scores;
    private readonly RequestPool<BoardJob> _boards;
    private readonly RequestPool<ShowJob> _shows;
    private readonly RequestPool<OpenJob> _opens;
    private readonly RequestPool<ReadJob> _reads;
    private readonly RequestPool<CommitJob> _commits;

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
        _signIns = new(() => new SignInJob(this), 1);
        _scores = new(() => new ScoreJob(this), PooledJobs);
        _boards = new(() => new BoardJob(this), 1);
        _shows = new(() => new ShowJob(this), 1);
        _opens = new(() => new OpenJob(this), PooledJobs);
        _reads = new(() => new ReadJob(this), PooledJobs);
        _commits = new(() => new CommitJob(this), PooledJobs);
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
        var job = _signIns.Take();
        job.done = done;
        job.refused = !_activated;
        Enqueue(job);
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var job = _scores.Take();
        job.done = done;
        if (!_signedIn) job.refused = true;
        else if (score < 0 || score > int.MaxValue || !ServiceNames.IsValid(leaderboardId))
        {
            _log.Warning($"game services: score {score} refused (scores are whole numbers from 0 to {int.MaxValue} on a named leaderboard)");
            job.refused = true;
        }
        else
        {
            job.score = score;
            job.board = leaderboardId;
        }
        Enqueue(job);
    }

    public void ShowLeaderboard(string leaderboardId)
    {
        ArgumentNullException.ThrowIfNull(leaderboardId);
        var job = _shows.Take();
        job.board = leaderboardId;
        Enqueue(job);
    }

    public void LoadLeaderboard(string leaderboardId, int count, Action<bool, LeaderboardPage?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var job = _boards.Take();
        job.done = done;
        if (!_signedIn || !ServiceNames.IsValid(leaderboardId) || count < 1 || count > LocalGameServices.MaxLeaderboardCount) job.refused = true;
        else
        {
            job.board = leaderboardId;
            job.count = count;
        }
        Enqueue(job);
    }

    public void OpenSavedGame(string name, DataSource source, ConflictPolicy policy, Action<SavedGameStatus, ISavedGameHandle?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        SavedGameStatus refused = CheckSavedGamesAllowed();
        if (refused == SavedGameStatus.Success && (!ServiceNames.IsValid(name) || !KnownValues.Has(policy) || !KnownValues.Has(source)))
            refused = SavedGameStatus.BadInput;
        var job = _opens.Take();
        job.done = done;
        job.refusal = refused;
        if (refused == SavedGameStatus.Success)
        {
            job.name = name;
            job.policy = policy;
        }
        Enqueue(job);
    }

    public void ReadSavedGame(ISavedGameHandle handle, Action<SavedGameStatus, byte[]?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        SavedGameStatus refused = CheckSavedGamesAllowed();
        if (refused == SavedGameStatus.Success && handle is not RemoteSavedGameHandle) refused = SavedGameStatus.BadInput;
        var job = _reads.Take();
        job.done = done;
        job.refusal = refused;
        if (refused == SavedGameStatus.Success) job.handle = (RemoteSavedGameHandle)handle;
        Enqueue(job);
    }

    public void CommitSavedGame(ISavedGameHandle handle, SavedGameMetadataUpdate update, ReadOnlySpan<byte> data, Action<SavedGameStatus, ISavedGameHandle?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        SavedGameStatus refused = CheckSavedGamesAllowed();
        if (refused == SavedGameStatus.Success && (handle is not RemoteSavedGameHandle || data.Length > MaxDataBytes
            || update.totalTimePlayed < TimeSpan.Zero || update.description.Length > LocalGameServices.MaxDescriptionLength))
        {
            _log.Warning($"game services: saved game commit refused (a handle from this client, at most {MaxDataBytes} bytes, "
                + $"a play time of zero or more and a description of at most {LocalGameServices.MaxDescriptionLength} characters)");
            refused = SavedGameStatus.BadInput;
        }
        var job = _commits.Take();
        job.done = done;
        job.refusal = refused;
        if (refused == SavedGameStatus.Success)
        {
            job.handle = (RemoteSavedGameHandle)handle;
            // The caller may reuse its buffers as soon as this returns; the request is built from the job's copy.
            job.copy.Take(data, update.description.Span);
            job.played = update.totalTimePlayed;
        }
        Enqueue(job);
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

    internal sealed record PlayerReply(string? playerId, string? name);
    internal sealed record RegisterReply(string? playerId, string? secret, string? name);
    internal sealed record RegisterBody(string name);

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
        var reg = await Send<RegisterReply>(HttpMethod.Post, "v1/players", new RegisterBody(_wantedName), ct, authorised: false);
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

    internal sealed record NoBody;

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
            // Every body and answer is one of the wire records of RemoteJson, written and read without reflection.
            if (body is not null) request.Content = JsonContent.Create(body, RemoteJson.Default.GetTypeInfo(body.GetType())!);
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseContentRead, deadline.Token);
            Reachable();
            if (!response.IsSuccessStatusCode)
            {
                if (_debug) _log.Info($"game services: {method} {Redacted(path)}: HTTP {(int)response.StatusCode}");
                return new(Failure.Http, response.StatusCode, default);
            }
            if (typeof(T) == typeof(NoBody)) return new(Failure.None, response.StatusCode, default);
            T? value = await response.Content.ReadFromJsonAsync((JsonTypeInfo<T>)RemoteJson.Default.GetTypeInfo(typeof(T))!, deadline.Token);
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

    internal sealed record SaveReply(string? name, long version, long playedTicks, string? description);
    internal sealed record ReadReply(byte[]? data);
    internal sealed record BoardEntryReply(int rank, string? playerName, long score, DateTime reportedUtc);
    internal sealed record BoardReply(List<BoardEntryReply>? top, long playerBest, int playerRank, int totalEntries);
    internal sealed record ScoreBody(long score);
    internal sealed record OpenBody(string? name, string policy);
    internal sealed record ReadBody(string name, long version);
    internal sealed record CommitBody(string name, long baseVersion, long playedTicks, string description, byte[] data);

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

    /// <summary>
    /// Queues a request for the worker, counted as the main-thread queue's background work until its answer
    /// is posted. A refused request goes through the worker too, so its answer never overtakes the answers
    /// to earlier requests.
    /// </summary>
    private void Enqueue(Job job)
    {
        _queue.BeginWork();
        if (!_work.Writer.TryWrite(job))
        {
            _queue.EndWork();
            job.Recycle();
            throw new ObjectDisposedException(nameof(RemoteGameServices));
        }
    }

    private async Task RunWorker()
    {
        await foreach (var job in _work.Reader.ReadAllAsync())
        {
            try
            {
                await job.Run(_stopping.Token);
                // The job belongs to the main thread from here on: nothing below touches it.
                _queue.Post(s_deliver, job);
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

    // ---- the requests ----

    /// <summary>
    /// One request: filled on the main thread, sent by the worker, answered on the main thread and then
    /// given back to its pool. Its fields are handed between the threads by the work channel and the
    /// main-thread queue, which both publish what was written before.
    /// </summary>
    private abstract class Job(RemoteGameServices services)
    {
        protected readonly RemoteGameServices services = services;

        /// <summary>Worker: the request itself; fills in the answer.</summary>
        public abstract Task Run(CancellationToken ct);

        /// <summary>Main thread: calls back with the answer.</summary>
        protected abstract void Answer();

        /// <summary>Main thread: drops what the request held and goes back to the pool.</summary>
        public abstract void Recycle();

        public void Deliver()
        {
            try
            {
                Answer();
            }
            finally
            {
                Recycle();
            }
        }
    }

    private sealed class SignInJob(RemoteGameServices services) : Job(services)
    {
        public Action<bool>? done;
        public bool refused;
        private string? _name;

        public override async Task Run(CancellationToken ct)
        {
            if (!refused) _name = await services.SignIn(ct);
        }

        protected override void Answer()
        {
            if (refused)
            {
                done!(false);
                return;
            }
            if (_name is not null)
            {
                services._signedIn = true;
                services.playerName = _name;
                if (services._debug) services._log.Info($"game services: sign-in at {services._server}: signed in as {_name}");
            }
            else if (services._debug) services._log.Info($"game services: sign-in at {services._server}: failed");
            done!(_name is not null);
        }

        public override void Recycle()
        {
            done = null;
            _name = null;
            refused = false;
            services._signIns.Give(this);
        }
    }

    private sealed class ScoreJob(RemoteGameServices services) : Job(services)
    {
        public Action<bool>? done;
        public bool refused;
        public long score;
        public string? board;
        private bool _ok;

        public override async Task Run(CancellationToken ct)
        {
            if (refused) return;
            var reply = await services.Send<NoBody>(HttpMethod.Post, $"v1/leaderboards/{Uri.EscapeDataString(board!)}/scores", new ScoreBody(score), ct);
            _ok = reply.ok;
        }

        protected override void Answer() => done!(_ok);

        public override void Recycle()
        {
            done = null;
            board = null;
            refused = _ok = false;
            services._scores.Give(this);
        }
    }

    private sealed class BoardJob(RemoteGameServices services) : Job(services)
    {
        public Action<bool, LeaderboardPage?>? done;
        public bool refused;
        public string? board;
        public int count;
        private LeaderboardPage? _page;

        public override async Task Run(CancellationToken ct)
        {
            if (refused) return;
            var reply = await services.Send<BoardReply>(HttpMethod.Get, $"v1/leaderboards/{Uri.EscapeDataString(board!)}?count={count}", null, ct);
            if (reply.ok && reply.value is { top: not null } b && b.top.All(e => e is { playerName: not null }))
                _page = new LeaderboardPage(
                    b.top.Select(e => new LeaderboardEntry(e.rank, e.playerName!, e.score, DateTime.SpecifyKind(e.reportedUtc.ToUniversalTime(), DateTimeKind.Utc))).ToList(),
                    b.playerBest, b.playerRank, b.totalEntries);
            else if (reply.ok) services.Junk("the leaderboard");
        }

        protected override void Answer() => done!(_page is not null, _page);

        public override void Recycle()
        {
            done = null;
            board = null;
            _page = null;
            refused = false;
            services._boards.Give(this);
        }
    }

    private sealed class ShowJob(RemoteGameServices services) : Job(services)
    {
        public string? board;

        public override Task Run(CancellationToken ct) => Task.CompletedTask;

        protected override void Answer() => services.LeaderboardRequested?.Invoke(board!);

        public override void Recycle()
        {
            board = null;
            services._shows.Give(this);
        }
    }

    private sealed class OpenJob(RemoteGameServices services) : Job(services)
    {
        public Action<SavedGameStatus, ISavedGameHandle?>? done;
        /// <summary>Success for a request that runs; otherwise the answer it was refused with.</summary>
        public SavedGameStatus refusal;
        public string? name;
        public ConflictPolicy policy;
        private SavedGameStatus _status;
        private RemoteSavedGameHandle? _handle;

        public override async Task Run(CancellationToken ct)
        {
            if (refusal != SavedGameStatus.Success) return;
            string wire = policy == ConflictPolicy.UseLongestPlaytime ? "longestPlaytime" : "mostRecentlySaved";
            var reply = await services.Send<SaveReply>(HttpMethod.Post, services.SavesPath("open"), new OpenBody(name, wire), ct);
            (_status, _handle) = services.ToHandle(reply, "open");
        }

        protected override void Answer()
        {
            if (refusal != SavedGameStatus.Success)
            {
                done!(refusal, null);
                return;
            }
            if (services._debug) SavedGameLines.Opened(services._log, name!, _status, _handle);
            done!(_status, _handle);
        }

        public override void Recycle()
        {
            done = null;
            name = null;
            _handle = null;
            refusal = _status = SavedGameStatus.Success;
            services._opens.Give(this);
        }
    }

    private sealed class ReadJob(RemoteGameServices services) : Job(services)
    {
        public Action<SavedGameStatus, byte[]?>? done;
        /// <summary>Success for a request that runs; otherwise the answer it was refused with.</summary>
        public SavedGameStatus refusal;
        public RemoteSavedGameHandle? handle;
        private SavedGameStatus _status;
        private byte[]? _data;

        public override async Task Run(CancellationToken ct)
        {
            if (refusal != SavedGameStatus.Success) return;
            var h = handle!;
            if (services._credentials?.playerId != h.playerId)
            {
                _status = SavedGameStatus.BadInput;
                return;
            }
            var reply = await services.Send<ReadReply>(HttpMethod.Post, services.SavesPath("read"), new ReadBody(h.name, h.version), ct);
            _status = ToStatus(reply);
            if (_status == SavedGameStatus.Success)
            {
                _data = reply.value?.data;
                if (_data is null) _status = services.Junk("a saved game");
            }
            else if (reply.http == HttpStatusCode.NotFound)
                services._log.Warning($"game services: saved game \"{h.name}\" version {h.version} is no longer on the server; open it again");
        }

        protected override void Answer()
        {
            if (refusal != SavedGameStatus.Success) done!(refusal, null);
            else done!(_status, _status == SavedGameStatus.Success ? _data : null);
        }

        public override void Recycle()
        {
            done = null;
            handle = null;
            _data = null;
            refusal = _status = SavedGameStatus.Success;
            services._reads.Give(this);
        }
    }

    private sealed class CommitJob(RemoteGameServices services) : Job(services)
    {
        public Action<SavedGameStatus, ISavedGameHandle?>? done;
        /// <summary>Success for a request that runs; otherwise the answer it was refused with.</summary>
        public SavedGameStatus refusal;
        public RemoteSavedGameHandle? handle;
        public readonly SavedGameCopy copy = new(CommitDataCapacity, CommitDescriptionCapacity);
        public TimeSpan played;
        private SavedGameStatus _status;
        private RemoteSavedGameHandle? _result;

        public override async Task Run(CancellationToken ct)
        {
            if (refusal != SavedGameStatus.Success) return;
            var h = handle!;
            if (services._credentials?.playerId != h.playerId)
            {
                _status = SavedGameStatus.BadInput;
                return;
            }
            var body = new CommitBody(h.name, h.version, played.Ticks, new string(copy.description), copy.data.ToArray());
            var reply = await services.Send<SaveReply>(HttpMethod.Post, services.SavesPath("commit"), body, ct);
            (_status, _result) = services.ToHandle(reply, "commit");
        }

        protected override void Answer()
        {
            if (refusal != SavedGameStatus.Success)
            {
                done!(refusal, null);
                return;
            }
            if (services._debug) SavedGameLines.Committed(services._log, handle!.name, _status, _result);
            done!(_status, _result);
        }

        public override void Recycle()
        {
            done = null;
            handle = null;
            _result = null;
            copy.Clear();
            refusal = _status = SavedGameStatus.Success;
            services._commits.Give(this);
        }
    }
}
