namespace Huehop.Engine;

/// <summary>
/// Where this install's online services are, as the player chooses it in the game: <see cref="Local"/> for the
/// ones on this computer, or a services server's address. A choice is stored for the next start; the services
/// of the running game stay as they started.
/// </summary>
public interface IServicesSetting
{
    /// <summary>The choice the next start will use: <see cref="Local"/> or a server address.</summary>
    string stored { get; }

    /// <summary>Checks and stores a choice; false with the reason, in words for the player, when it is refused or cannot be kept.</summary>
    bool TryStore(string choice, out string error);

    public const string Local = "local";
}
