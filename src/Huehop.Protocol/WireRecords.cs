namespace Huehop.Protocol;

// The JSON shapes of the /v1 endpoints (camelCase on the wire). Both ends read them through WireJson.
// Fields a reader must have are still checked for null by the client: a server may send anything.

public sealed record HealthResponse(string Status);
public sealed record RegisterRequest(string? Name);
public sealed record RegisterResponse(string PlayerId, string Secret, string Name);
public sealed record PlayerResponse(string PlayerId, string Name);
/// <summary>A missing score reads as null and is refused; numbers are read only as numbers, never from strings.</summary>
public sealed record ScoreRequest(long? Score);
/// <summary>
/// <c>isPlayer</c> marks the caller's own entry, so a client never has to tell players apart by name. <c>runId</c>
/// names the run whose replay the server holds for the entry (<c>GET /v1/runs/{runId}/replay</c>); null when it
/// holds none. A client that knows nothing of it ignores it.
/// </summary>
public sealed record BoardEntryResponse(int Rank, string PlayerName, long Score, DateTime ReportedUtc, bool IsPlayer, string? RunId = null);
public sealed record BoardResponse(IReadOnlyList<BoardEntryResponse> Top, long PlayerBest, int PlayerRank, int TotalEntries);
/// <summary><c>policy</c> is one of <see cref="SavePolicies"/>.</summary>
public sealed record OpenRequest(string? Name, string? Policy);
public sealed record SaveResponse(string Name, long Version, long PlayedTicks, string Description);
public sealed record ReadRequest(string? Name, long Version);
public sealed record ReadResponse(byte[] Data);
public sealed record CommitRequest(string? Name, long BaseVersion, long PlayedTicks, string? Description, byte[]? Data);
public sealed record ErrorResponse(string Error);
/// <summary>
/// A run the server played again and found as claimed: <c>runId</c> is the player's best checked run on the
/// board, <c>improved</c> whether that is the run just sent, and <c>entry</c> where it stands.
/// </summary>
public sealed record RunResponse(string RunId, bool Improved, BoardEntryResponse Entry);
/// <summary>A run whose replay played to another end than it claimed: what the server's own play of it gave.</summary>
public sealed record RunMismatchResponse(string Error, int Score, int Coins, int Steps);
