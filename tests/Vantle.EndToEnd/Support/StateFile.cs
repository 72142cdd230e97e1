using System.Globalization;
using System.Text.Json;

namespace Vantle.EndToEnd.Support;

/// <summary>One cell of a --state file.</summary>
public sealed record StateCell(string Name, int ColorIndex, long Number, float X, float Y, string Color)
{
    /// <summary>The axial coordinate of the cell from its name "grid" + i + "_" + j.</summary>
    public (int Q, int R) Axial
    {
        get
        {
            var parts = Name["grid".Length..].Split('_');
            var i = int.Parse(parts[0], CultureInfo.InvariantCulture);
            var j = int.Parse(parts[1], CultureInfo.InvariantCulture);
            return (i - (int)Math.Floor(j * 0.5), j);
        }
    }
}

/// <summary>
/// A move the board of a --state file allows: the cell to tap, the group it merges, the points
/// it scores and the colour index the tapped cell takes.
/// </summary>
public sealed record StateMove(StateCell Tap, IReadOnlyList<StateCell> Group, long Points, int Next);

/// <summary>A --state file read back.</summary>
public sealed record StateFile(IReadOnlyList<StateCell> Cells, long Score, int MoveCount, bool GameOver)
{
    private static readonly JsonSerializerOptions Options = new() { PropertyNameCaseInsensitive = true };

    public static StateFile Read(string path) => JsonSerializer.Deserialize<StateFile>(File.ReadAllText(path), Options)!;

    public StateCell Cell(string name) => Cells.Single(c => c.Name == name);

    /// <summary>
    /// The board model holding these cells with the built-in rules, to plan the next move on (its
    /// stream is not the game's: the refills after that move are not the game's).
    /// </summary>
    public BoardModel Model()
    {
        var size = Enumerable.Range(1, BoardSpec.MaxBoardSize).First(s => BoardShape.For(s).CellCount == Cells.Count);
        var model = new BoardModel(BoardSpec.OfSize(size, 0));
        foreach (var cell in Cells)
        {
            var at = model.IndexOf(cell.Name);
            Assert.True(at >= 0, "the state names a cell the model's board does not have: " + cell.Name);
            model.SetNumber(at, cell.ColorIndex);
        }

        return model;
    }

    /// <summary>Every move of this board, one per group (its first cell in layout order), in layout order.</summary>
    public IReadOnlyList<StateMove> Moves()
    {
        var model = Model();
        var taps = new int[model.CellCount];
        var group = new int[model.CellCount];
        var moves = new List<StateMove>();
        for (var t = 0; t < model.LegalTaps(taps); t++)
        {
            var cell = taps[t];
            var length = model.FindGroup(cell, group);
            var move = model.Clone().Tap(cell);
            moves.Add(new StateMove(Cell(model.Shape.Names[cell]), group.Take(length).Select(g => Cell(model.Shape.Names[g])).ToList(), move.ScoreGained, move.NextIndex));
        }

        return moves;
    }

    /// <summary>The first move in layout order.</summary>
    public StateMove FirstMove() => Moves()[0];
}
