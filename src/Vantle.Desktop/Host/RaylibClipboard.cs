using Raylib_cs;
using Vantle.Platform;

namespace Vantle.Desktop.Host;

/// <summary>The system clipboard through the window (on X11 the window holds the text for as long as it is open).</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public bool SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!Raylib.IsWindowReady())
        {
            return false;
        }

        Raylib.SetClipboardText(text);
        return true;
    }
}
