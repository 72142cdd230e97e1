using System.Globalization;
using System.Numerics;
using R3;
using Vantle.Core;
using Vantle.Engine;
using Vantle.Engine.UI;

namespace Vantle.Scenes;

/// <summary>
/// The daily board in the scene: its card (opened from the menu), the menu's way back to the
/// player's own game while the daily board is played, the HUD's captions that say which board
/// is played, and the statistics' bucket of its games.
/// </summary>
public sealed partial class GameScene
{
    /// <summary>The registered name of the daily board's card.</summary>
    public const string DailyName = "Daily";

    public DailyPopup Daily { get; private set; } = null!;

    /// <summary>The daily card and the menu's row it shares with the demo (half of it each), which it returns too.</summary>
    private (DailyPopup Daily, RectTransform MenuPlayRow) BuildDaily(Surfaces surfaces, HudParts hud, NewGamePopup newGameCard, StatisticsKeeper statistics)
    {
        var board = Board;
        var daily = BuildDailyPopup(surfaces.Popups.Root);
        Register(surfaces.Popups, DailyName, daily);

        // The daily board and the demo share one row of the menu, half of it each.
        var playRow = surfaces.MenuButtons.AddRect("MenuPlayRow");
        playRow.SizeDelta = new Vector2(0, 44f);
        var open = playRow.AddButton("MenuDailyButton", "Daily", Icons.Today, ButtonStyle.Secondary);
        open.Rect.Fill(0f, 0f, 4f, 0f).AnchorMax = new Vector2(0.5f, 1f);
        open.GameObject.AddComponent<ButtonSound>();
        open.OnClick.Subscribe(board, static (_, b) =>
        {
            if (b.Mode == BoardMode.Daily)
            {
                // While the daily board is played the button leads back to the player's own game.
                MessageBroker.Default.Publish(new PopupMessage { Action = PopupMessage.ActionType.CloseActive });
                b.Play(BoardMode.Classic);
                return;
            }

            MessageBroker.Default.Publish(new PopupMessage { Action = PopupMessage.ActionType.CloseActive });
            MessageBroker.Default.Publish(new PopupMessage { Action = PopupMessage.ActionType.Open, Name = DailyName });
        }).AddTo(open.Disposables);

        var scoreCaption = hud.ScoreCaption;
        var bestCaption = hud.BestCaption;
        void ShowMode(HexMatch b)
        {
            var daily = b.Mode == BoardMode.Daily && b.DailyDate is { } day;
            open.Text = b.Mode == BoardMode.Daily ? "My game" : "Daily";
            open.Icon = b.Mode == BoardMode.Daily ? Icons.Home : Icons.Today;
            scoreCaption.Text = daily ? "DAILY #" + DailyBoard.DayNumber(b.DailyDate!.Value).ToString(CultureInfo.InvariantCulture) : "SCORE";
            bestCaption.Text = daily ? "DAILY BEST" : "BEST";
        }

        MessageBroker.Default.Subscribe<HexMatch.GameStart>(_ => ShowMode(board)).AddTo(open.Disposables);
        ShowMode(board);

        // The new-game card offers today's daily board beside the sizes.
        if (newGameCard.Options is { } options)
        {
            var fromCard = options.AddButton("NewGameDailyButton", "Today's daily board", Icons.Today, ButtonStyle.Secondary);
            fromCard.GameObject.AddComponent<ButtonSound>();
            fromCard.OnClick.Subscribe(_ =>
            {
                MessageBroker.Default.Publish(new PopupMessage { Action = PopupMessage.ActionType.CloseActive });
                MessageBroker.Default.Publish(new PopupMessage { Action = PopupMessage.ActionType.Open, Name = DailyName });
            }).AddTo(fromCard.Disposables);
        }

        statistics.KindOf = static b => b.Mode == BoardMode.Daily ? StatisticsBook.Daily : StatisticsBook.SizeKey(b.boardSize.Value);
        statistics.UndoUsed = static b => b.UndoUsed;
        return (daily, playRow);
    }

    private DailyPopup BuildDailyPopup(RectTransform root)
    {
        var popup = AddPopup<DailyPopup>(root, "DailyPopup");
        popup.CloseFromOutside = true;
        popup.Board = Board;
        var card = AddCard(popup.Rect(), "DailyCard", 8f);
        var icon = card.AddIcon("DailyIcon", Icons.Today, ThemeRole.Accent);
        icon.Rect.SizeDelta = new Vector2(0, 34);
        popup.TitleText = AddText(card, "DailyTitle", "Daily board", 26, 34);
        popup.DateText = AddText(card, "DailyDate", string.Empty, 13, 18, ThemeRole.TextMuted);
        popup.DateText.Wraps = true;
        AddGap(card, "DailyGap", 4);

        var figures = card.AddPanel("DailyFigures", ThemeRole.SurfaceRaised, 18f);
        figures.BlocksPointer = false;
        figures.Rect.SizeDelta = new Vector2(0, 84);
        popup.StreakText = Figure(figures.Rect, "DailyStreak", Icons.Whatshot, "Streak", 0f);
        popup.TodayText = Figure(figures.Rect, "DailyToday", Icons.Schedule, "Today", 1f / 3f);
        popup.BestText = Figure(figures.Rect, "DailyBest", Icons.EmojiEvents, "Best", 2f / 3f);

        popup.CountdownText = AddText(card, "DailyCountdown", string.Empty, 15, 24, ThemeRole.Text);
        AddGap(card, "DailyGap2", 4);
        var play = card.AddButton("DailyPlayButton", "Play today's board", Icons.PlayArrow);
        play.IsDefault = true;
        play.GameObject.AddComponent<ButtonSound>();
        popup.PlayButton = play;
        var list = AddList(card, "DailyButtons");
        list.GameObject.GetComponent<StackLayout>()!.ChildExtent = 44f;
        var share = list.AddButton("DailyShareButton", "Share today's score", Icons.Share, ButtonStyle.Secondary);
        share.GameObject.AddComponent<ButtonSound>();
        popup.ShareButton = share;
        var close = list.AddButton("DailyCloseButton", "Close", Icons.Close, ButtonStyle.Ghost);
        close.GameObject.AddComponent<ButtonSound>();
        close.GameObject.AddComponent<ClosePopupButton>();
        return popup;
    }

    /// <summary>One of the card's three figures: an icon, a value and a caption, in a third of the row.</summary>
    private static Label Figure(RectTransform row, string name, int icon, string caption, float left)
    {
        var cell = row.AddRect(name);
        cell.AnchorMin = new Vector2(left, 0);
        cell.AnchorMax = new Vector2(left + (1f / 3f), 1);
        cell.SizeDelta = Vector2.Zero;
        var mark = cell.AddIcon(name + "Icon", icon, ThemeRole.Accent);
        mark.Rect.At(new Vector2(0.5f, 0), new Vector2(20, 20), new Vector2(0, 10));
        var value = cell.AddLabel(name + "Value", "0", 20, ThemeRole.Text);
        value.Rect.Row(0, 26, 32, 4, 4);
        var label = cell.AddLabel(name + "Caption", caption, 12, ThemeRole.TextMuted);
        label.Rect.Row(0, 16, 60, 4, 4);
        return value;
    }

    /// <summary>Starts the scene in the daily board of <paramref name="date"/> (today's when null) instead of the player's own game.</summary>
    public void StartInDaily(DateOnly? date) =>
        Board.SetMode(BoardMode.Daily, date ?? DailyBoard.DateOf(Board.Clock.GetUtcNow()));
}
