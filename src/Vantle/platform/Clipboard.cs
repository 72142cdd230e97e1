namespace Vantle.Platform;

/// <summary>The system clipboard, for text.</summary>
public interface IClipboard
{
    /// <summary>Puts <paramref name="text"/> on the clipboard; false when there is no clipboard to put it on.</summary>
    bool SetText(string text);

    /// <summary>Puts the PNG picture at <paramref name="pngPath"/> on the clipboard; false where that cannot be done.</summary>
    bool SetImage(string pngPath) => false;
}

/// <summary>A clipboard of the process's own (tests and headless runs).</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string? Text { get; private set; }

    /// <summary>The picture put on it last (its path); null: none.</summary>
    public string? ImagePath { get; private set; }

    /// <summary>Whether it takes pictures (as a clipboard tool would).</summary>
    public bool TakesImages { get; set; }

    public bool SetText(string text)
    {
        Text = text;
        return true;
    }

    public bool SetImage(string pngPath)
    {
        if (!TakesImages)
        {
            return false;
        }

        ImagePath = pngPath;
        return true;
    }
}
