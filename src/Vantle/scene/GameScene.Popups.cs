using Vantle.Engine.UI;

namespace Vantle.Scenes;

public sealed partial class GameScene
{
    /// <summary>Draw orders of the interface canvases: the HUD lowest, popups above it, tools on top.</summary>
    public const int HudCanvasOrder = 0;

    public const int PopupCanvasOrder = 10;

    public const int ToolCanvasOrder = 100;

    /// <summary>The interface drawn straight over the board (score, buttons).</summary>
    public Canvas HudCanvas { get; private set; } = null!;

    /// <summary>The popups and the veil behind them.</summary>
    public Canvas PopupCanvas { get; private set; } = null!;

    private void BuildInterface()
    {
        HudCanvas = Canvas.Create(Scene, "HudCanvas", HudCanvasOrder);
        PopupCanvas = Canvas.Create(Scene, "PopupCanvas", PopupCanvasOrder);
    }
}
