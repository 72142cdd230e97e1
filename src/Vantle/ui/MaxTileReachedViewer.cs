/*
 * Fills the label and disc through UpdateVisual, run for each game result the message broker
 * delivers and once at start with the board's last result.
 */
using Vantle.Core;
using Vantle.Engine;
using Vantle.Engine.UI;

/// <summary>Shows the best tile of the last game: its label, on a disc of its colour.</summary>
public sealed class MaxTileReachedViewer : Component
{
    public Widget? NumberLabel { get; set; }

    public Image? ColorImage { get; set; }

    protected internal override void Start()
    {
        Disposables.Add(MessageBroker.Default.Subscribe<HexMatch.GameResult>(UpdateVisual));
        if (HexMatch.Instance is { } board)
        {
            UpdateVisual(board.GetLastGameResult());
        }
    }

    public void UpdateVisual(HexMatch.GameResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (NumberLabel is not null)
        {
            NumberLabel.Text = HexHelper.NumberToLabel(result.MaxReached);
        }

        // The colour comes from the board, so without one the label still changes while the disc
        // keeps its colour.
        if (ColorImage is not null && HexMatch.Instance is { } board)
        {
            ColorImage.Color = board.GetColor(HexHelper.NumberToIndex(result.MaxReached));
        }
    }
}
