using System.Numerics;
using Vantle.Core;
using Vantle.Engine;

/// <summary>
/// A stand-alone no-moves notice outside the popup list: it grows in when shown, waits for a held
/// touch to end, hides on the next touch or click and then opens "GameOver". It hides once per showing.
/// Not placed in the game's scene, which uses the <see cref="NoMovesPopup"/> variant of the notice.
/// </summary>
public sealed class AutoGameOverPopup : Component
{
    public const float Seconds = 0.5f;

    private bool _waitRelease;
    private bool _isHiding;
    private Action? _hidden;

    public bool IsHiding => _isHiding;

    protected override void OnEnable()
    {
        _isHiding = false;
        _waitRelease = Scene.Input.TouchCount > 0;
        Transform.LocalScale = Vector2.Zero;
        Scene.Tweens.Scale(Transform, Vector2.One, Seconds).SetEase(Ease.OutBack);
    }

    protected internal override void Update()
    {
        if (_isHiding)
        {
            return;
        }

        var input = Scene.Input;
        if (_waitRelease)
        {
            if (input.TouchCount == 0)
            {
                _waitRelease = false;
            }
        }
        else if (input.PrimaryPressedThisFrame || input.TouchCount >= 1)
        {
            _isHiding = true;
            _hidden ??= OnHidden;
            Scene.Tweens.Scale(Transform, Vector2.Zero, Seconds).SetEase(Ease.InBack).OnComplete(_hidden);
        }
    }

    private void OnHidden()
    {
        GameObject.SetActive(false);
        MessageBroker.Default.Publish(new PopupMessage { Action = PopupMessage.ActionType.Open, Name = PopupController.GameOver });
    }
}
