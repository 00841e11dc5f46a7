using System.Collections.Concurrent;
using Huehop.Server.Storage;

namespace Huehop.Server;

/// <summary>
/// Players found in the store, kept for a few seconds so a busy player does not cost a database read per
/// request. A new secret replaces the entry at once; a ban made from the operator command, in another
/// process, takes hold when the entry runs out. Ids the server never issued are never kept.
/// </summary>
internal sealed class KnownPlayers(IServerStore store, ServerSettings settings)
{
    private sealed record Entry(StoredPlayer Player, long FoundAt);

    private readonly ConcurrentDictionary<string, Entry> _known = new(StringComparer.Ordinal);

    public StoredPlayer? Find(string playerId)
    {
        long now = settings.Time.GetTimestamp();
        if (_known.TryGetValue(playerId, out var entry) && settings.Time.GetElapsedTime(entry.FoundAt, now) < settings.PlayerCacheLifetime)
            return entry.Player;
        var player = store.FindPlayer(playerId);
        if (player is null) _known.TryRemove(playerId, out _);
        else _known[playerId] = new Entry(player, now);
        return player;
    }

    /// <summary>Gives the player a new secret; the old one is refused from the next request on.</summary>
    public bool ReplaceSecret(StoredPlayer player, byte[] secretHash)
    {
        if (!store.ReplaceSecret(player.PlayerId, secretHash)) return false;
        _known[player.PlayerId] = new Entry(player with { SecretHash = secretHash }, settings.Time.GetTimestamp());
        return true;
    }
}
