using R3;
using Vantle.Engine.UI;

/// <summary>
/// A small card that asks before something is done: a title, a line saying what is at stake
/// (made afresh each time the card opens), a place for further choices, and two buttons. The
/// confirming button closes the card and runs <see cref="Confirmed"/>; the other one, Escape and
/// a click beside the card close it and change nothing.
/// </summary>
public sealed class ChoicePopup : PopupBase
{
    public Label? Message;
    public Button? ConfirmButton;
    public Button? CancelButton;

    /// <summary>Where further choices go, between the message and the buttons (it grows with them).</summary>
    public RectTransform? Options;

    /// <summary>The message for this opening; null leaves the text as it is.</summary>
    public Func<string>? Describe { get; set; }

    /// <summary>What the confirming button does, after the card has started to close.</summary>
    public Action? Confirmed { get; set; }

    protected internal override void Start()
    {
        ConfirmButton?.OnClick.Subscribe(this, static (_, p) => p.Confirm()).AddTo(Disposables);
        CancelButton?.OnClick.Subscribe(this, static (_, p) => p.ClosePopup()).AddTo(Disposables);
    }

    protected override void OnEnable()
    {
        if (Describe is { } describe && Message is not null)
        {
            Message.Text = describe();
        }

        base.OnEnable();
    }

    public void Confirm()
    {
        ClosePopup();
        Confirmed?.Invoke();
    }
}
