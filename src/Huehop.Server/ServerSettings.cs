using System.Security.Cryptography.X509Certificates;

namespace Huehop.Server;

/// <summary>What one server instance is made of; the command line fills it, tests build it directly.</summary>
public sealed class ServerSettings
{
    /// <summary>A save's bytes are capped as the game's own local store caps them.</summary>
    public const int MaxSaveBytes = 1024 * 1024;
    public const int MaxDescriptionLength = 1000;
    public const int MaxNameLength = 100;
    public const int MaxPlayerNameLength = 40;
    public const int MaxBoardCount = 1000;

    public required string databasePath { get; init; }
    /// <summary>Listen addresses when the command line and environment name none.</summary>
    public IReadOnlyList<string> defaultUrls { get; init; } = ["http://127.0.0.1:5080"];
    /// <summary>Served on every https address; none means https addresses cannot be used.</summary>
    public X509Certificate2? certificate { get; init; }
    /// <summary>Score submits one player may make in <see cref="rateWindow"/>; a run ends every few seconds at the quickest.</summary>
    public int submitsPerWindow { get; init; } = 30;
    /// <summary>Registrations one network address may make in <see cref="rateWindow"/>.</summary>
    public int registrationsPerWindow { get; init; } = 20;
    public TimeSpan rateWindow { get; init; } = TimeSpan.FromMinutes(1);
    /// <summary>The body cap of every request except a saved-game commit.</summary>
    public int maxBodyBytes { get; init; } = 16 * 1024;
    /// <summary>A commit carries the save's bytes as Base64 inside JSON: four characters for every three bytes, plus its fields.</summary>
    public int maxCommitBodyBytes { get; init; } = (MaxSaveBytes + 2) / 3 * 4 + 16 * 1024;
    public TimeProvider time { get; init; } = TimeProvider.System;
}
