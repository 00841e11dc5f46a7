using System.Security.Cryptography.X509Certificates;
using Huehop.Server.Storage;

namespace Huehop.Server;

/// <summary>What one server instance is made of; the command line fills it, tests build it directly.</summary>
public sealed class ServerSettings
{
    /// <summary>A save's bytes are capped as the game's own local store caps them.</summary>
    public const int MaxSaveBytes = WireLimits.MaxSaveBytes;
    public const int MaxDescriptionLength = WireLimits.MaxDescriptionLength;
    public const int MaxNameLength = WireLimits.MaxNameLength;
    public const int MaxPlayerNameLength = WireLimits.MaxPlayerNameLength;
    public const int MaxBoardCount = WireLimits.MaxBoardCount;
    /// <summary>Far above any real run, far below what a 32-bit counter allows.</summary>
    public const int DefaultScoreCeiling = 100_000;

    /// <summary>The database: a SQLite file's path, or a PostgreSQL URL or connection string (see <see cref="Storage.DatabaseAddress"/>).</summary>
    public required string DatabasePath { get; init; }
    /// <summary>Reverse proxies whose <c>X-Forwarded-For</c> is believed; from anyone else the header is ignored.</summary>
    public IReadOnlyList<System.Net.IPAddress> KnownProxies { get; init; } = [];
    /// <summary>
    /// A listen address of its own for <c>/metrics</c> (say http://127.0.0.1:9464). Without one, <c>/metrics</c>
    /// is answered on the main addresses only to a client on this machine that is not a proxy.
    /// </summary>
    public string? MetricsUrl { get; init; }
    /// <summary>How long a stopping instance lets requests in flight finish before it closes their connections.</summary>
    public TimeSpan ShutdownTimeout { get; init; } = TimeSpan.FromSeconds(30);
    /// <summary>Listen addresses when the command line and environment name none.</summary>
    public IReadOnlyList<string> DefaultUrls { get; init; } = ["http://127.0.0.1:5080"];
    /// <summary>Served on every https address; none means https addresses cannot be used.</summary>
    public X509Certificate2? Certificate { get; init; }
    /// <summary>Score submits one player may make in <see cref="RateWindow"/>; a run ends every few seconds at the quickest.</summary>
    public int SubmitsPerWindow { get; init; } = 30;
    /// <summary>Registrations one network address may make in <see cref="RateWindow"/>.</summary>
    public int RegistrationsPerWindow { get; init; } = 20;
    /// <summary>Score submits one network address may make in <see cref="RateWindow"/>, whatever players it registers.</summary>
    public int SubmitsPerAddressPerWindow { get; init; } = 120;
    /// <summary>Saved-game opens, reads and commits one player may make in <see cref="RateWindow"/>; the game saves at restarts and purchases.</summary>
    public int SavedGameCallsPerWindow { get; init; } = 120;
    /// <summary>Secret rotations one player may make in <see cref="RateWindow"/>.</summary>
    public int SecretRotationsPerWindow { get; init; } = 10;
    public TimeSpan RateWindow { get; init; } = TimeSpan.FromMinutes(1);
    /// <summary>The highest score any board takes unless <see cref="BoardScoreCeilings"/> names the board.</summary>
    public int ScoreCeiling { get; init; } = DefaultScoreCeiling;
    /// <summary>Boards with a ceiling of their own.</summary>
    public IReadOnlyDictionary<string, int> BoardScoreCeilings { get; init; } = new Dictionary<string, int>(StringComparer.Ordinal);
    /// <summary>What one player may keep.</summary>
    public StoreLimits StoreLimits { get; init; } = new();
    /// <summary>Connections open at once; null derives it from the process's file limit at start-up.</summary>
    public int? MaxConnections { get; init; }
    /// <summary>Connections one network address may hold open; a game holds one or two.</summary>
    public int ConnectionsPerAddress { get; init; } = 32;
    /// <summary>How long a connection may take to send a request's headers.</summary>
    public TimeSpan RequestHeadersTimeout { get; init; } = TimeSpan.FromSeconds(30);
    /// <summary>How long a connection may sit idle between requests.</summary>
    public TimeSpan KeepAliveTimeout { get; init; } = TimeSpan.FromSeconds(130);
    /// <summary>How long a player found once is trusted without asking the database again, so a ban made by the operator command takes hold.</summary>
    public TimeSpan PlayerCacheLifetime { get; init; } = TimeSpan.FromSeconds(5);
    /// <summary>The body cap of every request except a saved-game commit.</summary>
    public int MaxBodyBytes { get; init; } = WireLimits.MaxBodyBytes;
    /// <summary>A commit carries the save's bytes as Base64 inside JSON: four characters for every three bytes, plus its fields.</summary>
    public int MaxCommitBodyBytes { get; init; } = WireLimits.MaxCommitBodyBytes;
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>The body cap of a run's replay.</summary>
    public int MaxReplayBytes { get; init; } = WireLimits.MaxReplayBytes;
    /// <summary>Steps one check plays at most, whatever a replay claims: an hour of play at 60 steps a second.</summary>
    public int MaxReplaySteps { get; init; } = DefaultMaxReplaySteps;
    public const int DefaultMaxReplaySteps = 60 * 60 * 60;
    /// <summary>Replays checked at once, each in a process of its own; the cores less one, so requests keep a core.</summary>
    public int VerifyWorkers { get; init; } = DefaultVerifyWorkers;
    public static int DefaultVerifyWorkers => Math.Max(1, Environment.ProcessorCount - 1);
    /// <summary>Checks that may wait for a worker; past them a submit is answered 429. Null: four per worker.</summary>
    public int? VerifyQueueLimit { get; init; }
    public int QueueLimit => VerifyQueueLimit ?? 4 * VerifyWorkers;
    /// <summary>
    /// How long one check may play; its process is ended a little after, whatever it is doing. The game's
    /// client waits 30 s for the answer, queue included.
    /// </summary>
    public TimeSpan VerifyTime { get; init; } = TimeSpan.FromSeconds(15);
    /// <summary>Plain score submits (which carry no replay) are refused rather than kept as unchecked.</summary>
    public bool RequireVerified { get; init; }
    /// <summary>
    /// The program and first arguments a check runs as (<c>verify-replay</c> and its options follow); null runs
    /// this server's own executable.
    /// </summary>
    public IReadOnlyList<string>? VerifierCommand { get; init; }

    public int CeilingFor(string board) => BoardScoreCeilings.TryGetValue(board, out int ceiling) ? ceiling : ScoreCeiling;
}
