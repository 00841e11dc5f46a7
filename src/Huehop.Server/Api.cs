namespace Huehop.Server;

// The JSON shapes of the /v1 endpoints (camelCase on the wire).

public sealed record RegisterRequest(string? name);
public sealed record RegisterResponse(string playerId, string secret, string name);
public sealed record PlayerResponse(string playerId, string name);
public sealed record ScoreRequest(long score);
public sealed record BoardEntryResponse(int rank, string playerName, int score, DateTime reportedUtc);
public sealed record BoardResponse(IReadOnlyList<BoardEntryResponse> top, int playerBest, int playerRank, int totalEntries);
/// <summary><c>policy</c> is "longestPlaytime" or "mostRecentlySaved".</summary>
public sealed record OpenRequest(string? name, string? policy);
public sealed record SaveResponse(string name, long version, long playedTicks, string description);
public sealed record ReadRequest(string? name, long version);
public sealed record ReadResponse(byte[] data);
public sealed record CommitRequest(string? name, long baseVersion, long playedTicks, string? description, byte[]? data);
public sealed record ErrorResponse(string error);
public sealed record HealthResponse(string status);
