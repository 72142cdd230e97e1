using System.Globalization;
using Vantle.Engine;
using Vantle.Engine.UI;

/// <summary>
/// What a shared screenshot shows on top of the game: the game's name and the score to beat. It
/// is hidden except while a share's picture is taken; each time it is shown it takes the board's
/// current score and best score, and the canvases in <see cref="HiddenForPicture"/> (the popups
/// over the board) step aside until it is hidden again, so the picture shows the board.
/// </summary>
public sealed class ShareBanner : Component
{
    private readonly List<Canvas> _stepped = new(2);

    public HexMatch? Board { get; set; }

    public Label? ScoreText { get; set; }

    public IReadOnlyList<Canvas> HiddenForPicture { get; set; } = [];

    protected override void OnEnable()
    {
        if (Board is { } board && ScoreText is { } text)
        {
            text.Text = "Score " + NumberText.Of(board.score.Value)
                        + "   Best " + NumberText.Of(board.highscore.Value);
        }

        foreach (var canvas in HiddenForPicture)
        {
            if (canvas.Enabled && !canvas.IsDestroyed)
            {
                canvas.Enabled = false;
                _stepped.Add(canvas);
            }
        }
    }

    protected override void OnDisable()
    {
        foreach (var canvas in _stepped)
        {
            if (!canvas.IsDestroyed)
            {
                canvas.Enabled = true;
            }
        }

        _stepped.Clear();
    }
}
