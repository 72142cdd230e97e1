/*
 * Drives the player's screens (settings, statistics, the new game card and the restart question)
 * through their named widgets, and checks what reaches the settings, the prefs, the labels and the
 * list of open popups. A test builds its own BoardFixture and brings a screen up, through the menu
 * with Open or with the restart button. Control then finds the widgets by name. Popups need frames
 * to grow and shrink, while a changed setting is read back with no frame between.
 */
using Vantle.Core;
using Vantle.Engine.UI;
using Vantle.Scenes;
using Vantle.Tests.Support;

namespace Vantle.Tests.UI;

public class PlayerScreensTests
{
    /// <summary>
    /// Lays the interface out before the lookup, so a caller can change one control and read
    /// another without stepping a frame. IsType wants the exact type: a name not found (null) fails
    /// here.
    /// </summary>
    private static T Control<T>(BoardFixture f, string name)
        where T : Widget
    {
        f.Scene.Interface.LayOut();
        return Assert.IsType<T>(f.Scene.Interface.Find(name));
    }

    /// <summary>
    /// Goes the player's way, over the menu. The popups' animations last about 30 frames, so 40
    /// leave the menu fully shown before its button is looked up, and the screen fully shown on
    /// return.
    /// </summary>
    private static void Open(BoardFixture f, string menuButton)
    {
        MessageBroker.Default.Publish(new PopupMessage { Action = PopupMessage.ActionType.Open, Name = GameScene.MenuName });
        f.Engine.Frames(40);
        Control<Button>(f, menuButton).Click();
        f.Engine.Frames(40);
    }

    [Fact]
    public void The_settings_screen_opens_from_the_menu_and_every_control_changes_the_setting_and_follows_it()
    {
        using var f = new BoardFixture();
        Open(f, "MenuSettingsButton");
        Assert.Contains(f.Game.SettingsScreen, f.Game.Popups.ActivePopups);
        var player = f.Game.Player;

        // Both switches start off, so one flip turns them on. The dropdowns are picked by index
        // from 0: 1 is the colour-safe palette, 3 the huge board.
        Control<Toggle>(f, "SettingsNightMode").Flip();
        Control<Dropdown>(f, "SettingsPalette").Select(1);
        Control<Slider>(f, "SettingsVolume").SetValue(30);
        Control<Toggle>(f, "SettingsReducedMotion").Flip();
        Control<Dropdown>(f, "SettingsBoardSize").Select(3);

        Assert.Equal((true, PlayerSettings.ColorSafePalette, 30, true, BoardSizes.Huge.Rings),
            (player.NightMode.Value, player.Palette.Value, player.Volume.Value, player.ReducedMotion.Value, player.BoardSize.Value));
        Assert.True(f.Game.NightMode.IsNightModeOn.Value);
        Assert.Equal("30%", Control<Label>(f, "SettingsVolumeValue").Text);

        // The other way round: the menu's own night switch shows on the screen's toggle.
        f.Game.NightMode.IsNightModeOn.Value = false;
        Assert.False(Control<Toggle>(f, "SettingsNightMode").IsOn.Value);

        // Esc closes it, as every popup.
        f.Scene.Interface.EscapePressed!();
        f.Engine.Frames(40);
        Assert.DoesNotContain(f.Game.SettingsScreen, f.Game.Popups.ActivePopups);
    }

    [Fact]
    public void The_settings_screen_walks_by_keyboard()
    {
        using var f = new BoardFixture();
        Open(f, "MenuSettingsButton");
        var focusable = new List<string>();
        // Eight Tabs for six named controls leave two to spare for a wrap round. A dash is noted
        // when nothing has the focus.
        for (var i = 0; i < 8; i++)
        {
            f.Scene.Input.QueueKey(InterfaceKey.Tab);
            f.Engine.Frames(1);
            focusable.Add(f.Scene.Interface.Focused?.GameObject.Name ?? "-");
        }

        // The first argument of Subset is the larger set: all six names must be among those the
        // Tabs reached, and further names are allowed. The second check shows that the focus does
        // not wander back to the menu.
        Assert.Subset(focusable.ToHashSet(), new HashSet<string> { "SettingsNightMode", "SettingsPalette", "SettingsVolume", "SettingsReducedMotion", "SettingsBoardSize", "SettingsDoneButton" });
        Assert.DoesNotContain("MenuSettingsButton", focusable);
    }

    /// <summary>
    /// Fixed values let the totals be worked out by hand: 754 seconds is 12m 34s, so two games give
    /// 25m 08s. The daily board counts as 19 cells here, and a null replay leaves nothing to watch.
    /// </summary>
    private static FinishedGame Game(string kind, long score, string? replay = null) => new()
    {
        Kind = kind,
        Cells = kind == "huge" ? 91 : 19,
        Score = score,
        Moves = 50,
        BestTile = 256,
        LongestChain = 6,
        PlaySeconds = 754,
        FinishedAt = new DateTimeOffset(2026, 12, 26, 12, 0, 0, TimeSpan.Zero),
        Replay = replay,
    };

    [Fact]
    public void The_statistics_screen_shows_each_size_and_the_daily_board_and_pages_through_the_finished_games()
    {
        using var f = new BoardFixture();
        var book = f.Game.Statistics.Book;
        // Recorded oldest first, listed newest first: 3,416 down to 3,412, then 2,100, then 1,000.
        // With four rows a page, the second page holds 3,412, 2,100 and 1,000 in rows 1 to 3, and
        // only the 2,100 has a replay.
        book.Record(Game("small", 1000));
        book.Record(Game("small", 2100, "b.json"));
        for (var i = 0; i < 5; i++)
        {
            book.Record(Game(StatisticsBook.Daily, 3412 + i));
        }

        FinishedGame? watched = null;
        f.Game.StatisticsScreen.Watch = g => watched = g;
        Open(f, "MenuStatisticsButton");

        // Opened on the size being played.
        Assert.Equal(0, f.Game.StatisticsScreen.Tab);
        // Only the two small games count: the average is (1,000 + 2,100) / 2 = 1,550 and the play
        // time 2 x 754 s = 1,508 s.
        Assert.Equal(("2", "2,100", "1,550", "256", "6", "25m 08s", "50"),
            (Control<Label>(f, "StatisticsGamesValue").Text, Control<Label>(f, "StatisticsBestValue").Text, Control<Label>(f, "StatisticsAverageValue").Text,
             Control<Label>(f, "StatisticsBestTileValue").Text, Control<Label>(f, "StatisticsLongestChainValue").Text, Control<Label>(f, "StatisticsPlayTimeValue").Text,
             Control<Label>(f, "StatisticsMovesPerGameValue").Text));

        Control<Dropdown>(f, "StatisticsKind").Select(4);
        Assert.Equal(("5", "3,416"), (Control<Label>(f, "StatisticsGamesValue").Text, Control<Label>(f, "StatisticsBestValue").Text));
        Control<Dropdown>(f, "StatisticsKind").Select(1);
        Assert.Equal(("0", "-"), (Control<Label>(f, "StatisticsGamesValue").Text, Control<Label>(f, "StatisticsBestValue").Text));

        // The list is not narrowed by the dropdown: the size picked has no games, yet row 1 still
        // shows the newest daily one.
        Assert.Equal("3,416", Control<Label>(f, "StatisticsScore1").Text);
        Assert.Contains("Daily", Control<Label>(f, "StatisticsDetail1").Text, StringComparison.Ordinal);
        Assert.Equal("1\u20134 of 7", Control<Label>(f, "StatisticsPageText").Text);
        Assert.False(Control<Button>(f, "StatisticsPreviousPage").IsInteractable);
        Control<Button>(f, "StatisticsNextPage").Click();
        Assert.Equal("5\u20137 of 7", Control<Label>(f, "StatisticsPageText").Text);
        Assert.Null(f.Scene.Interface.Find("StatisticsGame4"));
        Assert.False(Control<Button>(f, "StatisticsNextPage").IsInteractable);

        // Only a game with a record can be watched.
        Assert.False(Control<Button>(f, "StatisticsWatch3").IsInteractable);
        Control<Button>(f, "StatisticsWatch2").Click();
        Assert.Equal(2100, watched!.Score);
    }

    [Fact]
    public void A_game_finished_while_the_screen_is_open_shows_at_once()
    {
        using var f = new BoardFixture();
        Open(f, "MenuStatisticsButton");
        f.Game.Statistics.Book.Record(Game("small", 10));
        // The score is set before the game-over flag, so that the game recorded at its end carries
        // 640.
        f.Board.score.Value = 640;
        f.Board.isGameOver.Value = true;
        f.Engine.Frames(1);
        Assert.Equal("640", Control<Label>(f, "StatisticsScore1").Text);
        Assert.Equal("2", Control<Label>(f, "StatisticsGamesValue").Text);
    }

    [Fact]
    public void The_new_game_card_starts_a_game_on_the_size_picked_and_remembers_it()
    {
        // The best score is kept per board size, under a key ending in the cell count. It is
        // stored before the scene is built, so that the card can show it.
        using var f = new BoardFixture(beforeBuild: e => e.Prefs.SetString(Constants.PrefHighScore + "_37", "3412"));
        f.TapAPairOfTwos("grid2_2", "grid2_3");
        f.Settle();
        Open(f, "MenuNewGameButton");
        Assert.Contains(f.Game.NewGameCard, f.Game.Popups.ActivePopups);
        Assert.Equal("37 cells \u00b7 best 3,412", Control<Label>(f, "NewGameMediumDetail").Text);
        Assert.StartsWith("The game in progress", Control<Label>(f, "NewGameWarning").Text, StringComparison.Ordinal);

        // Picking a size only marks its button; the board keeps its 19 cells until the start
        // button is clicked.
        Control<Button>(f, "NewGameMedium").Click();
        Assert.Equal(ButtonStyle.Primary, Control<Button>(f, "NewGameMedium").Style);
        Assert.Equal(19, f.Board.allCells.Count);
        Control<Button>(f, "NewGameStartButton").Click();
        f.Engine.Frames(40);

        Assert.Equal((37, 0L, 3412L), (f.Board.allCells.Count, f.Board.score.Value, f.Board.highscore.Value));
        Assert.Equal(BoardSizes.Medium.Rings, f.Engine.Prefs.GetInt(Constants.PrefSettingsBoardSize));
        Assert.DoesNotContain(f.Game.NewGameCard, f.Game.Popups.ActivePopups);
    }

    /// <summary>
    /// A board of n rings has 3n(n - 1) + 1 cells: 6 rings give 91, 3 give 19. The rows cover a
    /// size picked and confirmed, a size picked but the old game kept, and no pick, where the size
    /// in play is used again. The pick reaches the settings only with the confirmation, so keeping
    /// the game leaves 3 remembered.
    /// </summary>
    [Theory]
    [InlineData("NewGameConfirmHuge", "NewGameConfirmConfirmButton", 91, 6)]
    [InlineData("NewGameConfirmHuge", "NewGameConfirmKeepButton", 19, 3)]
    [InlineData(null, "NewGameConfirmConfirmButton", 19, 3)]
    public void The_restart_question_offers_the_sizes_and_only_a_new_game_takes_the_one_picked(string? chip, string answer, int cells, int remembered)
    {
        using var f = new BoardFixture();
        f.TapAPairOfTwos("grid2_2", "grid2_3");
        f.Settle();
        f.Engine.Frames(40);
        Control<Button>(f, "RestartButton").Click();
        f.Engine.Frames(40);
        Assert.Contains(f.Game.NewGameConfirm, f.Game.Popups.ActivePopups);
        Assert.Equal(ButtonStyle.Primary, Control<Button>(f, "NewGameConfirmSmall").Style);

        if (chip is not null)
        {
            Control<Button>(f, chip).Click();
            Assert.Equal(ButtonStyle.Primary, Control<Button>(f, chip).Style);
        }

        Control<Button>(f, answer).Click();
        f.Engine.Frames(40);

        Assert.Equal(cells, f.Board.allCells.Count);
        Assert.Equal(remembered, f.Game.Player.BoardSize.Value);
    }
}
