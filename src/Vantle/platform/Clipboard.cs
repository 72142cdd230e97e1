namespace Vantle.Platform;

/// <summary>The system clipboard, for text.</summary>
public interface IClipboard
{
    /// <summary>Puts <paramref name="text"/> on the clipboard; false when there is no clipboard to put it on.</summary>
    bool SetText(string text);
}

/// <summary>A clipboard of the process's own (tests and headless runs).</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string? Text { get; private set; }

    public bool SetText(string text)
    {
        Text = text;
        return true;
    }
}
