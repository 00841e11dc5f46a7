namespace Huehop.Engine;

/// <summary>Which version of a saved game wins when two copies of the game wrote it from the same starting point.</summary>
public enum ConflictPolicy
{
    /// <summary>The version with the most total play time: the player who played longer keeps their progress.</summary>
    UseLongestPlaytime,
    /// <summary>The version written last.</summary>
    UseMostRecentlySaved,
}
