using Vantle.Engine;
using Vantle.Scenes;

namespace Vantle.Runtime;

/// <summary>
/// The developer's keys: F3 shows and hides the debug panel; the backquote key opens and closes
/// the console's prompt, and while it is open the prompt takes every key and character of the
/// frame (Enter runs the line, Tab completes it, Backspace deletes, Esc closes), so the game hears
/// none of them.
/// </summary>
public static class DebugKeys
{
    public static void Handle(GameScene game, DebugConsole console, List<Key> keys, List<char> typed)
    {
        if (!console.IsOpen && keys.Remove(Key.F3))
        {
            game.ToggleDebugPanel();
        }

        var toggled = keys.Remove(Key.Grave);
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
                case Key.Enter or Key.KpEnter:
                    console.Submit();
                    break;
                case Key.Tab:
                    console.Complete();
                    break;
                case Key.Backspace:
                    console.Backspace();
                    break;
                case Key.Escape:
                    console.Close();
                    break;
            }
        }

        keys.Clear();
        typed.Clear();
    }
}
