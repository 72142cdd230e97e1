using System.Globalization;
using System.Numerics;
using Vantle.Platform;

namespace Vantle.Runtime;

public enum ScriptOp
{
    Wait,
    Tap,
    Click,
    Key,
    Screenshot,
    Console,
    Press,
    Hover,
    Type,
    Wheel,
}

/// <summary>One line of a script (a wheel's notches in <see cref="Frames"/>). <see cref="Text"/> is the cell name, the control name, the full screenshot path or the console action.</summary>
public readonly record struct ScriptCommand(int Line, ScriptOp Op, int Frames = 0, string? Text = null, Vector2 Point = default, Key Key = Key.Null);

/// <summary>
/// A script of input, one command a line: <c>wait N</c> (frames), <c>tap CELLNAME</c>,
/// <c>click X Y</c> (pixels), <c>wheel X Y N</c> (N notches of the wheel with the pointer there, positive away from the player), <c>hover CELLNAME</c> (the pointer rests over the cell, no click), <c>press CONTROLNAME</c>,
/// <c>key NAME</c>, <c>type TEXT</c> (the rest of the line, in double quotes or not, typed into the
/// focused text field), <c>screenshot FILE</c>, <c>console ACTION</c> (the
/// rest of the line, in double quotes or not, names a debug console action). Blank lines and lines
/// starting with '#' are skipped. Screenshot files are relative to the script's folder and must
/// stay inside it, so a script from elsewhere cannot write over files outside its own folder.
/// </summary>
public sealed class Script
{
    /// <summary>Scripts are a few hundred lines; anything near this size is not a script.</summary>
    public const int MaxBytes = 1 << 20;

    private const int MaxWait = 10_000_000;

    private Script(IReadOnlyList<ScriptCommand> commands, string sourceName)
    {
        Commands = commands;
        SourceName = sourceName;
    }

    public IReadOnlyList<ScriptCommand> Commands { get; }

    /// <summary>The script's file name, as its error messages name it.</summary>
    public string SourceName { get; }

    /// <summary>
    /// Checks the tapped cells against the names of the board the game lays out; null when all
    /// are there, else the first line that taps a cell the board does not have. Taps after a
    /// console action are left to the run (an action may change the board).
    /// </summary>
    public string? FindUnknownCell(IReadOnlyCollection<string> cellNames, string board)
    {
        ArgumentNullException.ThrowIfNull(cellNames);
        var names = cellNames as IReadOnlySet<string> ?? new HashSet<string>(cellNames, StringComparer.Ordinal);
        foreach (var command in Commands)
        {
            if (command.Op == ScriptOp.Console)
            {
                break;
            }

            if (command.Op == ScriptOp.Tap && !names.Contains(command.Text!))
            {
                return SourceName + ":" + command.Line + ": no cell named " + command.Text + " on " + board;
            }
        }

        return null;
    }

    /// <summary>Reads and checks a script file; on failure <paramref name="error"/> names the file and line.</summary>
    public static Script? Load(string path, out string? error)
    {
        byte[] bytes;
        try
        {
            switch (RegularFile.TryReadSmall(path, MaxBytes, out bytes))
            {
                case SmallFileStatus.Missing:
                    error = "The script " + path + " does not exist.";
                    return null;
                case SmallFileStatus.NotRegular:
                    error = "The script " + path + " is not a regular file.";
                    return null;
                case SmallFileStatus.TooLarge:
                    error = "The script " + path + " is larger than " + MaxBytes + " bytes.";
                    return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "The script " + path + " cannot be read: " + e.Message;
            return null;
        }

        var text = RegularFile.Utf8Text(bytes);
        var baseDirectory = Path.GetDirectoryName(Path.GetFullPath(path))!;
        return Parse(text, baseDirectory, Path.GetFileName(path), out error);
    }

    public static Script? Parse(string text, string baseDirectory, string sourceName, out string? error)
    {
        ArgumentNullException.ThrowIfNull(text);
        var commands = new List<ScriptCommand>();
        var lines = text.Split('\n');
        for (var index = 0; index < lines.Length; index++)
        {
            var lineNumber = index + 1;
            var line = lines[index].Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            ScriptCommand command;
            var problem = words[0] switch
            {
                "console" => ParseConsole(line, lineNumber, out command),
                "type" => ParseType(line, lineNumber, out command),
                _ => ParseLine(words, lineNumber, baseDirectory, out command),
            };
            if (problem is not null)
            {
                error = sourceName + ":" + lineNumber + ": " + problem;
                return null;
            }

            commands.Add(command);
        }

        error = null;
        return new Script(commands, sourceName);
    }

    private static string? ParseLine(string[] words, int line, string baseDirectory, out ScriptCommand command)
    {
        command = default;
        var name = words[0];
        switch (name)
        {
            case "wait":
                if (words.Length != 2 || !int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames > MaxWait)
                {
                    return "expected 'wait N' with N a whole number of frames from 0 to " + MaxWait;
                }

                command = new ScriptCommand(line, ScriptOp.Wait, Frames: frames);
                return null;

            case "tap":
                if (words.Length != 2 || !IsCellName(words[1]))
                {
                    return "expected 'tap CELLNAME' with a cell name such as grid2_2";
                }

                command = new ScriptCommand(line, ScriptOp.Tap, Text: words[1]);
                return null;

            case "hover":
                if (words.Length != 2 || !IsCellName(words[1]))
                {
                    return "expected 'hover CELLNAME' with a cell name such as grid2_2";
                }

                command = new ScriptCommand(line, ScriptOp.Hover, Text: words[1]);
                return null;

            case "click":
                if (words.Length != 3 || !TryPixel(words[1], out var x) || !TryPixel(words[2], out var y))
                {
                    return "expected 'click X Y' with X and Y pixel positions (0 or more)";
                }

                command = new ScriptCommand(line, ScriptOp.Click, Point: new Vector2(x, y));
                return null;

            case "wheel":
                if (words.Length != 4 || !TryPixel(words[1], out var wx) || !TryPixel(words[2], out var wy)
                    || !int.TryParse(words[3], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var notches) || notches is 0 or < -100 or > 100)
                {
                    return "expected 'wheel X Y N' with X and Y pixel positions and N notches (-100 to 100, not 0; positive turns away from the player)";
                }

                command = new ScriptCommand(line, ScriptOp.Wheel, Frames: notches, Point: new Vector2(wx, wy));
                return null;

            case "press":
                if (words.Length != 2 || !IsControlName(words[1]))
                {
                    return "expected 'press CONTROLNAME' with the name of a visible control such as ContinueButton";
                }

                command = new ScriptCommand(line, ScriptOp.Press, Text: words[1]);
                return null;

            case "key":
                if (words.Length != 2 || !TryKey(words[1], out var key))
                {
                    return "expected 'key NAME' with a key name such as Escape, Space, Enter or A";
                }

                command = new ScriptCommand(line, ScriptOp.Key, Key: key);
                return null;

            case "screenshot":
                if (words.Length != 2)
                {
                    return "expected 'screenshot FILE' (a file name without spaces)";
                }

                var problem = ResolveScreenshot(words[1], baseDirectory, out var full);
                if (problem is not null)
                {
                    return problem;
                }

                command = new ScriptCommand(line, ScriptOp.Screenshot, Text: full);
                return null;

            default:
                return "unknown command '" + name + "' (known: wait, tap, hover, click, wheel, press, key, type, screenshot, console)";
        }
    }

    /// <summary>An action name may hold spaces ("Game Over"), so the whole rest of the line is the name.</summary>
    private static string? ParseConsole(string line, int lineNumber, out ScriptCommand command)
    {
        command = default;
        var action = line["console".Length..].Trim();
        if (action.Length >= 2 && action[0] == '"' && action[^1] == '"')
        {
            action = action[1..^1].Trim();
        }

        if (action.Length == 0 || action.Contains('"', StringComparison.Ordinal) || action.Length > Vantle.Engine.DebugConsole.MaxInput)
        {
            return "expected 'console ACTION' with the name of a console action, such as console \"Game Over\"";
        }

        command = new ScriptCommand(lineNumber, ScriptOp.Console, Text: action);
        return null;
    }

    /// <summary>The text may hold spaces, so the whole rest of the line is typed (its quotes taken off).</summary>
    private static string? ParseType(string line, int lineNumber, out ScriptCommand command)
    {
        command = default;
        var text = line["type".Length..].Trim();
        if (text.Length >= 2 && text[0] == '"' && text[^1] == '"')
        {
            text = text[1..^1];
        }

        if (text.Length == 0 || text.Length > 200 || text.Any(char.IsControl))
        {
            return "expected 'type TEXT' with up to 200 characters to type, such as type \"Ada\"";
        }

        command = new ScriptCommand(lineNumber, ScriptOp.Type, Text: text);
        return null;
    }

    internal static bool IsCellName(string text)
    {
        if (!text.StartsWith("grid", StringComparison.Ordinal))
        {
            return false;
        }

        var rest = text.AsSpan(4);
        var underscore = rest.IndexOf('_');
        return underscore > 0
               && underscore < rest.Length - 1
               && !rest[..underscore].ContainsAnyExceptInRange('0', '9')
               && !rest[(underscore + 1)..].ContainsAnyExceptInRange('0', '9');
    }

    /// <summary>Control names are object names: letters, digits, '_', '-' and '.'.</summary>
    internal static bool IsControlName(string text)
    {
        foreach (var c in text)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('_' or '-' or '.'))
            {
                return false;
            }
        }

        return text.Length > 0;
    }

    private static bool TryPixel(string text, out float value) =>
        float.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    private static bool TryKey(string text, out Key key)
    {
        key = Key.Null;
        foreach (var c in text)
        {
            if (!char.IsAsciiLetterOrDigit(c))
            {
                return false;
            }
        }

        return !char.IsAsciiDigit(text[0])
               && Enum.TryParse(text, ignoreCase: true, out key)
               && key != Key.Null
               && Enum.IsDefined(key);
    }

    private static string? ResolveScreenshot(string file, string baseDirectory, out string full)
    {
        full = string.Empty;
        if (Path.IsPathRooted(file) || file.StartsWith('~'))
        {
            return "screenshot files are relative to the script's folder, got '" + file + "'";
        }

        if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            return "screenshot files are PNG and end in .png, got '" + file + "'";
        }

        var root = Path.GetFullPath(baseDirectory);
        var candidate = Path.GetFullPath(Path.Combine(root, file));
        var relative = Path.GetRelativePath(root, candidate);
        if (relative == ".." || relative.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal) || Path.IsPathRooted(relative))
        {
            return "screenshot file '" + file + "' leaves the script's folder";
        }

        if (RegularFile.OutputProblem(candidate, newFolder: true) is { } problem)
        {
            return "screenshot file '" + file + "' cannot be written: " + problem;
        }

        full = candidate;
        return null;
    }
}
