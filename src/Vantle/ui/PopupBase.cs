using System.Numerics;
using Vantle.Engine;

/// <summary>
/// Base of the popups: shown by growing from nothing with an out-back ease each time its object
/// becomes active, hidden by shrinking with an in-back ease, after which it sets itself inactive
/// (and so leaves the popup controller's list).
/// </summary>
public class PopupBase : Component
{
    /// <summary>Set by the registration; not a scene setting.</summary>
    public string PopupName = string.Empty;

    /// <summary>While this popup is open the click blocker is shown, and a click on it closes the topmost popup.</summary>
    public bool CloseFromOutside;

    /// <summary>The veil behind it dims the screen; a notice that lets the board be seen leaves it clear.</summary>
    public bool DimsBehind = true;

    protected float _duration = 0.5f;

    private readonly List<Tween> _hides = new(2);
    private Action? _closed;

    public float Duration => _duration;

    /// <summary>The hide animation is running.</summary>
    public bool IsClosing => _hides.Count > 0;

    /// <summary>
    /// Starts the hide animation; when it ends <see cref="OnClosed"/> runs once. A popup already
    /// closing is not closed again (a press held over several frames closes it once).
    /// </summary>
    public void ClosePopup()
    {
        if (IsClosing)
        {
            return;
        }

        _closed ??= Closed;
        _hides.Add(Scene.Tweens.Scale(Transform, Vector2.Zero, _duration).SetEase(Ease.InBack).OnComplete(_closed));
    }

    private void Closed()
    {
        _hides.Clear();
        OnClosed();
    }

    /// <summary>The activation hook: the show animation.</summary>
    protected override void OnEnable() => Show();

    /// <summary>The hide animation ended: the popup goes inactive.</summary>
    public virtual void OnClosed() => GameObject.SetActive(false);

    /// <summary>
    /// The show animation. A hide still running from before (the controller hides a popup once more
    /// when it leaves the list) is stopped first, or it would close the popup just opened again.
    /// </summary>
    protected void Show()
    {
        foreach (var hide in _hides)
        {
            hide.Kill();
        }

        _hides.Clear();
        Transform.LocalScale = Vector2.Zero;
        Scene.Tweens.Scale(Transform, Vector2.One, _duration).SetEase(Ease.OutBack);
    }
}
