using Huehop.Engine;

namespace Huehop.Platform.Remote;

/// <summary>A saved game as the server held it when it was opened or committed, for the player who opened it.</summary>
internal sealed record RemoteSavedGameHandle(string name, long version, TimeSpan totalTimePlayed, string description, string PlayerId) : ISavedGameHandle;
