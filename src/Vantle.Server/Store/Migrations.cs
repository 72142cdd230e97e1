namespace Vantle.Server.Store;

/// <summary>
/// The schema, as numbered steps applied in order at start-up and recorded in
/// schema_migrations. A step, once released, never changes: a new need is a new step.
/// The two databases share each step's text apart from a few type names.
/// </summary>
internal static class Migrations
{
    /// <summary>One step of the schema.</summary>
    internal sealed record Step(int Version, string Description, string[] Statements);

    public static readonly IReadOnlyList<Step> Steps =
    [
        new(1, "players, games, bests, achievements",
        [
            """
            CREATE TABLE players (
                id text PRIMARY KEY,
                token_hash {blob} NOT NULL UNIQUE,
                name text NOT NULL,
                created_at bigint NOT NULL)
            """,
            """
            CREATE TABLE games (
                id {identity},
                record_hash {blob} NOT NULL UNIQUE,
                player_id text NOT NULL REFERENCES players (id),
                leaderboard text,
                score bigint NOT NULL,
                moves integer NOT NULL,
                undo integer NOT NULL,
                at bigint NOT NULL,
                record {blob} NOT NULL)
            """,
            "CREATE INDEX games_player ON games (player_id, at)",
            """
            CREATE TABLE bests (
                leaderboard text NOT NULL,
                player_id text NOT NULL REFERENCES players (id),
                score bigint NOT NULL,
                moves integer NOT NULL,
                undo integer NOT NULL,
                at bigint NOT NULL,
                PRIMARY KEY (leaderboard, player_id))
            """,

            // The leaderboard's order: the top is the start of this index, a rank is a count
            // over its front part, the players around one are short range scans either side.
            "CREATE INDEX bests_order ON bests (leaderboard, score DESC, at, player_id)",
            """
            CREATE TABLE achievements (
                player_id text NOT NULL REFERENCES players (id),
                achievement text NOT NULL,
                at bigint NOT NULL,
                PRIMARY KEY (player_id, achievement))
            """,
        ]),

        // A rank counted over the bests index costs a scan of everyone above the player (tens of
        // milliseconds at a million). Counts of bests per score, and per block of 256 scores, make
        // it a sum over the blocks above and the scores above within the player's block.
        new(2, "score histogram for ranks",
        [
            """
            CREATE TABLE score_counts (
                leaderboard text NOT NULL,
                score bigint NOT NULL,
                n bigint NOT NULL,
                PRIMARY KEY (leaderboard, score))
            """,
            """
            CREATE TABLE score_blocks (
                leaderboard text NOT NULL,
                block bigint NOT NULL,
                n bigint NOT NULL,
                PRIMARY KEY (leaderboard, block))
            """,
            Histogram.FillCounts,
            Histogram.FillBlocks,
        ]),
    ];

    public static int Latest => Steps[^1].Version;

    /// <summary>The histogram's statements, also used to rebuild it after a bulk load.</summary>
    public static class Histogram
    {
        /// <summary>Scores per block: 2^8.</summary>
        public const int BlockShift = 8;

        public const string FillCounts = "INSERT INTO score_counts (leaderboard, score, n) SELECT leaderboard, score, count(*) FROM bests GROUP BY leaderboard, score";

        public const string FillBlocks = "INSERT INTO score_blocks (leaderboard, block, n) SELECT leaderboard, score >> 8, count(*) FROM bests GROUP BY leaderboard, score >> 8";

        /// <summary>Bests above a score: whole blocks above its block, then the scores above it within its block.</summary>
        public const string Better = """
            (SELECT coalesce(sum(n), 0) FROM score_blocks WHERE leaderboard = @board AND block > (@score >> 8))
            + (SELECT coalesce(sum(n), 0) FROM score_counts WHERE leaderboard = @board AND score > @score AND score < (((@score >> 8) + 1) << 8))
            """;
    }

    /// <summary>The statement for one database: its names of a binary column and an identity key.</summary>
    public static string For(string statement, bool postgres) => statement
        .Replace("{blob}", postgres ? "bytea" : "blob", StringComparison.Ordinal)
        .Replace("{identity}", postgres ? "bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY" : "integer PRIMARY KEY", StringComparison.Ordinal);
}
