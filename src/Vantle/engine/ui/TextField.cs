using System.Numerics;
using R3;

namespace Vantle.Engine.UI;

/// <summary>
/// A one-line text entry: a click or Tab gives it the focus, typed characters are appended,
/// Backspace removes the last one, Enter submits. It keeps only the characters
/// <see cref="Accepts"/> allows, up to <see cref="MaxLength"/>.
/// </summary>
public sealed class TextField : Widget
{
    /// <summary>What the label font draws besides letters, digits and the space.</summary>
    public const string DrawnPunctuation = ".,:;!?'\"-+/()%#&*=_[]<>@";

    private readonly Subject<string> _submitted = new();

    public TextField() => BlocksPointer = true;

    public override string Kind => "textfield";

    public override bool IsFocusable => true;

    public override bool TakesText => true;

    public int MaxLength { get; set; } = 24;

    /// <summary>Which characters may be typed; by default what the interface font draws.</summary>
    public Func<char, bool> Accepts { get; set; } = IsDrawn;

    /// <summary>Draws the field as refused (the last submission was not taken) until the text changes.</summary>
    public bool IsInvalid { get; set; }

    /// <summary>Enter with the focus here: the text as it stands.</summary>
    public Observable<string> Submitted => _submitted;

    public static bool IsDrawn(char c) => char.IsAsciiLetterOrDigit(c) || c == ' ' || DrawnPunctuation.Contains(c, StringComparison.Ordinal);

    /// <summary>Submits the text as Enter would.</summary>
    public void Submit()
    {
        if (IsInteractable && IsVisible)
        {
            _submitted.OnNext(Text);
        }
    }

    protected internal override bool OnPointerClick(Vector2 screen) => true;

    protected internal override void OnSubmit() => Submit();

    protected internal override void OnText(char c)
    {
        if (IsInteractable && Text.Length < MaxLength && Accepts(c))
        {
            Text += c;
            IsInvalid = false;
        }
    }

    protected internal override bool OnKey(InterfaceKey key)
    {
        if (key != InterfaceKey.Backspace)
        {
            return false;
        }

        if (IsInteractable && Text.Length > 0)
        {
            Text = Text[..^1];
            IsInvalid = false;
        }

        return true;
    }

    protected override void OnDestroy() => _submitted.Dispose();
}
