using System.Numerics;
using Vantle.Engine;
using Vantle.Engine.UI;

/// <summary>
/// A short notice at an edge of the screen that asks for nothing ("Achievement unlocked"): it
/// slides in from its edge, stays <see cref="HoldSeconds"/>, and slides back out; notices that come meanwhile
/// wait their turn. It takes no click and no key, so the game goes on under it. With reduced
/// motion it appears and goes without sliding. Runs on real time: a paused board does not hold it.
/// </summary>
public sealed class ToastNotice : Component
{
    public const float SlideSeconds = 0.25f;
    public const float HoldSeconds = 2.6f;

    public Panel? Card;
    public Image? Icon;
    public Label? Title;
    public Label? Text;

    /// <summary>Where the card rests (its anchored position); it slides in from the edge it is anchored to.</summary>
    public Vector2 RestPosition;

    /// <summary>Whether to leave out the slide.</summary>
    public Func<bool>? ReducedMotion { get; set; }

    private readonly Queue<(int Icon, string Title, string Text)> _waiting = new(4);
    private float _age = -1f;

    /// <summary>The notice on screen, if any (its title).</summary>
    public string? Showing { get; private set; }

    /// <summary>Notices still to come after the one on screen.</summary>
    public int Waiting => _waiting.Count;

    public static ToastNotice? Instance { get; private set; }

    /// <summary>Queues a notice; it shows at once when none is on screen.</summary>
    public void Show(int icon, string title, string text)
    {
        _waiting.Enqueue((icon, title, text));
        if (_age < 0)
        {
            Next();
        }
    }

    protected override void Awake()
    {
        Instance = this;
        Card?.GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    private void Next()
    {
        if (Card is null || !_waiting.TryDequeue(out var notice))
        {
            _age = -1f;
            Showing = null;
            Card?.GameObject.SetActive(false);
            return;
        }

        _age = 0f;
        Showing = notice.Title;
        if (Icon is not null)
        {
            Icon.Icon = notice.Icon;
        }

        if (Title is not null)
        {
            Title.Text = notice.Title;
        }

        if (Text is not null)
        {
            Text.Text = notice.Text;
        }

        Card.GameObject.SetActive(true);
        Place();
    }

    protected internal override void Update()
    {
        if (_age < 0)
        {
            return;
        }

        _age += Scene.UnscaledDeltaTime;
        if (_age >= HoldSeconds + (2 * SlideSeconds))
        {
            Next();
            return;
        }

        Place();
    }

    private void Place()
    {
        if (Card is null)
        {
            return;
        }

        var shown = ReducedMotion?.Invoke() == true ? 1f
            : _age < SlideSeconds ? Easing.Evaluate(Ease.OutBack, _age / SlideSeconds)
            : _age > HoldSeconds + SlideSeconds ? 1f - Easing.Evaluate(Ease.InBack, (_age - HoldSeconds - SlideSeconds) / SlideSeconds)
            : 1f;
        var fromBelow = Card.Rect.AnchorMin.Y >= 0.5f;
        var lift = Card.Rect.SizeDelta.Y + MathF.Abs(RestPosition.Y) + 8f;
        Card.Rect.AnchoredPosition = RestPosition + new Vector2(0, (fromBelow ? lift : -lift) * (1f - shown));
    }
}
