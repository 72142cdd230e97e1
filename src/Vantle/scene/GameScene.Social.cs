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

    /// <summary>Where the games screens' room starts: just below the score cards, which stay in sight.</summary>
    private const float ScreenTop = HudMargin + CardHeight + 4;

    /// <summary>Canvas units of the screen's height a games screen's card leaves free: the score cards above it and its margins.</summary>
    private const float ScreenReserve = ScreenTop + (2 * 6);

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

            // A game the server has ranked stands on its leaderboard now.
            online.GameStored += static (board, _, _) => Vantle.Core.MessageBroker.Default.Publish(new LeaderboardChanged { LeaderboardId = board });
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

            // One above the other where a caption would not fit half the card (a narrow window).
            s.FoldWhenCrowded = true;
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
        var narrow = popup.Layout;

        // Room above the lines, and below them for the achievements button.
        const float lineStep = LeaderboardLineHeight + 6;
        const float baseHeight = 196 + 12 + 48 + ScreenInset;
        var card = ScreenCard(popup.Rect(), "Leaderboard", baseHeight + (LeaderboardLines * lineStep), Icons.Leaderboard, "Leaderboard");
        popup.Card = card;
        var measures = popup.Measures;
        measures.Top = 196;
        measures.Step = lineStep;
        measures.Foot = baseHeight - measures.Top;
        measures.Reserve = ScreenReserve;

        // Narrow: the status on two lines, the figures two a row, the lines as many as fit.
        const float narrowTop = 252;
        const float narrowLineHeight = 44;
        measures.NarrowTop = narrowTop;
        measures.NarrowStep = narrowLineHeight + 6;
        measures.NarrowFoot = 12 + 48 + ScreenInset;

        popup.Subtitle = Subtitle(card.Rect, "LeaderboardPlayer");
        popup.Subtitle.Rect.SizeDelta = new Vector2(ScreenWidth - (2 * ScreenInset) - 40, 18);
        popup.Subtitle.Wraps = true;
        popup.Subtitle.MaxLines = 2;
        narrow.Add(popup.Subtitle.Rect, r => r.Row(0, 42, 60, ScreenInset, ScreenInset + 40));
        popup.RenameButton = card.Rect.AddButton("LeaderboardRenameButton", string.Empty, Icons.Edit, ButtonStyle.Ghost);
        popup.RenameButton.Rect.At(new(1, 0), new(36, 36), new(-14, 55));
        narrow.Add(popup.RenameButton.Rect, r => r.At(new(1, 0), new(40, 40), new(-12, 61)));
        popup.NameField = card.Rect.AddWidget<TextField>("LeaderboardNameField", f =>
        {
            f.FontSize = 16;
            f.MaxLength = LocalGamesService.MaxNameLength;
            f.Accepts = PlayerNames.MayType;

            // A name too wide for the field shows its start and an ellipsis rather than shrinking.
            f.Wraps = true;
            f.MaxLines = 1;
        });
        popup.NameField.Rect.At(Vector2.Zero, new(ScreenWidth - (2 * ScreenInset) - 48, 32), new(ScreenInset, 59));
        narrow.Add(popup.NameField.Rect, r => r.Row(0, 36, 62, ScreenInset, ScreenInset + 48));
        popup.SaveNameButton = card.Rect.AddButton("LeaderboardSaveNameButton", string.Empty, Icons.Check, ButtonStyle.Primary);
        popup.SaveNameButton.Rect.At(new(1, 0), new(40, 32), new(-ScreenInset, 59));
        narrow.Add(popup.SaveNameButton.Rect, r => r.At(new(1, 0), new(40, 36), new(-ScreenInset, 62)));
        popup.Statistics = StatisticsStrip(card.Rect, narrow, "Leaderboard");
        popup.Caption = Caption(card.Rect, "LeaderboardCaption", "Best scores", 172);
        narrow.Add(popup.Caption.Rect, r => r.At(Vector2.Zero, new(200, 19), new(ScreenInset + 4, 222)));

        // The boards (each size and the day's keep their own leaderboard) in the caption's place, the chosen one filled.
        var boards = card.Rect.AddRect("LeaderboardBoards").Row(0, 28, 160, ScreenInset, ScreenInset);
        narrow.Add(boards, r => r.Row(0, 28, 216, ScreenInset, ScreenInset));
        popup.BoardRow = boards.GameObject.AddComponent<StackLayout>(s =>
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
            var narrowWidth = i == labels.Length - 1 ? 88f : 60f;
            narrow.Add(chip.Rect, r => r.SizeDelta = new Vector2(narrowWidth, 28));
            chip.FontSize = 13;
            chip.GameObject.AddComponent<ButtonSound>();
            chip.GameObject.SetActive(false);
            popup.BoardButtons[i] = chip;
        }

        var list = card.Rect.AddRect("LeaderboardLines").Row(0, 0, 196, ScreenInset, ScreenInset);
        narrow.Add(list, r => r.Row(0, 0, narrowTop, ScreenInset, ScreenInset));
        list.GameObject.AddComponent<StackLayout>(s => s.Spacing = 6);
        ScrollBar(card.Rect, "LeaderboardScroll", popup.Rows, (196, 12 + 48 + ScreenInset), narrow, (narrowTop, 12 + 48 + ScreenInset));
        popup.Lines = new LeaderboardPopup.Line[LeaderboardLines];
        for (var i = 0; i < LeaderboardLines; i++)
        {
            var n = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var line = list.AddPanel("LeaderboardLine" + n, ThemeRole.SurfaceRaised, cornerRadius: 14);
            line.Rect.SizeDelta = new Vector2(0, LeaderboardLineHeight);
            narrow.Add(line.Rect, r => r.SizeDelta = new Vector2(0, narrowLineHeight));
            popup.Lines[i] = new LeaderboardPopup.Line
            {
                Card = line,
                Rank = Text(line.Rect, "LeaderboardRank" + n, 16, ThemeRole.TextMuted, TextAlign.Center, new(0, 0.5f), new(30, 22), new(8, 0)),
                Player = Text(line.Rect, "LeaderboardName" + n, 16, ThemeRole.Text, TextAlign.Left, new(0, 0.5f), new(140, 20), new(46, -8)),
                Date = Text(line.Rect, "LeaderboardDate" + n, 11, ThemeRole.TextMuted, TextAlign.Left, new(0, 0.5f), new(140, 14), new(46, 11)),
                Score = Text(line.Rect, "LeaderboardScore" + n, 18, ThemeRole.Text, TextAlign.Right, new(1, 0.5f), new(104, 24), new(-14, 0)),
            };
            narrow.Add(popup.Lines[i].Player.Rect, r => Stretch(r, 46, 14 + 124, 20, -9));
            narrow.Add(popup.Lines[i].Date.Rect, r => Stretch(r, 46, 14 + 124, 18, 10));
            narrow.Add(popup.Lines[i].Score.Rect, r => r.At(new(1, 0.5f), new(124, 24), new(-14, 0)));

            // The name takes one line: one too long for what the score leaves it ends in an ellipsis.
            popup.Lines[i].Player.Wraps = true;
            popup.Lines[i].Player.MaxLines = 1;
            var texts = popup.Lines[i];
            line.GameObject.AddComponent<LeaderboardLineFit>(l =>
            {
                l.Score = texts.Score;
                l.Player = texts.Player;
                l.Date = texts.Date;
            });
            line.GameObject.SetActive(false);
        }

        popup.Empty = card.Rect.AddLabel("LeaderboardEmpty", string.Empty, 15, ThemeRole.TextMuted);
        popup.Empty.Rect.Row(0, 56, 204, 28, 28);
        popup.Empty.Wraps = true;
        narrow.Add(popup.Empty.Rect, r => r.Row(0, 56, narrowTop + 4, 28, 28));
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
        var narrow = popup.Layout;
        var card = ScreenCard(popup.Rect(), "Achievements", height, Icons.EmojiEvents, "Achievements");
        popup.Card = card;
        var measures = popup.Measures;
        measures.Reserve = ScreenReserve;

        // Narrow: the figures two a row, each achievement on two rows (its title with its state, then
        // what it asks), as many as fit.
        const float narrowTop = 218;
        const float narrowLineHeight = 46;
        measures.Top = 176;
        measures.Step = AchievementLineHeight + 4;
        measures.Foot = ScreenInset - 4;
        measures.NarrowTop = narrowTop;
        measures.NarrowStep = narrowLineHeight + 4;
        measures.NarrowFoot = ScreenInset - 4;

        popup.Subtitle = Subtitle(card.Rect, "AchievementsCount");
        popup.Subtitle.Wraps = true;
        narrow.Add(popup.Subtitle.Rect, r => r.Row(0, 42, 60, ScreenInset, ScreenInset));
        popup.Statistics = StatisticsStrip(card.Rect, narrow, "Achievements");

        var list = card.Rect.AddRect("AchievementLines").Row(0, 0, 176, ScreenInset, ScreenInset);
        narrow.Add(list, r => r.Row(0, 0, narrowTop, ScreenInset, ScreenInset));
        list.GameObject.AddComponent<StackLayout>(s => s.Spacing = 4);
        ScrollBar(card.Rect, "AchievementsScroll", popup.Rows, (176, ScreenInset), narrow, (narrowTop, ScreenInset));
        popup.Lines = new AchievementsPopup.Line[count];
        for (var i = 0; i < count; i++)
        {
            var name = "Achievement" + CamelCase(GamesAchievements.All[i].Id);
            var line = list.AddPanel(name, ThemeRole.SurfaceRaised, cornerRadius: 14);
            line.Rect.SizeDelta = new Vector2(0, AchievementLineHeight);
            narrow.Add(line.Rect, r => r.SizeDelta = new Vector2(0, narrowLineHeight));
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
            narrow.Add(popup.Lines[i].Title.Rect, r => Stretch(r, 46, 12 + 124, 20, -10));
            narrow.Add(popup.Lines[i].State.Rect, r => r.At(new(1, 0.5f), new(124, 18), new(-12, -10)));
            narrow.Add(popup.Lines[i].Description.Rect, r => Stretch(r, 46, 12, 18, 10));
        }

        return popup;
    }

    /// <summary>The card of a games screen: an icon and a title at the top, a close button at the right.</summary>
    private static Panel ScreenCard(RectTransform popup, string prefix, float height, int icon, string title)
    {
        var name = prefix + "Card";

        // Below the score cards, in the middle of what is left; a card taller than that shrinks to fit.
        var area = popup.AddRect(prefix + "Area").Fill(0, ScreenTop, 0, 0);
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
        // Across the card between the icon and the close button, so a card widened on a small window gives it the room.
        heading.Rect.AnchorMin = Vector2.Zero;
        heading.Rect.AnchorMax = new Vector2(1, 0);
        heading.Rect.Pivot = Vector2.Zero;
        heading.Rect.SizeDelta = new Vector2(-(58 + 62), 32);
        heading.Rect.AnchoredPosition = new Vector2(58, 23);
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

    /// <summary>Four tiles side by side: games played, best tile, longest chain, average score; two a row on a narrow window.</summary>
    private static StatisticsView StatisticsStrip(RectTransform card, NarrowLayout narrow, string prefix)
    {
        var tiles = FigureTiles(
            card,
            narrow,
            prefix,
            [("Games", "Games"), ("BestTile", "Best tile"), ("LongestChain", "Best chain"), ("AverageScore", "Average")],
            new FigureRows(94, [4], 62, 8, 20, 11),
            new FigureRows(106, [2, 2], 48, 8, 22, 11));
        return new StatisticsView
        {
            Games = tiles[0],
            BestTile = tiles[1],
            LongestChain = tiles[2],
            AverageScore = tiles[3],
        };
    }

    /// <summary>How figure tiles stand: from <paramref name="Top"/>, rows of <paramref name="Counts"/> tiles each, tiles <paramref name="Height"/> high.</summary>
    private readonly record struct FigureRows(float Top, int[] Counts, float Height, float Gap, float ValueSize, float CaptionSize);

    /// <summary>
    /// Figure tiles (a figure over its caption) in rows across the card, each tile an equal share of
    /// its row: one arrangement for the design and one for narrow windows. Returns the figures' labels.
    /// </summary>
    private static Label[] FigureTiles(RectTransform card, NarrowLayout narrow, string prefix, (string Name, string Caption)[] figures, FigureRows wide, FigureRows small)
    {
        var grid = card.AddRect(prefix + "Figures").Row(0, 0, wide.Top, ScreenInset, ScreenInset);
        narrow.Add(grid, r => r.Row(0, 0, small.Top, ScreenInset, ScreenInset));
        var values = new Label[figures.Length];
        for (var i = 0; i < figures.Length; i++)
        {
            var (name, caption) = figures[i];
            var tile = grid.AddPanel(prefix + name, ThemeRole.SurfaceRaised, cornerRadius: 14);
            var index = i;
            PlaceTile(tile.Rect, wide, index);
            narrow.Add(tile.Rect, r => PlaceTile(r, small, index));
            var value = tile.Rect.AddLabel(prefix + name + "Value", "-", wide.ValueSize);
            value.Rect.Row(0, 24, 9, 4, 4);
            narrow.Add(value.Rect, r => r.Row(0, 24, 3, 2, 2));
            narrow.AddFontSize(value, small.ValueSize);
            var label = tile.Rect.AddLabel(prefix + name + "Caption", caption, wide.CaptionSize, ThemeRole.TextMuted);
            label.Rect.Row(1, 14, -10, 4, 4);
            narrow.Add(label.Rect, r => r.Row(1, 19, -4, 2, 2));
            narrow.AddFontSize(label, small.CaptionSize);
            values[i] = value;
        }

        return values;
    }

    /// <summary>Places the tile <paramref name="index"/> in its row: an equal share of the width less the gaps.</summary>
    private static void PlaceTile(RectTransform r, FigureRows rows, int index)
    {
        var row = 0;
        while (row < rows.Counts.Length - 1 && index >= rows.Counts[row])
        {
            index -= rows.Counts[row];
            row++;
        }

        var n = rows.Counts[row];
        r.AnchorMin = new Vector2((float)index / n, 0);
        r.AnchorMax = new Vector2((float)(index + 1) / n, 0);
        r.Pivot = Vector2.Zero;
        r.SizeDelta = new Vector2(-(n - 1) * rows.Gap / n, rows.Height);
        r.AnchoredPosition = new Vector2(index * rows.Gap / n, row * (rows.Height + rows.Gap));
    }

    /// <summary>
    /// The thin bar at the card's right edge beside a list, from <c>Top</c> down to <c>Bottom</c>
    /// units above the card's foot, in each arrangement; its thumb shows the rows in view.
    /// </summary>
    private static void ScrollBar(RectTransform card, string name, RowWindow rows, (float Top, float Bottom) wide, NarrowLayout narrow, (float Top, float Bottom) small)
    {
        var track = card.AddPanel(name, ThemeRole.SurfaceRaised, cornerRadius: 2);
        PlaceTrack(track.Rect, wide);
        narrow.Add(track.Rect, r => PlaceTrack(r, small));
        var thumb = track.Rect.AddPanel(name + "Thumb", ThemeRole.TextMuted, cornerRadius: 2);
        track.GameObject.SetActive(false);
        rows.Track = track;
        rows.Thumb = thumb;

        static void PlaceTrack(RectTransform r, (float Top, float Bottom) at)
        {
            r.AnchorMin = new Vector2(1, 0);
            r.AnchorMax = new Vector2(1, 1);
            r.Pivot = new Vector2(1, 0);
            r.SizeDelta = new Vector2(4, -(at.Top + at.Bottom));
            r.AnchoredPosition = new Vector2(-8, at.Top);
        }
    }

    /// <summary>Stretches across the parent less <paramref name="left"/> and <paramref name="right"/>, <paramref name="height"/> high, centred <paramref name="y"/> below the middle.</summary>
    private static void Stretch(RectTransform r, float left, float right, float height, float y)
    {
        r.AnchorMin = new Vector2(0, 0.5f);
        r.AnchorMax = new Vector2(1, 0.5f);
        r.Pivot = new Vector2(0, 0.5f);
        r.SizeDelta = new Vector2(-(left + right), height);
        r.AnchoredPosition = new Vector2(left, y);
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
