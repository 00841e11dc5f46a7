namespace Huehop.Protocol;

// The JSON shapes of the /v1 endpoints (camelCase on the wire). Both ends read them through WireJson.
// Fields a reader must have are still checked for null by the client: a server may send anything.

public sealed record HealthResponse(string status);
public sealed record RegisterRequest(string? name);
public sealed record RegisterResponse(string playerId, string secret, string name);
public sealed record PlayerResponse(string playerId, string name);
/// <summary>A missing score reads as null and is refused; numbers are read only as numbers, never from strings.</summary>
public sealed record ScoreRequest(long? score);
/// <summary>
/// <c>isPlayer</c> marks the caller's own entry, so a client never has to tell players apart by name. <c>runId</c>
/// names the run whose replay the server holds for the entry (<c>GET /v1/runs/{runId}/replay</c>); null when it
/// holds none. A client that knows nothing of it ignores it.
/// </summary>
public sealed record BoardEntryResponse(int rank, string playerName, long score, DateTime reportedUtc, bool isPlayer, string? runId = null);
public sealed record BoardResponse(IReadOnlyList<BoardEntryResponse> top, long playerBest, int playerRank, int totalEntries);
/// <summary><c>policy</c> is one of <see cref="SavePolicies"/>.</summary>
public sealed record OpenRequest(string? name, string? policy);
public sealed record SaveResponse(string name, long version, long playedTicks, string description);
public sealed record ReadRequest(string? name, long version);
public sealed record ReadResponse(byte[] data);
public sealed record CommitRequest(string? name, long baseVersion, long playedTicks, string? description, byte[]? data);
public sealed record ErrorResponse(string error);
/// <summary>
/// A run the server played again and found as claimed: <c>runId</c> is the player's best checked run on the
/// board, <c>improved</c> whether that is the run just sent, and <c>entry</c> where it stands.
/// </summary>
public sealed record RunResponse(string runId, bool improved, BoardEntryResponse entry);
/// <summary>A run whose replay played to another end than it claimed: what the server's own play of it gave.</summary>
public sealed record RunMismatchResponse(string error, int score, int coins, int steps);
