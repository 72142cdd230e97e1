/*
 * Plays the scene-driven board with a seeded bot and compares its end-of-game answer with a
 * separate search. FindGroup is that search, a flood fill that shares no grouping code with the
 * board, and the bot also uses it to pick its taps. After each move the test lets the animations
 * settle and waits for input to open before it checks the cells and counters. A second test skips
 * play and compares the two answers on randomly painted boards.
 */
using System.Numerics;
using R3;
using Vantle.Tests.Support;

namespace Vantle.Tests.Board;

/// <summary>Plays whole games to the end, checking the board's rules after every move.</summary>
public class BotGameTests
{
    /// <summary>An independent search: the first group of same-coloured neighbours of at least min cells.</summary>
    private static List<HexCell>? FindGroup(IReadOnlyList<HexCell> cells, int min)
    {
        // Looking neighbours up by coordinate makes those beyond the edge drop out, as they have
        // no entry.
        var byAxial = cells.ToDictionary(c => c.axialCoordinate);
        var seen = new HashSet<HexCell>();
        foreach (var start in cells)
        {
            // The set is shared by all starts. Groups do not overlap, so a cell seen earlier
            // belongs to a group already found too short.
            if (!seen.Add(start))
            {
                continue;
            }

            var group = new List<HexCell> { start };
            var queue = new Queue<HexCell>([start]);
            while (queue.Count > 0)
            {
                var x = queue.Dequeue();
                foreach (var n in HexHelper.getNeighbors(x.axialCoordinate))
                {
                    // The colour test must come before seen.Add. Otherwise a neighbour of another
                    // colour would be marked as seen and could no longer start its own group.
                    if (byAxial.TryGetValue(n, out var y) && y.colorIndex == start.colorIndex && seen.Add(y))
                    {
                        group.Add(y);
                        queue.Enqueue(y);
                    }
                }
            }

            if (group.Count >= min)
            {
                return group;
            }
        }

        return null;
    }

    [Theory]
    [InlineData(2, 11)]
    [InlineData(3, 12)]
    [InlineData(3, 13)]
    [InlineData(6, 14)]
    public void Bot_plays_to_game_over_and_the_rules_hold_after_every_move(int size, int seed)
    {
        using var f = new BoardFixture(seed, beforeStart: b => b.boardSize.Value = size);
        var board = f.Board;
        var merges = 0;
        // Subscribing delivers the current value at once, and Skip(1) keeps it from being counted
        // as a merge.
        board.move.Skip(1).Subscribe(_ => merges++).AddTo(board.Disposables);
        var pick = new Random(seed);
        var lastScore = 0L;
        var moves = 0;

        while (!board.isGameOver.Value)
        {
            // A bound on the loop, so that a board that never finishes fails the test instead of
            // hanging it.
            Assert.True(moves < 5000, "the game did not end");
            var group = FindGroup(board.allCells, board.minSelectedTiles.Value);
            Assert.NotNull(group);
            board.CellSelected(group![pick.Next(group.Count)]);
            moves++;
            f.Settle();
            // A tap made while input is held off is ignored, so the next round must not begin
            // before the hold ends.
            f.Engine.FramesUntil(() => !board.delayedInput.Value);

            Assert.All(board.allCells, c => Assert.InRange(c.colorIndex, 0, HexMatch.MAX_COLOR_INDEX));
            Assert.All(board.allCells, c => Assert.Equal(-1, c.newColorIndex));
            Assert.True(board.score.Value >= lastScore);
            lastScore = board.score.Value;
            Assert.Equal(merges, board.moveCount.Value);
            Assert.Equal(FindGroup(board.allCells, board.minSelectedTiles.Value) is null, board.IsGameFinished());
        }

        Assert.True(moves > 0);
        Assert.Equal(board.score.Value, board.GetLastGameResult().Score);
        Assert.Null(FindGroup(board.allCells, 2));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_end_of_game_test_agrees_with_a_brute_force_search_on_random_boards(int min)
    {
        using var f = new BoardFixture(beforeStart: b => b.boardSize.Value = 4);
        f.Board.minSelectedTiles.Value = min;
        var random = new Random(min);
        for (var round = 0; round < 300; round++)
        {
            foreach (var cell in f.Board.allCells)
            {
                // Fourteen colours on 37 cells mix short and longer groups over the 300 rounds.
                // With a minimum of 1 a single cell is a group, so the game must then never count
                // as finished.
                cell.SetColor(random.Next(0, 14));
            }

            Assert.Equal(FindGroup(f.Board.allCells, min) is null, f.Board.IsGameFinished());
        }
    }
}
