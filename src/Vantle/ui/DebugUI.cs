using R3;
using Vantle.Engine;
using Vantle.Engine.UI;

/// <summary>
/// The developer's panel: sliders for the board's size, point size and minimum chain, each with
/// its value beside it; a restart; the game's clock and the time of the last move; two toggles and
/// a spawn-strategy choice that are kept from earlier versions and only report "removed".
/// The controls are set by the scene; one left unset is skipped.
/// </summary>
public sealed partial class DebugUI : Component
{
    public enum SpawnStrategy
    {
        RandomA = 0,
        RandomB = 1,
        RandomC = 2,
        RandomD = 3,
    }

    public HexMatch? GameController { get; set; }

    public Label? movesText { get; set; }

    public Label? scoreText { get; set; }

    public Label? comboText { get; set; }

    public Button? restartButton { get; set; }

    public Slider? SizeSlider { get; set; }

    public Label? SizeSliderText { get; set; }

    public Slider? PointSlider { get; set; }

    public Label? PointSliderText { get; set; }

    public Slider? MinConnectionSlider { get; set; }

    public Label? MinConnectionText { get; set; }

    public Slider? ClosedExtraPointSlider { get; set; }

    public Label? ClosedExtraPointText { get; set; }

    public Slider? SpawnColor { get; set; }

    public Label? SpawnColorText { get; set; }

    public Toggle? SpawnAtPositionToggle { get; set; }

    public Toggle? PlayWithTapToggle { get; set; }

    public Label? TimeText { get; set; }

    public Dropdown? SpawnStrategyDropdown { get; set; }

    protected internal override void Start()
    {
        var board = GameController ?? throw new InvalidOperationException("the debug panel has no board");
        var log = EngineServices.Log;

        BindSlider(SizeSlider, board.boardSize, SizeSliderText, "Size: ");
        BindSlider(PointSlider, board.pointSize, PointSliderText, "Point Size: ");
        BindSlider(MinConnectionSlider, board.minSelectedTiles, MinConnectionText, "Min Connection: ");

        if (SpawnAtPositionToggle is not null)
        {
            ControlEventUtils.AddListener(SpawnAtPositionToggle, _ => log.Error("removed")).AddTo(Disposables);
        }

        if (PlayWithTapToggle is not null)
        {
            ControlEventUtils.AddListener(PlayWithTapToggle, _ => log.Error("removed")).AddTo(Disposables);
        }

        restartButton?.OnClick.Subscribe(board, static (_, b) => b.RestartGame(false)).AddTo(Disposables);

        if (TimeText is not null)
        {
            // Sampled: at each one-second tick, the latest value if one came since the last tick.
            board.gameTime
                .ThrottleLast(Observable.Interval(TimeSpan.FromSeconds(1), Scene.GameTimeProvider))
                .Where(board, static (_, b) => !b.isGameOver.Value)
                .Subscribe(this, static (_, panel) => panel.ShowTime())
                .AddTo(Disposables);
        }

        if (SpawnStrategyDropdown is { } dropdown)
        {
            dropdown.SetOptions(Enum.GetNames<SpawnStrategy>());
            var strategyName = board.SpawnColorStrategy.GetType().Name;
            var index = -1;
            for (var i = 0; i < dropdown.Options.Count; i++)
            {
                if (dropdown.Options[i] == strategyName)
                {
                    index = i;
                    break;
                }
            }

            // No option names the board's spawner (-1); the control keeps its index within its options.
            dropdown.Select(Math.Clamp(index, 0, Math.Max(0, dropdown.Options.Count - 1)));
            ControlEventUtils.AddListener(dropdown, _ => log.Info("removed")).AddTo(Disposables);
        }
    }

    private void ShowTime()
    {
        var board = GameController!;
        TimeText!.Text = GetElapsedString(board.gameTime.Value) + "(" + GetElapsedString(board.lastMoveTime.Value) + ")";
    }

    /// <summary>The slider sets the board's value (nearest whole number, ties to even); the text follows the board's value.</summary>
    private void BindSlider(Slider? slider, ReactiveProperty<int> value, Label? text, string caption)
    {
        if (slider is not null)
        {
            ControlEventUtils.AddListener(slider, v => value.Value = (int)MathF.Round(v, MidpointRounding.ToEven)).AddTo(Disposables);
        }

        if (text is not null)
        {
            value.Subscribe(v => text.Text = caption + v.ToString(System.Globalization.CultureInfo.InvariantCulture)).AddTo(Disposables);
        }
    }

    /// <summary>
    /// Minutes and seconds of a number of seconds, "mm:ss": the seconds are cut to a whole number
    /// and the hours dropped, so 3725 s show 02:05 and 59.9 s show 00:59.
    /// </summary>
    internal static string GetElapsedString(float elapsedSecond)
    {
        var span = TimeSpan.FromSeconds((int)elapsedSecond);
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:00}:{1:00}", span.Minutes, span.Seconds);
    }
}
