using R3;
using Vantle.Engine;

/// <summary>Shows or hides a container as a game runs or is over.</summary>
public sealed class ChangeWithGameState : Component
{
    public enum Action
    {
        /// <summary>No subscription for this state.</summary>
        DoNothing = 0,
        Show = 1,
        Hide = 2,
    }

    public SceneObject? Container { get; set; }

    public Action PlayAction { get; set; }

    public Action GameOverAction { get; set; }

    /// <summary>The game-over action waits for a game that ended: before the first board is laid out the board reads as over only because nothing has started.</summary>
    public bool OnlyAfterAGame { get; set; }

    protected override void Awake()
    {
        if (Container is null)
        {
            EngineServices.Log.Error("Container is not defined");
            GameObject.SetActive(false);
        }
    }

    protected internal override void Start()
    {
        var board = HexMatch.Instance;
        if (board is null || Container is null)
        {
            return;
        }

        var container = Container;
        if (PlayAction != Action.DoNothing)
        {
            var show = PlayAction == Action.Show;
            board.isGameOver.Where(over => !over).Subscribe(_ => container.SetActive(show)).AddTo(Disposables);
        }

        if (GameOverAction != Action.DoNothing)
        {
            var show = GameOverAction == Action.Show;
            var afterAGame = OnlyAfterAGame;
            board.isGameOver.Where(over => over && (!afterAGame || board.IsBoardCreated)).Subscribe(_ => container.SetActive(show)).AddTo(Disposables);
        }
    }
}
