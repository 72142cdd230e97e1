/*
 * Translates a raylib key into the interface's own key through one stateless switch; the caller
 * passes the modifiers in, so nothing here reads the keyboard. The shorter overload goes through
 * the longer one, so both share one table.
 */
using Raylib_cs;
using Vantle.Engine.UI;

namespace Vantle.Desktop.Host;

/// <summary>Which keyboard keys the interface hears, and as what.</summary>
internal static class InterfaceKeys
{
    /// <summary>
    /// With control taken as up, Z is never mapped and H always gives Hint.
    /// </summary>
    public static bool TryMap(KeyboardKey key, bool shift, out InterfaceKey mapped) => TryMap(key, shift, control: false, out mapped);

    /// <summary>
    /// Shift matters to Tab alone; control decides only Z and H.
    /// </summary>
    public static bool TryMap(KeyboardKey key, bool shift, bool control, out InterfaceKey mapped)
    {
        switch (key)
        {
            case KeyboardKey.Tab:
                mapped = shift ? InterfaceKey.BackTab : InterfaceKey.Tab;
                return true;
            case KeyboardKey.Up:
                mapped = InterfaceKey.Up;
                return true;
            case KeyboardKey.Down:
                mapped = InterfaceKey.Down;
                return true;
            case KeyboardKey.Left:
                mapped = InterfaceKey.Left;
                return true;
            case KeyboardKey.Right:
                mapped = InterfaceKey.Right;
                return true;
            case KeyboardKey.Enter:
            case KeyboardKey.KpEnter:
                mapped = InterfaceKey.Enter;
                return true;
            case KeyboardKey.Space:
                mapped = InterfaceKey.Space;
                return true;
            case KeyboardKey.Escape:
            case KeyboardKey.Back:
                mapped = InterfaceKey.Escape;
                return true;
            case KeyboardKey.Backspace:
                mapped = InterfaceKey.Backspace;
                return true;
            // The guard belongs to Z alone: U gives Undo with or without control, while plain Z
            // falls to the default and returns false.
            case KeyboardKey.U:
            case KeyboardKey.Z when control:
                mapped = InterfaceKey.Undo;
                return true;
            case KeyboardKey.H when !control:
                mapped = InterfaceKey.Hint;
                return true;
            default:
                // Set only because an out parameter must be; the false result is what says the key
                // has no mapping.
                mapped = default;
                return false;
        }
    }
}
