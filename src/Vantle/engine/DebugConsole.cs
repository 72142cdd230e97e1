using System.Text;

namespace Vantle.Engine;

/// <summary>
/// The in-game debug console: components register named actions, and a developer runs one by
/// name, either from the one-line prompt over the game (opened and closed by the host) or from a
/// script. Names are matched exactly first, then ignoring case; Tab completes the typed prefix.
/// A failing action is logged and the console stays usable.
/// </summary>
public sealed class DebugConsole
{
    /// <summary>Longest line the prompt takes.</summary>
    public const int MaxInput = 80;

    private readonly List<(string Name, Action Callback)> _actions = new();
    private readonly StringBuilder _input = new(MaxInput);
    private readonly List<string> _matches = new();

    /// <summary>Names of the registered actions, in registration order.</summary>
    public IEnumerable<string> ActionNames => _actions.Select(a => a.Name);

    /// <summary>The prompt is shown and takes the keyboard.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>What has been typed on the prompt.</summary>
    public string Input => _input.ToString();

    /// <summary>The actions whose name starts with what has been typed (all of them for an empty line).</summary>
    public IReadOnlyList<string> Matches => _matches;

    /// <summary>The outcome of the last line run, shown under the prompt.</summary>
    public string? LastResult { get; private set; }

    /// <summary>Grows by one whenever anything shown changes, so a drawer re-makes its labels only then.</summary>
    public int Version { get; private set; }

    /// <summary>Registers <paramref name="callback"/> under <paramref name="name"/>; a second registration of a name replaces the first.</summary>
    public void RegisterAction(string name, Action callback)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(callback);
        var index = _actions.FindIndex(a => string.Equals(a.Name, name, StringComparison.Ordinal));
        if (index >= 0)
        {
            _actions[index] = (name, callback);
        }
        else
        {
            _actions.Add((name, callback));
        }

        Refresh();
    }

    /// <summary>Removes the action of that name, if there is one.</summary>
    public void UnregisterAction(string name)
    {
        if (_actions.RemoveAll(a => string.Equals(a.Name, name, StringComparison.Ordinal)) > 0)
        {
            Refresh();
        }
    }

    /// <summary>
    /// Runs the action named <paramref name="name"/>. Returns false, with the reason in
    /// <see cref="LastResult"/> and the log, when there is none or it failed.
    /// </summary>
    public bool Run(string name)
    {
        var trimmed = (name ?? string.Empty).Trim();
        var index = Find(trimmed);
        if (index < 0)
        {
            var known = _actions.Count == 0 ? "none" : string.Join(", ", ActionNames);
            Report(LogLevel.Error, "console: no action named '" + trimmed + "' (registered: " + known + ")");
            return false;
        }

        var (actionName, callback) = _actions[index];
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Report(LogLevel.Error, "console: " + actionName + " failed: " + e.Message);
            EngineServices.Log.Error(e.ToString());
            return false;
        }

        Report(LogLevel.Information, "console: ran " + actionName);
        return true;
    }

    public void Open()
    {
        if (!IsOpen)
        {
            IsOpen = true;
            _input.Clear();
            LastResult = null;
            Refresh();
        }
    }

    public void Close()
    {
        if (IsOpen)
        {
            IsOpen = false;
            Refresh();
        }
    }

    public void Toggle()
    {
        if (IsOpen)
        {
            Close();
        }
        else
        {
            Open();
        }
    }

    /// <summary>Adds a typed character; control characters and characters beyond the line's length are ignored.</summary>
    public void Type(char c)
    {
        if (!IsOpen || char.IsControl(c) || _input.Length >= MaxInput)
        {
            return;
        }

        _input.Append(c);
        Refresh();
    }

    public void Backspace()
    {
        if (IsOpen && _input.Length > 0)
        {
            _input.Length--;
            Refresh();
        }
    }

    /// <summary>Completes the typed line to the one matching name, or to the longest prefix the matching names share.</summary>
    public void Complete()
    {
        if (!IsOpen || _matches.Count == 0)
        {
            return;
        }

        var common = _matches[0];
        for (var i = 1; i < _matches.Count; i++)
        {
            var length = 0;
            while (length < common.Length && length < _matches[i].Length
                   && char.ToUpperInvariant(common[length]) == char.ToUpperInvariant(_matches[i][length]))
            {
                length++;
            }

            common = common[..length];
        }

        if (common.Length >= _input.Length)
        {
            _input.Clear().Append(common);
            Refresh();
        }
    }

    /// <summary>Runs the typed line; the prompt closes when the action ran and stays open to correct the line when not.</summary>
    public void Submit()
    {
        if (!IsOpen)
        {
            return;
        }

        var line = _input.ToString();
        if (line.Trim().Length == 0)
        {
            return;
        }

        if (Run(line))
        {
            _input.Clear();
            Close();
        }
    }

    private int Find(string name)
    {
        var index = _actions.FindIndex(a => string.Equals(a.Name, name, StringComparison.Ordinal));
        return index >= 0 ? index : _actions.FindIndex(a => string.Equals(a.Name, name, StringComparison.OrdinalIgnoreCase));
    }

    private void Report(LogLevel level, string message)
    {
        EngineServices.Log.Write(level, message);
        LastResult = message["console: ".Length..];
        Refresh();
    }

    private void Refresh()
    {
        _matches.Clear();
        var typed = _input.ToString().TrimStart();
        foreach (var (name, _) in _actions)
        {
            if (name.StartsWith(typed, StringComparison.OrdinalIgnoreCase))
            {
                _matches.Add(name);
            }
        }

        Version++;
    }
}
