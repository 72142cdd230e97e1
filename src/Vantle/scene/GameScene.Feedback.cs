using System.Numerics;
using Vantle.Engine;
using Vantle.Engine.UI;

namespace Vantle.Scenes;

/// <summary>The feedback over the board: the score floaters, the chain callout and the new-best pulse.</summary>
public sealed partial class GameScene
{
    private const int FloaterCount = 6;

    public MoveFeedback Feedback { get; private set; } = null!;

    private void BuildFeedback()
    {
        var layer = HudCanvas.Root.AddRect("Feedback").Fill();
        var floaters = new Label[FloaterCount];
        for (var i = 0; i < FloaterCount; i++)
        {
            var label = layer.AddLabel("ScoreFloater" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), string.Empty, 24, ThemeRole.OnBackground);
            label.Rect.AnchorMin = Vector2.Zero;
            label.Rect.AnchorMax = Vector2.Zero;
            label.Rect.Pivot = new Vector2(0.5f, 1f);
            label.Rect.SizeDelta = new Vector2(140, 30);
            floaters[i] = label;
        }

        var callout = BoardArea.AddLabel("ChainCallout", string.Empty, 24, ThemeRole.Accent);
        callout.Rect.At(new Vector2(0.5f, 0f), new Vector2(300, 34), new Vector2(0, 4));
        callout.Rect.Pivot = new Vector2(0.5f, 0.5f);

        Transform? best = null;
        foreach (var child in HudCanvas.Root.Transform.Children)
        {
            if (child.SceneObject.Name == "BestCard")
            {
                best = child;
            }
        }

        var board = Board;
        var camera = Camera;
        var canvas = HudCanvas;
        var player = Player;
        Feedback = Scene.CreateObject("MoveFeedback").AddComponent<MoveFeedback>(f =>
        {
            f.Board = board;
            f.Camera = camera;
            f.Canvas = canvas;
            f.Player = player;
            f.FloaterLabels = floaters;
            f.Callout = callout;
            f.BestCard = best;
        });
    }
}
