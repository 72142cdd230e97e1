using System.Globalization;
using System.Text.Json;
using Vantle.EndToEnd.Support;

namespace Vantle.EndToEnd.Window;

/// <summary>The games service's screens in the built game, on the local service's database in the data directory.</summary>
public sealed class GamesScreenWindowTests : IDisposable
{
    private const int Seed = 5;
    private readonly string _dir = Directory.CreateTempSubdirectory("vantle-games-").FullName;
    private int _peeks;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private GameRun Run(string data, string script, string state, params string[] more)
    {
        File.WriteAllText(Path.Combine(_dir, data + ".txt"), script);
        var run = GameProcess.Run(
            ["--data-dir", data, "--seed", Seed.ToString(CultureInfo.InvariantCulture), "--debug", "--window", "400x700", "--script", data + ".txt", "--state", state, .. more],
            _dir);
        Assert.True(run.ExitCode == 0, run.ToString());
        return run;
    }

    /// <summary>The board a run on a copy of the data directory starts with (the copy keeps the real one untouched).</summary>
    private StateFile Peek(string data)
    {
        var copy = data + "-peek" + (++_peeks).ToString(CultureInfo.InvariantCulture);
        CopyDirectory(Path.Combine(_dir, data), Path.Combine(_dir, copy));
        Run(copy, "wait 10\n", copy + ".json");
        return StateFile.Read(Path.Combine(_dir, copy + ".json"));
    }

    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        if (!Directory.Exists(from))
        {
            return;
        }

        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }
    }

    private static Dictionary<string, string> Texts(string path)
    {
        using var state = JsonDocument.Parse(File.ReadAllText(path));
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var control in state.RootElement.GetProperty("controls").EnumerateArray())
        {
            texts[control.GetProperty("name").GetString()!] = control.GetProperty("text").GetString()!;
        }

        return texts;
    }

    private static List<string> Popups(string path)
    {
        using var state = JsonDocument.Parse(File.ReadAllText(path));
        return [.. state.RootElement.GetProperty("popups").EnumerateArray().Select(p => p.GetString()!)];
    }

    /// <summary>Taps a move, ends the game from the console and waits for the game-over card.</summary>
    private static string PlayToTheEnd(string tap) =>
        "wait 10\ntap " + tap + "\nwait 90\nconsole \"Game Over\"\nwait 300\n";

    [WindowFact]
    public void Two_games_played_to_their_end_on_one_data_directory_are_both_on_the_leaderboard()
    {
        const string data = "games";
        Directory.CreateDirectory(Path.Combine(_dir, data));

        var first = Peek(data);
        var (tap1, _, score1, _) = first.FirstMove();
        Run(data, PlayToTheEnd(tap1.Name), "end1.json");
        Assert.Contains(PopupNameOfGameOver, Popups(Path.Combine(_dir, "end1.json")));

        // The finished game is not restored: the second run starts a new board.
        var second = Peek(data);
        var (tap2, _, score2, _) = second.Moves().First(m => m.Points != score1);
        Run(data, PlayToTheEnd(tap2.Name) + "press GameOverLeaderboardButton\nwait 60\nscreenshot leaderboard.png\n", "board.json");

        var state = Path.Combine(_dir, "board.json");
        Assert.Contains("Leaderboard", Popups(state));
        var texts = Texts(state);
        var scores = Enumerable.Range(1, 6).Select(i => texts.GetValueOrDefault("LeaderboardScore" + i)).Where(t => t is not null).ToList();
        Assert.Equal(new[] { score1, score2 }.OrderDescending().Select(s => s.ToString("N0", CultureInfo.InvariantCulture)), scores);
        Assert.Equal(["1", "2"], Enumerable.Range(1, 2).Select(i => texts["LeaderboardRank" + i]));
        Assert.StartsWith("Playing as ", texts["LeaderboardPlayer"], StringComparison.Ordinal);
        Assert.Equal("2", texts["LeaderboardGamesValue"]);

        var shot = PngImage.Read(Path.Combine(_dir, "leaderboard.png"));
        Assert.True(shot.Width > 0);
    }

    private const string PopupNameOfGameOver = "GameOver";

    [WindowFact]
    public void A_game_past_the_best_stands_on_the_leaderboard_as_the_player_s_line_in_play()
    {
        const string data = "live";
        var directory = Path.Combine(_dir, data);
        Directory.CreateDirectory(directory);
        var first = Peek(data);
        var (tap, _, best, _) = first.FirstMove();
        Run(data, PlayToTheEnd(tap.Name), "end.json");

        // A game resumed at the best with two 64s side by side: their merge passes it.
        SaveTwoPairs(directory, first, best, moves: 1);

        Run(data, "wait 20\ntap grid2_2\nwait 90\npress MenuButton\nwait 40\npress MenuLeaderboardButton\nwait 60\nscreenshot live.png\n", "live.json");

        var path = Path.Combine(_dir, "live.json");
        Assert.Contains("Leaderboard", Popups(path));
        using var state = JsonDocument.Parse(File.ReadAllText(path));
        var root = state.RootElement;
        var score = root.GetProperty("score").GetInt64();
        Assert.True(score > best, "the merge passes the best of " + best + ": " + score);
        Assert.Equal(score, root.GetProperty("highScore").GetInt64());
        Assert.Equal(("classic", 3, 19, JsonValueKind.Null), (root.GetProperty("mode").GetString(), root.GetProperty("boardSize").GetInt32(), root.GetProperty("boardCells").GetInt32(), root.GetProperty("dailyDate").ValueKind));

        // The player's line above the finished game's, on the board of the size played.
        var texts = Texts(path);
        Assert.Equal(
            [(score.ToString("N0", CultureInfo.InvariantCulture), "In play"), (best.ToString("N0", CultureInfo.InvariantCulture), texts["LeaderboardDate2"])],
            Enumerable.Range(1, 2).Select(i => (texts["LeaderboardScore" + i], texts["LeaderboardDate" + i])));
        Assert.Matches(@"^\d{4}-\d{2}-\d{2}$", texts["LeaderboardDate2"]);
        Assert.Equal(texts["BestText"], texts["LeaderboardScore1"]);
        Assert.True(PngImage.Read(Path.Combine(_dir, "live.png")).Width > 0);
    }

    [WindowFact]
    public void Reaching_128_unlocks_its_achievement_and_the_screen_shows_it()
    {
        const string data = "tile";
        var directory = Path.Combine(_dir, data);
        Directory.CreateDirectory(directory);

        // A game in progress with two pairs: two 64s in the middle column and two 16s at the edge
        // (so a move is left after the 64s merge); no other neighbours are equal.
        var board = Peek(data);
        SaveTwoPairs(directory, board, score: 0, moves: 0);

        Run(data, "wait 20\ntap grid2_2\nwait 90\npress MenuButton\nwait 40\npress MenuAchievementsButton\nwait 60\nscreenshot achievements.png\n", "achievements.json");

        var state = Path.Combine(_dir, "achievements.json");
        Assert.Contains("Achievements", Popups(state));
        var texts = Texts(state);
        Assert.Equal("128", texts["AchievementTile128Title"]);
        Assert.Matches(@"^\d{4}-\d{2}-\d{2}$", texts["AchievementTile128State"]);
        Assert.Equal("Locked", texts["AchievementTile512State"]);
        Assert.Equal("Locked", texts["AchievementFirstGameState"]);
        Assert.Equal("1 of 8 unlocked", texts["AchievementsCount"]);
        Assert.True(PngImage.Read(Path.Combine(_dir, "achievements.png")).Width > 0);
    }

    /// <summary>
    /// Writes a game in progress whose only equal neighbours are two 64s in the middle column
    /// (grid2_2, grid3_2) and two 16s at the edge (grid1_0, grid2_0), so a move is left after the
    /// 64s merge.
    /// </summary>
    private static void SaveTwoPairs(string directory, StateFile board, long score, int moves)
    {
        var cells = board.Cells.Select(c =>
        {
            var (q, r) = c.Axial;
            var colour = c.Name switch
            {
                "grid2_2" or "grid3_2" => 5,
                "grid1_0" or "grid2_0" => 3,
                _ => (((q - r) % 3) + 3) % 3,
            };
            return "{\"CellName\":\"" + c.Name + "\",\"CellColor\":" + colour.ToString(CultureInfo.InvariantCulture) + "}";
        });
        File.WriteAllText(
            Path.Combine(directory, "saved.json"),
            "{\"DataVersion\":2,\"IsGameOver\":false,\"Score\":" + score.ToString(CultureInfo.InvariantCulture) + ",\"Move\":" + moves.ToString(CultureInfo.InvariantCulture) + ",\"GameTime\":1,\"NumberOfLoad\":0,"
            + "\"RandomState\":{\"MinColorIndex\":0,\"MaxColorCount\":6,\"CurveCoefficient\":2,\"Counters\":[]},"
            + "\"HexList\":[" + string.Join(",", cells) + "]}");
    }
}
