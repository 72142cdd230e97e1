namespace Vantle.Engine;

/// <summary>
/// The engine's screen capture: a request names a file in the persistent data directory, and the
/// host writes the frame there once it has been drawn. Until then the file does not exist, so a
/// caller can wait for it. A headless host never draws, so its requests stay pending.
/// </summary>
public sealed class ScreenCapture
{
    private readonly List<string> _pending = new(2);
    private readonly HashSet<string> _handedOut = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);

    /// <summary>Full paths of the captures asked for since the host last took them.</summary>
    public IReadOnlyList<string> Pending => _pending;

    /// <summary>
    /// Asks for the current frame to be written as PNG to <paramref name="fileName"/> in the data
    /// directory. Only a plain file name is taken: a name with a folder in it, or one that is
    /// empty, is refused with a log line and false.
    /// </summary>
    public bool CaptureScreenshot(string fileName)
    {
        if (string.IsNullOrWhiteSpace(fileName)
            || fileName.IndexOfAny(['/', '\\']) >= 0
            || fileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0
            || fileName is "." or "..")
        {
            EngineServices.Log.Error("screen capture: '" + fileName + "' is not a plain file name; nothing captured");
            return false;
        }

        _pending.Add(Path.Combine(EngineServices.Paths.PersistentDataPath, fileName));
        return true;
    }

    /// <summary>Moves the pending captures into <paramref name="paths"/> (the host, before drawing).</summary>
    public void TakePending(List<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        if (_pending.Count == 0)
        {
            return;
        }

        paths.AddRange(_pending);
        _handedOut.UnionWith(_pending);
        _pending.Clear();
    }

    /// <summary>Whether the host took <paramref name="path"/> from the game's own requests (not a file of the command line's).</summary>
    public bool IsRequested(string path) => _handedOut.Contains(path);

    /// <summary>The host could not write a capture the game asked for: the game hears of it through <see cref="TakeFailure"/>.</summary>
    public void Failed(string path)
    {
        if (_handedOut.Remove(path))
        {
            _failed.Add(path);
        }
    }

    /// <summary>The host wrote a capture the game asked for.</summary>
    public void Written(string path) => _handedOut.Remove(path);

    /// <summary>Whether the capture to <paramref name="path"/> could not be written (told once).</summary>
    public bool TakeFailure(string path) => _failed.Remove(path);
}
