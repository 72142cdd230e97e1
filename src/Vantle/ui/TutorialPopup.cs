using R3;
using Vantle.Engine.UI;

/// <summary>How to play: its skip button closes it.</summary>
public sealed class TutorialPopup : PopupBase
{
    public Button? SkipButton;

    protected internal override void Start() => SkipButton?.OnClick.Subscribe(_ => ClosePopup()).AddTo(Disposables);
}
