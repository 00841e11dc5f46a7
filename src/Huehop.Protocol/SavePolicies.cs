namespace Huehop.Protocol;

/// <summary>The <c>policy</c> of a saved-game open: which side of a conflict the server keeps.</summary>
public static class SavePolicies
{
    public const string LongestPlaytime = "longestPlaytime";
    public const string MostRecentlySaved = "mostRecentlySaved";
}
