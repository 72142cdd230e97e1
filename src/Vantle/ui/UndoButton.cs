using System.Globalization;
using R3;
using Vantle.Core;
using Vantle.Engine;
using Vantle.Engine.UI;

/// <summary>
/// Takes the last move back (the button, Ctrl+Z or U): interactable while the board can undo, its
/// badge showing how many undos the game has left; on a board that takes no move back (the daily
/// board) it stays disabled without its badge.
/// </summary>
public sealed class UndoButton : Component
{
    private static readonly string[] CountTexts = ["0", "1", "2", "3"];

    public Label? CountLabel { get; set; }

    /// <summary>The badge the count sits on; hidden on a board that takes no move back.</summary>
    public SceneObject? Badge { get; set; }

    public HexMatch? Board { get; set; }

    protected internal override void Start()
    {
        var board = Board ?? HexMatch.Instance;
        var button = GameObject.GetComponent<Button>();
        if (board is null || button is null)
        {
            return;
        }

        button.OnClick.Subscribe(board, static (_, b) => b.UndoLastMove()).AddTo(Disposables);
        board.canUndo.Subscribe(button, static (can, b) => b.Interactable = can).AddTo(Disposables);
        board.undosLeft.Subscribe(this, static (left, u) => u.ShowCount(left)).AddTo(Disposables);
        MessageBroker.Default.Subscribe<HexMatch.GameStart>(_ => Badge?.SetActive(board.UndoAllowed)).AddTo(Disposables);
        Badge?.SetActive(board.UndoAllowed);
    }

    private void ShowCount(int left)
    {
        if (CountLabel is not null)
        {
            CountLabel.Text = left >= 0 && left < CountTexts.Length ? CountTexts[left] : left.ToString(CultureInfo.InvariantCulture);
        }
    }
}
