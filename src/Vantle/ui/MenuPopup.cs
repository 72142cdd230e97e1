using R3;
using Vantle.Engine.UI;

/// <summary>The menu: its continue button closes it.</summary>
public sealed class MenuPopup : PopupBase
{
    public Button? ContinueButton;

    protected internal override void Start() => ContinueButton?.OnClick.Subscribe(_ => ClosePopup()).AddTo(Disposables);
}
