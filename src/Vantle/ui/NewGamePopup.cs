using System.Globalization;
using R3;
using Vantle.Engine;
using Vantle.Engine.UI;

/// <summary>
/// The new-game card: the four board sizes, each with its cells and its best, the one picked
/// lit; Start begins a new game on it (and the size is remembered). A game in progress is named
/// with its score, since starting ends it. Other ways to start (the daily board) go into
/// <see cref="Options"/>.
/// </summary>
public sealed class NewGamePopup : PopupBase
{
    public const string ScreenName = "NewGame";

    public PlayerSettings? Player;
    public HexMatch? Board;
    public SizeOption[] Sizes = [];
    public Button? StartButton;
    public Label? Warning;

    /// <summary>A list under the sizes for further ways to start a game.</summary>
    public RectTransform? Options;

    /// <summary>The size picked on the card (an index of <see cref="BoardSizes.All"/>).</summary>
    public int Picked { get; private set; }

    public sealed class SizeOption
    {
        public Button Button = null!;
        public Label Name = null!;
        public Label Detail = null!;
    }

    protected internal override void Start()
    {
        for (var i = 0; i < Sizes.Length; i++)
        {
            var index = i;
            Sizes[i].Button.OnClick.Subscribe(_ => Pick(index)).AddTo(Disposables);
        }

        StartButton?.OnClick.Subscribe(_ => StartGame()).AddTo(Disposables);
        Refresh();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        var player = Player ?? PlayerSettings.Instance;
        var index = BoardSizes.IndexOf(player?.BoardSize.Value ?? BoardSizes.Default.Rings);
        Picked = index < 0 ? 0 : index;
        Refresh();
    }

    public void Pick(int index)
    {
        if (index >= 0 && index < BoardSizes.All.Count)
        {
            Picked = index;
            Refresh();
        }
    }

    /// <summary>Starts a new game on the picked size, which the player's settings keep.</summary>
    public void StartGame()
    {
        var board = Board ?? HexMatch.Instance;
        var player = Player ?? PlayerSettings.Instance;
        var size = BoardSizes.All[Picked];
        if (player is not null)
        {
            player.BoardSize.Value = size.Rings;
        }

        ClosePopup();
        if (board is not null)
        {
            // A new game is always one of the player's own (the daily board is kept as it is).
            if (board.Mode != BoardMode.Classic)
            {
                board.SetMode(BoardMode.Classic);
            }

            board.NextGameSize = size.Rings;
            BrimbleLogger.LogEvent(_Sources.Scripts.Log.LogConstants.RestartClick, board.GetEventParams());
            board.RestartGame(false);
        }
    }

    private void Refresh()
    {
        for (var i = 0; i < Sizes.Length && i < BoardSizes.All.Count; i++)
        {
            var option = Sizes[i];
            var size = BoardSizes.All[i];
            var picked = i == Picked;
            option.Button.Style = picked ? ButtonStyle.Primary : ButtonStyle.Secondary;
            option.Name.Role = picked ? ThemeRole.OnAccent : ThemeRole.Text;
            option.Detail.Role = picked ? ThemeRole.OnAccent : ThemeRole.TextMuted;
            var best = BoardBests.StoredBest(size.Rings);
            option.Detail.Text = size.Cells.ToString(CultureInfo.InvariantCulture) + " cells"
                + (best > 0 ? " \u00b7 best " + SocialFormat.Score(best) : string.Empty);
        }

        if (Warning is { } warning)
        {
            var board = Board ?? HexMatch.Instance;
            var playing = board is { isGameOver.Value: false, moveCount.Value: > 0 };
            warning.GameObject.SetActive(playing);
            if (playing)
            {
                warning.Text = "The game in progress (" + SocialFormat.Score(board!.score.Value) + ") ends.";
            }
        }
    }
}
