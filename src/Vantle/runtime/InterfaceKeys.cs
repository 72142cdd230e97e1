/*
 * Translates a keyboard key and its modifiers into the interface's own key through one stateless
 * switch. The shorter overload forwards to the longer one, and false means the key has no mapping.
 */
using Vantle.Engine.UI;

namespace Vantle.Runtime;

/// <summary>Which keyboard keys the interface hears, and as what.</summary>
public static class InterfaceKeys
{
    /// <summary>
    /// Control counts as not held here, so Z finds no mapping and H gives Hint.
    /// </summary>
    public static bool TryMap(Key key, bool shift, out InterfaceKey mapped) => TryMap(key, shift, control: false, out mapped);

    public static bool TryMap(Key key, bool shift, bool control, out InterfaceKey mapped)
    {
        switch (key)
        {
            case Key.Tab:
                // Shift is read only here; Shift+Enter still gives Enter.
                mapped = shift ? InterfaceKey.BackTab : InterfaceKey.Tab;
                return true;
            case Key.Up:
                mapped = InterfaceKey.Up;
                return true;
            case Key.Down:
                mapped = InterfaceKey.Down;
                return true;
            case Key.Left:
                mapped = InterfaceKey.Left;
                return true;
            case Key.Right:
                mapped = InterfaceKey.Right;
                return true;
            case Key.Enter:
            case Key.KpEnter:
                mapped = InterfaceKey.Enter;
                return true;
            case Key.Space:
                mapped = InterfaceKey.Space;
                return true;
            case Key.Escape:
            case Key.Back:
                mapped = InterfaceKey.Escape;
                return true;
            case Key.PageUp:
                mapped = InterfaceKey.PageUp;
                return true;
            case Key.PageDown:
                mapped = InterfaceKey.PageDown;
                return true;
            case Key.Backspace:
                mapped = InterfaceKey.Backspace;
                return true;
            case Key.U:
            // The guard binds to Z alone: U gives Undo with or without control, while plain Z
            // falls to the default and returns false.
            case Key.Z when control:
                mapped = InterfaceKey.Undo;
                return true;
            case Key.H when !control:
                mapped = InterfaceKey.Hint;
                return true;
            default:
                // The out parameter must be set; this zero value carries no meaning, so read it
                // only after true.
                mapped = default;
                return false;
        }
    }
}
