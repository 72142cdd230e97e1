using System.Globalization;
using System.Numerics;
using R3;
using Vantle.Core;
using Vantle.Engine;
using Vantle.Engine.UI;

/// <summary>
/// What a move says back: a "+N" rising from the tapped cell, a short callout for a chain of
/// <see cref="CalloutChain"/> or more, and a gentle pulse of the best card with "New best!" the
/// first time a game passes the best it started with. The floaters come from a pool made once;
/// every effect runs on the scene's tweens and, with reduced motion, only fades (nothing moves
/// or swells).
/// </summary>
public sealed class MoveFeedback : Component
{
    public const int CalloutChain = 5;
    public const float FloaterSeconds = 0.9f;
    public const float FloaterRise = 46f;
    public const float CalloutSeconds = 1.1f;

    private readonly List<Floater> _floaters = new();
    private readonly Dictionary<long, string> _gainTexts = new();
    private int _nextFloater;
    private long _bestAtStart;
    private bool _bestAnnounced;
    private Tween? _calloutTween;
    private Tween? _calloutPop;
    private Tween? _pulse;
    private Tween? _pulseBack;

    public HexMatch? Board { get; set; }

    public OrthographicCamera? Camera { get; set; }

    public Canvas? Canvas { get; set; }

    public PlayerSettings? Player { get; set; }

    /// <summary>The floaters' texts (made by the scene, each on a pill: its parent), inactive until used.</summary>
    public IReadOnlyList<Label> FloaterLabels { get; set; } = [];

    /// <summary>The callout's text, on a pill (its parent) of the callout's colour.</summary>
    public Label? Callout { get; set; }

    /// <summary>What swells when a new best is set (the best card).</summary>
    public Transform? BestCard { get; set; }

    public bool ReducedMotion => (Player ?? PlayerSettings.Instance)?.ReducedMotion.Value ?? false;

    protected internal override void Start()
    {
        foreach (var label in FloaterLabels)
        {
            var floater = new Floater(label, PillOf(label));
            _floaters.Add(floater);
            floater.Pill.GameObject.SetActive(false);
        }

        if (Callout is { } callout)
        {
            PillOf(callout).GameObject.SetActive(false);
        }
        var board = Board ?? HexMatch.Instance;
        if (board is null)
        {
            return;
        }

        board.move.Subscribe(this, static (m, f) => f.OnMove(m)).AddTo(Disposables);
        MessageBroker.Default.Subscribe<HexMatch.GameStart>(_ => OnGameStart()).AddTo(Disposables);
        board.score.Subscribe(this, static (s, f) => f.OnScore(s)).AddTo(Disposables);
        OnGameStart();
    }

    private void OnGameStart()
    {
        var board = Board ?? HexMatch.Instance;
        _bestAtStart = board?.highscore.Value ?? 0;
        _bestAnnounced = false;
    }

    private void OnScore(long score)
    {
        // A game's first pass over a best that existed: a first game sets no "new best" mid-game.
        var board = Board ?? HexMatch.Instance;
        if (_bestAnnounced || _bestAtStart <= 0 || score <= _bestAtStart || board is null || !board.IsBoardCreated)
        {
            return;
        }

        _bestAnnounced = true;
        ShowCallout("New best!", ThemeRole.Positive);
        if (BestCard is { } card && !ReducedMotion)
        {
            _pulse?.Kill();
            _pulseBack?.Kill();
            card.LocalScale = Vector2.One;
            _pulse = Scene.Tweens.Play(Tween.ScaleTo(card, new Vector2(1.08f, 1.08f), 0.22f).SetEase(Ease.OutQuad));
            _pulseBack = Scene.Tweens.Play(Tween.ScaleTo(card, Vector2.One, 0.5f).SetEase(Ease.InOutQuad).SetDelay(0.22f));
        }
    }

    private void OnMove(HexMatch.MoveData? move)
    {
        var board = Board ?? HexMatch.Instance;
        if (move is null || board is null || board.selectedCells.Count == 0)
        {
            return;
        }

        if (move.ScoreGained > 0)
        {
            ShowFloater(board.selectedCells[0], move.ScoreGained);
        }

        if (move.ChainLength >= CalloutChain)
        {
            ShowCallout(CalloutText(move.ChainLength), ThemeRole.Accent);
        }
    }

    /// <summary>The words for a chain: "Great chain ×5", "Superb chain ×7", "Amazing chain ×10".</summary>
    public static string CalloutText(int chain) =>
        (chain >= 10 ? "Amazing chain \u00d7" : chain >= 7 ? "Superb chain \u00d7" : "Great chain \u00d7") + chain.ToString(CultureInfo.InvariantCulture);

    private void ShowFloater(HexCell cell, long gained)
    {
        if (_floaters.Count == 0 || Camera is not { } camera || Canvas is not { } canvas)
        {
            return;
        }

        var floater = _floaters[_nextFloater];
        _nextFloater = (_nextFloater + 1) % _floaters.Count;
        floater.Tween?.Kill();
        if (!_gainTexts.TryGetValue(gained, out var text))
        {
            text = "+" + SocialFormat.Score(gained);
            if (_gainTexts.Count < 256)
            {
                _gainTexts[gained] = text;
            }
        }

        var label = floater.Label;
        label.Text = text;
        var scale = canvas.Scale > 0 ? canvas.Scale : 1f;
        var start = camera.WorldToScreen(cell.Transform.WorldPosition) / scale;
        var pill = floater.Pill;
        pill.GameObject.SetActive(false);
        pill.Transform.LocalScale = Vector2.One;

        // The points show once the merge has landed, so they never hide the discs sliding in.
        var delay = (Board ?? HexMatch.Instance)?.mergeDuration ?? 0f;
        floater.Tween = Scene.Tweens.Play(new FloatTween(pill, label, start, ReducedMotion ? 0f : FloaterRise, FloaterSeconds, Theme()).SetDelay(delay));
    }

    private void ShowCallout(string text, ThemeRole role)
    {
        if (Callout is not { } callout)
        {
            return;
        }

        _calloutTween?.Kill();
        _calloutPop?.Kill();
        var pill = PillOf(callout);
        callout.Text = text;
        pill.Role = role;
        pill.GameObject.SetActive(true);
        pill.Transform.LocalScale = Vector2.One;
        if (!ReducedMotion)
        {
            pill.Transform.LocalScale = new Vector2(0.6f, 0.6f);
            _calloutPop = Scene.Tweens.Play(Tween.ScaleTo(pill.Transform, Vector2.One, 0.28f).SetEase(Ease.OutBack));
        }

        _calloutTween = Scene.Tweens.Play(new FloatTween(pill, callout, pill.Rect.AnchoredPosition, 0f, CalloutSeconds, Theme()));
    }

    private Theme Theme() => Scene.Interface.Theme;

    /// <summary>The pill a feedback text sits on (its parent's panel).</summary>
    public static Panel PillOf(Label label)
    {
        ArgumentNullException.ThrowIfNull(label);
        return label.Transform.Parent?.SceneObject.GetComponent<Panel>()
            ?? throw new InvalidOperationException("the feedback text " + label.GameObject.Name + " is not on a pill");
    }

    private sealed class Floater(Label label, Panel pill)
    {
        public Label Label { get; } = label;

        public Panel Pill { get; } = pill;

        public Tween? Tween { get; set; }
    }

    /// <summary>
    /// Shows its pill when it begins (after its delay), rises by <c>rise</c> canvas units over its
    /// time and fades out in its last half, then hides the pill. The colours are the pill's and the text's roles in the theme at its start, with the
    /// fading alpha.
    /// </summary>
    private sealed class FloatTween : Tween
    {
        private readonly Panel _pill;
        private readonly Label _label;
        private readonly Vector2 _start;
        private readonly float _rise;
        private readonly Theme _theme;

        public FloatTween(Panel pill, Label label, Vector2 start, float rise, float duration, Theme theme)
            : base(duration, pill.GameObject)
        {
            _pill = pill;
            _label = label;
            _start = start;
            _rise = rise;
            _theme = theme;
            SetEase(Ease.OutQuad);
            OnComplete(Hide);
        }

        protected override void Begin() => _pill.GameObject.SetActive(true);

        protected override void Apply(float t)
        {
            _pill.Rect.AnchoredPosition = _start - new Vector2(0, _rise * Eased(t));
            var alpha = Math.Clamp(t < 0.5f ? 1f : 1f - ((t - 0.5f) * 2f), 0f, 1f);
            _pill.Color = Faded(_theme[_pill.Role], alpha);
            _label.Color = Faded(_theme[_label.Role], alpha);
        }

        private static Color32 Faded(Color32 color, float alpha) => color with { A = (byte)(color.A * alpha) };

        private void Hide()
        {
            _pill.Color = null;
            _label.Color = null;
            _pill.GameObject.SetActive(false);
        }
    }
}
