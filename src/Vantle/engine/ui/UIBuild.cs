/*
 * Grows interface trees through extension methods on a parent rectangle. One generic method
 * creates the child object with its rectangle and puts the control on that same object; the typed
 * methods go through it, with a callback that copies their arguments into the control. Starting
 * sizes, a slider's value and a dropdown's options are set on the control once it has been added.
 * The caller gets the control back and can still change all of these.
 */
using System.Diagnostics.CodeAnalysis;
namespace Vantle.Engine.UI;

/// <summary>
/// Short ways to build interface trees: each adds a child object with its rectangle and one
/// control, and returns the control (place it through its <see cref="Widget.Rect"/>).
/// </summary>
public static class UIBuild
{
    /// <summary>A child object with a rectangle only: a group to place other controls in.</summary>
    public static RectTransform AddRect(this RectTransform parent, string name)
    {
        // An extension method can be called on a null parent, so the check names the argument
        // before parent.Scene is touched.
        ArgumentNullException.ThrowIfNull(parent);
        var obj = parent.Scene.CreateObject(name, parent.Transform);
        return obj.AddComponent<RectTransform>();
    }

    /// <summary>
    /// The attribute makes the trimmer keep the non-public methods of T. Generic code that forwards
    /// its own type parameter here needs the same attribute, or trim analysis warns.
    /// </summary>
    public static T AddWidget<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.NonPublicMethods)] T>(this RectTransform parent, string name, Action<T>? configure = null)
        where T : Widget, new()
    {
        // The rectangle must be there for the control: Widget.Rect looks for it on the same object
        // and throws without one.
        var rect = parent.AddRect(name);
        return rect.GameObject.AddComponent(configure);
    }

    public static Panel AddPanel(this RectTransform parent, string name, ThemeRole role = ThemeRole.Surface, float cornerRadius = 20f, float elevation = 0f) =>
        parent.AddWidget<Panel>(name, p =>
        {
            p.Role = role;
            p.CornerRadius = cornerRadius;
            p.Elevation = elevation;
        });

    public static Label AddLabel(this RectTransform parent, string name, string text, float fontSize, ThemeRole role = ThemeRole.Text, TextAlign align = TextAlign.Center) =>
        parent.AddWidget<Label>(name, l =>
        {
            l.Text = text;
            l.FontSize = fontSize;
            l.Role = role;
            l.Align = align;
        });

    public static Image AddIcon(this RectTransform parent, string name, int icon, ThemeRole role = ThemeRole.Text) =>
        parent.AddWidget<Image>(name, i =>
        {
            i.Icon = icon;
            i.Role = role;
        });

    public static Button AddButton(this RectTransform parent, string name, string text, int icon = Icons.None, ButtonStyle style = ButtonStyle.Primary)
    {
        var button = parent.AddWidget<Button>(name, b =>
        {
            b.Text = text;
            b.Icon = icon;
            b.Style = style;
            b.FontSize = 18f;
        });
        // Only the round style gets a square; the others share its height of 52 but are 240 wide.
        button.Rect.SizeDelta = style == ButtonStyle.Round ? new(52, 52) : new(240, 52);
        return button;
    }

    public static Toggle AddToggle(this RectTransform parent, string name, string text, int icon = Icons.None, int iconOff = Icons.None)
    {
        var toggle = parent.AddWidget<Toggle>(name, t =>
        {
            t.Text = text;
            t.Icon = icon;
            t.IconOff = iconOff;
            t.FontSize = 18f;
        });
        toggle.Rect.SizeDelta = new(260, 52);
        return toggle;
    }

    public static Slider AddSlider(this RectTransform parent, string name, string text, float min, float max, float step = 0f)
    {
        var slider = parent.AddWidget<Slider>(name, s =>
        {
            s.Text = text;
            s.Min = min;
            s.Max = max;
            s.Step = step;
            s.FontSize = 15f;
        });
        // Starts at the lower bound: a range of 10 to 20 begins at 10.
        slider.Value.Value = min;
        slider.Rect.SizeDelta = new(260, 60);
        return slider;
    }

    public static Dropdown AddDropdown(this RectTransform parent, string name, IEnumerable<string> options)
    {
        var dropdown = parent.AddWidget<Dropdown>(name, d => d.FontSize = 17f);
        dropdown.SetOptions(options);
        dropdown.Rect.SizeDelta = new(260, 48);
        return dropdown;
    }
}
