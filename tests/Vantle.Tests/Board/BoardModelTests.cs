/*
 * Checks BoardModel without engine or scene, first by replaying recorded scene games move by move
 * and then by testing its parts. The recordings come from an embedded JSON resource, loaded once
 * into a static field; SpecOf turns a recording's settings into a BoardSpec, and the replay
 * compares numbers, score and spawn minimum after each tap. The other tests cover the random
 * stream, snapshots, clones, the legal tap search, allocation, board shapes and the daily board.
 * All seeds are fixed, so a failure repeats exactly.
 */
using System.Text.Json;

namespace Vantle.Tests.Board;

/// <summary>The board model on its own: the same games as the scene-driven board, its stream, snapshots, copies and shapes.</summary>
public class BoardModelTests
{
    /// <summary>
    /// Static, so the resource is parsed once for the class. A failure while loading it surfaces as
    /// a type initialisation error in the tests of this class.
    /// </summary>
    private static readonly JsonElement SceneGames = LoadSceneGames();

    public static TheoryData<string> SceneGameNames()
    {
        var names = new TheoryData<string>();
        foreach (var scenario in SceneGames.EnumerateArray())
        {
            names.Add(scenario.GetProperty("name").GetString()!);
        }

        return names;
    }

    /// <summary>The board spec a recorded scene game was played with (its configuration keys and scene values).</summary>
    public static BoardSpec SpecOf(JsonElement scenario)
    {
        var config = scenario.GetProperty("config");
        // A missing key gives null, which lets the initializer below tell an absent setting from
        // one that was recorded.
        string? Text(string key) => config.TryGetProperty(key, out var v) ? v.GetString() : null;
        long? Int(string key) => config.TryGetProperty(key, out var v) ? v.GetInt64() : null;
        // Size, seed, minimum chain and log base must be in the recording, as GetProperty throws
        // without them. Configuration keys may be absent and then mean 6 colours, curve 2, no
        // discarding, milestone 8 and interval 1.
        return new BoardSpec
        {
            BoardSize = scenario.GetProperty("size").GetInt32(),
            Seed = scenario.GetProperty("seed").GetInt32(),
            MinChain = scenario.GetProperty("minChain").GetInt32(),
            LogBase = scenario.GetProperty("logBase").GetInt32(),
            Round = BoardSpec.ParseRound(Text(Constants.ConfigStrRoundMethod)),
            ColorCount = (int)(Int(Constants.ConfigIntSpawnColorCount) ?? 6),
            Curve = config.TryGetProperty(Constants.ConfigFloatDifficultyCurve, out var curve) ? curve.GetSingle() : 2f,
            DiscardLowerColors = config.TryGetProperty(Constants.ConfigBoolDiscardLowerColors, out var discard) && discard.GetBoolean(),
            DiscardMilestone = (int)(Int(Constants.ConfigIntDiscardMilestone) ?? 8),
            DiscardInterval = (int)(Int(Constants.ConfigIntDiscardInterval) ?? 1),
        };
    }

    /// <summary>
    /// Single makes a misspelt name or two recordings of the same name fail at once instead of
    /// replaying the wrong game.
    /// </summary>
    public static JsonElement SceneGame(string name) =>
        SceneGames.EnumerateArray().Single(s => s.GetProperty("name").GetString() == name);

    [Theory]
    [MemberData(nameof(SceneGameNames))]
    public void The_model_plays_the_recorded_scene_games_alike(string name)
    {
        var scenario = SceneGame(name);
        var spec = SpecOf(scenario);
        var board = new BoardModel(spec);
        var first = true;
        foreach (var game in scenario.GetProperty("games").EnumerateArray())
        {
            // A later game of the same run continues the run's stream where the last one left it.
            if (!first)
            {
                // The seed stays the same and the draw count alone marks the position. If the
                // first game used 40 draws, the next board's first number comes from draw 41.
                board = new BoardModel(spec with { SeedDraws = board.Stream.Draws });
            }

            first = false;
            // Comparing the start before any tap separates an error in the first fill from one in
            // the moves.
            Assert.Equal(Ints(game.GetProperty("start")), board.Numbers.ToArray());
            var move = 0;
            foreach (var step in game.GetProperty("moves").EnumerateArray())
            {
                move++;
                // Recordings name cells as the scene does, for example grid2_2, and IndexOf maps
                // the name to the model's index.
                var result = board.Tap(board.IndexOf(step.GetProperty("tap").GetString()));
                Assert.True(result.Merged, "move " + move);
                Assert.Equal(Ints(step.GetProperty("cells")), board.Numbers.ToArray());
                Assert.Equal(step.GetProperty("score").GetInt64(), board.Score);
                Assert.Equal(step.GetProperty("min").GetInt32(), board.Spawner.MinColorIndex);
            }

            Assert.Equal(game.GetProperty("over").GetBoolean(), board.IsGameOver);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-7)]
    [InlineData(123456789)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void The_stream_draws_what_a_seeded_system_random_draws(int seed)
    {
#pragma warning disable RS0030 // the reference the stream must match
        var reference = new Random(seed);
#pragma warning restore RS0030
        var stream = new BoardStream(seed);
        for (var i = 0; i < 2000; i++)
        {
            // The upper bound changes with each draw but stays within 1 to 100000, so it is above
            // the lower bound of -5. For i = 13 the product is 102947, the remainder 2947 and the
            // bound 2948.
            var max = 1 + (i * 7919 % 100_000);
            Assert.Equal(reference.Next(-5, max), stream.Next(-5, max));
        }

        Assert.Equal(2000, stream.Draws);
        // Starts from a different seed on purpose: Restore has to replace both the seed and the
        // position, so that draw 2001 is the same in both streams.
        var restored = new BoardStream(0);
        restored.Restore(seed, stream.Draws);
        Assert.Equal(stream.Range(0f, 1f), restored.Range(0f, 1f));
    }

    [Fact]
    public void Undo_to_a_snapshot_brings_back_the_board_the_score_and_the_same_refills()
    {
        var board = new BoardModel(BoardSpec.OfSize(BoardSpec.Medium, 5));
        var taps = new int[board.CellCount];
        var snapshot = board.Snapshot();
        // LegalTaps writes to the front of the buffer and returns how many it found. Slicing by
        // that count makes a board with no move throw here instead of tapping a stale 0.
        var tap = taps[0..board.LegalTaps(taps)][0];
        board.Tap(tap);
        var after = board.Numbers.ToArray();
        var score = board.Score;
        var draws = board.Stream.Draws;

        board.Restore(snapshot);
        Assert.Equal(snapshot.Numbers[..board.CellCount], board.Numbers.ToArray());
        Assert.Equal((0L, 0), (board.Score, board.Moves));
        // The same tap can bring the same refills only if the stream's position went back together
        // with the cells, which is why the draw count is compared too.
        board.Tap(tap);
        Assert.Equal(after, board.Numbers.ToArray());
        Assert.Equal((score, draws), (board.Score, board.Stream.Draws));
    }

    [Fact]
    public void A_clone_draws_what_the_board_draws_unless_it_is_given_another_stream()
    {
        var board = new BoardModel(BoardSpec.OfSize(BoardSpec.Large, 9));
        var same = board.Clone();
        // The clone starts with the same cells, so the first merge scores the same. Its refills
        // come from seed 1234, and so the numbers differ after the tap.
        var other = board.Clone(new BoardStream(1234));
        var taps = new int[board.CellCount];
        var tap = taps[0..board.LegalTaps(taps)][0];
        board.Tap(tap);
        same.Tap(tap);
        other.Tap(tap);
        Assert.Equal(board.Numbers.ToArray(), same.Numbers.ToArray());
        Assert.NotEqual(board.Numbers.ToArray(), other.Numbers.ToArray());
        Assert.Equal(board.Score, other.Score);

        // The copies play on alone: the board is untouched by them.
        var before = board.Numbers.ToArray();
        same.Tap(taps[0..same.LegalTaps(taps)][0]);
        Assert.Equal(before, board.Numbers.ToArray());
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Legal_taps_name_one_cell_of_every_group_long_enough(int minChain)
    {
        var board = new BoardModel(BoardSpec.OfSize(BoardSpec.Huge, minChain) with { MinChain = minChain });
        var taps = new int[board.CellCount];
        var found = board.LegalTaps(taps);
        var group = new int[board.CellCount];
        var covered = new HashSet<int>();
        for (var i = 0; i < found; i++)
        {
            var size = board.FindGroup(taps[i], group);
            Assert.True(size >= minChain);
            // The smallest cell index identifies a group, because groups do not overlap. Adding it
            // twice would mean that one group was listed twice.
            Assert.True(covered.Add(group[0..size].Min()), "two taps of one group");
            // Pins which member stands for the group: the one with the lowest index. Code that
            // takes the first legal tap relies on that choice for repeatable games.
            Assert.Equal(taps[i], group[0..size].Min());
        }

        // Every cell outside the listed groups lies in a group too short.
        var inListed = new HashSet<int>();
        for (var i = 0; i < found; i++)
        {
            inListed.UnionWith(group[0..board.FindGroup(taps[i], group)]);
        }

        for (var cell = 0; cell < board.CellCount; cell++)
        {
            Assert.True(inListed.Contains(cell) || board.FindGroup(cell, group) < minChain);
        }

        // Ties the two searches together: the game is finished exactly when no legal tap was
        // found.
        Assert.Equal(found == 0, board.IsFinished());
    }

    [Fact]
    public void A_move_and_the_end_of_game_test_allocate_nothing()
    {
        var board = new BoardModel(BoardSpec.OfSize(10, 3));
        var spare = board.Snapshot();
        var taps = new int[board.CellCount];
        // One tap and one restore run before the baseline is read, so anything these calls set up
        // on first use is not counted.
        board.Tap(taps[0..board.LegalTaps(taps)][0]);
        board.Restore(spare);
        var tap = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            board.Restore(spare);
            // Each round ends by saving into the same snapshot, so the game moves on from round to
            // round. Once no tap is left, the last one is repeated, which puts a tap on a finished
            // board under the same check.
            if (board.LegalTaps(taps) > 0)
            {
                tap = taps[0];
            }

            board.Tap(tap);
            board.IsFinished();
            board.Snapshot(spare);
        }

        // The counter belongs to the current thread, so tests running in parallel do not disturb
        // it and exact equality can be asked for.
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Theory]
    [InlineData(BoardSpec.Small, 19)]
    [InlineData(BoardSpec.Medium, 37)]
    [InlineData(BoardSpec.Large, 61)]
    [InlineData(BoardSpec.Huge, 91)]
    [InlineData(10, 291)]
    [InlineData(1, 1)]
    public void Board_sizes_give_their_cell_counts(int size, int cells)
    {
        Assert.Equal(cells, BoardSpec.OfSize(size, 0).CellCount);
        // Names are compared in order as well as content, since a cell's index is its place in
        // this list and must mean the same cell in scene and model.
        Assert.Equal(HexMatch.CellNamesFor(size, HexMatch.DefaultTileHeight * 0.5f), BoardShape.For(size).Names);
    }

    /// <summary>
    /// The literal seeds pin the derivation. A change to it would give a different board for the
    /// same date.
    /// </summary>
    [Theory]
    [InlineData(2026, 12, 26, 378491658)]
    [InlineData(2027, 1, 1, 1634287319)]
    public void The_daily_board_is_medium_with_a_seed_from_its_date(int year, int month, int day, int seed)
    {
        var spec = BoardSpec.Daily(new DateOnly(year, month, day));
        Assert.Equal((BoardSpec.Medium, 37, seed), (spec.BoardSize, spec.CellCount, spec.Seed));
        Assert.Equal(new DateOnly(year, month, day).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), spec.DailyDate);
        // Two models built separately from the same date must be filled alike, so nothing but the
        // spec may feed the fill.
        Assert.Equal(new BoardModel(spec).Numbers.ToArray(), new BoardModel(BoardSpec.Daily(new DateOnly(year, month, day))).Numbers.ToArray());
    }

    private static int[] Ints(JsonElement array) => array.EnumerateArray().Select(e => e.GetInt32()).ToArray();

    private static JsonElement LoadSceneGames()
    {
        using var stream = typeof(BoardModelTests).Assembly.GetManifestResourceStream("scene-games.json")!;
        using var document = JsonDocument.Parse(stream);
        // The clone outlives the document. Without it, the element would refer to memory that the
        // using statement releases on return, and later reads would throw.
        return document.RootElement.Clone();
    }
}
