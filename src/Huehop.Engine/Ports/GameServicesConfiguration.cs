namespace Huehop.Engine;

/// <summary>What the game asks of its services client when it configures it, once per process.</summary>
public sealed record GameServicesConfiguration(bool SavedGamesEnabled);
