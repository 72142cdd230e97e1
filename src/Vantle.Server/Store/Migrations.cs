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

        // A submission on PostgreSQL, in one call: the game, the best, then the counts it moves,
        // each taken in one order by every submission (the best's row, the counts of the lower
        // score then the higher, the blocks likewise), so concurrent submissions queue on a count
        // and never wait on each other in a circle. SQLite has one writer and no functions: the
        // same steps run there as a transaction of statements.
        new(3, "submission function (PostgreSQL)",
        [
            """
            {postgres}CREATE FUNCTION submit_game(p_hash bytea, p_player text, p_board text, p_score bigint, p_moves integer, p_undo integer, p_at bigint, p_record bytea,
                OUT stored boolean, OUT best_score bigint, OUT best_moves integer, OUT best_undo integer, OUT best_at bigint, OUT better numeric)
            LANGUAGE plpgsql AS $$
            DECLARE
                old_score bigint;
                raised boolean := false;
            BEGIN
                INSERT INTO games (record_hash, player_id, leaderboard, score, moves, undo, at, record)
                VALUES (p_hash, p_player, p_board, p_score, p_moves, p_undo, p_at, p_record)
                ON CONFLICT (record_hash) DO NOTHING;
                stored := FOUND;
                IF NOT stored OR p_board IS NULL THEN
                    RETURN;
                END IF;

                SELECT score INTO old_score FROM bests WHERE leaderboard = p_board AND player_id = p_player FOR UPDATE;
                IF NOT FOUND THEN
                    INSERT INTO bests (leaderboard, player_id, score, moves, undo, at)
                    VALUES (p_board, p_player, p_score, p_moves, p_undo, p_at)
                    ON CONFLICT (leaderboard, player_id) DO NOTHING;
                    IF FOUND THEN
                        raised := true;
                    ELSE
                        SELECT score INTO old_score FROM bests WHERE leaderboard = p_board AND player_id = p_player FOR UPDATE;
                    END IF;
                END IF;

                IF NOT raised AND p_score > old_score THEN
                    UPDATE bests SET score = p_score, moves = p_moves, undo = p_undo, at = p_at
                    WHERE leaderboard = p_board AND player_id = p_player;
                    raised := true;
                END IF;

                IF raised THEN
                    IF old_score IS NOT NULL THEN
                        UPDATE score_counts SET n = n - 1 WHERE leaderboard = p_board AND score = old_score;
                    END IF;
                    INSERT INTO score_counts (leaderboard, score, n) VALUES (p_board, p_score, 1)
                    ON CONFLICT (leaderboard, score) DO UPDATE SET n = score_counts.n + 1;
                    IF old_score IS NULL OR (old_score >> 8) <> (p_score >> 8) THEN
                        IF old_score IS NOT NULL THEN
                            UPDATE score_blocks SET n = n - 1 WHERE leaderboard = p_board AND block = old_score >> 8;
                        END IF;
                        INSERT INTO score_blocks (leaderboard, block, n) VALUES (p_board, p_score >> 8, 1)
                        ON CONFLICT (leaderboard, block) DO UPDATE SET n = score_blocks.n + 1;
                    END IF;
                END IF;

                SELECT score, moves, undo, at INTO best_score, best_moves, best_undo, best_at
                FROM bests WHERE leaderboard = p_board AND player_id = p_player;
                better := (SELECT coalesce(sum(n), 0) FROM score_blocks WHERE leaderboard = p_board AND block > (best_score >> 8))
                    + (SELECT coalesce(sum(n), 0) FROM score_counts WHERE leaderboard = p_board AND score > best_score AND score < (((best_score >> 8) + 1) << 8));
            END
            $$
            """,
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

    /// <summary>
    /// The statement for one database: its names of a binary column and an identity key; a
    /// statement marked {postgres} runs on PostgreSQL only (null elsewhere).
    /// </summary>
    public static string? For(string statement, bool postgres) => statement.StartsWith("{postgres}", StringComparison.Ordinal)
        ? (postgres ? statement["{postgres}".Length..] : null)
        : statement
        .Replace("{blob}", postgres ? "bytea" : "blob", StringComparison.Ordinal)
        .Replace("{identity}", postgres ? "bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY" : "integer PRIMARY KEY", StringComparison.Ordinal);
}
