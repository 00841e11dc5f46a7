/*
 * Carries leaderboard, run and saved-game calls to one server over HTTP, and keeps this install
 * signed in there. SignIn comes first: it takes the credentials from the credentials file or
 * registers a new player, and requests made without credentials are answered as HTTP 401 here,
 * with no network traffic. Calls go out through Send (JSON, body read only on success) or SendRaw
 * (bytes, body read whatever the status). Both turn network errors into a Failure value, which the
 * public methods map to their own results. Credentials, rotation and reachability are plain
 * unlocked fields, so calls must run one at a time, with AfterRequest following to retry an
 * unsaved secret.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Huehop.Engine;
using Huehop.Protocol;

namespace Huehop.Platform.Remote;

/// <summary>
/// The leaderboard and saved games on a Huehop server, for <see cref="RemoteGameServices"/>. Worker only.
/// Nothing is retried: a server that is down, slow or answers something unreadable gives a failed status
/// (and one log line when it stops answering), and the game keeps its local progress.
/// </summary>
internal sealed class HttpServicesBackend : IGameServicesBackend
{
    private static readonly JsonSerializerOptions JsonOptions = WireJson.Default.Options;
    /// <summary>A run's answer comes once the server has played it again, perhaps after others waiting before it.</summary>
    public static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(30);

    private readonly Uri _server;
    /// <summary>
    /// The key of this server's entry in the credentials file. Looking up, storing and rejecting
    /// must all use this same form, or an entry would be written that SignIn cannot find again.
    /// </summary>
    private readonly string _origin;
    private readonly CredentialsFile _file;
    private readonly bool _rotateAtSignIn;
    private readonly Log _log;
    private readonly HttpClient _http;
    private readonly TimeSpan _requestTimeout;
    private readonly string _wantedName;
    /// <summary>
    /// Volatile because it may be set from another thread than the one making requests; the mutable
    /// fields below have no such protection.
    /// </summary>
    private volatile bool _debug;
    /// <summary>
    /// Null until SignIn succeeds in finding or registering a player, and null again once Reject
    /// has run. Saved-game handles are compared with the player id in here.
    /// </summary>
    private StoredCredentials? _credentials;
    /// <summary>A secret the server gave that the file does not hold yet: storing it is tried again after every request.</summary>
    private bool _credentialsUnsaved;
    /// <summary>
    /// Set when a rotation is attempted, not when it succeeds, and also by a fresh registration, so
    /// SignIn asks for a new secret at most once in this object's life.
    /// </summary>
    private bool _rotated;
    /// <summary>
    /// Starts true so that a first failure is logged while a first success is not reported as
    /// "answers again".
    /// </summary>
    private bool _reachable = true;

    public HttpServicesBackend(Uri server, CredentialsFile file, Log log, TimeSpan requestTimeout, TimeSpan connectTimeout, bool rotateSecretAtSignIn)
    {
        _server = server;
        _origin = ServerAddress.Origin(server);
        _file = file;
        _rotateAtSignIn = rotateSecretAtSignIn;
        _log = log;
        _requestTimeout = requestTimeout;
        _http = new HttpClient(new SocketsHttpHandler
        {
            ConnectTimeout = connectTimeout,
            // A redirect could take the secret somewhere else, or off HTTPS.
            AllowAutoRedirect = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        })
        {
            // Request paths have no leading slash and resolve against this address, so a server
            // path must end in a slash to be kept: with "/game/" a request goes to
            // "/game/v1/players", with "/game" it goes to "/v1/players".
            BaseAddress = server,
            // Each request has its own deadline; this only guards against one being forgotten.
            Timeout = (requestTimeout > RunTimeout ? requestTimeout : RunTimeout) + TimeSpan.FromSeconds(1),
            MaxResponseContentBufferSize = WireLimits.MaxResponseBytes,
        };
        string user = Environment.UserName;
        // Used only when registering. A blank, overlong or otherwise invalid user name becomes
        // "Player", so an odd login name does not stop this install from getting a player.
        _wantedName = string.IsNullOrWhiteSpace(user) || user.Length > WireLimits.MaxPlayerNameLength || !ServiceNames.IsValid(user) ? "Player" : user;
    }

    public Uri Server => _server;
    public string CredentialsPath => _file.Path;
    public string NameBeforeSignIn => "";
    /// <summary>
    /// Read and Commit cast their handle without a check, so a handle for which this is false must
    /// not reach them.
    /// </summary>
    public bool Owns(ISavedGameHandle handle) => handle is RemoteSavedGameHandle;
    public TimeSpan? StopWithin => TimeSpan.FromSeconds(5);
    public string Where => _server.ToString();
    public bool Debug { set => _debug = value; }
    public int IdleWaitMs => Timeout.Infinite;
    /// <summary>
    /// There is no work between requests; an unsaved secret is retried from AfterRequest, not from
    /// here.
    /// </summary>
    public bool Idle() => false;

    public void AfterRequest()
    {
        // The flag is cleared only by a write that succeeds, so a file that stays unwritable is
        // tried again after each request without another log line.
        if (_credentialsUnsaved) StoreCredentials(retry: true);
    }

    public void Close() => _http.Dispose();

    public async ValueTask<bool> ReportScore(long score, string board, Guid run, long reportedTicks, CancellationToken ct)
    {
        // The server keeps one best per player on a board: a run reported again has nothing to replace.
        var reply = await Send<NoBody>(HttpMethod.Post, $"v1/leaderboards/{Uri.EscapeDataString(board)}/scores", new ScoreRequest(score), ct);
        // False covers a refusal, a timeout, a cancelled call and an unreadable failure alike; the
        // caller cannot tell them apart from this result.
        return reply.Ok;
    }

    public async ValueTask<LeaderboardPage?> LoadLeaderboard(string board, int count, CancellationToken ct)
    {
        // The board name is escaped so that a slash or question mark in it stays part of one path
        // segment instead of changing the address asked for.
        var reply = await Send<BoardResponse>(HttpMethod.Get, $"v1/leaderboards/{Uri.EscapeDataString(board)}?count={count}", null, ct);
        // One missing row or name discards the whole page rather than showing a board with gaps.
        // An empty list passes and gives an empty page. With a count of 10 and 50 rows sent, the
        // first 10 are kept, while the total is passed on as the server gave it.
        if (reply.Ok && reply.Value is { Top: not null } b && b.Top.All(e => e is { PlayerName: not null }))
            // A server may send longer names and more rows than it should; neither reaches the screen.
            return new LeaderboardPage(
                b.Top.Take(count).Select(Entry).ToList(),
                b.PlayerBest, b.PlayerRank, b.TotalEntries);
        if (reply.Ok) Junk("the leaderboard");
        return null;
    }

    /// <summary>
    /// Goes through SendRaw because the refusals carry a body worth reading: the reason, or the
    /// result the server got when it replayed the run.
    /// </summary>
    public async ValueTask<(RunSubmitStatus, RunSubmitAnswer?)> SubmitRun(string board, ReadOnlyMemory<byte> replay, long reportedTicks, CancellationToken ct)
    {
        var content = new ReadOnlyMemoryContent(replay);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/octet-stream");
        var reply = await SendRaw(HttpMethod.Post, $"v1/leaderboards/{Uri.EscapeDataString(board)}/runs", content, RunTimeout, ct);
        // Failure.Http is let through on purpose. SendRaw gives it only when there are no
        // credentials, with status 401 and an empty body, so it ends in the default case as Failed
        // with no explanation.
        if (reply.Failure is Failure.Down or Failure.TimedOut or Failure.Stopped or Failure.Junk) return (RunSubmitStatus.Failed, null);
        switch (reply.Http)
        {
            case HttpStatusCode.OK:
                // A 200 counts as verified only with both a run id and an entry that has a player
                // name; anything less is logged and reported as Failed, never as a verified run.
                if (Parse<RunResponse>(reply.Body) is { RunId: not null, Entry: { PlayerName: not null } e } ok)
                    return (RunSubmitStatus.Verified, new RunSubmitAnswer(ok.RunId, ok.Improved, Entry(e), null));
                Junk("a run");
                return (RunSubmitStatus.Failed, null);
            case HttpStatusCode.UnprocessableEntity:
                // The status alone decides that this is a mismatch. If the body cannot be parsed
                // the result is still Mismatch, just without an answer to go with it.
                var mismatch = Parse<RunMismatchResponse>(reply.Body);
                _log.Warning($"game services: the server at {_server} played the run again and it did not end as claimed"
                    + (mismatch is null ? "" : $" (it gave score {mismatch.Score}, coins {mismatch.Coins}, steps {mismatch.Steps})"));
                // The server's score travels in an entry with rank 0 and an empty name, so that
                // entry is not a board row; only its score carries meaning.
                return (RunSubmitStatus.Mismatch, mismatch is null ? null
                    : new RunSubmitAnswer(null, false, new LeaderboardEntry(0, "", mismatch.Score, default), Said(mismatch.Error), mismatch.Coins, mismatch.Steps));
            case HttpStatusCode.Conflict:
                // The "update the game" text goes to the log only; when the server gives no
                // reason, the caller gets a null one and must word it itself.
                string? why = Said(Parse<ErrorResponse>(reply.Body)?.Error);
                _log.Warning($"game services: the server at {_server} checks runs of another game build: {why ?? "update the game"}");
                return (RunSubmitStatus.OtherBuild, new RunSubmitAnswer(null, false, null, why));
            case HttpStatusCode.TooManyRequests or HttpStatusCode.ServiceUnavailable:
                // Kept apart from Failed because the server did answer and turned the run away for
                // now. The run is not sent again from here.
                return (RunSubmitStatus.Busy, new RunSubmitAnswer(null, false, null, Said(Parse<ErrorResponse>(reply.Body)?.Error)));
            case HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge or HttpStatusCode.UnsupportedMediaType:
                return (RunSubmitStatus.BadInput, new RunSubmitAnswer(null, false, null, Said(Parse<ErrorResponse>(reply.Body)?.Error)));
            default:
                // Takes the statuses not named above, such as 401, 404 and 500, and passes on the
                // server's reason if the body held one.
                return (RunSubmitStatus.Failed, new RunSubmitAnswer(null, false, null, Said(Parse<ErrorResponse>(reply.Body)?.Error)));
        }
    }

    public async ValueTask<byte[]?> LoadReplay(string runId, CancellationToken ct)
    {
        var reply = await SendRaw(HttpMethod.Get, $"v1/runs/{Uri.EscapeDataString(runId)}/replay", null, _requestTimeout, ct);
        // Only an exact 200 is accepted. Another status, such as 404 or 204, gives null without a
        // warning.
        if (reply is { Failure: Failure.None, Http: HttpStatusCode.OK })
        {
            // A replay must hold at least one byte and stay within the size limit; a 200 with an
            // empty body is therefore treated as unreadable, not as an empty replay.
            if (reply.Body.Length is > 0 and <= WireLimits.MaxReplayBytes) return reply.Body;
            Junk("a replay");
        }
        return null;
    }

    private static LeaderboardEntry Entry(BoardEntryResponse e) =>
        new(e.Rank, ServiceNames.Shortened(e.PlayerName, WireLimits.MaxPlayerNameLength), e.Score,
            DateTime.SpecifyKind(e.ReportedUtc.ToUniversalTime(), DateTimeKind.Utc), e.IsPlayer, RunId(e.RunId));

    // A run id is only ever put in a path of this server, escaped; one that could not be a name is dropped.
    private static string? RunId(string? id) => id is not null && ServiceNames.IsValid(id, WireLimits.MaxNameLength) ? id : null;

    // What a server says is shown to the player; it is kept to one short line.
    private static string? Said(string? text) => text is null ? null : ServiceNames.Shortened(text.ReplaceLineEndings(" "), 300);

    /// <summary>
    /// Gives null for an empty body, for malformed JSON and for a literal JSON null, so callers
    /// treat "no details" as one case. This matters for error replies, whose bodies may not be JSON
    /// at all.
    /// </summary>
    private static T? Parse<T>(byte[] body) where T : class
    {
        try
        {
            return body.Length == 0 ? null : JsonSerializer.Deserialize(body, (JsonTypeInfo<T>)JsonOptions.GetTypeInfo(typeof(T)));
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public async ValueTask<(SavedGameStatus, ISavedGameHandle?)> Open(string name, ConflictPolicy policy, long nowTicks, CancellationToken ct)
    {
        // Any policy other than UseLongestPlaytime is sent as most recently saved, so a policy
        // added to the enum needs its own case here.
        string wire = policy == ConflictPolicy.UseLongestPlaytime ? SavePolicies.LongestPlaytime : SavePolicies.MostRecentlySaved;
        var reply = await Send<SaveResponse>(HttpMethod.Post, SavesPath("open"), new OpenRequest(name, wire), ct);
        return ToHandle(reply, "open");
    }

    public async ValueTask<(SavedGameStatus, byte[]?)> Read(ISavedGameHandle handle, CancellationToken ct)
    {
        var h = (RemoteSavedGameHandle)handle;
        // A handle belongs to the player who opened it. The request path is built from the current
        // player's id, so after a new registration an old handle would ask for its name and
        // version among another player's saves. With no credentials the left side is null and the
        // comparison refuses too.
        if (_credentials?.PlayerId != h.PlayerId) return (SavedGameStatus.BadInput, null);
        var reply = await Send<ReadResponse>(HttpMethod.Post, SavesPath("read"), new ReadRequest(h.name, h.version), ct);
        SavedGameStatus status = ToStatus(reply);
        // Success still needs data in the reply. An empty array is a valid saved game; only null
        // is unreadable, and then Junk supplies InternalError in place of Success.
        if (status == SavedGameStatus.Success)
            return reply.Value?.Data is byte[] data ? (status, data) : (Junk("a saved game"), null);
        if (reply.Http == HttpStatusCode.NotFound)
            _log.Warning($"game services: saved game \"{h.name}\" version {h.version} is no longer on the server; open it again");
        return (status, null);
    }

    public async ValueTask<(SavedGameStatus, ISavedGameHandle?)> Commit(ISavedGameHandle handle, SavedGameCopy copy, TimeSpan played, long nowTicks, CancellationToken ct)
    {
        var h = (RemoteSavedGameHandle)handle;
        if (_credentials?.PlayerId != h.PlayerId) return (SavedGameStatus.BadInput, null);
        // Sends the version the handle was opened at. The handle passed in is not updated; the new
        // version is in the handle returned, which is built from the server's reply.
        var body = new CommitRequest(h.name, h.version, played.Ticks, new string(copy.Description), copy.Data.ToArray());
        var reply = await Send<SaveResponse>(HttpMethod.Post, SavesPath("commit"), body, ct);
        return ToHandle(reply, "commit");
    }

    /// <summary>The player's name once the server knows this install, or null.</summary>
    public async ValueTask<string?> SignIn(CancellationToken ct)
    {
        // The file is read only when nothing is in memory. After a rotation whose write failed,
        // memory holds the working secret and the file the dead one, so reading again would lose
        // it.
        if (_credentials is null)
        {
            if (!_file.TryFind(_origin, out var found)) return null; // a link or an unreadable file: said in the log, left alone
            _credentials = found;
        }
        if (_credentials is not null)
        {
            var me = await Send<PlayerResponse>(HttpMethod.Get, "v1/players/me", null, ct);
            // The id must match as well: a name returned for another player must not pass as this
            // install's sign-in.
            if (me.Ok && me.Value is { Name: not null } known && known.PlayerId == _credentials.PlayerId)
            {
                // The result is ignored because the player is already signed in; a failed rotation
                // leaves the old secret in use.
                if (_rotateAtSignIn && !_rotated) await Rotate(ct);
                return ServiceNames.Shortened(known.Name, WireLimits.MaxPlayerNameLength);
            }
            if (me.Ok) { Junk("the sign-in"); return null; }
            // Only a 401 says the credentials are refused. A timeout or a 500 returns null and
            // keeps them, so an outage does not cost the player their identity.
            if (me.Http != HttpStatusCode.Unauthorized) return null;
            if (!Reject()) return null;
        }
        // Must be sent unauthorised: there are no credentials at this point, and Send would
        // otherwise answer 401 itself without asking the server.
        var reg = await Send<RegisterResponse>(HttpMethod.Post, "v1/players", new RegisterRequest(_wantedName), ct, authorised: false);
        if (!reg.Ok) return null;
        if (reg.Value is not { PlayerId: not null, Secret: not null, Name: not null } made) { Junk("the registration"); return null; }
        var credentials = new StoredCredentials(_origin, made.PlayerId, made.Secret);
        try
        {
            // Stored before being taken into use, so a session never plays as a new player whose
            // secret is not on disk. If this throws, the field stays null and later requests
            // remain unauthorised.
            _file.Put(credentials);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without the file, the next start would be a stranger to the server and lose this player's saves.
            _log.Error($"game services: could not store this install's credentials in {_file.Path} ({e.Message}); not signed in");
            return null;
        }
        _credentials = credentials;
        _rotated = true; // a secret made a moment ago needs no replacing
        _log.Info($"game services: registered with {_server} as {made.Name}");
        return ServiceNames.Shortened(made.Name, WireLimits.MaxPlayerNameLength);
    }

    /// <summary>
    /// The server no longer knows this install's credentials (its database was replaced, or another copy of
    /// them rotated the secret). They are kept beside the file before this install registers again, so the
    /// old player can be taken back. False when they could not be kept: then nothing changes.
    /// </summary>
    private bool Reject()
    {
        var refused = _credentials!;
        // Cleared even if keeping the copy then fails. The entry is still in the file in that
        // case, so the next SignIn loads it and asks the server again.
        _credentials = null;
        string copy;
        try
        {
            copy = _file.Reject(_origin);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"game services: the server at {_server} does not know {refused}, and its credentials could not be kept aside ({e.Message}); "
                + "they are left as they are and this install does not sign in");
            return false;
        }
        _log.Warning($"game services: the server at {_server} does not know {refused} (HTTP 401); registering this install again. "
            + $"The old credentials are kept in {copy}: to be that player again, quit the game and rename that file to {StoredCredentials.FileName}");
        return true;
    }

    /// <summary>
    /// Asks the server for a new secret: the old one stops working at once, so the new one replaces it in
    /// the file (whole, the old file kept until the new one is written) and, should that fail, in memory,
    /// with the write tried again after every request.
    /// </summary>
    public async ValueTask<bool> Rotate(CancellationToken ct)
    {
        // Set before anything can fail, so a server that refuses rotation is not asked again at
        // each sign-in. A direct call to this method still asks.
        _rotated = true;
        var old = _credentials;
        if (old is null) return false;
        var reply = await Send<RegisterResponse>(HttpMethod.Post, "v1/players/me/secret", null, ct);
        if (!reply.Ok)
        {
            if (reply.Failure == Failure.Http)
                _log.Warning($"game services: the server at {_server} did not give {old} a new secret (HTTP {(int)reply.Http}); the old one stays");
            else _log.Warning($"game services: no new secret from the server at {_server}; the old one stays");
            return false;
        }
        // The answer must name the same player and hold a non-empty secret; otherwise the
        // credentials in memory are left unchanged.
        if (reply.Value is not { PlayerId: not null, Secret: { Length: > 0 } secret } made || made.PlayerId != old.PlayerId)
        {
            Junk("the new secret");
            return false;
        }
        // Memory first, then the flag, then the file. The server has already dropped the old
        // secret, so the new one has to be in use and marked as unsaved before a write that may
        // fail.
        _credentials = old with { Secret = secret };
        _credentialsUnsaved = true;
        if (StoreCredentials()) _log.Info($"game services: {old} has a new secret; the old one no longer works");
        // True means the server changed the secret, even if storing it failed; the unsaved flag
        // records that the file is behind.
        return true;
    }

    /// <summary>Writes the new secret to the file; false when it cannot be done now (said in the log the first time).</summary>
    private bool StoreCredentials(bool retry = false)
    {
        if (_credentials is null) return false;
        try
        {
            // Put keeps the other servers' entries and replaces only this one, moving it to the
            // top level of the file.
            _file.Put(_credentials);
            _credentialsUnsaved = false;
            if (retry) _log.Info($"game services: the new secret of {_credentials} is stored in {_file.Path} now");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!retry)
                _log.Error($"game services: could not store the new secret of {_credentials} in {_file.Path} ({e.Message}); "
                    + "it is used for this session and storing it is tried again after each request. Quitting before it is stored loses this player on that server");
            return false;
        }
    }

    // ---- requests (worker) ----

    private enum Failure { None, Down, TimedOut, Junk, Http, Stopped }

    private readonly record struct Reply<T>(Failure Failure, HttpStatusCode Http, T? Value)
    {
        /// <summary>
        /// Here a non-success status is a failure, unlike in RawReply. Ok does not promise a Value
        /// when T is NoBody, and Http is 0 when an exception ended the request.
        /// </summary>
        public bool Ok => Failure == Failure.None;
    }

    /// <summary>
    /// Used as T to tell Send that the body of a successful reply does not matter and should not be
    /// parsed.
    /// </summary>
    private sealed record NoBody;

    /// <summary>
    /// Without credentials the id segment is empty, but such a path is never requested, since Send
    /// returns 401 before using it.
    /// </summary>
    private string SavesPath(string action) => $"v1/players/{_credentials?.PlayerId}/saves/{action}";

    private async Task<Reply<T>> Send<T>(HttpMethod method, string path, object? body, CancellationToken ct, bool authorised = true)
    {
        // Fires on either the caller's cancellation or the deadline. Both arrive as the same
        // exception, so the catch blocks below look at the caller's own token to tell them apart.
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(ct);
        deadline.CancelAfter(_requestTimeout);
        try
        {
            using var request = new HttpRequestMessage(method, path);
            if (authorised)
            {
                // Returned before any traffic, so it says nothing about the server and leaves the
                // reachability state alone.
                if (_credentials is null) return new(Failure.Http, HttpStatusCode.Unauthorized, default);
                request.Headers.TryAddWithoutValidation("Authorization", $"Bearer {_credentials.PlayerId}.{_credentials.Secret}");
            }
            // Looks up the metadata by the runtime type because the parameter is a plain object; a
            // request type unknown to WireJson would throw and end in the junk case below.
            if (body is not null) request.Content = JsonContent.Create(body, JsonOptions.GetTypeInfo(body.GetType()));
            // The whole body is buffered here, so one larger than the client's response limit
            // throws and is reported as unreadable rather than filling memory.
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseContentRead, deadline.Token);
            // Any status counts as an answer: a 500 proves the server can be reached, even though
            // the request failed.
            Reachable();
            if (!response.IsSuccessStatusCode)
            {
                if (_debug) _log.Info($"game services: {method} {Redacted(path)}: HTTP {(int)response.StatusCode}");
                return new(Failure.Http, response.StatusCode, default);
            }
            if (typeof(T) == typeof(NoBody)) return new(Failure.None, response.StatusCode, default);
            T? value = await response.Content.ReadFromJsonAsync((JsonTypeInfo<T>)JsonOptions.GetTypeInfo(typeof(T)), deadline.Token);
            // A JSON null parses without error, so it is caught here; Ok with a body type then
            // always comes with a value.
            return value is null ? new(Failure.Junk, response.StatusCode, default) : new(Failure.None, response.StatusCode, value);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            // Checked before the deadline case, so a call stopped by its caller is not logged as a
            // silent server, even if the deadline has passed too.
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
            // What is left is an answer that could not be used, such as malformed JSON or an
            // oversized body. The server is not marked unreachable for it.
            Junk($"{method} {Redacted(path)}");
            return new(Failure.Junk, 0, default);
        }
    }

    /// <summary>
    /// Failure.None here means only that an answer came, whatever its status, so callers must check
    /// Http as well. Body is empty, not null, on failure.
    /// </summary>
    private readonly record struct RawReply(Failure Failure, HttpStatusCode Http, byte[] Body);

    /// <summary>A request whose body is not JSON or whose answer is read whatever its status; the answer's body as it came, capped.</summary>
    private async Task<RawReply> SendRaw(HttpMethod method, string path, HttpContent? content, TimeSpan timeout, CancellationToken ct)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(ct);
        deadline.CancelAfter(timeout);
        try
        {
            using var request = new HttpRequestMessage(method, path) { Content = content };
            if (_credentials is null) return new(Failure.Http, HttpStatusCode.Unauthorized, []);
            request.Headers.TryAddWithoutValidation("Authorization", $"Bearer {_credentials.PlayerId}.{_credentials.Secret}");
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseContentRead, deadline.Token);
            Reachable();
            if (_debug && !response.IsSuccessStatusCode) _log.Info($"game services: {method} {Redacted(path)}: HTTP {(int)response.StatusCode}");
            byte[] body = await response.Content.ReadAsByteArrayAsync(deadline.Token);
            return new(Failure.None, response.StatusCode, body);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            return new(Failure.Stopped, 0, []);
        }
        catch (OperationCanceledException)
        {
            // Names the timeout passed in, since a run is given longer than other requests.
            Unreachable($"no answer within {timeout.TotalSeconds:0.###} s");
            return new(Failure.TimedOut, 0, []);
        }
        catch (HttpRequestException e) when (e.InnerException is AuthenticationException)
        {
            Unreachable("its TLS certificate was refused");
            return new(Failure.Down, 0, []);
        }
        catch (HttpRequestException e) when (e.HttpRequestError is HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError
            || e.InnerException is SocketException)
        {
            Unreachable(e.HttpRequestError == HttpRequestError.NameResolutionError ? "its name does not resolve" : "the connection was refused or dropped");
            return new(Failure.Down, 0, []);
        }
        catch (Exception e) when (e is HttpRequestException or NotSupportedException or InvalidOperationException or IOException)
        {
            Junk($"{method} {Redacted(path)}");
            return new(Failure.Junk, 0, []);
        }
    }

    // Paths name the player; that is not a secret, but a log line has no need of it.
    private string Redacted(string path) => _credentials is null ? path : path.Replace(_credentials.PlayerId, "…", StringComparison.Ordinal);

    private void Reachable()
    {
        // Only a change of state is logged: three timeouts in a row followed by an answer give two
        // lines, one for the loss and one for the return.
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
        // Logged each time, unlike Unreachable. The returned status lets a caller log and produce
        // its result in one expression.
        _log.Warning($"game services: the server at {_server} answered {what} with something unreadable");
        return SavedGameStatus.InternalError;
    }

    /// <summary>
    /// The order of the status cases matters: 503 is matched as Timeout before the general case for
    /// 500 and above, so 503 gives Timeout and 502 gives InternalError. What remains, such as 404
    /// or 409, becomes BadInput, which is why Read looks at the status itself to spot a missing
    /// save.
    /// </summary>
    private static SavedGameStatus ToStatus<T>(Reply<T> reply) => reply.Failure switch
    {
        Failure.None => SavedGameStatus.Success,
        Failure.Down or Failure.TimedOut or Failure.Stopped => SavedGameStatus.Timeout,
        Failure.Junk => SavedGameStatus.InternalError,
        _ => reply.Http switch
        {
            HttpStatusCode.Unauthorized => SavedGameStatus.AuthenticationError,
            HttpStatusCode.TooManyRequests or HttpStatusCode.RequestTimeout or HttpStatusCode.ServiceUnavailable => SavedGameStatus.Timeout,
            >= HttpStatusCode.InternalServerError => SavedGameStatus.InternalError,
            _ => SavedGameStatus.BadInput,
        },
    };


    private (SavedGameStatus, RemoteSavedGameHandle?) ToHandle(Reply<SaveResponse> reply, string what)
    {
        SavedGameStatus status = ToStatus(reply);
        if (status != SavedGameStatus.Success) return (status, null);
        // Negative versions or play times are refused here, so no handle is built from them. An
        // empty description is allowed, a missing one is not.
        if (reply.Value is not { Name: not null, Description: not null } s || s.Version < 0 || s.PlayedTicks < 0 || _credentials is null)
            return (Junk($"a saved-game {what}"), null);
        // Ties the handle to the player signed in now, which Read and Commit check before they use
        // it.
        return (status, new RemoteSavedGameHandle(s.Name, s.Version, TimeSpan.FromTicks(s.PlayedTicks), s.Description, _credentials.PlayerId));
    }
}
