using R3;
using Vantle.Core;
using Vantle.Engine;
using Vantle.Engine.UI;

/// <summary>
/// The figures of the game-over card: the final score, the best score, a "new best" mark when the
/// game raised the best (a score equal to the best from before the game is no new best), and a label colour that stays legible on the best tile's disc (the tile itself is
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

    /// <summary>Tells whether the game raised the best (it listens from the scene's start; the card is first shown at a game's end).</summary>
    public NewBestTracker? Tracker;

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
                    HighScoreText.Text = "Best " + NumberText.Of(best);
                }
            }).AddTo(Disposables);
        }
    }

    private void Show(HexMatch.GameResult result)
    {
        if (ScoreText is not null)
        {
            ScoreText.Text = NumberText.Of(result.Score);
        }

        if (BestTileText is not null && TheBoard is { } board)
        {
            var color = board.GetColor(HexHelper.NumberToIndex(result.MaxReached));
            BestTileText.Color = color.Luminance > 0.4f ? new Color32(31, 34, 56) : Color32.White;
        }

        NewBestMark?.SetActive(Tracker is { BestRaised: true } && result.Score > 0);
    }
}

/// <summary>
/// Whether the game that runs or has just ended raised the best score: only a score above the
/// best from before the game is a new best, a tie is not. The best follows the score only when the
/// score passes it, so a raise is a change of the best to the score while a game is on the board;
/// an undo that takes the score back below the old best takes the raise back with it.
/// </summary>
public sealed class NewBestTracker : Component
{
    public HexMatch? Board { get; set; }

    private bool _raised;

    /// <summary>
    /// The game raised the best: seen here, or before a relaunch (a resumed game whose score stands
    /// above the best from before it, as its saved file tells).
    /// </summary>
    public bool BestRaised => _raised || (Board ?? HexMatch.Instance) is { } b && b.score.Value > b.BestBeforeGame && b.highscore.Value == b.score.Value;

    protected override void Awake()
    {
        MessageBroker.Default.Subscribe<HexMatch.GameStart>(_ => _raised = false).AddTo(Disposables);
        if ((Board ?? HexMatch.Instance) is { } board)
        {
            board.highscore.Pairwise().Subscribe((Tracker: this, Board: board), static (change, s) =>
            {
                if (s.Board.IsBoardCreated && change.Current > change.Previous && change.Current == s.Board.score.Value)
                {
                    s.Tracker._raised = true;
                }
                else if (change.Current < change.Previous)
                {
                    // An undo took BEST back: the game raised it only if its score is still above the old best.
                    s.Tracker._raised = s.Board.score.Value > s.Board.BestBeforeGame && change.Current == s.Board.score.Value;
                }
            }).AddTo(Disposables);
        }
    }
}
