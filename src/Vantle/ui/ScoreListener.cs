using Vantle.Engine;
using Vantle.Engine.UI;

/// <summary>
/// Shows the board's score on a text control elsewhere.
/// Not placed in the game's scene: its score card carries a <see cref="ScoreViewer"/>.
/// </summary>
public sealed class ScoreListener : Component
{
    public Widget? ScoreText { get; set; }

    protected internal override void Start() => HudText.Bind(ScoreText, HexMatch.Instance?.score, Disposables);
}
