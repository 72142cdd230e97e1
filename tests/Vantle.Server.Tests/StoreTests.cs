/*
 * Checks the rules of the game store by running the same tests on each kind of database that
 * TestStore offers. A test opens a store for itself, creates its players before it submits games
 * for them, and reads the outcome back through the store's own queries. Tokens and games are named
 * by short labels that the helpers at the end turn into hashes, so reusing a label means the same
 * token or the same game. Times are small numbers chosen by the test, which keeps results
 * independent of any clock.
 */
using System.Security.Cryptography;
using System.Text;
using Vantle.Server.Store;
using Vantle.Server.Tests.Support;

namespace Vantle.Server.Tests;

/// <summary>The store's contract, the same on SQLite and on PostgreSQL.</summary>
public sealed class StoreTests
{
    private static readonly CancellationToken None = CancellationToken.None;

    [SkippableTheory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task Migrations_are_applied_once_in_order_and_again_change_nothing(string kind)
    {
        await using var test = await TestStore.OpenUnmigratedAsync(kind);
        Assert.Equal(0, await test.Store.SchemaVersionAsync(None));
        await test.Store.MigrateAsync(None);
        // The player is written between the two migrations, so a second run that rebuilt the
        // tables would lose her and fail the lookup below.
        await test.Store.CreatePlayerAsync("p1", Hash("t1"), "Ann", 1, None);
        await test.Store.MigrateAsync(None);
        Assert.Equal(Migrations.Latest, await test.Store.SchemaVersionAsync(None));
        Assert.Equal("Ann", (await test.Store.FindPlayerByTokenAsync(Hash("t1"), None))?.Name);
    }

    [SkippableTheory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task A_game_is_stored_once_and_only_a_better_one_raises_the_best(string kind)
    {
        await using var test = await TestStore.OpenAsync(kind);
        var store = test.Store;
        await store.CreatePlayerAsync("a", Hash("ta"), "Ann", 1, None);
        await store.CreatePlayerAsync("b", Hash("tb"), "Bob", 1, None);
        // Bob's 900 goes in first, so that Ann's 500 below has to come out at rank 2.
        Assert.Equal(1, (await store.SubmitGameAsync(Game("b", "g0", 900, at: 5), None)).Rank);

        var first = await store.SubmitGameAsync(Game("a", "g1", 500, at: 10), None);
        Assert.Equal((false, 500L, 2L), (first.Duplicate, first.Best!.Score, first.Rank!.Value));

        // Same label and so the same record hash, but a later time: a repeat is recognised by the
        // record, not by when it was sent.
        var again = await store.SubmitGameAsync(Game("a", "g1", 500, at: 11), None);
        Assert.True(again.Duplicate);

        var worse = await store.SubmitGameAsync(Game("a", "g2", 300, at: 12), None);
        // The best keeps its score and also its time. Had the repeat at 11 or the lower score at
        // 12 touched it, the time would no longer be 10.
        Assert.Equal((500L, 10L), (worse.Best!.Score, worse.Best.At));

        var better = await store.SubmitGameAsync(Game("a", "g3", 1200, at: 13), None);
        Assert.Equal((1200L, 1L), (better.Best!.Score, better.Rank!.Value));

        // A game without a leaderboard is accepted but has no best and no rank. Its 99,999 would
        // lead the board below if it were counted.
        var unranked = await store.SubmitGameAsync(Game("a", "g4", 99_999, at: 14, leaderboard: null), None);
        Assert.Equal((false, null, null), (unranked.Duplicate, unranked.Best, unranked.Rank));

        var top = await store.TopAsync("classic-19", 10, None);
        // One row per player, though Ann sent several games: the board shows bests, not games.
        Assert.Equal(["Ann 1200 #1", "Bob 900 #2"], top.Select(e => e.Name + " " + e.Score + " #" + e.Rank));
        Assert.Equal([("classic-19", 1200L)], (await store.BestsAsync("a", None)).Select(b => (b.Leaderboard, b.Score)));
    }

    [SkippableTheory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task Around_a_player_is_the_slice_of_the_whole_board_with_the_same_ranks(string kind)
    {
        await using var test = await TestStore.OpenAsync(kind);
        var store = test.Store;

        // Scores with runs of ties, some made earlier than others, so ranks are shared and the
        // order within a tie is by time; spread over several blocks of the rank histogram.
        var scores = new[] { 50, 40, 40, 40, 30, 30, 20, 10, 10, 10, 10, 5, 40, 30, 1 }.Select(s => s * 37).ToArray();
        for (var i = 0; i < scores.Length; i++)
        {
            var id = "p" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
            await store.CreatePlayerAsync(id, Hash(id), "N" + id, 1, None);
            // Times run 100, 99, 98, 97 and repeat, so players with equal scores were not entered
            // in time order. Of those on 40 * 37, p01, p02, p03 and p12 have 99, 98, 97 and 100.
            await store.SubmitGameAsync(Game(id, "g" + id, scores[i], at: 100 - (i % 4)), None);
        }

        // A best raised moves the player in the counts: p14 from the bottom to share the top score.
        await store.SubmitGameAsync(Game("p14", "again", 2, at: 200), None);
        // The score of 2 just sent is below p14's 37 and changes nothing. This one, 1110, lifts
        // p14 from last place to join the three players already on 30 * 37.
        await store.SubmitGameAsync(Game("p14", "up", 30 * 37, at: 300), None);

        var all = await store.TopAsync("classic-19", 100, None);
        Assert.Equal(scores.Length, all.Count);
        // A rank is one more than the number of players with a strictly better score. One player
        // leads, four share rank 2, so the next four share rank 6 and the one after them has rank
        // 10.
        Assert.Equal([1L, 2, 2, 2, 2, 6, 6, 6, 6, 10, 11, 11, 11, 11, 15], all.Select(e => e.Rank));
        // The limits cover a window of the player alone, an even and an odd size, and one larger
        // than the board of 15.
        foreach (var limit in new[] { 1, 4, 5, 100 })
        {
            for (var at = 0; at < all.Count; at++)
            {
                var around = await store.AroundAsync("classic-19", all[at].PlayerId, limit, None);
                var start = around.ToList().FindIndex(e => e.PlayerId == all[at].PlayerId);
                Assert.True(start >= 0, "the player is in their own window");
                // Where the window must begin on the whole board. A player at position 7 who is
                // found at index 2 of the window puts its start at 5.
                var from = at - start;
                Assert.Equal(all.Skip(from).Take(around.Count).Select(Line), around.Select(Line));
                // The window stays full at the ends of the board: with limit 5 the leader still
                // gets five rows. Only a limit above the board's size gives fewer, so 100 gives
                // 15.
                Assert.Equal(Math.Min(limit, all.Count), around.Count);
                Assert.Equal(all[at].Rank, await store.RankAsync("classic-19", all[at].PlayerId, None));
            }
        }

        // The player exists but has no score on this board, which gives an empty window and a null
        // rank, not an error.
        Assert.Empty(await store.AroundAsync("classic-37", "p00", 5, None));
        Assert.Null(await store.RankAsync("classic-37", "p00", None));
    }

    [SkippableTheory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task Text_is_kept_as_given_and_never_read_as_a_statement(string kind)
    {
        await using var test = await TestStore.OpenAsync(kind);
        var store = test.Store;
        const string Hostile = "x'); DROP TABLE players;--";
        await store.CreatePlayerAsync("p", Hash("t"), Hostile, 1, None);
        // The slice adds the first six characters of the hostile text, including its quote, so
        // renaming is tried with a quote and with non-ASCII letters at once.
        Assert.True(await store.RenamePlayerAsync("p", "Zoë Łukasz 日本 " + Hostile[..6], None));
        Assert.Equal("Zoë Łukasz 日本 x'); D", (await store.FindPlayerAsync("p", None))!.Name);
        Assert.Null(await store.FindPlayerByTokenAsync(Hash("' OR '1'='1"), None));
        Assert.Empty(await store.TopAsync("classic-19' OR '1'='1", 10, None));
    }

    [SkippableTheory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task An_achievement_keeps_its_first_unlock(string kind)
    {
        await using var test = await TestStore.OpenAsync(kind);
        var store = test.Store;
        await store.CreatePlayerAsync("p", Hash("t"), "Ann", 1, None);
        Assert.True(await store.UnlockAchievementAsync("p", "first_game", 10, None));
        // The second unlock reports false and must leave the first time, 10, in place of its own
        // 20.
        Assert.False(await store.UnlockAchievementAsync("p", "first_game", 20, None));
        Assert.Equal([new UnlockedAchievement("first_game", 10)], await store.AchievementsAsync("p", None));
    }

    [SkippableTheory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task Concurrent_sends_of_the_same_game_store_it_once(string kind)
    {
        await using var test = await TestStore.OpenAsync(kind);
        var store = test.Store;
        await store.CreatePlayerAsync("p", Hash("t"), "Ann", 1, None);
        // Task.Run puts the sends on pool threads so that they can overlap. Their times differ,
        // but which one wins is open, so the stored time is not checked.
        var sends = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => Task.Run(() => store.SubmitGameAsync(Game("p", "same", 700, at: i), None))));
        // Exactly one send may report a new game. The other fifteen must come back as duplicates,
        // not as errors, since WhenAll would rethrow a failure.
        Assert.Single(sends, s => !s.Duplicate);
        Assert.Equal(700, Assert.Single(await store.TopAsync("classic-19", 10, None)).Score);
    }

    /// <summary>
    /// Reduces an entry to player, score and rank, the parts the window and the whole board must
    /// agree on. Name and time are left out of the comparison.
    /// </summary>
    private static string Line(LeaderboardEntry e) => e.PlayerId + " " + e.Score + " #" + e.Rank;

    private static byte[] Hash(string text) => SHA256.HashData(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// The label supplies both the hash that identifies the game and the bytes stored as its
    /// record. Two calls with one label are the same game even when the time differs, so a test
    /// that needs a new game needs a new label.
    /// </summary>
    private static GameSubmission Game(string player, string record, long score, long at, string? leaderboard = "classic-19") =>
        new(player, Hash(record), leaderboard, score, 10, false, at, Encoding.UTF8.GetBytes(record));
}
