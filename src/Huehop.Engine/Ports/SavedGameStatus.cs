namespace Huehop.Engine;

/// <summary>How a saved-game request ended. Only <see cref="Success"/> carries a usable result.</summary>
public enum SavedGameStatus
{
    Success,
    /// <summary>The store stayed locked (another copy of the game was writing) for too long.</summary>
    Timeout,
    /// <summary>The store could not be used (unreadable, from a newer version of the game, a disk error).</summary>
    InternalError,
    /// <summary>The player is not signed in, or saved games were not enabled in the configuration.</summary>
    AuthenticationError,
    /// <summary>A bad name, an oversized blob, a negative play time or a handle this client did not hand out.</summary>
    BadInput,
}
