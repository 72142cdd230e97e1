using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using R3;
using Vantle.Core;
using Vantle.Engine;
using Vantle.Engine.UI;

namespace Vantle.Scenes;

/// <summary>
/// The interface of the scene: the HUD and popup canvases, the popup controller with its click
/// blocker, and the popups of a game from the first launch to game over (menu, tutorial, the
/// no-moves notice, game over). Layout numbers are canvas units of the 360x640 design.
/// </summary>
public sealed partial class GameScene
{
    /// <summary>Draw orders of the interface canvases: the HUD lowest, popups above it, tools on top.</summary>
    public const int HudCanvasOrder = 0;

    public const int PopupCanvasOrder = 10;

    public const int ToolCanvasOrder = 100;

    /// <summary>The registered name of the menu (its lower-case form names its analytics event).</summary>
    public const string MenuName = "Menu";

    private const float PopupCardWidth = 312f;
    private const float CardPadding = 24f;

    /// <summary>The interface drawn straight over the board (score, buttons).</summary>
    public Canvas HudCanvas { get; private set; } = null!;

    /// <summary>The popups and the veil behind them.</summary>
    public Canvas PopupCanvas { get; private set; } = null!;

    public PopupController Popups { get; private set; } = null!;

    /// <summary>The HUD's controls, locked by the start-up routine until the board has started.</summary>
    public InteractableGroup HudGroup { get; private set; } = null!;

    /// <summary>The menu's list of buttons under "Continue": add switches and buttons here (it grows with them).</summary>
    public RectTransform MenuButtons { get; private set; } = null!;

    /// <summary>The game-over card's list under "Play again" (share, leaderboard …); it grows with them.</summary>
    public RectTransform GameOverButtons { get; private set; } = null!;

    public MenuPopup Menu { get; private set; } = null!;

    public TutorialPopup Tutorial { get; private set; } = null!;

    public NoMovesPopup NoMoves { get; private set; } = null!;

    public PopupBase GameOver { get; private set; } = null!;

    /// <summary>The canvases, the popup controller and the four popups every game has; the lists later steps add buttons to.</summary>
    private InterfaceParts BuildInterface()
    {
        var hudCanvas = Canvas.Create(Scene, "HudCanvas", HudCanvasOrder);
        var hudGroup = hudCanvas.GameObject.AddComponent<InteractableGroup>();
        var popupCanvas = Canvas.Create(Scene, "PopupCanvas", PopupCanvasOrder);
        var root = popupCanvas.Root;

        var blocker = root.AddButton("ClickBlocker", string.Empty, style: ButtonStyle.Veil);
        blocker.Rect.Fill();
        blocker.GameObject.SetActive(false);

        var (menu, menuButtons) = BuildMenu(root);
        var tutorial = BuildTutorial(root);
        var noMoves = BuildNoMoves(root);
        var (gameOver, gameOverButtons) = BuildGameOver(root);
        noMoves.FollowedBy = gameOver.Rect();

        var board = Board;
        var popups = Scene.CreateObject("PopupController").AddComponent<PopupController>(c =>
        {
            c.ClickBlocker = blocker;
            c.Board = board;
        });

        // Every popup is registered from an object that is active at load (the popups themselves are not).
        Register(popupCanvas, MenuName, menu);
        Register(popupCanvas, PopupController.Tutorial, tutorial);
        Register(popupCanvas, PopupController.NoMoves, noMoves);
        Register(popupCanvas, PopupController.GameOver, gameOver);

        // Escape closes the topmost popup, or opens the menu when none is open or the game-over card stays.
        Scene.Interface.EscapePressed = () => popups.Escape(MenuName);

        if (Scene.FindObjectOfType<AutoStartGame>() is { } autoStart)
        {
            autoStart.UIGroup = hudGroup;
        }

        return new InterfaceParts(new Surfaces(hudCanvas, popupCanvas, menuButtons, gameOverButtons), hudGroup, popups, menu, tutorial, noMoves, gameOver);
    }

    /// <summary>The menu's button, the last of the HUD's bar (restart, undo, hint, sound, menu).</summary>
    private Button BuildMenuOpener(RectTransform hudBar)
    {
        var opener = hudBar.AddButton("MenuButton", string.Empty, Icons.Menu, ButtonStyle.Round);
        opener.Rect.At(new Vector2(0.5f, 0.5f), new Vector2(BarButton, BarButton), new Vector2(2 * BarStep, 0));
        opener.GameObject.AddComponent<OpenPopupButton>(o => o.PopupName = MenuName);
        opener.GameObject.AddComponent<ButtonSound>();
        return opener;
    }

    private static void Register(Canvas popupCanvas, string name, PopupBase popup) =>
        popupCanvas.GameObject.AddComponent<RegisterPopup>(r =>
        {
            r.PopupName = name;
            r.Popup = popup;
        });

    /// <summary>A popup object under the canvas, inactive until opened, filling the screen so it grows from the middle.</summary>
    private static T AddPopup<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.NonPublicMethods)] T>(RectTransform root, string name)
        where T : PopupBase, new()
    {
        var rect = root.AddRect(name).Fill();
        rect.GameObject.SetActive(false);
        return rect.GameObject.AddComponent<T>();
    }

    /// <summary>A centred card whose height follows its content: a vertical stack with padding.</summary>
    private static RectTransform AddCard(RectTransform popup, string name, float spacing = 10f)
    {
        var card = popup.AddPanel(name, ThemeRole.Surface, 28f, 16f);
        card.Rect.At(new Vector2(0.5f, 0.5f), new Vector2(PopupCardWidth, 0));
        card.GameObject.AddComponent<StackLayout>(s =>
        {
            s.Padding = CardPadding;
            s.Spacing = spacing;
        });

        // A card that has grown taller than a small window (more buttons in its list) shrinks to fit.
        card.GameObject.AddComponent<FitInParent>(f => f.WidenOnSmallScreens = true);
        return card.Rect;
    }

    private static Label AddText(RectTransform parent, string name, string text, float size, float height, ThemeRole role = ThemeRole.Text)
    {
        var label = parent.AddLabel(name, text, size, role);
        label.Rect.SizeDelta = new Vector2(0, height);
        return label;
    }

    private static void AddGap(RectTransform parent, string name, float height) => parent.AddRect(name).SizeDelta = new Vector2(0, height);

    private static RectTransform AddList(RectTransform parent, string name)
    {
        var list = parent.AddRect(name);
        list.SizeDelta = Vector2.Zero;
        list.GameObject.AddComponent<StackLayout>(s => s.Spacing = 10f);
        return list;
    }

    /// <summary>The menu, and the list under "Continue" that later steps add their switches and buttons to.</summary>
    private static (MenuPopup Menu, RectTransform Buttons) BuildMenu(RectTransform root)
    {
        var popup = AddPopup<MenuPopup>(root, "MenuPopup");
        popup.CloseFromOutside = true;
        var card = AddCard(popup.Rect(), "MenuCard");
        AddText(card, "MenuTitle", "Paused", 30, 40);
        AddText(card, "MenuHint", "The board waits for you.", 15, 20, ThemeRole.TextMuted);
        AddGap(card, "MenuGap", 8);
        var continueButton = card.AddButton("ContinueButton", "Continue", Icons.PlayArrow);
        continueButton.IsDefault = true;
        popup.ContinueButton = continueButton;
        // The switches and buttons other parts add: a little more compact than the main action.
        var buttons = AddList(card, "MenuButtons");
        buttons.GameObject.GetComponent<StackLayout>()!.ChildExtent = 40f;
        buttons.GameObject.GetComponent<StackLayout>()!.Spacing = 6f;
        return (popup, buttons);
    }

    private TutorialPopup BuildTutorial(RectTransform root)
    {
        var popup = AddPopup<TutorialPopup>(root, "TutorialPopup");
        popup.CloseFromOutside = true;
        var card = AddCard(popup.Rect(), "TutorialCard", 12f);
        AddText(card, "TutorialTitle", "How to play", 28, 38);
        AddGap(card, "TutorialGap", 2);
        Step(card, "TutorialStep1", "Tap a group of two or more\nequal numbers.", [1, 1, 1], Icons.TouchApp);
        Step(card, "TutorialStep2", "They merge into the cell\nyou tapped.", [1, 1, -1, 2], Icons.None);
        Step(card, "TutorialStep3", "The numbers climb. Play on\nuntil no group is left.", [2, -1, 3, -1, 4], Icons.None);
        AddGap(card, "TutorialGap2", 4);
        var skip = card.AddButton("SkipButton", "Let's play", Icons.PlayArrow);
        skip.IsDefault = true;
        popup.SkipButton = skip;
        return popup;
    }

    /// <summary>
    /// One step of the tutorial: a small picture made of the board's own bubbles (colour indices;
    /// -1 is an arrow) beside two short lines.
    /// </summary>
    private void Step(RectTransform card, string name, string text, int[] picture, int touchIcon)
    {
        var row = card.AddPanel(name, ThemeRole.SurfaceRaised, 18f);
        row.BlocksPointer = false;
        row.Rect.SizeDelta = new Vector2(0, 92);
        var art = row.Rect.AddRect(name + "Picture");
        art.AnchorMin = new Vector2(0, 0);
        art.AnchorMax = new Vector2(1, 0);
        art.Pivot = new Vector2(0.5f, 0);
        art.SizeDelta = new Vector2(-24, 40);
        art.AnchoredPosition = new Vector2(0, 10);
        const float disc = 34f;
        const float arrow = 22f;
        var width = 0f;
        foreach (var index in picture)
        {
            width += index < 0 ? arrow : disc + 2;
        }

        var x = -width * 0.5f;
        for (var i = 0; i < picture.Length; i++)
        {
            var index = picture[i];
            if (index < 0)
            {
                var icon = art.AddIcon(name + "Arrow" + i, Icons.ArrowForward, ThemeRole.TextMuted);
                icon.Rect.At(new Vector2(0.5f, 0.5f), new Vector2(arrow, arrow), new Vector2(x + (arrow * 0.5f), 0));
                icon.Rect.Pivot = new Vector2(0.5f, 0.5f);
                x += arrow;
                continue;
            }

            var color = Board.GetColor(index);
            var bubble = art.AddWidget<Image>(name + "Bubble" + i, b =>
            {
                b.Shape = ImageShape.Disc;
                b.Color = color;
            });
            bubble.Rect.At(new Vector2(0.5f, 0.5f), new Vector2(disc, disc), new Vector2(x + 1 + (disc * 0.5f), 0));
            bubble.Rect.Pivot = new Vector2(0.5f, 0.5f);
            var number = bubble.Rect.AddLabel(name + "Number" + i, HexHelper.NumberToLabel(HexHelper.IndexToNumber(index)), 15);
            number.Color = color.Luminance > 0.4f ? new Color32(31, 34, 56) : Color32.White;
            number.Rect.Fill();
            x += disc + 2;
        }

        if (touchIcon != Icons.None)
        {
            var hand = art.AddIcon(name + "Touch", touchIcon, ThemeRole.Text);
            hand.Rect.At(new Vector2(0.5f, 0.5f), new Vector2(24, 24), new Vector2(12, 10));
            hand.Rect.Pivot = new Vector2(0.5f, 0.5f);
        }

        var words = row.Rect.AddLabel(name + "Text", text, 14, ThemeRole.Text);
        words.Rect.Row(0, 36, 52, 12, 12);
        words.LineSpacing = 1.2f;
    }

    /// <summary>The smallest text of the no-moves notice: 14 pixels on a 320x480 window (canvas scale 0.75).</summary>
    public const float NoticeMinFontSize = 19f;

    private NoMovesPopup BuildNoMoves(RectTransform root)
    {
        var popup = AddPopup<NoMovesPopup>(root, "NoMovesPopup");

        // Behind a clear veil, as any touch moves it on: the HUD under it takes no click, and the
        // final board stays in sight; the card lies over the score cards at the top.
        popup.CloseFromOutside = true;
        popup.DimsBehind = false;
        var card = popup.Rect().AddPanel("NoMovesCard", ThemeRole.Surface, 24f, 16f);
        card.Rect.At(new Vector2(0.5f, 0), new Vector2(328, 104), new Vector2(0, 8));
        card.Outline = ThemeRole.Accent;
        var title = card.Rect.AddLabel("NoMovesTitle", "No moves left", 26, ThemeRole.Text);
        title.Rect.Row(0, 34, 10, 56, 56);
        var icon = card.Rect.AddIcon("NoMovesIcon", Icons.GridView, ThemeRole.Accent);
        icon.Rect.At(Vector2.Zero, new Vector2(30, 30), new Vector2(20, 12));
        var gotIt = card.Rect.AddButton("GotItButton", "Tap to see your score", Icons.TouchApp, ButtonStyle.Ghost);
        gotIt.FontSize = NoticeMinFontSize;
        gotIt.IsDefault = true;
        gotIt.Rect.At(new Vector2(0.5f, 1), new Vector2(304, 46), new Vector2(0, -8));
        popup.GotItButton = gotIt;

        // "nomovesleft": the title pops, the button grows in, a short hold; at its end the
        // clip plays back (EndAnim), and when it is back at its start the notice hands over to "GameOver".
        var clip = new AnimationClip(NoMovesPopup.ClipName, 1.6f, (_, t) =>
        {
            var pop = t < 0.35f ? Easing.Evaluate(Ease.OutBack, t / 0.35f) : 1f;
            title.Transform.LocalScale = new Vector2(0.6f + (0.4f * pop), 0.6f + (0.4f * pop));
            // It grows but is never nothing: Enter and Space press it from the first frame.
            gotIt.Transform.LocalScale = new Vector2(0.8f + (0.2f * Math.Clamp((t - 0.5f) / 0.3f, 0f, 1f)));
            icon.Transform.LocalRotation = 0;
        });
        clip.AddEvent(clip.Length, popup.EndAnim);
        clip.AddEvent(0f, popup.CloseSelfIfActive);
        popup.GameObject.AddComponent<SimpleAnimation>(a => a.AddClip(clip));
        return popup;
    }

    /// <summary>The game-over card, and the list under "Play again" that later steps add to.</summary>
    private (PopupBase Card, RectTransform Buttons) BuildGameOver(RectTransform root)
    {
        // It stays up while the game is over: a click beside it goes to the HUD (its restart).
        var popup = AddPopup<PopupBase>(root, "GameOverPopup");
        // Between the score cards and the banner strip, so both show whole beside it.
        var area = popup.Rect().AddRect("GameOverArea").Fill(0, TopBand - 8, 0, BottomBand - 8);
        var card = AddCard(area, "GameOverCard", 5f);
        AddText(card, "GameOverTitle", "Game over", 28, 34);
        AddText(card, "GameOverScoreCaption", "SCORE", 13, 18, ThemeRole.TextMuted);
        var score = AddText(card, "GameOverScore", "0", 42, 44);
        var newBest = AddText(card, "GameOverNewBest", "New best score!", 15, 20, ThemeRole.Positive);

        var figures = card.AddPanel("GameOverFigures", ThemeRole.SurfaceRaised, 18f);
        figures.BlocksPointer = false;
        figures.Rect.SizeDelta = new Vector2(0, 62);
        var disc = figures.Rect.AddWidget<Image>("BestTileDisc", i => i.Shape = ImageShape.Disc);
        disc.Rect.At(new Vector2(0, 0.5f), new Vector2(52, 52), new Vector2(14, 0));
        var tile = disc.Rect.AddLabel("BestTileText", "2", 20);
        tile.Rect.Fill();
        var tileCaption = figures.Rect.AddLabel("BestTileCaption", "Best tile", 14, ThemeRole.TextMuted, TextAlign.Left);
        tileCaption.Rect.At(new Vector2(0, 0.5f), new Vector2(112, 20), new Vector2(76, 0));
        var trophy = figures.Rect.AddIcon("HighScoreIcon", Icons.EmojiEvents, ThemeRole.Accent);
        trophy.Rect.At(new Vector2(1, 0.5f), new Vector2(24, 24), new Vector2(-16, -12));
        var high = figures.Rect.AddLabel("HighScoreText", "Best 0", 16, ThemeRole.Text, TextAlign.Right);
        high.Rect.At(new Vector2(1, 0.5f), new Vector2(110, 22), new Vector2(-16, 14));

        AddGap(card, "GameOverGap", 4);
        var restart = card.AddButton("PlayAgainButton", "Play again", Icons.Replay);
        restart.IsDefault = true;
        restart.GameObject.AddComponent<RestartButton>();
        restart.GameObject.AddComponent<ButtonSound>();
        var buttons = AddList(card, "GameOverButtons");

        popup.GameObject.AddComponent<MaxTileReachedViewer>(v =>
        {
            v.NumberLabel = tile;
            v.ColorImage = disc;
        });
        popup.GameObject.AddComponent<GameResultCard>(c =>
        {
            c.Board = Board;
            c.ScoreText = score;
            c.BestTileText = tile;
            c.HighScoreText = high;
            c.NewBestMark = newBest.GameObject;
            c.Tracker = Scene.CreateObject("NewBest").AddComponent<NewBestTracker>(t => t.Board = Board);
        });
        return (popup, buttons);
    }
}

internal static class PopupRects
{
    /// <summary>The rectangle of a popup's object.</summary>
    public static RectTransform Rect(this PopupBase popup) => popup.GameObject.GetComponent<RectTransform>()!;
}
