namespace Huehop.Engine;

/// <summary>The metadata written with a saved game's bytes: the new total play time and a description for the player.</summary>
public sealed record SavedGameMetadataUpdate(TimeSpan totalTimePlayed, string description);
