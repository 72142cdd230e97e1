using System.Numerics;
using R3;
using Vantle.Engine;
using Vantle.Engine.UI;

namespace Vantle.Scenes;

public sealed partial class GameScene
{
    /// <summary>Ranges of the debug panel's sliders: board size, logarithm base of the merge rule, minimum chain.</summary>
    public static readonly (float Min, float Max) DebugSizeRange = (2, 10);

    public static readonly (float Min, float Max) DebugPointRange = (2, 10);

    public static readonly (float Min, float Max) DebugMinChainRange = (2, 6);

    private const float DebugPanelWidth = 280f;

    /// <summary>The developer's panel (a developer's build only; hidden until F3).</summary>
    public DebugUI? DebugPanel { get; private set; }

    /// <summary>Shows or hides the debug panel; on showing, its sliders take the board's current values.</summary>
    public void ToggleDebugPanel()
    {
        if (DebugPanel is not { } panel)
        {
            return;
        }

        var show = !panel.GameObject.ActiveSelf;
        if (show)
        {
            // The board's values are the truth (the command line may have set the size).
            panel.SizeSlider!.Value.Value = Board.boardSize.Value;
            panel.PointSlider!.Value.Value = Board.pointSize.Value;
            panel.MinConnectionSlider!.Value.Value = Board.minSelectedTiles.Value;
        }

        panel.GameObject.SetActive(show);
        EngineServices.Log.Info("debug panel " + (show ? "shown" : "hidden"));
    }

    /// <summary>A developer's build gets the console's "Game Over" action and the debug panel.</summary>
    private DebugUI? BuildDebugTools(GameServices services)
    {
        if (!services.Debug)
        {
            return null;
        }

        Scene.CreateObject("DebugHelper").AddComponent<DebugHelper>();
        return BuildDebugPanel();
    }

    private DebugUI BuildDebugPanel()
    {
        var canvas = Canvas.Create(Scene, "DebugCanvas", ToolCanvasOrder);
        var card = canvas.Root.AddPanel("DebugPanel", ThemeRole.Surface, cornerRadius: 22, elevation: 8);
        card.Outline = ThemeRole.Outline;
        // In the top left corner, below the console's prompt.
        card.Rect.At(new Vector2(0, 0), new Vector2(DebugPanelWidth, 100), new Vector2(12, 36));
        card.GameObject.AddComponent<StackLayout>(s =>
        {
            s.Spacing = 6;
            s.Padding = 16;
        });

        var header = card.Rect.AddRect("DebugHeader");
        header.SizeDelta = new Vector2(0, 36);
        header.AddIcon("DebugIcon", Icons.BugReport, ThemeRole.Accent).Rect.At(new Vector2(0, 0.5f), new Vector2(28, 28));
        var title = header.AddLabel("DebugTitle", "Debug", 20, ThemeRole.Text, TextAlign.Left);
        title.Rect.Fill(36, 0, 44, 0);
        var close = header.AddButton("DebugCloseButton", string.Empty, Icons.Close, ButtonStyle.Round);
        close.Rect.At(new Vector2(1, 0.5f), new Vector2(36, 36));
        close.OnClick.Subscribe(this, static (_, game) => game.ToggleDebugPanel()).AddTo(close.Disposables);

        var timeRow = card.Rect.AddRect("DebugTimeRow");
        timeRow.SizeDelta = new Vector2(0, 26);
        timeRow.AddLabel("DebugTimeCaption", "Game time (last move)", 14, ThemeRole.TextMuted, TextAlign.Left).Rect.Fill(0, 0, 110, 0);
        var time = timeRow.AddLabel("DebugTimeText", DebugUI.GetElapsedString(0) + "(" + DebugUI.GetElapsedString(0) + ")", 16, ThemeRole.Text, TextAlign.Right);
        time.Rect.Fill(150, 0, 0, 0);

        var (size, sizeText) = AddDebugSlider(card.Rect, "DebugSize", DebugSizeRange);
        var (point, pointText) = AddDebugSlider(card.Rect, "DebugPoint", DebugPointRange);
        var (minChain, minChainText) = AddDebugSlider(card.Rect, "DebugMinConnection", DebugMinChainRange);

        // The two toggles and the spawn-strategy choice of earlier versions change nothing any
        // more; the panel leaves them out (the component skips controls that are not set).
        var restart = card.Rect.AddButton("DebugRestartButton", "Restart", Icons.RestartAlt);
        restart.Rect.SizeDelta = new Vector2(0, 48);

        var panel = card.GameObject.AddComponent<DebugUI>(d =>
        {
            d.GameController = Board;
            d.restartButton = restart;
            d.SizeSlider = size;
            d.SizeSliderText = sizeText;
            d.PointSlider = point;
            d.PointSliderText = pointText;
            d.MinConnectionSlider = minChain;
            d.MinConnectionText = minChainText;
            d.TimeText = time;
        });
        card.GameObject.SetActive(false);
        return panel;
    }

    /// <summary>A whole-number slider with its value text in the caption's place above the track.</summary>
    private static (Slider Slider, Label Text) AddDebugSlider(RectTransform parent, string name, (float Min, float Max) range)
    {
        var row = parent.AddRect(name + "Row");
        row.SizeDelta = new Vector2(0, 58);
        var slider = row.AddSlider(name + "Slider", string.Empty, range.Min, range.Max, step: 1);
        slider.ShowsValue = false;
        slider.Rect.Fill();
        var text = row.AddLabel(name + "Text", string.Empty, 15, ThemeRole.Text, TextAlign.Left);
        text.Rect.Row(0, 24, 4, 18, 18);
        return (slider, text);
    }
}
