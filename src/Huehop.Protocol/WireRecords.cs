namespace Huehop.Protocol;

// The JSON shapes of the /v1 endpoints (camelCase on the wire). Both ends read them through WireJson.
// Fields a reader must have are still checked for null by the client: a server may send anything.

public sealed record HealthResponse(string status);
public sealed record RegisterRequest(string? name);
public sealed record RegisterResponse(string playerId, string secret, string name);
public sealed record PlayerResponse(string playerId, string name);
/// <summary>A missing score reads as null and is refused; numbers are read only as numbers, never from strings.</summary>
public sealed record ScoreRequest(long? score);
/// <summary><c>isPlayer</c> marks the caller's own entry, so a client never has to tell players apart by name.</summary>
public sealed record BoardEntryResponse(int rank, string playerName, long score, DateTime reportedUtc, bool isPlayer);
public sealed record BoardResponse(IReadOnlyList<BoardEntryResponse> top, long playerBest, int playerRank, int totalEntries);
/// <summary><c>policy</c> is one of <see cref="SavePolicies"/>.</summary>
public sealed record OpenRequest(string? name, string? policy);
public sealed record SaveResponse(string name, long version, long playedTicks, string description);
public sealed record ReadRequest(string? name, long version);
public sealed record ReadResponse(byte[] data);
public sealed record CommitRequest(string? name, long baseVersion, long playedTicks, string? description, byte[]? data);
public sealed record ErrorResponse(string error);
