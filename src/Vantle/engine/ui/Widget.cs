using System.Numerics;

namespace Vantle.Engine.UI;

/// <summary>Keys the interface listens to.</summary>
public enum InterfaceKey
{
    Tab,
    BackTab,
    Up,
    Down,
    Left,
    Right,
    Enter,
    Space,
    Escape,
    Backspace,

    /// <summary>Take the last move back (Ctrl+Z or U).</summary>
    Undo,

    /// <summary>Show the advisor's best tap (H).</summary>
    Hint,

    /// <summary>Scroll the list of the screen a page back.</summary>
    PageUp,

    /// <summary>Scroll the list of the screen a page on.</summary>
    PageDown,
}

/// <summary>
/// Base of the interface controls: data only, drawn by the host's renderer. A control lives on an
/// object with a <see cref="RectTransform"/> under a <see cref="Canvas"/>; it is visible while its
/// object is active and it is enabled. Pointer input reaches it through the scene's
/// <see cref="InterfaceSystem"/>, topmost control first.
/// </summary>
public abstract class Widget : Component
{
    private RectTransform? _rect;
    private string _text = string.Empty;

    /// <summary>The kind of control as the state file names it ("button", "label", …).</summary>
    public abstract string Kind { get; }

    public RectTransform Rect => _rect ??= GameObject.GetComponent<RectTransform>()
        ?? throw new InvalidOperationException("the control on " + GameObject.Name + " has no RectTransform");

    /// <summary>The control's text (a label's words, a button's caption); empty when it has none.</summary>
    public string Text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (!string.Equals(_text, value, StringComparison.Ordinal))
            {
                _text = value;
                TextVersion++;
            }
        }
    }

    /// <summary>Changes whenever <see cref="Text"/> does, so a renderer keeps its encoded text until then.</summary>
    public int TextVersion { get; private set; }

    /// <summary>The least height in pixels a text is drawn at, however small the window: small windows read too.</summary>
    public const float MinTextPixels = 14f;

    /// <summary>Height of the text in canvas units.</summary>
    public float FontSize { get; set; } = 18f;

    /// <summary>
    /// Height in pixels of the text at <paramref name="unit"/> pixels per canvas unit: its font size
    /// in pixels, never under <see cref="MinTextPixels"/>. A text wider than its room is still fitted into it, so the layouts leave that room on small windows.
    /// </summary>
    public float TextPixels(float unit) => MathF.Max(FontSize * unit, MinTextPixels);

    /// <summary>
    /// The text breaks at its spaces onto more lines when it is wider than its room at its
    /// (never below <see cref="MinTextPixels"/>) height, and the control grows to the height of
    /// its lines, so what a layout places below it moves down. Labels and buttons honour it.
    /// </summary>
    public bool Wraps { get; set; }

    /// <summary>
    /// A wrapping text takes at most this many lines (a strip of fixed height); one too long is
    /// drawn smaller, down to <see cref="MinTextPixels"/>, and past that its last line ends in an
    /// ellipsis. 0: as many lines as it needs.
    /// </summary>
    public int MaxLines { get; set; }

    /// <summary>A wrapped text's lines are made about as long as one another (no lone word on the last line).</summary>
    public bool BalanceLines { get; set; } = true;

    /// <summary>The broken lines of a wrapping control as of the last layout; null before its first.</summary>
    public WrappedText? Wrapped { get; private set; }

    /// <summary>The height in canvas units the wrapped lines ask for, as of the last layout (0 when it does not wrap).</summary>
    public float WrapHeight { get; private set; }

    /// <summary>A wrapping text cut short ends after its last whole word that fits (prose), not inside a word (names).</summary>
    public bool EllipsisAtWord { get; set; }

    /// <summary>A one-line wrapping text too long for its room shows its end after an ellipsis rather than its start before one.</summary>
    protected virtual bool WrapKeepsEnd => false;

    /// <summary>Space between the lines of a wrapping text as a share of its height.</summary>
    public virtual float TextLineSpacing => 1.2f;

    /// <summary>The width in pixels the control leaves its text when it is <paramref name="width"/> pixels wide.</summary>
    public virtual float TextRoom(float width, float pixels) => width;

    /// <summary>The height in pixels a control needs beyond its lines of text (its padding above and below).</summary>
    protected virtual float TextPadding(float pixels) => pixels * 0.3f;

    /// <summary>
    /// Breaks the text for the size the layout just gave the control (<paramref name="scale"/>
    /// pixels per unit) and grows its rectangle to the lines' height; true when the height it
    /// asks for changed (the layout runs again).
    /// </summary>
    internal bool LayOutText(RectTransform rect, float scale)
    {
        if (!Wraps)
        {
            var had = WrapHeight != 0f;
            WrapHeight = 0f;
            return had;
        }

        // The scale the layout gives, not an animation's on the way: the lines are those of the settled size.
        if (scale <= 0f)
        {
            return false;
        }

        var pixels = TextPixels(scale);
        Wrapped ??= new WrappedText();
        Wrapped.Update(Text, TextVersion, TextRoom(rect.Size.X * scale, pixels), pixels, Scene.Interface.TextMeasure, MaxLines, BalanceLines, MaxLines > 0 ? MinTextPixels : 0f, WrapKeepsEnd, EllipsisAtWord);
        var lines = Wrapped.LineCount;

        // One line keeps the height the layout gave it; more take their lines' height.
        var need = lines < 2 ? 0f : (pixels * (1f + (TextLineSpacing * (lines - 1)))) + TextPadding(pixels);
        var height = need / scale;
        if (height > rect.Size.Y)
        {
            rect.Size = new Vector2(rect.Size.X, height);
        }

        var changed = MathF.Abs(height - WrapHeight) > 0.01f;
        WrapHeight = height;
        return changed;
    }

    /// <summary>Whether the pointer stops at this control (it takes the click, and nothing beneath hears it).</summary>
    public bool BlocksPointer { get; set; }

    /// <summary>The control's own switch; it also needs every <see cref="InteractableGroup"/> above it to allow input.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether the control can take clicks and keys now: its own flag and every group above it.</summary>
    public bool IsInteractable => Interactable && InteractableGroup.Allows(Transform);

    /// <summary>Tab and the arrows stop at this control.</summary>
    public virtual bool IsFocusable => false;

    /// <summary>The control takes typed characters while it has the focus (Space then types a space).</summary>
    public virtual bool TakesText => false;

    public bool IsHovered { get; internal set; }

    /// <summary>The primary button went down on this control and is still held.</summary>
    public bool IsPressed { get; internal set; }

    public bool IsFocused => ReferenceEquals(Scene.Interface.Focused, this);

    /// <summary>Visible now: enabled, its object active and not going away.</summary>
    public bool IsVisible => IsActiveAndEnabled && !GameObject.IsGone;

    /// <summary>Whatever the renderer keeps for this control between frames (encoded text, measures).</summary>
    public object? RendererState { get; set; }

    /// <summary>A click (press and release) landed on this control; true when it took it.</summary>
    protected internal virtual bool OnPointerClick(Vector2 screen) => BlocksPointer;

    /// <summary>The primary button is held after going down on this control, the pointer now at <paramref name="screen"/>.</summary>
    protected internal virtual void OnPointerDrag(Vector2 screen)
    {
    }

    /// <summary>Enter or Space with the focus here.</summary>
    protected internal virtual void OnSubmit()
    {
    }

    /// <summary>A key other than Tab, Enter, Space and Escape with the focus here; true when the control used it.</summary>
    protected internal virtual bool OnKey(InterfaceKey key) => false;

    /// <summary>A character typed with the focus here (only for controls that <see cref="TakesText"/>).</summary>
    protected internal virtual void OnText(char c)
    {
    }
}

/// <summary>
/// Switches every control beneath its object on or off for input (they keep their looks but are
/// drawn as disabled and take no clicks or keys).
/// </summary>
public sealed class InteractableGroup : Component
{
    public bool Interactable { get; set; } = true;

    /// <summary>False when a group on this transform or above it forbids input.</summary>
    public static bool Allows(Transform transform)
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is InteractableGroup { Interactable: false } group && !group.IsDestroyed && group.Enabled)
                {
                    return false;
                }
            }
        }

        return true;
    }
}
