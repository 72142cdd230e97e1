using Vantle.Engine;
using Vantle.Engine.UI;

/// <summary>Shows the board's best score on the text control of its own object.</summary>
public sealed class HighScoreViewer : Component
{
    protected internal override void Start() =>
        HudText.Bind(GameObject.GetComponent<Label>(), HexMatch.Instance?.highscore, Disposables);
}
