using System.Text;

namespace Vantle.EndToEnd.Support;

/// <summary>
/// Taps planned on the board model instead of on runs of the game: the board a seed lays out
/// (the game's own, with the built-in rules), played tap by tap, and the script that plays the
/// same taps in the window.
/// </summary>
public sealed class BoardPlan
{
    private readonly List<string> _taps = new();

    /// <summary>The board the game lays out from <paramref name="seed"/> at <paramref name="boardSize"/> (3: the game's default).</summary>
    public BoardPlan(int seed, int boardSize = BoardSpec.Small)
    {
        Board = new BoardModel(BoardSpec.OfSize(boardSize, seed));
    }

    public BoardModel Board { get; }

    /// <summary>The cells tapped so far, by name.</summary>
    public IReadOnlyList<string> Taps => _taps;

    /// <summary>The first cell, in layout order, whose group a tap merges; -1 when there is none.</summary>
    public static int FirstTap(BoardModel board)
    {
        ArgumentNullException.ThrowIfNull(board);
        var taps = new int[board.CellCount];
        return board.LegalTaps(taps) > 0 ? taps[0] : -1;
    }

    /// <summary>Taps the first cell that merges; its result, read before the next tap.</summary>
    public MoveResult TapFirst()
    {
        var cell = FirstTap(Board);
        Assert.True(cell >= 0, "the planned board has no move left");
        _taps.Add(Board.Shape.Names[cell]);
        var result = Board.Tap(cell);
        Assert.True(result.Merged, "the planned tap on " + _taps[^1] + " did not merge");
        return result;
    }

    /// <summary>Taps the first cell that merges until no move is left; how many taps that took.</summary>
    public int PlayToTheEnd(int atMost = 200)
    {
        var moves = 0;
        while (!Board.IsGameOver)
        {
            Assert.True(moves++ < atMost, "the planned game did not end within " + atMost + " moves");
            TapFirst();
        }

        return moves;
    }

    /// <summary>A script of the taps so far: a first wait, then each tap with the frames its move needs.</summary>
    public string Script(int firstWait = 10, int perMove = 90)
    {
        var script = new StringBuilder("wait ").Append(firstWait).Append('\n');
        foreach (var tap in _taps)
        {
            script.Append("tap ").Append(tap).Append("\nwait ").Append(perMove).Append('\n');
        }

        return script.ToString();
    }

    /// <summary>The colour indices of a --state file's cells in layout order.</summary>
    public static int[] Numbers(StateFile state)
    {
        ArgumentNullException.ThrowIfNull(state);
        return state.Cells.Select(c => c.ColorIndex).ToArray();
    }
}
