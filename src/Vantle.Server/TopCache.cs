using System.Collections.Concurrent;
using Vantle.Server.Store;

namespace Vantle.Server;

/// <summary>
/// The tops of the leaderboards, kept for a second: a top is read far more often than it changes.
/// A game stored by this server drops its leaderboard's copies at once; one stored by another
/// server behind the same balancer shows within the second.
/// </summary>
public sealed class TopCache(TimeProvider clock)
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(1);

    private readonly ConcurrentDictionary<(string Board, int Limit), (long Until, IReadOnlyList<LeaderboardEntry> Entries)> _tops = new();

    public async Task<IReadOnlyList<LeaderboardEntry>> GetAsync(string leaderboard, int limit, Func<Task<IReadOnlyList<LeaderboardEntry>>> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        var now = clock.GetTimestamp();
        if (_tops.TryGetValue((leaderboard, limit), out var kept) && kept.Until > now)
        {
            return kept.Entries;
        }

        var entries = await read().ConfigureAwait(false);
        _tops[(leaderboard, limit)] = (now + (long)(Lifetime.TotalSeconds * clock.TimestampFrequency), entries);
        return entries;
    }

    /// <summary>A game changed the leaderboard: its copies go.</summary>
    public void Drop(string leaderboard)
    {
        foreach (var key in _tops.Keys)
        {
            if (key.Board == leaderboard)
            {
                _tops.TryRemove(key, out _);
            }
        }
    }
}
