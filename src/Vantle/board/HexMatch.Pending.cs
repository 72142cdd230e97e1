// Temporary: filled in by the chain, move sequence and saved-game files.
public sealed partial class HexMatch
{
    private object? _runningMove;
    private void CancelRunningMove() => _runningMove = null;
    private void RebuildCellIndex() { }
    /// <summary>
    /// Joined anew on each read, so the path follows the engine's persistent data directory instead
    /// of a cached copy.
    /// </summary>
    private string SavePath => System.IO.Path.Combine(Vantle.Platform.Engine.Paths.PersistentDataPath, "saved.json");
    private bool Load() => false;
    private void DeleteSavedGame() { }
    public void SetHighScore(long value) => highscore.Value = value;
    private void OnGameOver() { }
    public void CellSelected(HexCell cell) { }
}
public sealed partial class HexMatch
{
    /// <summary>
    /// Overwrites both fields before reading them, so the result is (0, false) whatever they held;
    /// a pause state kept earlier is lost.
    /// </summary>
    internal (int, bool) PendingUse() { _currentColorIndex = 0; _savedPauseState = false; return (_currentColorIndex, _savedPauseState); }
}
