/*
 * Checks how the player's settings are stored, restored, overridden, and carried into sound,
 * colours and the marks on the discs. Tests of a running game use a BoardFixture; the others make
 * a TestEngine, put prefs, a settings file or a saved game in place, and only then call
 * GameScene.Build, so that the scene finds them as it starts. For a saved board the config is then
 * marked ready and frames run until the board exists. Effects are read from the prefs, the
 * bubbles, the audio sources and PaletteCues.
 */
using Vantle.Engine;
using Vantle.Platform;
using Vantle.Scenes;
using Vantle.Tests.Support;

namespace Vantle.Tests.UI;

public class PlayerSettingsTests
{
    [Fact]
    public void The_player_s_choices_are_stored_and_come_back_in_the_next_scene()
    {
        using var f = new BoardFixture();
        var player = f.Game.Player;
        player.NightMode.Value = true;
        player.Palette.Value = PlayerSettings.ColorSafePalette;
        player.Volume.Value = 40;
        player.ReducedMotion.Value = true;
        player.BoardSize.Value = BoardSizes.Large.Rings;

        // Switches are stored as 1 or 0, the palette by its name, the volume as a percentage and
        // the board size as its number of rings, so 5 is the large board.
        Assert.Equal(1, f.Engine.Prefs.GetInt(Constants.PrefSettingsNightMode));
        Assert.Equal(PlayerSettings.ColorSafePalette, f.Engine.Prefs.GetString(Constants.PrefSettingsPalette));
        Assert.Equal(40, f.Engine.Prefs.GetInt(Constants.PrefSettingsVolume));
        Assert.Equal(1, f.Engine.Prefs.GetInt(Constants.PrefSettingsReducedMotion));
        Assert.Equal(5, f.Engine.Prefs.GetInt(Constants.PrefSettingsBoardSize));

        // A second scene on the same engine shares its prefs, which plays out the next session.
        // The stored 40 reaches the sound as a fraction, 40 / 100 = 0.4.
        var next = GameScene.Build(new GameServices());
        f.Engine.Frames(1);
        Assert.Equal((true, PlayerSettings.ColorSafePalette, 40, true, 5),
            (next.Player.NightMode.Value, next.Player.Palette.Value, next.Player.Volume.Value, next.Player.ReducedMotion.Value, next.Player.BoardSize.Value));
        Assert.True(next.NightMode.IsNightModeOn.Value);
        Assert.Equal(0.4f, next.Sound.Volume.Value, 3);
    }

    /// <summary>
    /// The environment beats the file, and the file beats the stored choice. In the fourth row 0 is
    /// stored, the file says true and the environment off: night is off and the stored value stays
    /// false. In the last row the environment alone turns night on, and no key is written, hence
    /// null.
    /// </summary>
    public static TheoryData<string?, string?, string?, bool, bool?> NightModeSources => new()
    {
        // stored by the player, settings.json, environment → night this run, and what stays stored
        { "1", null, null, true, true },
        { "1", "false", null, false, true },
        { "0", "true", null, true, false },
        { "0", "true", "off", false, false },
        { null, null, "yes", true, null },
    };

    [Theory]
    [MemberData(nameof(NightModeSources))]
    public void Settings_file_and_environment_win_over_the_stored_choice_without_replacing_it(string? stored, string? file, string? environment, bool night, bool? storedAfter)
    {
        using var engine = new TestEngine();
        if (stored is not null)
        {
            engine.Prefs.SetInt(Constants.PrefSettingsNightMode, int.Parse(stored, System.Globalization.CultureInfo.InvariantCulture));
        }

        if (file is not null)
        {
            File.WriteAllText(Path.Combine(engine.DataDirectory, AppSettings.FileName), "{\"night_mode\": " + file + "}");
        }

        // The environment is passed in as a lookup that knows one name, so the variables of the
        // machine running the test cannot change the outcome.
        var settings = AppSettings.Load(engine.DataDirectory, engine.Log, environment: name => name == "VANTLE_NIGHT_MODE" ? environment : null);
        var game = GameScene.Build(new GameServices { PlayerOverrides = settings.PlayerOverrides(engine.Log) });
        engine.Frames(1);

        Assert.Equal(night, game.NightMode.IsNightModeOn.Value);
        // A missing key has to be told apart from a stored 0: the first gives null, the second
        // false.
        Assert.Equal(storedAfter, engine.Prefs.HasKey(Constants.PrefSettingsNightMode) ? engine.Prefs.GetInt(Constants.PrefSettingsNightMode) == 1 : null);
    }

    /// <summary>
    /// A value that cannot be used gives no override (null) and one error line naming the key. A
    /// volume of 140 is refused, not cut down to 100. A palette's name is matched without regard to
    /// case: colorsafe gives ColorSafe.
    /// </summary>
    [Theory]
    // key, value → palette, volume, reduced motion overrides, log lines
    [InlineData("palette", "colorsafe", "ColorSafe", null, null, 0)]
    [InlineData("palette", "rainbow", null, null, null, 1)]
    [InlineData("volume", "35", null, 35, null, 0)]
    [InlineData("volume", "140", null, null, null, 1)]
    [InlineData("volume", "loud", null, null, null, 1)]
    [InlineData("reduced_motion", "true", null, null, true, 0)]
    [InlineData("reduced_motion", "maybe", null, null, null, 1)]
    public void Each_setting_overrides_from_the_settings_file_and_a_bad_value_gives_one_line(string key, string value, string? palette, int? volume, bool? reduced, int lines)
    {
        using var engine = new TestEngine();
        // The value is written in quotes for every row, so numbers and switches also have to be
        // read from JSON strings.
        File.WriteAllText(Path.Combine(engine.DataDirectory, AppSettings.FileName), "{\"" + key + "\": \"" + value + "\"}");
        var settings = AppSettings.Load(engine.DataDirectory, engine.Log, environment: _ => null);

        var overrides = settings.PlayerOverrides(engine.Log);

        Assert.Equal((palette, volume, reduced), (overrides.Palette, overrides.Volume, overrides.ReducedMotion));
        Assert.Equal(lines, engine.Log.Errors.Count(l => l.Contains(key, StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_volume_no_clip_plays_and_a_lower_volume_reaches_the_sources()
    {
        using var f = new BoardFixture();
        f.Game.Player.Volume.Value = 0;
        // Counted after the start of the game, so clips played by then do not matter; at volume 0
        // a whole move must leave the count as it is.
        var before = f.Audio.Plays.Count;
        f.TapAPairOfTwos("grid2_2", "grid2_3");
        f.Settle();
        Assert.Equal(before, f.Audio.Plays.Count);

        f.Game.Player.Volume.Value = 50;
        f.TapAPairOfTwos("grid2_2", "grid2_3");
        f.Settle();
        Assert.True(f.Audio.Plays.Count > before);
        Assert.All(f.Audio.Sources, s => Assert.Equal(0.5f, s.Volume, 3));
    }

    [Fact]
    public void The_colour_blind_palette_repaints_the_board_at_once_and_the_standard_one_brings_back_the_configured()
    {
        using var f = new BoardFixture();
        var cell = f.Board.allCells[0];
        f.Game.Player.Palette.Value = PlayerSettings.ColorSafePalette;
        // Indexes past the end of a palette start again at its first colour: with n colours, index
        // n is painted like index 0. No frame is stepped after the change, so the repaint has to
        // come with the change itself.
        Assert.Equal(Palettes.ColorSafe.Colors[cell.colorIndex % Palettes.ColorSafe.Colors.Count], cell.containedBubble.bubble.Color);

        f.Game.Player.Palette.Value = PlayerSettings.DefaultPalette;
        Assert.Equal(Palettes.Default.Colors[cell.colorIndex % Palettes.Default.Colors.Count], cell.containedBubble.bubble.Color);
    }

    [Fact]
    public void The_colour_blind_palette_chosen_in_an_earlier_session_paints_the_first_board_and_the_next_game()
    {
        using var f = new BoardFixture(beforeBuild: e => e.Prefs.SetString(Constants.PrefSettingsPalette, PlayerSettings.ColorSafePalette));
        // Same asks for the shared palette object itself, not for one with equal colours.
        Assert.Same(Palettes.ColorSafe, f.Board.Palette);
        var cell = f.Board.allCells[0];
        Assert.Equal(Palettes.ColorSafe.ColorAt(cell.colorIndex), cell.containedBubble.bubble.Color);

        // The same cell object is read again after the restart; its index may have changed, so the
        // expected colour is worked out anew.
        f.Board.RestartGame(false);
        f.Settle();
        Assert.Same(Palettes.ColorSafe, f.Board.Palette);
        Assert.Equal(Palettes.ColorSafe.ColorAt(cell.colorIndex), cell.containedBubble.bubble.Color);
    }

    [Fact]
    public void Under_the_colour_blind_palette_each_disc_carries_the_mark_of_its_number_also_after_a_move()
    {
        using var f = new BoardFixture();
        var cues = f.Scene.FindObjectOfType<PaletteCues>()!;
        Assert.All(f.Board.allCells, c => Assert.Null(cues.CueOf(c.containedBubble)));

        f.Game.Player.Palette.Value = PlayerSettings.ColorSafePalette;
        // The move changes numbers on the board, so the marks have to follow the new indexes; the
        // two frames after it let them catch up.
        f.TapAPairOfTwos("grid2_2", "grid2_3");
        f.Settle();
        f.Engine.Frames(2);
        Assert.All(f.Board.allCells, c =>
        {
            var cue = cues.CueOf(c.containedBubble);
            // Checks both ways at once: a number whose shape is None must have no mark, and any
            // other must have one.
            Assert.Equal(PaletteCues.ShapeOf(c.colorIndex) == CueShape.None, cue is null);
            if (cue is not null)
            {
                Assert.Equal(PaletteCues.ShapeOf(c.colorIndex) == CueShape.Dot ? SpriteShape.Disc : PaletteCues.ShapeOf(c.colorIndex) == CueShape.Bar ? SpriteShape.RoundedRect : SpriteShape.Hex, cue.Shape);
            }
        });

        f.Game.Player.Palette.Value = PlayerSettings.DefaultPalette;
        Assert.All(f.Board.allCells, c => Assert.Null(cues.CueOf(c.containedBubble)));
    }

    [Theory]
    [InlineData(PlayerSettings.DefaultPalette)]
    [InlineData(PlayerSettings.ColorSafePalette)]
    public void A_number_past_the_palette_carries_a_pip_for_each_time_round_also_after_a_move(string palette)
    {
        using var f = new BoardFixture();
        var cues = f.Scene.FindObjectOfType<PaletteCues>()!;
        f.Game.Player.Palette.Value = palette;
        f.TapAPairOfTwos("grid2_2", "grid2_3");
        f.Settle();
        f.Engine.Frames(2);

        var theme = f.Board.Palette;
        // At least one number must be two or more rounds past the palette's colours; without this
        // the comparison below could pass on a board that needs no pips.
        Assert.Contains(f.Board.allCells, c => theme.CycleOf(c.colorIndex) >= 2);
        Assert.All(f.Board.allCells, c =>
        {
            Assert.Equal(theme.ColorAt(c.colorIndex), c.containedBubble.bubble.Color);
            Assert.True(theme.CycleOf(c.colorIndex) == cues.PipsOf(c.containedBubble), c.GameObject.Name + " (" + HexHelper.IndexToNumber(c.colorIndex) + ") shows " + cues.PipsOf(c.containedBubble) + " pips");
        });
    }

    [Theory]
    [InlineData(PlayerSettings.DefaultPalette)]
    [InlineData(PlayerSettings.ColorSafePalette)]
    public void The_pips_of_the_crowned_number_show_between_its_crown_and_its_number(string palette)
    {
        // A saved game whose highest number, 67,108,864, is past either palette's colours.
        using var engine = new TestEngine();
        // The save has to be on disk before the scene is built. CellColor is an index, and its
        // number is 2 to the power of index + 1: 25 gives 67,108,864 and 13 gives 16,384. The
        // higher one wears the crown.
        File.WriteAllText(Path.Combine(engine.DataDirectory, "saved.json"),
            "{\"DataVersion\":2,\"IsGameOver\":false,\"Score\":50,\"Move\":3,\"GameTime\":2,\"NumberOfLoad\":1,\"RandomState\":{\"MinColorIndex\":0,\"MaxColorCount\":6,\"CurveCoefficient\":2,\"Counters\":[]},\"HexList\":[{\"CellName\":\"grid2_2\",\"CellColor\":25},{\"CellName\":\"grid2_1\",\"CellColor\":13}]}");
        var game = GameScene.Build(new GameServices());
        game.Config.isReady = true;
        engine.FramesUntil(() => game.Board.IsBoardCreated);
        game.Player.Palette.Value = palette;
        engine.Frames(2);

        var crowned = game.Board.Cells["grid2_2"].containedBubble;
        Assert.True(crowned.crownIcon.ActiveSelf);
        Assert.True(game.Board.Palette.CycleOf(25) >= 1);
        var f = (Scene: game.Scene, Board: game.Board);
        var crown = crowned.crownIcon.GetComponent<CrownIcon>()!;
        // Y grows upwards, so the crown's foot lies below its centre by Depth times its size. The
        // pips have to stay under this line.
        var crownFoot = crown.Transform.WorldPosition.Y - (CrownIcon.Depth * crown.Size);

        // Half the height of the number's digits (0.73 of the font size in the bundled font).
        var label = crowned.label;
        // Half of 0.73 is 0.365, taken as 0.37, which puts the line slightly above the digits and
        // the check on the strict side.
        var digitsTop = label.Transform.WorldPosition.Y + (label.FontSize * 0.37f);
        var pips = crowned.bubble.Transform.Children.Where(t => t.SceneObject.Name == "Pip" && t.SceneObject.ActiveSelf).ToList();
        Assert.Equal(f.Scene.FindObjectOfType<PaletteCues>()!.PipsOf(crowned), pips.Count);
        Assert.All(pips, pip =>
        {
            // A pip's size counts as its radius, so it spans y - r to y + r, and neither end may
            // even touch its limit.
            var r = pip.SceneObject.GetComponent<SpriteRenderer>()!.Size;
            var y = pip.WorldPosition.Y;
            Assert.True(y + r < crownFoot && y - r > digitsTop, $"a pip spans {y - r:0.00} to {y + r:0.00}, between the number's top {digitsTop:0.00} and the crown's foot {crownFoot:0.00}");
        });
    }

    /// <summary>
    /// The marks keep a least size on the screen on a small window (and then stand apart), and
    /// keep their share of the cell on a large one; under the crown the pips still fit between it
    /// and the number.
    /// </summary>
    [Theory]
    [InlineData(320, 480, true)]
    [InlineData(540, 960, false)]
    [InlineData(1280, 1024, false)]
    public void The_marks_keep_a_readable_size_on_a_small_window_and_their_share_of_the_cell_on_a_large_one(int width, int height, bool small)
    {
        using var engine = new TestEngine();
        File.WriteAllText(Path.Combine(engine.DataDirectory, "saved.json"),
            "{\"DataVersion\":2,\"IsGameOver\":false,\"Score\":50,\"Move\":3,\"GameTime\":2,\"NumberOfLoad\":1,\"RandomState\":{\"MinColorIndex\":0,\"MaxColorCount\":6,\"CurveCoefficient\":2,\"Counters\":[]},\"HexList\":["
            + "{\"CellName\":\"grid2_2\",\"CellColor\":25},{\"CellName\":\"grid2_1\",\"CellColor\":24},{\"CellName\":\"grid1_1\",\"CellColor\":13},"
            + "{\"CellName\":\"grid1_2\",\"CellColor\":1},{\"CellName\":\"grid2_3\",\"CellColor\":2},{\"CellName\":\"grid3_1\",\"CellColor\":3}]}");
        var game = GameScene.Build(new GameServices());
        // Interface and camera both get the window's size before the board is created, so that
        // layout and pixels per unit belong to the same window.
        game.Scene.Interface.ScreenSize = new System.Numerics.Vector2(width, height);
        game.Camera.ViewportSize = new System.Numerics.Vector2(width, height);
        game.Config.isReady = true;
        engine.FramesUntil(() => game.Board.IsBoardCreated);
        game.Player.Palette.Value = PlayerSettings.ColorSafePalette;
        engine.Frames(30);

        var side = game.Board.sideLength;
        var cues = game.Scene.FindObjectOfType<PaletteCues>()!;
        var faults = new List<string>();
        foreach (var cell in game.Board.allCells)
        {
            var bubble = cell.containedBubble;
            // Turns a length in the bubble's own units into screen pixels: at 50 pixels per unit
            // and a scale of 0.8, a size of 0.1 is 4 pixels. The absolute value keeps the factor
            // positive on a flipped scale.
            var pixels = game.Camera.PixelsPerUnit * MathF.Abs(bubble.bubble.Transform.WorldScale.Y);
            var pips = bubble.bubble.Transform.Children.Where(t => t.SceneObject.Name == "Pip" && t.SceneObject.ActiveSelf).Select(t => t.SceneObject.GetComponent<SpriteRenderer>()!).ToList();
            var marks = pips.Select(p => (p.Size, Least: PaletteCues.PipMinPixels, Share: side * 0.065f)).ToList();
            if (cues.CueOf(bubble) is { } cue)
            {
                // Each shape has its own least size and share of the cell's side, kept in the same
                // form as the pips so that one loop checks them all. A bar is measured by half its
                // height, its thin side.
                marks.Add(cue.Shape switch
                {
                    SpriteShape.Disc => (cue.Size, PaletteCues.DotMinPixels, side * 0.095f),
                    SpriteShape.Hex => (cue.Size, PaletteCues.HexMinPixels, side * 0.13f),
                    _ => (cue.Extent.Y, PaletteCues.BarMinHalfHeight, side * 0.05f),
                });
            }

            foreach (var (size, least, share) in marks)
            {
                // On a small window a mark may outgrow its share, so only the least size is asked
                // for, with 0.01 pixel of slack. On the other windows the size must also match the
                // share to within 0.0001.
                if (size * pixels < least - 0.01f || (!small && MathF.Abs(size - share) > 1e-4f))
                {
                    faults.Add($"{cell.GameObject.Name}: a mark {size * pixels:0.0} px (its share {share * pixels:0.0} px, least {least} px)");
                }
            }

            for (var i = 1; i < pips.Count; i++)
            {
                // The gap is the distance between two centres less both radii: centres 0.3 apart
                // with a radius of 0.1 leave 0.1, or 4 pixels at 40 to the unit. It relies on the
                // pips being listed from left to right; the other way round it would be negative.
                var apart = (pips[i].Transform.LocalPosition.X - pips[i - 1].Transform.LocalPosition.X - (2 * pips[i].Size)) * pixels;
                if (apart < 1f)
                {
                    faults.Add($"{cell.GameObject.Name}: two pips {apart:0.0} px apart");
                }
            }

            if (bubble.crownIcon.ActiveSelf)
            {
                var crown = bubble.crownIcon.GetComponent<CrownIcon>()!;
                var crownFoot = crown.Transform.WorldPosition.Y - (CrownIcon.Depth * crown.Size);
                var digitsTop = bubble.label.Transform.WorldPosition.Y + (bubble.label.FontSize * 0.37f);
                faults.AddRange(pips.Where(p => p.Transform.WorldPosition.Y + p.Size >= crownFoot || p.Transform.WorldPosition.Y - p.Size <= digitsTop)
                    .Select(p => $"{cell.GameObject.Name}: a pip under the crown touches the crown or the number"));
            }
        }

        // Faults are gathered over the whole board, so one failing run shows them all. The check
        // after it makes sure that a cell with two pips existed, for otherwise no gap would have
        // been measured.
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.Contains(game.Board.allCells, c => cues.PipsOf(c.containedBubble) >= 2);
    }
}
