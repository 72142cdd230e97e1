/*
 * Defines the achievements as a fixed table that pairs each id and its display text with a test on
 * a PlayRecord. Code that has a record runs Qualifies on the entries of All to learn which ones it
 * earns; nothing here remembers what was unlocked before.
 */
namespace Vantle.Platform;

/// <summary>One achievement the local games service defines, and what unlocks it.</summary>
public sealed record AchievementDefinition(string Id, string Title, string Description, Func<PlayRecord, bool> Qualifies);

/// <summary>The achievements of the local games service, in the order its screen lists them.</summary>
public static class GamesAchievements
{
    public const string FirstGame = "first_game";
    public const string Tile128 = "tile_128";
    public const string Tile512 = "tile_512";
    public const string Tile2048 = "tile_2048";
    public const string Tile8192 = "tile_8192";
    public const string Chain8 = "chain_8";
    public const string Score10K = "score_10k";
    public const string Score100K = "score_100k";

    /// <summary>
    /// Each test stands alone and its bound is inclusive, so one record can meet several at once: a
    /// BestTile of 2048 passes the 128, 512 and 2048 tests but not 8192.
    /// </summary>
    public static readonly IReadOnlyList<AchievementDefinition> All =
    [
        new(FirstGame, "First game", "Play a game to its end", static r => r.Finished),
        new(Tile128, "128", "Make a 128", static r => r.BestTile >= 128),
        new(Tile512, "512", "Make a 512", static r => r.BestTile >= 512),
        new(Tile2048, "2048", "Make a 2048", static r => r.BestTile >= 2048),
        new(Tile8192, "8192", "Make an 8192", static r => r.BestTile >= 8192),
        new(Chain8, "Chain of 8", "Merge 8 bubbles at once", static r => r.LongestChain >= 8),
        new(Score10K, "10,000 points", "Score 10,000 in one game", static r => r.Score >= 10_000),
        new(Score100K, "100,000 points", "Score 100,000 in one game", static r => r.Score >= 100_000),
    ];
}
