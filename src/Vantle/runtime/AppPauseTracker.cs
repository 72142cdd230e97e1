using Vantle.Platform;

namespace Vantle.Runtime;

/// <summary>
/// The window as the app's foreground: minimising it or taking the focus away sends the game to
/// the background once, restoring it brings the game back once. A window that never had the focus
/// (a display without a window manager) is not counted as losing it.
/// </summary>
public sealed class AppPauseTracker
{
    private bool _hadFocus;

    public bool InBackground { get; private set; }

    /// <summary>Feeds the window state of a frame; returns true when the background state changed.</summary>
    public bool Update(bool minimized, bool focused)
    {
        _hadFocus |= focused;
        var background = minimized || (_hadFocus && !focused);
        if (background == InBackground)
        {
            return false;
        }

        InBackground = background;
        return true;
    }
}
