using System.Numerics;
using R3;
using Vantle.Core;
using Vantle.Engine;
using Vantle.Engine.UI;

namespace Vantle.Scenes;

/// <summary>
/// The small cards and notices of a game: the card that asks before a game with moves is given up,
/// the notice strip at the bottom of the screen, and the menu's last buttons ("How to play", "Quit").
/// </summary>
public sealed partial class GameScene
{
    /// <summary>The card that asks before a new game replaces one with moves.</summary>
    public const string NewGameConfirmName = "NewGameConfirm";

    /// <summary>Above the popups and the share banner, below the developer's tools.</summary>
    public const int ToastCanvasOrder = 60;

    public ChoicePopup NewGameConfirm { get; private set; } = null!;

    public ToastNotice Toast { get; private set; } = null!;

    /// <summary>What the menu's "Quit" does: the host ends the run as closing the window does (headless: nothing).</summary>
    public Action? Quit { get; set; }

    private (ChoicePopup NewGameConfirm, ToastNotice Toast) BuildCards(Surfaces surfaces)
    {
        var confirm = BuildChoiceCard(
            surfaces.Popups.Root,
            "NewGameConfirm",
            "Start a new game?",
            "New game",
            "Keep playing",
            Icons.Refresh);
        var board = Board;
        confirm.Describe = () => "Your score of " + NumberText.Of(board.score.Value) + " will be lost.";
        confirm.Confirmed = RestartButton.Restart;
        Register(surfaces.Popups, NewGameConfirmName, confirm);

        var toast = BuildToast();

        var howTo = surfaces.MenuButtons.AddButton("MenuHowToPlayButton", "How to play", Icons.HelpOutline, ButtonStyle.Secondary);
        howTo.GameObject.AddComponent<OpenPopupButton>(o => o.PopupName = PopupController.Tutorial);
        howTo.GameObject.AddComponent<ButtonSound>();
        var quit = surfaces.MenuButtons.AddButton("MenuQuitButton", "Quit", Icons.Logout, ButtonStyle.Secondary);
        quit.GameObject.AddComponent<ButtonSound>();
        quit.OnClick.Subscribe(this, static (_, g) => g.Quit?.Invoke()).AddTo(quit.Disposables);
        return (confirm, toast);
    }

    /// <summary>
    /// A card that asks: an icon and a title, a line of what is at stake, a list for further
    /// choices (empty until something adds to it), and the confirming and the keeping button side
    /// by side. It closes from outside (Escape, a click beside it), which keeps things as they are.
    /// </summary>
    public ChoicePopup BuildChoiceCard(RectTransform root, string name, string title, string confirm, string keep, int icon)
    {
        ArgumentNullException.ThrowIfNull(root);
        var popup = AddPopup<ChoicePopup>(root, name + "Popup");
        popup.CloseFromOutside = true;
        var card = AddCard(popup.Rect(), name + "Card", 10f);
        var badge = card.AddIcon(name + "Icon", icon, ThemeRole.Accent);
        badge.Rect.SizeDelta = new Vector2(0, 32);
        AddText(card, name + "Title", title, 24, 32);
        popup.Message = AddText(card, name + "Message", string.Empty, 15, 22, ThemeRole.TextMuted);
        popup.Options = AddList(card, name + "Options");
        AddGap(card, name + "Gap", 4);

        var row = card.AddRect(name + "Buttons");
        row.SizeDelta = new Vector2(0, 52);
        row.GameObject.AddComponent<StackLayout>(s =>
        {
            s.Horizontal = true;
            s.Spacing = 10;
            s.SizeToContent = false;
            s.ShareLength = true;
        });
        var half = (PopupCardWidth - (2 * CardPadding) - 10) / 2;
        var keepButton = row.AddButton(name + "KeepButton", keep, Icons.None, ButtonStyle.Secondary);
        keepButton.Rect.SizeDelta = new Vector2(half, 52);
        keepButton.FontSize = 16;
        var confirmButton = row.AddButton(name + "ConfirmButton", confirm, Icons.None, ButtonStyle.Primary);
        confirmButton.Rect.SizeDelta = new Vector2(half, 52);
        confirmButton.FontSize = 16;

        // Enter keeps the game: giving it up takes a deliberate choice.
        keepButton.IsDefault = true;
        popup.ConfirmButton = confirmButton;
        popup.CancelButton = keepButton;
        return popup;
    }

    private ToastNotice BuildToast()
    {
        var canvas = Canvas.Create(Scene, "ToastCanvas", ToastCanvasOrder);
        var card = canvas.Root.AddPanel("Toast", ThemeRole.SurfaceRaised, cornerRadius: 20, elevation: 12);
        card.BlocksPointer = false;
        card.Outline = ThemeRole.Accent;
        // At the bottom, over the buttons' bar and the banner: the score cards, the no-moves notice
        // and the title of an open card stay in sight.
        var rest = new Vector2(0, -HudMargin);
        card.Rect.At(new Vector2(0.5f, 1), new Vector2(312, 64), rest);
        var icon = card.Rect.AddIcon("ToastIcon", Icons.EmojiEvents, ThemeRole.Accent);
        icon.Rect.At(new Vector2(0, 0.5f), new Vector2(32, 32), new Vector2(16, 0));
        var title = card.Rect.AddLabel("ToastTitle", string.Empty, 16, ThemeRole.Text, TextAlign.Left);
        title.Rect.Fill(60, 10, 14, 32);
        var text = card.Rect.AddLabel("ToastText", string.Empty, 14, ThemeRole.TextMuted, TextAlign.Left);
        text.Rect.Fill(60, 32, 14, 10);
        return canvas.GameObject.AddComponent<ToastNotice>(t =>
        {
            t.Card = card;
            t.Icon = icon;
            t.Title = title;
            t.Text = text;
            t.RestPosition = rest;
            t.ReducedMotion = static () => PlayerSettings.Instance?.ReducedMotion.Value == true;
        });
    }
}
