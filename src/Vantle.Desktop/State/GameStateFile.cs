/*
 * Takes a snapshot of a running board and puts it on disk as indented JSON with camel-case names.
 * Capture copies the board's present values into a GameStateDocument, ToJson serialises that
 * through the source-generated context, and Write hands the text to AtomicFile.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vantle.Platform.Desktop.State;

internal sealed record CellState(string Name, int ColorIndex, long Number);

/// <summary>The state of a run as the --state file gives it, cells in the board's layout order.</summary>
internal sealed record GameStateDocument(
    IReadOnlyList<CellState> Cells,
    long Score,
    long HighScore,
    int MoveCount,
    bool GameOver,
    bool Paused,
    int Frames,
    IReadOnlyList<string> Popups);

[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(GameStateDocument))]
internal sealed partial class GameStateJsonContext : JsonSerializerContext
{
}

/// <summary>Takes the state of the board and writes it as JSON, replacing the file atomically.</summary>
internal static class GameStateFile
{
    public static GameStateDocument Capture(HexMatch board, int frames)
    {
        ArgumentNullException.ThrowIfNull(board);
        var cells = new List<CellState>(board.allCells.Count);
        foreach (var cell in board.allCells)
        {
            // Number is worked out from the colour index, so the two fields can't disagree; the
            // list keeps the order of allCells.
            cells.Add(new CellState(cell.GameObject.Name, cell.colorIndex, HexHelper.IndexToNumber(cell.colorIndex)));
        }

        // Frames is the caller's count, not the board's, and Popups is left empty.
        return new GameStateDocument(
            cells,
            board.score.Value,
            board.highscore.Value,
            board.moveCount.Value,
            board.isGameOver.Value,
            board.isPaused.Value,
            frames,
            []);
    }

    public static string ToJson(GameStateDocument document) =>
        JsonSerializer.Serialize(document, GameStateJsonContext.Default.GameStateDocument);

    /// <summary>
    /// The added newline ends the file's last line, which the serialiser does not do.
    /// </summary>
    public static void Write(string path, GameStateDocument document) => AtomicFile.WriteAllText(path, ToJson(document) + "\n");
}
