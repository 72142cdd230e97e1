using System.Text.Json;
using System.Text.Json.Serialization;
using Vantle.Platform;

namespace Vantle.Runtime;

/// <summary>One cell: its colour index and number, where its centre is on the screen (pixels) and the colour its disc shows.</summary>
public sealed record CellState(string Name, int ColorIndex, long Number, float X, float Y, string Color);

/// <summary>A visible control: its object's name, its kind, its text, its rectangle on the screen (pixels) and whether it takes input.</summary>
public sealed record ControlState(string Name, string Kind, string Text, float X, float Y, float Width, float Height, bool Interactable);

/// <summary>
/// The state of a run as the --state file gives it, cells in the board's layout order, controls
/// bottom first; the mode ("classic", "daily", "demo", "replay"), the board's size in rings and
/// cells, and the daily board's UTC day ("yyyy-MM-dd", null on another board).
/// </summary>
public sealed record GameStateDocument(
    IReadOnlyList<CellState> Cells,
    long Score,
    long HighScore,
    int MoveCount,
    bool GameOver,
    bool Paused,
    int Frames,
    IReadOnlyList<string> Popups,
    IReadOnlyList<ControlState> Controls,
    string? Hint = null,
    int UndosLeft = 0,
    bool UndoUsed = false,
    string Mode = "classic",
    int BoardSize = 0,
    int BoardCells = 0,
    string? DailyDate = null);

[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(GameStateDocument))]
internal sealed partial class GameStateJsonContext : JsonSerializerContext
{
}

/// <summary>Takes the state of the board and writes it as JSON, replacing the file atomically.</summary>
public static class GameStateFile
{
    public static GameStateDocument Capture(HexMatch board, int frames)
    {
        ArgumentNullException.ThrowIfNull(board);
        var cells = new List<CellState>(board.allCells.Count);
        var camera = board.Scene.MainCamera;
        foreach (var cell in board.allCells)
        {
            var screen = camera?.WorldToScreen(cell.Transform.WorldPosition) ?? default;
            var colour = cell.containedBubble.bubble.Color;
            cells.Add(new CellState(
                cell.GameObject.Name,
                cell.colorIndex,
                HexHelper.IndexToNumber(cell.colorIndex),
                MathF.Round(screen.X, 1),
                MathF.Round(screen.Y, 1),
                $"#{colour.R:X2}{colour.G:X2}{colour.B:X2}"));
        }

        return new GameStateDocument(
            cells,
            board.score.Value,
            board.highscore.Value,
            board.moveCount.Value,
            board.isGameOver.Value,
            board.isPaused.Value,
            frames,
            CapturePopups(board.Scene.FindObjectOfType<PopupController>()),
            CaptureControls(board.Scene.Interface),
            board.Scene.FindObjectOfType<HintController>()?.HintedCell?.GameObject.Name,
            board.undosLeft.Value,
            board.UndoUsed,
            ModeName(board.Mode),
            board.boardSize.Value,
            board.allCells.Count,
            board.DailyDate is { } day ? DailyBoard.Format(day) : null);
    }

    /// <summary>The mode as the state file names it.</summary>
    public static string ModeName(BoardMode mode) => mode switch
    {
        BoardMode.Daily => "daily",
        BoardMode.Demo => "demo",
        BoardMode.Replay => "replay",
        _ => "classic",
    };

    /// <summary>The names of the open popups in the order they were opened (the last is on top).</summary>
    private static List<string> CapturePopups(PopupController? popups)
    {
        var names = new List<string>();
        if (popups is not null)
        {
            foreach (var popup in popups.ActivePopups)
            {
                names.Add(popup.PopupName);
            }
        }

        return names;
    }

    private static List<ControlState> CaptureControls(Vantle.Engine.UI.InterfaceSystem ui)
    {
        var controls = new List<ControlState>(ui.DrawList.Count);
        foreach (var control in ui.DrawList)
        {
            var r = control.Rect.ScreenRect;
            if (!control.IsVisible || r.Width <= 0 || r.Height <= 0)
            {
                continue;
            }

            controls.Add(new ControlState(
                control.GameObject.Name,
                control.Kind,
                control.Text,
                MathF.Round(r.X, 1),
                MathF.Round(r.Y, 1),
                MathF.Round(r.Width, 1),
                MathF.Round(r.Height, 1),
                control.IsInteractable && control.BlocksPointer));
        }

        return controls;
    }

    public static string ToJson(GameStateDocument document) =>
        JsonSerializer.Serialize(document, GameStateJsonContext.Default.GameStateDocument);

    /// <summary>Writes the file named on the command line: over a regular file or as a new one in a folder that exists, nowhere else.</summary>
    public static void Write(string path, GameStateDocument document) => AtomicFile.WriteOutputFile(path, System.Text.Encoding.UTF8.GetBytes(ToJson(document) + "\n"));
}
