/// <summary>The board's side of the hint: a copy of the game the advisor may search, and the count of its changes a hint follows.</summary>
public sealed partial class HexMatch
{
    /// <summary>Counts every change of the board a hint depends on: a new or resumed game, a settled move, an undo.</summary>
    public readonly R3.ReactiveProperty<int> boardChanges = new(0);

    /// <summary>
    /// A copy of the game as it stands, for the advisor to search on a worker: its refills come
    /// from a stream of <paramref name="seed"/>, never from the board's own. Null while no game is laid out.
    /// </summary>
    public BoardModel? ForkForAdvisor(int seed) =>
        _isBoardCreated && allCells.Count == _model.CellCount ? _model.Clone(new BoardStream(seed)) : null;

    private void NoteBoardChanged() => boardChanges.Value++;
}
