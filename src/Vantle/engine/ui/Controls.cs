using System.Numerics;
using R3;

namespace Vantle.Engine.UI;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A rounded card in a theme colour, with an optional soft shadow. It takes the clicks that land on it.</summary>
public sealed class Panel : Widget
{
    public Panel() => BlocksPointer = true;

    public override string Kind => "panel";

    public ThemeRole Role { get; set; } = ThemeRole.Surface;

    /// <summary>An exact colour instead of the role's (board colours, for instance).</summary>
    public Color32? Color { get; set; }

    /// <summary>Corner radius in canvas units.</summary>
    public float CornerRadius { get; set; } = 20f;

    /// <summary>How far the shadow falls, in canvas units; 0 draws none.</summary>
    public float Elevation { get; set; }

    /// <summary>A thin outline in this role; null draws none.</summary>
    public ThemeRole? Outline { get; set; }
}

/// <summary>
/// Text on one or more lines ('\n' breaks; with <see cref="Widget.Wraps"/> also at the spaces where a
/// line is too wide), shrunk to fit the rectangle's width only when a line still does not fit.
/// </summary>
public sealed class Label : Widget
{
    public override string Kind => "label";

    public ThemeRole Role { get; set; } = ThemeRole.Text;

    public Color32? Color { get; set; }

    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>Space between lines as a share of the font size.</summary>
    public float LineSpacing { get; set; } = 1.25f;

    public override float TextLineSpacing => LineSpacing;
}

public enum ImageShape
{
    /// <summary>Only the icon glyph.</summary>
    None,
    Disc,
    Hex,
    RoundedRect,
}

/// <summary>An icon from the icon font, or a filled shape, or an icon on a shape.</summary>
public sealed class Image : Widget
{
    public override string Kind => "image";

    /// <summary>A code point of <see cref="Icons"/>; <see cref="Icons.None"/> for a plain shape.</summary>
    public int Icon { get; set; }

    public ImageShape Shape { get; set; }

    public ThemeRole Role { get; set; } = ThemeRole.Text;

    /// <summary>An exact colour for the shape (or for the icon when there is no shape).</summary>
    public Color32? Color { get; set; }

    /// <summary>The icon's colour on a shape.</summary>
    public ThemeRole IconRole { get; set; } = ThemeRole.OnAccent;

    public Color32? IconColor { get; set; }
}

public enum ButtonStyle
{
    /// <summary>Filled with the accent colour: the main action of a card.</summary>
    Primary,

    /// <summary>Filled with the raised surface colour.</summary>
    Secondary,

    /// <summary>No fill until hovered: text and icon only.</summary>
    Ghost,

    /// <summary>A round button with an icon only.</summary>
    Round,

    /// <summary>The dimmed veil over the whole screen behind a popup: no looks of its own.</summary>
    Veil,
}

/// <summary>
/// A button with an icon and a caption. A click is a press and a release on the button (also both
/// in one frame); Enter or Space clicks the focused button. A disabled button takes clicks without
/// acting, so nothing beneath it hears them.
/// </summary>
public sealed class Button : Widget
{
    private readonly Subject<Unit> _clicked = new();

    public Button() => BlocksPointer = true;

    public override string Kind => "button";

    public override bool IsFocusable => Style != ButtonStyle.Veil;

    public ButtonStyle Style { get; set; } = ButtonStyle.Primary;

    /// <summary>A code point of <see cref="Icons"/>, drawn before the caption (alone on a round button).</summary>
    public int Icon { get; set; }

    /// <summary>Enter clicks this button when no control has the focus.</summary>
    public bool IsDefault { get; set; }

    /// <summary>Corner radius in canvas units; by default half the height (a pill).</summary>
    public float? CornerRadius { get; set; }

    /// <summary>How much a veil dims what lies under it, 0 (clear, it only takes the clicks) to 1 (the theme's veil).</summary>
    public float VeilOpacity { get; set; } = 1f;

    public Observable<Unit> OnClick => _clicked;

    /// <summary>The caption's room: the body less its rounded ends and the icon with its gap, as the renderer draws it.</summary>
    public override float TextRoom(float width, float pixels) => width - (pixels * 1.6f) - (Icon == Icons.None ? 0f : pixels * 1.85f);

    protected override float TextPadding(float pixels) => pixels * 1.1f;

    /// <summary>Clicks the button as the player would: nothing happens while it is not interactable.</summary>
    public void Click()
    {
        if (IsInteractable && IsVisible)
        {
            _clicked.OnNext(Unit.Default);
        }
    }

    protected internal override bool OnPointerClick(Vector2 screen)
    {
        Click();
        return true;
    }

    protected internal override void OnSubmit() => Click();

    protected override void OnDestroy() => _clicked.Dispose();
}

/// <summary>A switch: a row with an icon, a caption and a track whose knob sits right when on.</summary>
public sealed class Toggle : Widget
{
    public Toggle() => BlocksPointer = true;

    public override string Kind => "toggle";

    public override bool IsFocusable => true;

    public ReactiveProperty<bool> IsOn { get; } = new(false);

    public int Icon { get; set; }

    /// <summary>The icon while off; <see cref="Icons.None"/> keeps <see cref="Icon"/>.</summary>
    public int IconOff { get; set; }

    public void Flip()
    {
        if (IsInteractable && IsVisible)
        {
            IsOn.Value = !IsOn.Value;
        }
    }

    protected internal override bool OnPointerClick(Vector2 screen)
    {
        Flip();
        return true;
    }

    protected internal override void OnSubmit() => Flip();

    protected override void OnDestroy() => IsOn.Dispose();
}

/// <summary>A value between two limits picked on a track: click or drag, or Left and Right with the focus.</summary>
public sealed class Slider : Widget
{
    public Slider() => BlocksPointer = true;

    public override string Kind => "slider";

    public override bool IsFocusable => true;

    public float Min { get; set; }

    public float Max { get; set; } = 1f;

    /// <summary>The values are multiples of this above <see cref="Min"/>; 0 allows any value.</summary>
    public float Step { get; set; }

    public ReactiveProperty<float> Value { get; } = new(0f);

    /// <summary>Whether the value is drawn at the end of the caption (off when a text of its own shows it).</summary>
    public bool ShowsValue { get; set; } = true;

    /// <summary>Sets the value, clamped to the limits and snapped to the step.</summary>
    public void SetValue(float value)
    {
        if (!IsInteractable)
        {
            return;
        }

        var v = Math.Clamp(value, MathF.Min(Min, Max), MathF.Max(Min, Max));
        if (Step > 0)
        {
            v = Math.Clamp(Min + (MathF.Round((v - Min) / Step) * Step), MathF.Min(Min, Max), MathF.Max(Min, Max));
        }

        Value.Value = v;
    }

    /// <summary>Where the value sits along the track, 0 to 1.</summary>
    public float Fraction => Max == Min ? 0f : Math.Clamp((Value.Value - Min) / (Max - Min), 0f, 1f);

    /// <summary>The part of the rectangle the knob runs along (the caption sits above it).</summary>
    public ScreenRect TrackRect
    {
        get
        {
            var r = Rect.ScreenRect;
            var inset = r.Height * 0.3f;
            return new ScreenRect(r.X + inset, r.Y + (r.Height * 0.62f), MathF.Max(0, r.Width - (2 * inset)), r.Height * 0.16f);
        }
    }

    protected internal override bool OnPointerClick(Vector2 screen)
    {
        SetFromPointer(screen);
        return true;
    }

    protected internal override void OnPointerDrag(Vector2 screen) => SetFromPointer(screen);

    protected internal override bool OnKey(InterfaceKey key)
    {
        var step = Step > 0 ? Step : (Max - Min) / 20f;
        switch (key)
        {
            case InterfaceKey.Left:
                SetValue(Value.Value - step);
                return true;
            case InterfaceKey.Right:
                SetValue(Value.Value + step);
                return true;
            default:
                return false;
        }
    }

    private void SetFromPointer(Vector2 screen)
    {
        var track = TrackRect;
        if (track.Width <= 0)
        {
            return;
        }

        SetValue(Min + (Math.Clamp((screen.X - track.X) / track.Width, 0f, 1f) * (Max - Min)));
    }

    protected override void OnDestroy() => Value.Dispose();
}

/// <summary>
/// A choice among a few options. A click opens the list below the control (above it when there is
/// no room), drawn over everything; a click on an option picks it, a click elsewhere closes the
/// list. With the focus, Up and Down step through the options and Enter opens or confirms.
/// </summary>
public sealed class Dropdown : Widget
{
    private readonly List<string> _options = new();

    public Dropdown() => BlocksPointer = true;

    public override string Kind => "dropdown";

    public override bool IsFocusable => true;

    public IReadOnlyList<string> Options => _options;

    public ReactiveProperty<int> Selected { get; } = new(0);

    public bool IsExpanded => ReferenceEquals(Scene.Interface.ExpandedDropdown, this);

    /// <summary>The option under the pointer (or the keyboard's pick) while the list is open.</summary>
    public int Highlighted { get; internal set; } = -1;

    public string SelectedText => Selected.Value >= 0 && Selected.Value < _options.Count ? _options[Selected.Value] : string.Empty;

    public void SetOptions(IEnumerable<string> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _options.Clear();
        _options.AddRange(options);
        if (Selected.Value >= _options.Count)
        {
            Selected.Value = _options.Count - 1;
        }

        Text = SelectedText;
    }

    public void Select(int index)
    {
        if (index >= 0 && index < _options.Count)
        {
            Selected.Value = index;
            Text = SelectedText;
        }
    }

    /// <summary>The rectangle of option <paramref name="index"/> while the list is open.</summary>
    public ScreenRect OptionRect(int index)
    {
        var r = Rect.ScreenRect;
        var screenHeight = Scene.Interface.ScreenSize.Y;
        var below = r.YMax + (r.Height * _options.Count) <= screenHeight || r.Y < r.Height * _options.Count;
        var y = below ? r.YMax + (index * r.Height) : r.Y - ((_options.Count - index) * r.Height);
        return new ScreenRect(r.X, y, r.Width, r.Height);
    }

    internal int OptionAt(Vector2 screen)
    {
        for (var i = 0; i < _options.Count; i++)
        {
            if (OptionRect(i).Contains(screen))
            {
                return i;
            }
        }

        return -1;
    }

    protected internal override bool OnPointerClick(Vector2 screen)
    {
        if (IsInteractable)
        {
            Scene.Interface.Expand(this);
        }

        return true;
    }

    protected internal override void OnSubmit()
    {
        if (!IsInteractable)
        {
            return;
        }

        if (IsExpanded)
        {
            Select(Highlighted);
            Scene.Interface.Expand(null);
        }
        else
        {
            Scene.Interface.Expand(this);
        }
    }

    protected internal override bool OnKey(InterfaceKey key)
    {
        if (!IsExpanded || _options.Count == 0)
        {
            return false;
        }

        switch (key)
        {
            case InterfaceKey.Up:
                Highlighted = Highlighted <= 0 ? _options.Count - 1 : Highlighted - 1;
                return true;
            case InterfaceKey.Down:
                Highlighted = Highlighted >= _options.Count - 1 ? 0 : Highlighted + 1;
                return true;
            default:
                return false;
        }
    }

    protected override void OnDisable()
    {
        if (IsExpanded)
        {
            Scene.Interface.Expand(null);
        }
    }

    protected override void OnDestroy() => Selected.Dispose();
}
