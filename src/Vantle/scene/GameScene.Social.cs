using System.Numerics;
using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Platform;

namespace Vantle.Scenes;

/// <summary>
/// The games service's part of the scene: its controller, and the leaderboard and achievements
/// screens as popups (layout numbers in canvas units of the 360x640 design).
/// </summary>
public sealed partial class GameScene
{
    private const float ScreenWidth = 328;
    private const float ScreenInset = 20;
    private const int LeaderboardLines = 5;
    private const float LeaderboardLineHeight = 44;
    private const float AchievementLineHeight = 38;
    private const float ScreenLift = 24;

    /// <summary>The leaderboard screen (a popup, inactive until opened).</summary>
    public LeaderboardPopup LeaderboardScreen { get; private set; } = null!;

    /// <summary>The achievements screen (inactive until opened).</summary>
    public AchievementsPopup AchievementsScreen { get; private set; } = null!;

    public SocialController Social { get; private set; } = null!;

    private SocialParts BuildSocial(GameServices services, Surfaces surfaces)
    {
        var games = services.Games;
        if (games is OnlineGamesService online)
        {
            // The cloud best the board's own best is reconciled with: that of the board played.
            online.CurrentLeaderboard = static () => HexMatch.Instance is not { } board ? OnlineGamesService.StandardLeaderboard
                : board.DailyDate is { } day ? "daily-" + day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture)
                : "classic-" + BoardShape.For(board.boardSize.Value).CellCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        var social = Scene.CreateObject("Social").AddComponent<SocialController>(c => c.Service = games);
        var leaderboardScreen = BuildLeaderboardScreen(surfaces.Popups.Root, games);
        var achievementsScreen = BuildAchievementsScreen(surfaces.Popups.Root, games);
        Register(surfaces.Popups, LeaderboardPopup.ScreenName, leaderboardScreen);
        Register(surfaces.Popups, AchievementsPopup.ScreenName, achievementsScreen);
        Scene.CreateObject("SocialScreens").AddComponent<SocialScreens>(s =>
        {
            s.Service = games;
            s.Leaderboard = leaderboardScreen;
        });

        // The menu lists them one under the other; the game-over card side by side.
        AddGamesButton(surfaces.MenuButtons, "MenuLeaderboardButton", games, leaderboard: true);
        AddGamesButton(surfaces.MenuButtons, "MenuAchievementsButton", games, leaderboard: false);
        var row = surfaces.GameOverButtons.AddRect("GameOverGamesButtons");
        row.SizeDelta = new Vector2(0, 48);
        row.GameObject.AddComponent<StackLayout>(s =>
        {
            s.Horizontal = true;
            s.Spacing = 10;
            s.SizeToContent = false;
            s.ShareLength = true;
        });
        var halfWidth = (PopupCardWidth - (2 * CardPadding) - 10) / 2;
        foreach (var (name, leaderboard) in (ReadOnlySpan<(string, bool)>)[("GameOverLeaderboardButton", true), ("GameOverAchievementsButton", false)])
        {
            var half = AddGamesButton(row, name, games, leaderboard);
            half.Rect.SizeDelta = new Vector2(halfWidth, 48);
            half.FontSize = 15;
        }

        return new SocialParts(social, leaderboardScreen, achievementsScreen);
    }

    private static Button AddGamesButton(RectTransform list, string name, IGamesService games, bool leaderboard)
    {
        var button = list.AddButton(name, leaderboard ? "Leaderboard" : "Achievements", leaderboard ? Icons.Leaderboard : Icons.EmojiEvents, ButtonStyle.Secondary);
        if (leaderboard)
        {
            button.GameObject.AddComponent<LeaderboardButton>(b => b.Service = games);
        }
        else
        {
            button.GameObject.AddComponent<AchievementButton>(b => b.Service = games);
        }

        button.GameObject.AddComponent<ButtonSound>();
        return button;
    }

    private static LeaderboardPopup BuildLeaderboardScreen(RectTransform parent, IGamesService games)
    {
        var popup = AddPopup<LeaderboardPopup>(parent, "LeaderboardPopup");
        popup.Service = games;
        popup.CloseFromOutside = true;
        // Room above the lines, and below them for the achievements button.
        const float lineStep = LeaderboardLineHeight + 6;
        const float baseHeight = 196 + 12 + 48 + ScreenInset;
        var card = ScreenCard(popup.Rect(), "Leaderboard", baseHeight + (LeaderboardLines * lineStep), Icons.Leaderboard, "Leaderboard");
        popup.Card = card;
        popup.BaseHeight = baseHeight;
        popup.LineStep = lineStep;
        popup.Subtitle = Subtitle(card.Rect, "LeaderboardPlayer");
        popup.Subtitle.Rect.SizeDelta = new Vector2(ScreenWidth - (2 * ScreenInset) - 40, 18);
        popup.RenameButton = card.Rect.AddButton("LeaderboardRenameButton", string.Empty, Icons.Edit, ButtonStyle.Ghost);
        popup.RenameButton.Rect.At(new(1, 0), new(36, 36), new(-14, 55));
        popup.NameField = card.Rect.AddWidget<TextField>("LeaderboardNameField", f =>
        {
            f.FontSize = 16;
            f.MaxLength = LocalGamesService.MaxNameLength;
            f.Accepts = PlayerNames.MayType;
        });
        popup.NameField.Rect.At(Vector2.Zero, new(ScreenWidth - (2 * ScreenInset) - 48, 32), new(ScreenInset, 59));
        popup.SaveNameButton = card.Rect.AddButton("LeaderboardSaveNameButton", string.Empty, Icons.Check, ButtonStyle.Primary);
        popup.SaveNameButton.Rect.At(new(1, 0), new(40, 32), new(-ScreenInset, 59));
        popup.Statistics = StatisticsStrip(card.Rect, "Leaderboard");
        popup.Caption = Caption(card.Rect, "LeaderboardCaption", "Best scores", 172);

        // With the online service: the boards in the caption's place, the chosen one filled.
        var boards = card.Rect.AddRect("LeaderboardBoards").Row(0, 28, 160, ScreenInset, ScreenInset);
        boards.GameObject.AddComponent<StackLayout>(s =>
        {
            s.Horizontal = true;
            s.Spacing = 6;
            s.SizeToContent = false;
        });
        var labels = (ReadOnlySpan<string>)["19", "37", "61", "91", "Daily"];
        popup.BoardButtons = new Button[labels.Length];
        var chipWidth = (ScreenWidth - (2 * ScreenInset) - ((labels.Length - 1) * 6) - 16) / (labels.Length + 0.5f);
        for (var i = 0; i < labels.Length; i++)
        {
            var chip = boards.AddButton("LeaderboardBoard" + labels[i], labels[i], Icons.None, ButtonStyle.Secondary);
            chip.Rect.SizeDelta = new Vector2(i == labels.Length - 1 ? chipWidth * 1.5f : chipWidth, 28);
            chip.FontSize = 13;
            chip.GameObject.AddComponent<ButtonSound>();
            chip.GameObject.SetActive(false);
            popup.BoardButtons[i] = chip;
        }

        var list = card.Rect.AddRect("LeaderboardLines").Row(0, 0, 196, ScreenInset, ScreenInset);
        list.GameObject.AddComponent<StackLayout>(s => s.Spacing = 6);
        popup.Lines = new LeaderboardPopup.Line[LeaderboardLines];
        for (var i = 0; i < LeaderboardLines; i++)
        {
            var n = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var line = list.AddPanel("LeaderboardLine" + n, ThemeRole.SurfaceRaised, cornerRadius: 14);
            line.Rect.SizeDelta = new Vector2(0, LeaderboardLineHeight);
            popup.Lines[i] = new LeaderboardPopup.Line
            {
                Card = line,
                Rank = Text(line.Rect, "LeaderboardRank" + n, 16, ThemeRole.TextMuted, TextAlign.Center, new(0, 0.5f), new(30, 22), new(8, 0)),
                Player = Text(line.Rect, "LeaderboardName" + n, 16, ThemeRole.Text, TextAlign.Left, new(0, 0.5f), new(140, 20), new(46, -8)),
                Date = Text(line.Rect, "LeaderboardDate" + n, 11, ThemeRole.TextMuted, TextAlign.Left, new(0, 0.5f), new(140, 14), new(46, 11)),
                Score = Text(line.Rect, "LeaderboardScore" + n, 18, ThemeRole.Text, TextAlign.Right, new(1, 0.5f), new(104, 24), new(-14, 0)),
            };
            line.GameObject.SetActive(false);
        }

        popup.Empty = card.Rect.AddLabel("LeaderboardEmpty", string.Empty, 15, ThemeRole.TextMuted);
        popup.Empty.Rect.Row(0, 56, 204, 28, 28);
        popup.Empty.GameObject.SetActive(false);

        var achievements = card.Rect.AddButton("LeaderboardAchievementsButton", "Achievements", Icons.EmojiEvents, ButtonStyle.Secondary);
        achievements.Rect.At(new(0.5f, 1), new(240, 48), new(0, -ScreenInset));
        achievements.GameObject.AddComponent<AchievementButton>(b => b.Service = games);
        return popup;
    }

    private static AchievementsPopup BuildAchievementsScreen(RectTransform parent, IGamesService games)
    {
        var count = GamesAchievements.All.Count;
        var height = 176 + (count * AchievementLineHeight) + ((count - 1) * 4) + ScreenInset;
        var popup = AddPopup<AchievementsPopup>(parent, "AchievementsPopup");
        popup.Service = games;
        popup.CloseFromOutside = true;
        var card = ScreenCard(popup.Rect(), "Achievements", height, Icons.EmojiEvents, "Achievements");
        popup.Subtitle = Subtitle(card.Rect, "AchievementsCount");
        popup.Statistics = StatisticsStrip(card.Rect, "Achievements");

        var list = card.Rect.AddRect("AchievementLines").Row(0, 0, 176, ScreenInset, ScreenInset);
        list.GameObject.AddComponent<StackLayout>(s => s.Spacing = 4);
        popup.Lines = new AchievementsPopup.Line[count];
        for (var i = 0; i < count; i++)
        {
            var name = "Achievement" + CamelCase(GamesAchievements.All[i].Id);
            var line = list.AddPanel(name, ThemeRole.SurfaceRaised, cornerRadius: 14);
            line.Rect.SizeDelta = new Vector2(0, AchievementLineHeight);
            var badge = line.Rect.AddIcon(name + "Badge", Icons.Lock, ThemeRole.TextMuted);
            badge.Rect.At(new(0, 0.5f), new(26, 26), new(10, 0));
            popup.Lines[i] = new AchievementsPopup.Line
            {
                Card = line,
                Badge = badge,
                Title = Text(line.Rect, name + "Title", 15, ThemeRole.Text, TextAlign.Left, new(0, 0.5f), new(170, 18), new(46, -8)),
                Description = Text(line.Rect, name + "Description", 11, ThemeRole.TextMuted, TextAlign.Left, new(0, 0.5f), new(180, 14), new(46, 9)),
                State = Text(line.Rect, name + "State", 12, ThemeRole.TextMuted, TextAlign.Right, new(1, 0.5f), new(80, 16), new(-12, 0)),
            };
        }

        return popup;
    }

    /// <summary>The card of a games screen: an icon and a title at the top, a close button at the right.</summary>
    private static Panel ScreenCard(RectTransform popup, string prefix, float height, int icon, string title)
    {
        var name = prefix + "Card";

        // Below the score cards, in the middle of what is left; a card taller than that shrinks to fit.
        var area = popup.AddRect(prefix + "Area").Fill(0, TopBand - ScreenLift, 0, 0);
        var card = area.AddPanel(name, ThemeRole.Surface, cornerRadius: 28, elevation: 16);
        card.Rect.At(new(0.5f, 0.5f), new(ScreenWidth, height));
        card.GameObject.AddComponent<FitInParent>(f =>
        {
            f.Margin = 6;
            f.WidenOnSmallScreens = true;
        });
        var badge = card.Rect.AddIcon(name + "Icon", icon, ThemeRole.Accent);
        badge.Rect.At(Vector2.Zero, new(30, 30), new(ScreenInset, 24));
        var heading = card.Rect.AddLabel(name + "Title", title, 26, ThemeRole.Text, TextAlign.Left);
        heading.Rect.At(Vector2.Zero, new(200, 32), new(58, 23));
        var close = card.Rect.AddButton(prefix + "CloseButton", string.Empty, Icons.Close, ButtonStyle.Ghost);
        close.Rect.At(new(1, 0), new(44, 44), new(-14, 16));
        close.GameObject.AddComponent<ClosePopupButton>();
        close.GameObject.AddComponent<ButtonSound>();
        return card;
    }

    private static Label Subtitle(RectTransform card, string name)
    {
        var label = card.AddLabel(name, string.Empty, 14, ThemeRole.TextMuted, TextAlign.Left);
        label.Rect.At(Vector2.Zero, new(ScreenWidth - (2 * ScreenInset), 18), new(ScreenInset, 64));
        return label;
    }

    private static Label Caption(RectTransform card, string name, string text, float y)
    {
        var label = card.AddLabel(name, text, 12, ThemeRole.TextMuted, TextAlign.Left);
        label.Rect.At(Vector2.Zero, new(200, 16), new(ScreenInset + 4, y));
        return label;
    }

    /// <summary>Four tiles side by side: games played, best tile, longest chain, average score.</summary>
    private static StatisticsView StatisticsStrip(RectTransform card, string prefix)
    {
        var strip = card.AddRect(prefix + "Statistics").Row(0, 62, 94, ScreenInset, ScreenInset);
        strip.GameObject.AddComponent<StackLayout>(s =>
        {
            s.Horizontal = true;
            s.Spacing = 8;
            s.SizeToContent = false;
            s.ShareLength = true;
        });
        var width = (ScreenWidth - (2 * ScreenInset) - (3 * 8)) / 4;
        Label Tile(string name, string caption)
        {
            var tile = strip.AddPanel(prefix + name, ThemeRole.SurfaceRaised, cornerRadius: 14);
            tile.Rect.SizeDelta = new Vector2(width, 0);
            var value = tile.Rect.AddLabel(prefix + name + "Value", "-", 20);
            value.Rect.Row(0, 24, 9, 4, 4);
            var label = tile.Rect.AddLabel(prefix + name + "Caption", caption, 11, ThemeRole.TextMuted);
            label.Rect.Row(1, 14, -10, 4, 4);
            return value;
        }

        return new StatisticsView
        {
            Games = Tile("Games", "Games"),
            BestTile = Tile("BestTile", "Best tile"),
            LongestChain = Tile("LongestChain", "Best chain"),
            AverageScore = Tile("AverageScore", "Average"),
        };
    }

    /// <summary>first_game -> FirstGame.</summary>
    private static string CamelCase(string snake) =>
        string.Concat(snake.Split('_').Select(part => part.Length == 0 ? part : char.ToUpperInvariant(part[0]) + part[1..]));

    private static Label Text(RectTransform parent, string name, float size, ThemeRole role, TextAlign align, Vector2 anchor, Vector2 box, Vector2 offset)
    {
        var label = parent.AddLabel(name, string.Empty, size, role, align);
        label.Rect.At(anchor, box, offset);
        return label;
    }
}
