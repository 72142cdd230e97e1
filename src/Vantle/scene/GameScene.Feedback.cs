/*
 * Builds a canvas holding six empty score pills and one callout pill, then hands their labels to a
 * MoveFeedback component together with the board, camera, settings and best-score card. Board and
 * Camera are read during the build, so both must be set before it runs.
 */
using System.Numerics;
using Vantle.Engine;
using Vantle.Engine.UI;

namespace Vantle.Scenes;

/// <summary>The feedback over the board: the score floaters, the chain callout and the new-best pulse.</summary>
public sealed partial class GameScene
{
    private const int FloaterCount = 6;

    /// <summary>Above the HUD (whose controls dim while input is held) and below the popups.</summary>
    public const int FeedbackCanvasOrder = 5;

    /// <summary>
    /// Null until the scene's build assigns it, despite the non-null type.
    /// </summary>
    public MoveFeedback Feedback { get; private set; } = null!;

    private MoveFeedback BuildFeedback(PlayerSettings player, Transform bestCard)
    {
        var canvas = Canvas.Create(Scene, "FeedbackCanvas", FeedbackCanvasOrder);
        var layer = canvas.Root.AddRect("Feedback").Fill();
        var floaters = new Label[FloaterCount];
        for (var i = 0; i < FloaterCount; i++)
        {
            var name = "ScoreFloater" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var pill = layer.AddPanel(name, ThemeRole.Surface, cornerRadius: 14f, elevation: 3f);
            // Pills lie over the board and HUD, so they must let clicks through.
            pill.BlocksPointer = false;
            pill.Rect.AnchorMin = Vector2.Zero;
            pill.Rect.AnchorMax = Vector2.Zero;
            // With y growing downwards, both anchors sit at the layer's top-left corner and this
            // pivot is the pill's bottom centre, so a pill stands above the point it is placed at.
            pill.Rect.Pivot = new Vector2(0.5f, 1f);
            pill.Rect.SizeDelta = new Vector2(72, 28);
            var label = pill.Rect.AddLabel(name + "Text", string.Empty, 17, ThemeRole.Text);
            label.Rect.Fill(6, 0, 6, 0);
            floaters[i] = label;
        }

        var calloutPill = layer.AddPanel("ChainCallout", ThemeRole.Accent, cornerRadius: 19f, elevation: 6f);
        calloutPill.BlocksPointer = false;
        calloutPill.Rect.At(new Vector2(0.5f, 0f), new Vector2(236, 38), new Vector2(0, TopBand + 22));
        // Centres the pill on its offset: TopBand is 16 + 76 + 12 = 104, plus 22 gives 126, so the
        // 38-unit height spans 107 to 145, just under the score cards' band.
        calloutPill.Rect.Pivot = new Vector2(0.5f, 0.5f);
        var callout = calloutPill.Rect.AddLabel("ChainCalloutText", string.Empty, 19, ThemeRole.OnAccent);
        callout.Rect.Fill(12, 0, 12, 0);

        var board = Board;
        var camera = Camera;
        return Scene.CreateObject("MoveFeedback").AddComponent<MoveFeedback>(f =>
        {
            f.Board = board;
            f.Camera = camera;
            f.Canvas = canvas;
            f.Player = player;
            f.FloaterLabels = floaters;
            f.Callout = callout;
            f.BestCard = bestCard;
        });
    }
}
