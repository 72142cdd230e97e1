namespace Vantle.Engine;

/// <summary>
/// The engine's screen capture: a request names a file in the persistent data directory, and the
/// host writes the frame there once it has been drawn. Until then the file does not exist, so a
/// caller can wait for it. A headless host never draws, so its requests stay pending.
/// </summary>
public sealed class ScreenCapture
{
    private readonly List<string> _pending = new(2);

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
        _pending.Clear();
    }
}
