using System.Numerics;

namespace Vantle.Engine.UI;

/// <summary>
/// The interface of one scene: its canvases, the layout of their trees, and the input that reaches
/// them before the board does. A click walks the controls from the topmost down and stops at the
/// first that takes it; only a click no control took goes on to the world's colliders. Hover is
/// set once on enter and cleared once on leave. The keyboard moves a focus between the enabled
/// controls of <see cref="FocusRoot"/> (the topmost popup) or of every canvas when it is null.
/// </summary>
public sealed class InterfaceSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Widget> _drawList = new(128);
    private readonly List<Widget> _focusables = new(32);

    private readonly List<RectTransform> _expected = new(2);
    private readonly List<Action> _afterLayOut = new(2);
    private readonly List<Action> _running = new(2);

    private Vector2 _laidOutFor = new(-1, -1);
    private bool _changed = true;

    /// <summary>The screen in pixels (the host sets it every frame).</summary>
    public Vector2 ScreenSize { get; set; } = new(720, 1280);

    /// <summary>The measure wrapping texts are broken with: the host's font, or an estimate of it without a window.</summary>
    public ITextMeasure TextMeasure { get; set; } = ApproximateTextMeasure.Instance;

    /// <summary>Layouts of one frame at most: a wrapped text's height settles in the second.</summary>
    private const int MaxLayoutPasses = 3;

    /// <summary>The colour table every control looks its role up in.</summary>
    public Theme Theme { get; set; } = Theme.Plain;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Every visible control as of the last layout, bottom first (the order they are drawn in).</summary>
    public IReadOnlyList<Widget> DrawList => _drawList;

    /// <summary>The topmost control under the pointer.</summary>
    public Widget? Hovered { get; private set; }

    /// <summary>The control the primary button went down on, while the button is held.</summary>
    public Widget? Pressed { get; private set; }

    public Widget? Focused { get; private set; }

    /// <summary>The focus is shown: the keyboard moved it last (a click hides it again).</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>The drop-down whose list is open, drawn over everything and taking the next click.</summary>
    public Dropdown? ExpandedDropdown { get; private set; }

    private Transform? _focusRoot;

    /// <summary>
    /// Where Tab and the arrows look for controls (the topmost popup); null: everywhere. While a
    /// <see cref="ModalRoot"/> is set it is that root, whatever popups open or close beneath it.
    /// </summary>
    public Transform? FocusRoot
    {
        get => ModalRoot ?? _focusRoot;
        set => _focusRoot = value;
    }

    /// <summary>A card over every popup (an interstitial) that holds the keyboard until it is gone; null: none.</summary>
    public Transform? ModalRoot { get; set; }

    /// <summary>Called on Escape when no list is open; the game closes its topmost popup or opens its menu.</summary>
    public Action? EscapePressed { get; set; }

    /// <summary>
    /// The world's own keys while no popup holds the focus (<see cref="FocusRoot"/> is null): the
    /// arrows always, Enter and Space when no control shows the focus. True when the world took
    /// the key; Tab stays with the controls.
    /// </summary>
    public Func<InterfaceKey, bool>? WorldKey { get; set; }

    /// <summary>
    /// The game's command keys (<see cref="InterfaceKey.Undo"/>, <see cref="InterfaceKey.Hint"/>)
    /// while no popup holds the focus and no text field takes the keys; other keys never reach it.
    /// </summary>
    public Action<InterfaceKey>? CommandKey { get; set; }

    /// <summary>
    /// Says that a part of the interface, hidden now, is about to be shown (the card that follows a
    /// notice): the renderer can make what its text is drawn from ahead, so the frame that first
    /// shows it does not wait. The renderer takes the parts with <see cref="TakeExpected"/>.
    /// </summary>
    public void Expect(RectTransform part)
    {
        ArgumentNullException.ThrowIfNull(part);
        if (!_expected.Contains(part))
        {
            _expected.Add(part);
        }
    }

    /// <summary>Whether a part was expected since the renderer last took them.</summary>
    public bool HasExpected => _expected.Count > 0;

    /// <summary>Moves the parts expected so far into <paramref name="into"/>.</summary>
    public void TakeExpected(List<RectTransform> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.AddRange(_expected);
        _expected.Clear();
    }

    /// <summary>
    /// Says that something the layout reads changed outside a frame's updates (work handed over
    /// from another thread, the host's own keys): the next frame lays out before its input.
    /// </summary>
    public void Invalidate() => _changed = true;

    /// <summary>
    /// Runs <paramref name="action"/> once, after the layout that ends this frame: a component that
    /// moved an edge and reads the result (the board fitted into the room the banner leaves) reads
    /// it there, in the same frame, and nothing lays out in the middle of one. What the action
    /// changes in the interface is laid out the next frame. Asked twice before it runs, it runs once.
    /// </summary>
    public void AfterLayOut(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!_afterLayOut.Contains(action))
        {
            _afterLayOut.Add(action);
        }
    }

    /// <summary>Runs what was asked to follow the layout, each through <paramref name="handle"/> when it throws.</summary>
    internal void RunAfterLayOut(Func<Exception, bool> handle)
    {
        if (_afterLayOut.Count == 0)
        {
            return;
        }

        // An action may ask for another: that one runs after the next frame's layout.
        _running.AddRange(_afterLayOut);
        _afterLayOut.Clear();
        foreach (var action in _running)
        {
            try
            {
                action();
            }
            catch (Exception e) when (handle(e))
            {
            }
        }

        _running.Clear();
    }

    /// <summary>
    /// Lays out every active canvas for the current screen and rebuilds <see cref="DrawList"/>.
    /// The scene does so once a frame after its updates, then runs what asked to follow it
    /// (<see cref="AfterLayOut"/>); readers (the renderer, the state file, hit testing) read that layout.
    /// </summary>
    public void LayOut()
    {
        _laidOutFor = ScreenSize;
        _changed = false;

        // A wrapping text learns its width only when laid out, and the stacks above it sized
        // themselves before: when one asked for another height, the tree is laid out again with it.
        for (var pass = 0; pass < MaxLayoutPasses; pass++)
        {
            _drawList.Clear();
            var changed = false;
            for (var i = 0; i < _canvases.Count; i++)
            {
                var canvas = _canvases[i];
                if (canvas.IsActiveAndEnabled && !canvas.GameObject.IsGone)
                {
                    changed |= canvas.LayOut(ScreenSize, _drawList);
                }
            }

            if (!changed)
            {
                break;
            }
        }

        if (ExpandedDropdown is { } open && !Usable(open))
        {
            ExpandedDropdown = null;
        }
    }

    /// <summary>The topmost visible control under a screen point that stops the pointer; null when none does.</summary>
    public Widget? HitTest(Vector2 screen)
    {
        for (var i = _drawList.Count - 1; i >= 0; i--)
        {
            var widget = _drawList[i];
            if (widget.BlocksPointer && Contains(widget, screen))
            {
                return widget;
            }
        }

        return null;
    }

    /// <summary>The topmost visible control whose object has this name; null when none is visible.</summary>
    public Widget? Find(string name)
    {
        for (var i = _drawList.Count - 1; i >= 0; i--)
        {
            var widget = _drawList[i];
            if (widget.IsVisible && string.Equals(widget.GameObject.Name, name, StringComparison.Ordinal))
            {
                return widget;
            }
        }

        return null;
    }

    /// <summary>A click at a screen point, as a press and release there. True when a control took it.</summary>
    public bool Click(Vector2 screen)
    {
        if (ExpandedDropdown is { } open)
        {
            // An open list takes the click wherever it lands: on an option it picks it, elsewhere it closes.
            var option = open.OptionAt(screen);
            if (option >= 0)
            {
                open.Select(option);
            }

            Expand(null);
            return true;
        }

        for (var i = _drawList.Count - 1; i >= 0; i--)
        {
            var widget = _drawList[i];
            if (!Contains(widget, screen))
            {
                continue;
            }

            if (widget.IsFocusable && widget.IsInteractable)
            {
                Focused = widget;
            }

            FocusVisible = false;
            if (widget.OnPointerClick(screen))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>One key, as the player pressed it.</summary>
    public void Key(InterfaceKey key)
    {
        if (key == InterfaceKey.Escape)
        {
            if (ExpandedDropdown is not null)
            {
                Expand(null);
            }
            else
            {
                EscapePressed?.Invoke();
            }

            return;
        }

        var focused = Focused is { } f && Usable(f) && InScope(f) ? f : null;
        if (key is InterfaceKey.Undo or InterfaceKey.Hint)
        {
            if (FocusRoot is null && ExpandedDropdown is null && focused is not { TakesText: true })
            {
                CommandKey?.Invoke(key);
            }

            return;
        }

        if (focused is { TakesText: true } && key == InterfaceKey.Space)
        {
            // The space arrives as a typed character.
            return;
        }

        if (FocusRoot is null && WorldKey is { } world && ExpandedDropdown is null && focused is not { TakesText: true })
        {
            var arrow = key is InterfaceKey.Up or InterfaceKey.Down or InterfaceKey.Left or InterfaceKey.Right;
            var submit = key is InterfaceKey.Enter or InterfaceKey.Space && !(FocusVisible && focused is not null);
            if ((arrow || submit) && world(key))
            {
                if (arrow)
                {
                    FocusVisible = false;
                }

                return;
            }
        }

        if (focused is not null && key is not (InterfaceKey.Tab or InterfaceKey.BackTab or InterfaceKey.Enter or InterfaceKey.Space) && focused.OnKey(key))
        {
            FocusVisible = true;
            return;
        }

        if (key is InterfaceKey.Up or InterfaceKey.Down or InterfaceKey.PageUp or InterfaceKey.PageDown
            && ExpandedDropdown is null && FocusRoot is { } scope && ScrollHandlerAt(scope) is { } list)
        {
            var page = Math.Max(1, list.PageRows);
            var rows = key switch
            {
                InterfaceKey.Up => -1,
                InterfaceKey.Down => 1,
                InterfaceKey.PageUp => -page,
                _ => page,
            };
            var arrow = key is InterfaceKey.Up or InterfaceKey.Down;
            if (list.Scroll(rows, arrow ? focused : null) || !arrow)
            {
                return;
            }
        }

        switch (key)
        {
            case InterfaceKey.Tab:
            case InterfaceKey.Down:
            case InterfaceKey.Right:
                MoveFocus(focused, 1);
                break;
            case InterfaceKey.BackTab:
            case InterfaceKey.Up:
            case InterfaceKey.Left:
                MoveFocus(focused, -1);
                break;
            case InterfaceKey.Enter:
            case InterfaceKey.Space:
                // With nothing focused, Enter presses the default button; Space does so inside a popup.
                if (focused is not null)
                {
                    focused.OnSubmit();
                }
                else if ((key == InterfaceKey.Enter || FocusRoot is not null) && DefaultButton() is { } button)
                {
                    button.Click();
                }

                break;
        }
    }

    /// <summary>
    /// A turn of the wheel at a screen point (notches, away from the player positive): the list
    /// under the point scrolls a row a notch, back for a turn away. True when a list moved.
    /// </summary>
    public bool Wheel(Vector2 screen, float notches)
    {
        if (ExpandedDropdown is not null || notches == 0 || !float.IsFinite(notches))
        {
            return false;
        }

        var rows = -(int)MathF.CopySign(MathF.Max(1f, MathF.Round(MathF.Abs(notches))), notches);
        for (var i = _drawList.Count - 1; i >= 0; i--)
        {
            var widget = _drawList[i];
            if (!widget.BlocksPointer || !Contains(widget, screen))
            {
                continue;
            }

            // The topmost control that stops the pointer there: the list it belongs to, if any.
            for (var t = widget.Transform; t is not null; t = t.Parent)
            {
                if (ScrollHandlerAt(t) is { } list)
                {
                    return list.Scroll(rows, null);
                }
            }

            return false;
        }

        return false;
    }

    private static IScrollHandler? ScrollHandlerAt(Transform transform)
    {
        var components = transform.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IScrollHandler list and Component { IsActiveAndEnabled: true, IsDestroyed: false })
            {
                return list;
            }
        }

        return null;
    }

    /// <summary>A typed character: it goes to the focused control if that one takes text.</summary>
    public void Text(char c)
    {
        if (Focused is { TakesText: true } f && Usable(f) && InScope(f))
        {
            f.OnText(c);
        }
    }

    /// <summary>Puts the focus on a control (or clears it with null) and shows it.</summary>
    public void Focus(Widget? widget)
    {
        Focused = widget;
        FocusVisible = widget is not null;
    }

    /// <summary>Opens the list of a drop-down (closing any other), or closes it with null.</summary>
    public void Expand(Dropdown? dropdown)
    {
        ExpandedDropdown = dropdown;
        if (dropdown is not null)
        {
            dropdown.Highlighted = dropdown.Selected.Value;
        }
    }

    /// <summary>The pointer of this frame: layout, hover, the pressed control and its drag.</summary>
    internal void BeginFrame(InputState input)
    {
        // The layout of the frame before holds unless the screen or something outside the
        // frames changed since.
        if (_changed || ScreenSize != _laidOutFor)
        {
            LayOut();
        }

        var pointer = input.PointerPosition;
        var hovered = HitTest(pointer);
        if (!ReferenceEquals(hovered, Hovered))
        {
            if (Hovered is not null)
            {
                Hovered.IsHovered = false;
            }

            Hovered = hovered;
            if (hovered is not null)
            {
                hovered.IsHovered = true;
            }
        }

        if (ExpandedDropdown is { } open && open.OptionAt(pointer) is var option and >= 0)
        {
            open.Highlighted = option;
        }

        if (input.PrimaryPressedThisFrame)
        {
            SetPressed(hovered is not null && hovered.IsInteractable ? hovered : null);
        }
        else if (!input.PrimaryHeld)
        {
            SetPressed(null);
        }

        if (Pressed is { } pressed && input.PrimaryHeld)
        {
            if (Usable(pressed))
            {
                pressed.OnPointerDrag(pointer);
            }
            else
            {
                SetPressed(null);
            }
        }
    }

    internal void Add(Canvas canvas)
    {
        var at = _canvases.Count;
        while (at > 0 && _canvases[at - 1].SortOrder > canvas.SortOrder)
        {
            at--;
        }

        _canvases.Insert(at, canvas);
    }

    internal void Remove(Canvas canvas) => _canvases.Remove(canvas);

    private static bool Contains(Widget widget, Vector2 screen)
    {
        if (!widget.IsVisible)
        {
            return false;
        }

        var rect = widget.Rect.ScreenRect;
        return rect.Width > 0 && rect.Height > 0 && rect.Contains(screen);
    }

    private static bool Usable(Widget widget)
    {
        if (!widget.IsVisible || !widget.IsInteractable)
        {
            return false;
        }

        var rect = widget.Rect.ScreenRect;
        return rect.Width > 0 && rect.Height > 0;
    }

    private void SetPressed(Widget? widget)
    {
        if (ReferenceEquals(widget, Pressed))
        {
            return;
        }

        if (Pressed is not null)
        {
            Pressed.IsPressed = false;
        }

        Pressed = widget;
        if (widget is not null)
        {
            widget.IsPressed = true;
        }
    }

    private bool InScope(Widget widget)
    {
        var root = FocusRoot;
        if (root is null)
        {
            return true;
        }

        for (var t = widget.Transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, root))
            {
                return true;
            }
        }

        return false;
    }

    private void CollectFocusables()
    {
        _focusables.Clear();
        for (var i = 0; i < _drawList.Count; i++)
        {
            var widget = _drawList[i];
            if (widget.IsFocusable && Usable(widget) && InScope(widget))
            {
                _focusables.Add(widget);
            }
        }
    }

    private void MoveFocus(Widget? from, int step)
    {
        CollectFocusables();
        FocusVisible = true;
        if (_focusables.Count == 0)
        {
            Focused = null;
            return;
        }

        var index = from is null ? -1 : _focusables.IndexOf(from);
        if (index < 0)
        {
            Focused = step > 0 ? _focusables[0] : _focusables[^1];
            return;
        }

        var next = (index + step + _focusables.Count) % _focusables.Count;
        Focused = _focusables[next];
    }

    private Button? DefaultButton()
    {
        CollectFocusables();
        for (var i = 0; i < _focusables.Count; i++)
        {
            if (_focusables[i] is Button { IsDefault: true } button)
            {
                return button;
            }
        }

        return null;
    }
}
