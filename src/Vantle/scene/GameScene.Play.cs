using System.Numerics;
using R3;
using Vantle.Engine;
using Vantle.Engine.UI;

namespace Vantle.Scenes;

/// <summary>
/// What helps a player on: the undo and hint buttons of the HUD's bar with their keys (Ctrl+Z or
/// U, H), and the ring the hint lights.
/// </summary>
public sealed partial class GameScene
{
    public HintController Hint { get; private set; } = null!;

    public DemoPlayer Demo { get; private set; } = null!;

    /// <summary>The menu's demo button, and the demo that starts from it or after two idle minutes on the menu.</summary>
    private DemoPlayer BuildDemo(Canvas hudCanvas, RectTransform hudBar, MenuPopup menu, RectTransform menuPlayRow)
    {
        // While the demo plays its card stands in for the HUD's bar: any key or click ends it.
        var card = BottomCard(hudCanvas.Root, "DemoBanner", BarButton + 12f);
        var icon = card.AddIcon("DemoBannerIcon", Icons.SmartToy, ThemeRole.Accent);
        icon.Rect.At(new Vector2(0f, 0.5f), new Vector2(30f, 30f), new Vector2(22f, 0f));
        var text = card.AddLabel("DemoBannerText", "Demo \u00b7 press any key or click to play", 15f, ThemeRole.Text);
        text.Rect.Fill(60f, 0f, 16f, 0f);
        var banner = card.GameObject;
        var board = Board;
        var demo = Scene.CreateObject("Demo").AddComponent<DemoPlayer>(d =>
        {
            d.Board = board;
            d.IdlePopup = menu;
            d.Banner = banner;
        });

        demo.isPlaying.Subscribe(hudBar, static (on, b) => b.GameObject.SetActive(!on)).AddTo(demo.Disposables);
        var button = menuPlayRow.AddButton("MenuDemoButton", "Demo", Icons.SmartToy, ButtonStyle.Secondary);
        button.Rect.Fill(4f, 0f, 0f, 0f).AnchorMin = new Vector2(0.5f, 0f);
        button.GameObject.AddComponent<ButtonSound>();
        button.OnClick.Subscribe(demo, static (_, d) => d.Begin()).AddTo(demo.Disposables);
        return demo;
    }

    /// <summary>The bar's undo button (with the count of undos left) and hint button, between restart and sound.</summary>
    private HintController BuildPlayButtons(RectTransform hudBar)
    {
        var board = Board;
        var undo = BarButtonAt(hudBar, "UndoButton", Icons.Undo, 0.5f, -BarStep);
        var badge = undo.Rect.AddPanel("UndoBadge", ThemeRole.Accent, cornerRadius: 10f);
        badge.BlocksPointer = false;
        badge.Rect.At(new Vector2(1f, 0f), new Vector2(20f, 20f), new Vector2(-12f, -2f));
        var count = badge.Rect.AddLabel("UndoCount", "3", 12f, ThemeRole.OnAccent);
        count.Rect.Fill();
        undo.GameObject.AddComponent<UndoButton>(u =>
        {
            u.Board = board;
            u.CountLabel = count;
            u.Badge = badge.GameObject;
        });

        var ringObject = Scene.CreateObject("HintRing", board.Transform);
        var ring = ringObject.AddComponent<SpriteRenderer>(r =>
        {
            r.Shape = SpriteShape.Hex;
            r.Size = board.sideLength * 0.97f;
            r.SortingOrder = BoardLook.CursorOrder;
            r.Role = ThemeRole.Hint;
        });
        ringObject.SetActive(false);
        var hint = Scene.CreateObject("Hint").AddComponent<HintController>(h =>
        {
            h.Board = board;
            h.Ring = ring;
        });

        var hintButton = BarButtonAt(hudBar, "HintButton", Icons.Lightbulb, 0.5f);
        hintButton.OnClick.Subscribe(hint, static (_, h) => h.RequestHint()).AddTo(hint.Disposables);
        board.isGameOver.Subscribe(hintButton, static (over, b) => b.Interactable = !over).AddTo(hintButton.Disposables);

        Scene.Interface.CommandKey = key =>
        {
            if (board.IsExhibition)
            {
                // A demo or a replay takes no undo and no hint.
                return;
            }

            if (key == InterfaceKey.Undo)
            {
                board.UndoLastMove();
            }
            else if (key == InterfaceKey.Hint)
            {
                hint.RequestHint();
            }
        };
        return hint;
    }
}
