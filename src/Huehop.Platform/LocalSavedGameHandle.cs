using Huehop.Engine;

namespace Huehop.Platform;

/// <summary>A saved game as the local store held it when it was opened or committed.</summary>
internal sealed record LocalSavedGameHandle(string name, long version, TimeSpan totalTimePlayed, string description) : ISavedGameHandle;
