using R3;
using Vantle.Engine;
using Vantle.Engine.UI;

/// <summary>
/// The board sizes as a row of small buttons on a card that starts a new game (the restart's
/// question): the one picked is lit; <see cref="Apply"/> makes it the size of the new game and
/// the player's size from then on.
/// </summary>
public sealed class BoardSizeChips : Component
{
    public PlayerSettings? Player;
    public HexMatch? Board;
    public Button[] Chips = [];

    /// <summary>The size picked (an index of <see cref="BoardSizes.All"/>).</summary>
    public int Picked { get; private set; }

    protected internal override void Start()
    {
        for (var i = 0; i < Chips.Length; i++)
        {
            var index = i;
            Chips[i].OnClick.Subscribe(_ => Pick(index)).AddTo(Disposables);
        }

        Show();
    }

    /// <summary>Each opening starts from the size the next new game would have.</summary>
    protected override void OnEnable()
    {
        var player = Player ?? PlayerSettings.Instance;
        var board = Board ?? HexMatch.Instance;
        var rings = board?.NextGameSize ?? board?.boardSize.Value ?? player?.BoardSize.Value ?? BoardSizes.Default.Rings;
        var index = BoardSizes.IndexOf(rings);
        Picked = index < 0 ? BoardSizes.IndexOf(player?.BoardSize.Value ?? BoardSizes.Default.Rings) : index;
        Picked = Math.Max(0, Picked);
        Show();
    }

    public void Pick(int index)
    {
        if (index >= 0 && index < BoardSizes.All.Count)
        {
            Picked = index;
            Show();
        }
    }

    /// <summary>The new game is played on the picked size, which the player's settings keep.</summary>
    public void Apply()
    {
        var rings = BoardSizes.All[Picked].Rings;
        if ((Player ?? PlayerSettings.Instance) is { } player)
        {
            player.BoardSize.Value = rings;
        }

        if ((Board ?? HexMatch.Instance) is { } board)
        {
            board.NextGameSize = rings;
        }
    }

    private void Show()
    {
        for (var i = 0; i < Chips.Length; i++)
        {
            Chips[i].Style = i == Picked ? ButtonStyle.Primary : ButtonStyle.Secondary;
        }
    }
}
