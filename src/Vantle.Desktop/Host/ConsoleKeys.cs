using Raylib_cs;
using Vantle.Engine;

namespace Vantle.Desktop.Host;

/// <summary>
/// The keyboard of the debug console's prompt: the backquote key opens and closes it; while it is
/// open it takes every key and character of the frame (Enter runs the line, Tab completes it,
/// Backspace deletes, Esc closes), so the game hears none of them.
/// </summary>
internal static class ConsoleKeys
{
    public static void Handle(DebugConsole console, List<KeyboardKey> keys, List<char> typed)
    {
        var toggled = keys.Remove(KeyboardKey.Grave);
        if (toggled)
        {
            console.Toggle();
            typed.RemoveAll(static c => c is '`' or '~');
        }

        if (!console.IsOpen)
        {
            if (toggled)
            {
                typed.Clear();
            }

            return;
        }

        foreach (var c in typed)
        {
            console.Type(c);
        }

        foreach (var key in keys)
        {
            switch (key)
            {
                case KeyboardKey.Enter or KeyboardKey.KpEnter:
                    console.Submit();
                    break;
                case KeyboardKey.Tab:
                    console.Complete();
                    break;
                case KeyboardKey.Backspace:
                    console.Backspace();
                    break;
                case KeyboardKey.Escape:
                    console.Close();
                    break;
            }
        }

        keys.Clear();
        typed.Clear();
    }
}
