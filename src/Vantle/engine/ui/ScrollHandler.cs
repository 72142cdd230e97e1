namespace Vantle.Engine.UI;

/// <summary>
/// A component whose list can be longer than the room it has: the wheel over its object (or over
/// anything beneath it) and the page keys, and the arrows while its object holds the keyboard focus,
/// scroll the list by whole rows.
/// </summary>
public interface IScrollHandler
{
    /// <summary>The rows a page key moves.</summary>
    int PageRows { get; }

    /// <summary>
    /// Scrolls by <paramref name="rows"/> (positive: on towards the end). <paramref name="focused"/>
    /// is the control with the keyboard focus when an arrow asked, null for the wheel and the page
    /// keys. True when the handler used it (an arrow it did not use moves the focus as usual).
    /// </summary>
    bool Scroll(int rows, Widget? focused);
}
