using System.Globalization;
using R3;
using Vantle.Core;
using Vantle.Engine;
using Vantle.Engine.UI;

/// <summary>
/// The figures of the game-over card: the final score, the best score, a "new best" mark when the
/// game set it, and a label colour that stays legible on the best tile's disc (the tile itself is
/// the card's <see cref="MaxTileReachedViewer"/>). Texts are made only when a result arrives or the
/// best score changes.
/// </summary>
public sealed class GameResultCard : Component
{
    public Label? ScoreText;
    public Label? BestTileText;
    public Label? HighScoreText;
    public SceneObject? NewBestMark;

    public HexMatch? Board { get; set; }

    private HexMatch? TheBoard => Board ?? HexMatch.Instance;

    protected internal override void Start()
    {
        MessageBroker.Default.Subscribe<HexMatch.GameResult>(Show).AddTo(Disposables);
        if (TheBoard is { } board)
        {
            Show(board.GetLastGameResult());
            board.highscore.Subscribe(best =>
            {
                if (HighScoreText is not null)
                {
                    HighScoreText.Text = "Best " + best.ToString(CultureInfo.InvariantCulture);
                }
            }).AddTo(Disposables);
        }
    }

    private void Show(HexMatch.GameResult result)
    {
        if (ScoreText is not null)
        {
            ScoreText.Text = result.Score.ToString(CultureInfo.InvariantCulture);
        }

        if (BestTileText is not null && TheBoard is { } board)
        {
            var color = board.GetColor(HexHelper.NumberToIndex(result.MaxReached));
            BestTileText.Color = color.Luminance > 0.4f ? new Color32(31, 34, 56) : Color32.White;
        }

        NewBestMark?.SetActive(TheBoard is { } b && result.Score > 0 && result.Score >= b.highscore.Value);
    }
}
