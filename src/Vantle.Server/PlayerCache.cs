using System.Collections.Concurrent;
using Vantle.Server.Store;

namespace Vantle.Server;

/// <summary>
/// Players by the digest of their token, kept for half a minute so a player's requests do not
/// each look them up: a submission then takes one round trip to the database instead of two. A
/// rename on this server updates its copy; one on another server shows here within the half minute.
/// </summary>
public sealed class PlayerCache(TimeProvider clock)
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(30);

    /// <summary>Past this many players the copies are dropped and kept anew.</summary>
    public const int MaxPlayers = 100_000;

    private readonly ConcurrentDictionary<string, (long Until, PlayerRow Player)> _players = new(StringComparer.Ordinal);

    public PlayerRow? Find(string tokenHash) =>
        _players.TryGetValue(tokenHash, out var kept) && kept.Until > clock.GetTimestamp() ? kept.Player : null;

    public void Keep(string tokenHash, PlayerRow player)
    {
        if (_players.Count >= MaxPlayers)
        {
            _players.Clear();
        }

        _players[tokenHash] = (clock.GetTimestamp() + (long)(Lifetime.TotalSeconds * clock.TimestampFrequency), player);
    }
}
