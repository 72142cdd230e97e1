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
    ];

    public static int Latest => Steps[^1].Version;

    /// <summary>The statement for one database: its names of a binary column and an identity key.</summary>
    public static string For(string statement, bool postgres) => statement
        .Replace("{blob}", postgres ? "bytea" : "blob", StringComparison.Ordinal)
        .Replace("{identity}", postgres ? "bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY" : "integer PRIMARY KEY", StringComparison.Ordinal);
}
