using R3;
using Vantle.Engine;
using Vantle.Engine.UI;

/// <summary>Plays the button clip on every click of the button on its object.</summary>
public sealed class ButtonSound : Component
{
    protected internal override void Start() =>
        GameObject.GetComponent<Button>()?.OnClick.Subscribe(_ =>
            SoundController.Instance?.PlaySound(HexMatch.Instance?.GameSettings?.ButtonSound, 1.0f)).AddTo(Disposables);
}
