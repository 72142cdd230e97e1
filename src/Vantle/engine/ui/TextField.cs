using System.Numerics;
using R3;

namespace Vantle.Engine.UI;

/// <summary>
/// A one-line text entry: a click or Tab gives it the focus, typed characters are appended,
/// Backspace removes the last one, Enter submits. It keeps only the characters
/// <see cref="Accepts"/> allows (by default any printable one, in any script), up to
/// <see cref="MaxLength"/> characters as a reader counts them.
/// </summary>
public sealed class TextField : Widget
{
    private readonly Subject<string> _submitted = new();

    public TextField() => BlocksPointer = true;

    public override string Kind => "textfield";

    public override bool IsFocusable => true;

    public override bool TakesText => true;

    public int MaxLength { get; set; } = 24;

    /// <summary>Which characters may be typed; by default every printable one.</summary>
    public Func<char, bool> Accepts { get; set; } = PrintableText.IsPrintable;

    /// <summary>Draws the field as refused (the last submission was not taken) until the text changes.</summary>
    public bool IsInvalid { get; set; }

    /// <summary>Enter with the focus here: the text as it stands.</summary>
    public Observable<string> Submitted => _submitted;

    /// <summary>Submits the text as Enter would.</summary>
    public void Submit()
    {
        if (IsInteractable && IsVisible)
        {
            _submitted.OnNext(Text);
        }
    }

    /// <summary>The text stands inside the field's padding (12 units a side, three quarters of the text's height or more).</summary>
    public override float TextRoom(float width, float pixels) => MathF.Max(0f, width - (1.5f * pixels));

    /// <summary>While typed into, a text too long for the field shows its end, where the caret is.</summary>
    protected override bool WrapKeepsEnd => IsFocused;

    protected internal override bool OnPointerClick(Vector2 screen) => true;

    protected internal override void OnSubmit() => Submit();

    protected internal override void OnText(char c)
    {
        if (!IsInteractable || !Accepts(c))
        {
            return;
        }

        // The second half of a character, or a mark that joins the last one, may follow at the limit.
        var typed = Text + c;
        if (PrintableText.Length(typed) <= MaxLength || char.IsLowSurrogate(c))
        {
            Text = typed;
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
            Text = PrintableText.WithoutLast(Text);
            IsInvalid = false;
        }

        return true;
    }

    protected override void OnDestroy() => _submitted.Dispose();
}
