/*
 * Builds the settings, statistics and new-game popups as widget trees and wires the buttons that
 * open them. BuildScreens runs the three builders, registers the popups on the popup canvas under
 * their ScreenName, and hands them back in a ScreenParts; the opening buttons carry the same
 * names. The builders create and place widgets and store them in the popup's members, leaving the
 * popup to fill and drive them. Player and Board are read while building, so they have to be set
 * first. BuildConfirmSizes stands apart: it extends the restart question, which has to exist
 * already with its handler in place.
 */
using System.Numerics;
using Vantle.Engine;
using Vantle.Engine.UI;

namespace Vantle.Scenes;

/// <summary>
/// The settings and statistics screens, opened from the menu (layout numbers in canvas units of the
/// 360x640 design, the games screens' card width).
/// </summary>
public sealed partial class GameScene
{
    /// <summary>
    /// How many line widgets are built, and how many lines the wide card has room for: one more
    /// makes that card 52 units taller (46 for the line, 6 for the gap).
    /// </summary>
    private const int StatisticsLines = 4;
    /// <summary>
    /// Used by the wide layout; the narrow one has its own narrowLineHeight, so a change here
    /// leaves narrow screens as they are.
    /// </summary>
    private const float StatisticsLineHeight = 46;

    /// <summary>
    /// Null until assigned, whatever the type says: BuildScreens returns the popup in its
    /// ScreenParts and does not set this itself. The same goes for the two properties below.
    /// </summary>
    public SettingsPopup SettingsScreen { get; private set; } = null!;

    public StatisticsPopup StatisticsScreen { get; private set; } = null!;

    public NewGamePopup NewGameCard { get; private set; } = null!;

    /// <summary>
    /// Call it once Player and Board are set, because the builders copy them into the popups.
    /// </summary>
    private ScreenParts BuildScreens(Surfaces surfaces, StatisticsKeeper statistics)
    {
        var settings = BuildSettingsScreen(surfaces.Popups.Root);
        var statisticsScreen = BuildStatisticsScreen(surfaces.Popups.Root, statistics);
        Register(surfaces.Popups, SettingsPopup.ScreenName, settings);
        Register(surfaces.Popups, StatisticsPopup.ScreenName, statisticsScreen);
        var newGame = BuildNewGameCard(surfaces.Popups.Root);
        Register(surfaces.Popups, NewGamePopup.ScreenName, newGame);

        // A new game on a size of the player's choice: from the menu, and from the game-over card.
        var fromMenu = surfaces.MenuButtons.AddButton("MenuNewGameButton", "New game", Icons.Hexagon, ButtonStyle.Secondary);
        // The button knows its popup by name alone, so this has to be the constant the popup was
        // registered under above.
        fromMenu.GameObject.AddComponent<OpenPopupButton>(o => o.PopupName = NewGamePopup.ScreenName);
        var fromGameOver = surfaces.GameOverButtons.AddButton("GameOverNewGameButton", "Board size", Icons.Hexagon, ButtonStyle.Ghost);
        fromGameOver.Rect.SizeDelta = new Vector2(0, 34);
        fromGameOver.FontSize = 15;
        fromGameOver.GameObject.AddComponent<OpenPopupButton>(o => o.PopupName = NewGamePopup.ScreenName);
        // Side by side in one line of the menu, which is long already.
        var row = surfaces.MenuButtons.AddRect("MenuPlayerButtons");
        row.SizeDelta = new Vector2(0, 40);
        row.GameObject.AddComponent<StackLayout>(s =>
        {
            s.Horizontal = true;
            s.Spacing = 8;
            s.SizeToContent = false;
            s.ShareLength = true;
        });
        // Two buttons and the gap of 8 fill the card's inner width: with 280 inside the padding,
        // each gets (280 - 8) / 2 = 136. The 8 is the row's Spacing, so change both together.
        var halfWidth = (PopupCardWidth - (2 * CardPadding) - 8) / 2;
        foreach (var (name, text, icon, popup) in (ReadOnlySpan<(string, string, int, string)>)
                 [("MenuStatisticsButton", "Statistics", Icons.BarChart, StatisticsPopup.ScreenName), ("MenuSettingsButton", "Settings", Icons.Settings, SettingsPopup.ScreenName)])
        {
            var button = row.AddButton(name, text, icon, ButtonStyle.Secondary);
            button.Rect.SizeDelta = new Vector2(halfWidth, 40);
            button.FontSize = 16;
            var opens = popup;
            button.GameObject.AddComponent<OpenPopupButton>(o => o.PopupName = opens);
        }

        return new ScreenParts(settings, statisticsScreen, newGame);
    }

    /// <summary>The restart's question offers the board sizes too: the new game is played on the one lit.</summary>
    private void BuildConfirmSizes(ChoicePopup newGameConfirm)
    {
        // A question built without an options area gets no size chips and keeps its handler as it
        // was.
        if (newGameConfirm.Options is not { } options)
        {
            return;
        }

        // Chips stand at the index of their size in BoardSizes.All, so a chip's position tells its
        // size.
        var chips = new Button[BoardSizes.All.Count];
        var half = (PopupCardWidth - (2 * CardPadding) - 8) / 2;
        // Two rows of two cover indexes 0 to 3, so the grid is made for four sizes. With fewer the
        // lookup below throws; with more, the extra places in chips stay null.
        for (var row = 0; row < 2; row++)
        {
            var line = options.AddRect("NewGameConfirmSizes" + (row + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            line.SizeDelta = new Vector2(0, 40);
            line.GameObject.AddComponent<StackLayout>(s =>
            {
                s.Horizontal = true;
                s.Spacing = 8;
                s.SizeToContent = false;
                s.ShareLength = true;
            });
            for (var column = 0; column < 2; column++)
            {
                // Row by row: the second row's first chip is (1 * 2) + 0 = 2, the third size.
                var i = (row * 2) + column;
                var size = BoardSizes.All[i];
                var chip = line.AddButton("NewGameConfirm" + size.Name, size.Caption, Icons.None, ButtonStyle.Secondary);
                chip.Rect.SizeDelta = new Vector2(half, 40);
                chip.FontSize = 15;
                chips[i] = chip;
            }
        }

        var player = Player;
        var board = Board;
        var picker = options.GameObject.AddComponent<BoardSizeChips>(c =>
        {
            c.Player = player;
            c.Board = board;
            c.Chips = chips;
        });
        // The handler already on the question is kept and called from the new one. So this method
        // has to run after that handler is assigned; a plain assignment to Confirmed later on
        // would drop the chips' part.
        var restart = newGameConfirm.Confirmed;
        newGameConfirm.Confirmed = () =>
        {
            // The picked size is applied before the restart, so that the new game starts on it.
            // With no earlier handler, applying the size is all that confirming does.
            picker.Apply();
            restart?.Invoke();
        };
    }

    /// <summary>
    /// Builds one button per board size, so a size added to BoardSizes.All gets its button here
    /// without further work, though the card grows by that button's height.
    /// </summary>
    private NewGamePopup BuildNewGameCard(RectTransform parent)
    {
        var popup = AddPopup<NewGamePopup>(parent, "NewGamePopup");
        popup.CloseFromOutside = true;
        popup.Player = Player;
        popup.Board = Board;
        var card = AddCard(popup.Rect(), "NewGameCard", 8f);
        var badge = card.AddIcon("NewGameIcon", Icons.Hexagon, ThemeRole.Accent);
        badge.Rect.SizeDelta = new Vector2(0, 30);
        AddText(card, "NewGameTitle", "New game", 26, 34);
        AddText(card, "NewGameHint", "Pick a board. Each keeps its own best.", 14, 20, ThemeRole.TextMuted).Wraps = true;
        AddGap(card, "NewGameGap", 4);
        // Filled in the order of BoardSizes.All, so an option and its size share an index.
        popup.Sizes = new NewGamePopup.SizeOption[BoardSizes.All.Count];
        for (var i = 0; i < BoardSizes.All.Count; i++)
        {
            var size = BoardSizes.All[i];
            // The button's own caption stays empty because two labels lie over it: the name at the
            // left, set here, and the detail at the right, which starts out blank.
            var button = card.AddButton("NewGame" + size.Name, string.Empty, Icons.None, ButtonStyle.Secondary);
            button.Rect.SizeDelta = new Vector2(0, 50);
            button.CornerRadius = 16;
            var name = button.Rect.AddLabel("NewGame" + size.Name + "Name", size.Name, 18, ThemeRole.Text, TextAlign.Left);
            name.Rect.Fill(18, 0, 110, 0);
            var detail = button.Rect.AddLabel("NewGame" + size.Name + "Detail", string.Empty, 13, ThemeRole.TextMuted, TextAlign.Right);
            detail.Rect.Fill(100, 0, 18, 0);
            popup.Sizes[i] = new NewGamePopup.SizeOption { Button = button, Name = name, Detail = detail };
        }

        popup.Options = AddList(card, "NewGameOptions");
        popup.Warning = AddText(card, "NewGameWarning", string.Empty, 13, 18, ThemeRole.TextMuted);
        AddGap(card, "NewGameGap2", 2);
        var start = card.AddButton("NewGameStartButton", "Start", Icons.PlayArrow);
        start.IsDefault = true;
        popup.StartButton = start;
        return popup;
    }

    private SettingsPopup BuildSettingsScreen(RectTransform parent)
    {
        var popup = AddPopup<SettingsPopup>(parent, "SettingsPopup");
        popup.CloseFromOutside = true;
        popup.Player = Player;
        // The 470 is a starting height; FitHeightToChild below works out the card's height from
        // the list.
        var card = ScreenCard(popup.Rect(), "Settings", 470, Icons.Settings, "Settings");
        card.GameObject.AddComponent<FitInParent>(f => f.WidenOnSmallScreens = true);
        var list = card.Rect.AddRect("SettingsList").Row(0, 0, 76, ScreenInset, ScreenInset);
        list.GameObject.AddComponent<StackLayout>(s => s.Spacing = 10);

        popup.NightMode = list.AddToggle("SettingsNightMode", "Night mode", Icons.DarkMode, Icons.LightMode);
        popup.NightMode.Rect.SizeDelta = new Vector2(0, 50);

        var palette = SettingRow(list, "SettingsPaletteRow", "Colours", Icons.Palette);
        // The captions follow the order of PlayerSettings.Palettes, so a position in the dropdown
        // is a position in that list. The board dropdown below relates to BoardSizes.All in the
        // same way.
        popup.Palette = palette.AddDropdown("SettingsPalette", PlayerSettings.Palettes.Select(PlayerSettings.PaletteCaption));
        popup.Palette.Rect.At(new Vector2(1, 0.5f), new Vector2(160, 44), new Vector2(0, 0));
        popup.Palette.FontSize = 15;

        popup.Volume = list.AddSlider("SettingsVolume", "Volume", 0, 100, 10);
        popup.Volume.Rect.SizeDelta = new Vector2(0, 60);
        // The slider's own value display is off because the label added next shows the volume, as
        // a percentage.
        popup.Volume.ShowsValue = false;
        popup.VolumeValue = popup.Volume.Rect.AddLabel("SettingsVolumeValue", "100%", 15, ThemeRole.TextMuted, TextAlign.Right);
        popup.VolumeValue.Rect.At(new Vector2(1, 0), new Vector2(70, 20), new Vector2(-16, 8));

        popup.ReducedMotion = list.AddToggle("SettingsReducedMotion", "Reduced motion", Icons.Pause, Icons.AutoAwesome);
        popup.ReducedMotion.Rect.SizeDelta = new Vector2(0, 50);

        var size = SettingRow(list, "SettingsBoardSizeRow", "Board", Icons.Hexagon);
        popup.BoardSize = size.AddDropdown("SettingsBoardSize", BoardSizes.All.Select(s => s.Caption));
        popup.BoardSize.Rect.At(new Vector2(1, 0.5f), new Vector2(160, 44), new Vector2(0, 0));
        popup.BoardSize.FontSize = 15;

        var hint = list.AddLabel("SettingsHint", "A new size starts with the next new game.", 13, ThemeRole.TextMuted);
        hint.Rect.SizeDelta = new Vector2(0, 18);
        hint.Wraps = true;

        // The card reaches below the list (taller when the hint takes two lines) to the Done button.
        const float doneHeight = 50;
        card.GameObject.AddComponent<FitHeightToChild>(f =>
        {
            f.Child = list;
            // Room under the list: a gap of 16, the Done button's 50 and the inset below it, so 66
            // plus ScreenInset. Sharing doneHeight with the button keeps the two in step.
            f.Below = 16 + doneHeight + ScreenInset;
        });
        var done = card.Rect.AddButton("SettingsDoneButton", "Done", Icons.Check);
        done.Rect.At(new Vector2(0.5f, 1), new Vector2(240, doneHeight), new Vector2(0, -ScreenInset));
        done.IsDefault = true;
        done.GameObject.AddComponent<ClosePopupButton>();
        return popup;
    }

    /// <summary>A row with an icon and a caption on the left; the control goes on the right.</summary>
    private static RectTransform SettingRow(RectTransform list, string name, string caption, int icon)
    {
        // From the left, the icon takes 14 to 38 and the caption 48 to 158; the caller places its
        // control against the right edge.
        var row = list.AddRect(name);
        row.SizeDelta = new Vector2(0, 48);
        var mark = row.AddIcon(name + "Icon", icon, ThemeRole.Text);
        mark.Rect.At(new Vector2(0, 0.5f), new Vector2(24, 24), new Vector2(14, 0));
        var text = row.AddLabel(name + "Caption", caption, 17, ThemeRole.Text, TextAlign.Left);
        text.Rect.At(new Vector2(0, 0.5f), new Vector2(110, 24), new Vector2(48, 0));
        return row;
    }

    /// <summary>
    /// Most widgets are placed twice: directly for the wide layout, and through narrow.Add with the
    /// placement for narrow screens. When moving a widget, check both.
    /// </summary>
    private StatisticsPopup BuildStatisticsScreen(RectTransform parent, StatisticsKeeper statistics)
    {
        var popup = AddPopup<StatisticsPopup>(parent, "StatisticsPopup");
        popup.CloseFromOutside = true;
        popup.Keeper = statistics;
        const float linesTop = 290;
        const float lineStep = StatisticsLineHeight + 6;
        // The foot holds the paging buttons: 40 for the button, 4 of air above it, and the inset
        // below.
        const float foot = 44 + ScreenInset;
        // 290 down to the lines, 4 * 52 = 208 for them, then the foot: 542 plus ScreenInset.
        var height = linesTop + (StatisticsLines * lineStep) + foot;
        var card = ScreenCard(popup.Rect(), "Statistics", height, Icons.BarChart, "Statistics");
        card.GameObject.AddComponent<FitInParent>(f => f.WidenOnSmallScreens = true);
        var narrow = popup.Layout;
        popup.Card = card;
        var measures = popup.Measures;
        // The popup gets the very numbers used for placing the widgets here, so that its own
        // arithmetic agrees with where the lines stand.
        measures.Top = linesTop;
        measures.Step = lineStep;
        measures.Foot = foot;
        measures.Reserve = ScreenReserve;

        // Narrow: three rows of figures (three, two, two), games of two rows each as many as fit.
        const float narrowLineHeight = 46;
        measures.NarrowTop = 306;
        measures.NarrowStep = narrowLineHeight + 6;
        measures.NarrowFoot = foot;

        // Which figures: one choice per board size and the daily board.
        popup.Kind = card.Rect.AddDropdown("StatisticsKind", StatisticsPopup.KindCaptions);
        popup.Kind.Rect.Row(0, 40, 66, ScreenInset, ScreenInset);
        popup.Kind.FontSize = 16;
        narrow.Add(popup.Kind.Rect, r => r.Row(0, 40, 62, ScreenInset, ScreenInset));

        // The figures: four tiles over three; narrow, three over two over two.
        var figures = FigureTiles(
            card.Rect,
            narrow,
            "Statistics",
            [("Games", "Games"), ("Best", "Best"), ("Average", "Average"), ("BestTile", "Best tile"), ("LongestChain", "Longest chain"), ("PlayTime", "Play time"), ("MovesPerGame", "Moves a game")],
            new FigureRows(116, [4, 3], 60, 8, 19, 12),
            new FigureRows(108, [3, 2, 2], 50, 6, 22, 12));
        // Matched by position to the names passed above; reordering those means reordering these
        // indexes.
        popup.Games = figures[0];
        popup.Best = figures[1];
        // FigureTiles hands back the value labels, so the caption is looked up in the tile beside
        // its value.
        popup.BestCaption = CaptionOf(figures[1]);
        popup.Average = figures[2];
        popup.BestTile = figures[3];
        popup.LongestChain = figures[4];
        popup.PlayTime = figures[5];
        popup.MovesPerGame = figures[6];

        var caption = Caption(card.Rect, "StatisticsHistoryCaption", "Recent games", 262);
        narrow.Add(caption.Rect, r => r.At(Vector2.Zero, new(200, 19), new(ScreenInset + 4, 282)));
        var list = card.Rect.AddRect("StatisticsLines").Row(0, 0, linesTop, ScreenInset, ScreenInset);
        // This gap is the 6 in lineStep and in NarrowStep; change it alone and the steps no longer
        // match the lines.
        list.GameObject.AddComponent<StackLayout>(s => s.Spacing = 6);
        narrow.Add(list, r => r.Row(0, 0, measures.NarrowTop, ScreenInset, ScreenInset));
        // Takes the same top and foot as the lines in each layout, so the bar runs beside them.
        ScrollBar(card.Rect, "StatisticsScroll", popup.Rows, (linesTop, foot), narrow, (measures.NarrowTop, foot));
        popup.Lines = new StatisticsPopup.Line[StatisticsLines];
        for (var i = 0; i < StatisticsLines; i++)
        {
            var n = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var line = list.AddPanel("StatisticsGame" + n, ThemeRole.SurfaceRaised, cornerRadius: 14);
            line.Rect.SizeDelta = new Vector2(0, StatisticsLineHeight);
            narrow.Add(line.Rect, r => r.SizeDelta = new Vector2(0, narrowLineHeight));
            var watch = line.Rect.AddButton("StatisticsWatch" + n, "Watch", Icons.PlayArrow, ButtonStyle.Ghost);
            watch.Rect.At(new Vector2(1, 0.5f), new Vector2(92, 36), new Vector2(-6, 0));
            watch.FontSize = 14;
            narrow.Add(watch.Rect, r => r.At(new Vector2(1, 0.5f), new Vector2(40, 40), new Vector2(-4, 0)));
            var score = Text(line.Rect, "StatisticsScore" + n, 17, ThemeRole.Text, TextAlign.Left, new(0, 0.5f), new(180, 20), new(14, -8));
            narrow.Add(score.Rect, r => r.At(new Vector2(0, 0.5f), new Vector2(150, 20), new Vector2(14, -10)));
            var detail = Text(line.Rect, "StatisticsDetail" + n, 12, ThemeRole.TextMuted, TextAlign.Left, new(0, 0.5f), new(190, 14), new(14, 11));
            narrow.Add(detail.Rect, r => Stretch(r, 14, 50, 18, 11));

            // The day at the right of the score's row, before the Watch button.
            var date = Text(line.Rect, "StatisticsDate" + n, 12, ThemeRole.TextMuted, TextAlign.Right, new(1, 0.5f), new(110, 16), new(-104, -8));
            narrow.Add(date.Rect, r => r.At(new Vector2(1, 0.5f), new Vector2(130, 18), new Vector2(-48, -10)));
            popup.Lines[i] = new StatisticsPopup.Line
            {
                Card = line,
                Score = score,
                Detail = detail,
                Date = date,
                WatchButton = watch,
            };
            // Lines start hidden, so that an unfilled one does not show as a blank card.
            line.GameObject.SetActive(false);
        }

        popup.Empty = card.Rect.AddLabel("StatisticsEmpty", "Finished games show here.", 15, ThemeRole.TextMuted);
        popup.Empty.Rect.Row(0, 28, linesTop + 40, 28, 28);
        narrow.Add(popup.Empty.Rect, r => r.Row(0, 28, measures.NarrowTop + 20, 28, 28));

        popup.PreviousPage = card.Rect.AddButton("StatisticsPreviousPage", string.Empty, Icons.ChevronLeft, ButtonStyle.Round);
        popup.PreviousPage.Rect.At(new Vector2(0, 1), new Vector2(40, 40), new Vector2(ScreenInset, -ScreenInset));
        popup.NextPage = card.Rect.AddButton("StatisticsNextPage", string.Empty, Icons.ChevronRight, ButtonStyle.Round);
        popup.NextPage.Rect.At(new Vector2(1, 1), new Vector2(40, 40), new Vector2(-ScreenInset, -ScreenInset));
        popup.PageText = card.Rect.AddLabel("StatisticsPageText", string.Empty, 13, ThemeRole.TextMuted);
        // Centred on the paging buttons: 20 high and raised by 10, it takes the middle half of
        // their 40.
        popup.PageText.Rect.At(new Vector2(0.5f, 1), new Vector2(160, 20), new Vector2(0, -ScreenInset - 10));
        return popup;
    }

    /// <summary>The caption beside a figure's value in its tile.</summary>
    private static Label? CaptionOf(Label value)
    {
        // A value without a parent has no tile to search: the loop is skipped and the result is
        // null.
        var tile = value.GameObject.Transform.Parent;
        for (var i = 0; tile is not null && i < tile.ChildCount; i++)
        {
            // The value is itself a child of the tile, so it has to be passed over. The first
            // other label wins, and labels nested deeper are not looked at.
            if (tile.GetChild(i).SceneObject.GetComponent<Label>() is { } label && !ReferenceEquals(label, value))
            {
                return label;
            }
        }

        return null;
    }
}
