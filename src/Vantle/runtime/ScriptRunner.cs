using Vantle.Engine;
using Vantle.Scenes;

namespace Vantle.Runtime;

/// <summary>
/// Plays a script frame by frame. At the start of each frame it runs the commands that are due:
/// everything up to the next <c>wait</c>, whose frames then pass one per frame. Taps go in as a
/// mouse click at the cell's centre would: through the camera to a screen position, then queued.
/// </summary>
public sealed class ScriptRunner
{
    private readonly IReadOnlyList<ScriptCommand> _commands;
    private readonly IEngineLog _log;
    private int _next;
    private int _waitFrames;

    public ScriptRunner(Script script, IEngineLog log)
    {
        ArgumentNullException.ThrowIfNull(script);
        _commands = script.Commands;
        _log = log;
    }

    /// <summary>No command and no waiting frame is left.</summary>
    public bool IsFinished => _waitFrames == 0 && _next >= _commands.Count;

    /// <summary>Set when a command could not be carried out; the script stops there.</summary>
    public string? Error { get; private set; }

    /// <summary>Runs the commands due at the start of this frame.</summary>
    public void BeginFrame(GameScene game, List<string> captures, List<Key> keys, List<char> typed)
    {
        ArgumentNullException.ThrowIfNull(typed);
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(captures);
        ArgumentNullException.ThrowIfNull(keys);
        if (_waitFrames > 0)
        {
            _waitFrames--;
            return;
        }

        while (_next < _commands.Count)
        {
            var command = _commands[_next++];
            switch (command.Op)
            {
                case ScriptOp.Wait:
                    if (command.Frames > 0)
                    {
                        // This frame is the first of the wait.
                        _waitFrames = command.Frames - 1;
                        return;
                    }

                    break;

                case ScriptOp.Tap:
                    if (CellOf(game, command) is not { } cell)
                    {
                        return;
                    }

                    Click(game, game.Camera.WorldToScreen(cell.Transform.WorldPosition));
                    break;

                case ScriptOp.Hover:
                    if (CellOf(game, command) is not { } hovered)
                    {
                        return;
                    }

                    game.Scene.Input.PointerPosition = game.Camera.WorldToScreen(hovered.Transform.WorldPosition);
                    break;

                case ScriptOp.Click:
                    Click(game, command.Point);
                    break;

                case ScriptOp.Wheel:
                    game.Scene.Input.PointerPosition = command.Point;
                    game.Scene.Input.QueueWheel(command.Point, command.Frames);
                    break;

                case ScriptOp.Press:
                    if (!Press(game, command.Text!, out var problem))
                    {
                        Fail(command, problem);
                        return;
                    }

                    break;

                case ScriptOp.Key:
                    _log.Info("script: key " + command.Key);
                    keys.Add(command.Key);
                    break;

                case ScriptOp.Type:
                    _log.Info("script: type " + command.Text);
                    typed.AddRange(command.Text!);
                    break;

                case ScriptOp.Screenshot:
                    captures.Add(command.Text!);
                    break;

                case ScriptOp.Console:
                    _log.Info("script: console " + command.Text);
                    if (!EngineServices.Console.Run(command.Text!))
                    {
                        Fail(command, EngineServices.Console.LastResult + (EngineServices.Console.ActionNames.Any() ? string.Empty : "; the console's actions come with --debug"));
                        return;
                    }

                    break;
            }
        }
    }

    /// <summary>A click at the centre of the topmost visible control of that name, through the same hit testing as the mouse.</summary>
    private bool Press(GameScene game, string name, out string problem)
    {
        var ui = game.Scene.Interface;
        var control = ui.Find(name);
        if (control is null)
        {
            problem = "no visible control named " + name + " (the --state file lists the visible controls)";
            return false;
        }

        if (!control.IsInteractable)
        {
            problem = "control " + name + " is not interactable now";
            return false;
        }

        var center = control.Rect.ScreenRect.Center;
        _log.Info("script: press " + name + " at " + (int)center.X + "," + (int)center.Y);
        Click(game, center);
        problem = string.Empty;
        return true;
    }

    /// <summary>The cell a command names; null, and the script stopped, when the board has none of that name.</summary>
    private HexCell? CellOf(GameScene game, ScriptCommand command)
    {
        if (game.Board.Cells.TryGetValue(command.Text!, out var cell) && !cell.GameObject.IsGone)
        {
            return cell;
        }

        Fail(command, "no cell named " + command.Text + " on the board (the board is laid out a few frames after the start: wait first)");
        return null;
    }

    private static void Click(GameScene game, System.Numerics.Vector2 screen)
    {
        game.Scene.Input.PointerPosition = screen;
        game.Scene.Input.QueueTap(screen);
    }

    private void Fail(ScriptCommand command, string message)
    {
        Error = "script line " + command.Line + ": " + message;
        _next = _commands.Count;
        _waitFrames = 0;
    }
}
