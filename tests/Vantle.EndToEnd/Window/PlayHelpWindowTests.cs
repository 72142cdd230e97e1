/*
 * Runs the built game by script and compares the states it writes at the end of each run. Run
 * returns that state as JSON; Cells, Names and HasPartner read the board out of it. The tests
 * mostly set runs against each other: copies of one saved game with and without undo, or daily
 * boards of equal and different dates. The replay test instead builds a record on the board model
 * and hands it to the game.
 */
using System.Text.Json;
using Vantle.EndToEnd.Support;

namespace Vantle.EndToEnd.Window;

/// <summary>Undo, the hint and the daily board in the built game, driven by scripts.</summary>
public sealed class PlayHelpWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vantle-help-").FullName;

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

    /// <summary>
    /// Uses seed 3. An int as third argument picks the overload below, a string such as "--daily"
    /// lands here.
    /// </summary>
    private JsonElement Run(string data, string script, params string[] extra) => Run(data, script, 3, extra);

    private JsonElement Run(string data, string script, int seed, params string[] extra)
    {
        File.WriteAllText(Path.Combine(_dir, data + ".txt"), script);
        var run = GameProcess.Run(["--data-dir", data, "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--window", "540x960", "--script", data + ".txt", "--state", data + ".json", .. extra], _dir);
        Assert.True(run.ExitCode == 0, run.ToString());
        // The document stays undisposed because the returned element still reads from it.
        return JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, data + ".json"))).RootElement;
    }

    private static int[] Cells(JsonElement state) =>
        state.GetProperty("cells").EnumerateArray().Select(c => c.GetProperty("colorIndex").GetInt32()).ToArray();

    private static string[] Names(JsonElement state) =>
        state.GetProperty("cells").EnumerateArray().Select(c => c.GetProperty("name").GetString()!).ToArray();

    /// <summary>Whether the cell has a neighbour of its number on the board the state shows (a tap on it merges).</summary>
    private static bool HasPartner(JsonElement state, string name)
    {
        var cells = Cells(state);
        // A hexagon with n cells a side has 3n(n - 1) + 1 cells: 19 for 3 and 37 for 4. Any count
        // other than 19 is taken as size 4.
        var shape = BoardShape.For(state.GetProperty("cells").GetArrayLength() == 19 ? 3 : 4);
        var i = shape.IndexOf(name);
        for (var k = 0; k < BoardShape.NeighbourCount; k++)
        {
            // The neighbours lie in one flat array, NeighbourCount slots a cell, so those of cell
            // 2 start at 2 * NeighbourCount. A negative entry means there is no neighbour on that
            // side. The state has to list its cells in the shape's order, since i indexes both.
            var n = shape.Neighbours[(i * BoardShape.NeighbourCount) + k];
            if (n >= 0 && cells[n] == cells[i])
            {
                return true;
            }
        }

        return false;
    }

    private void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(Path.Combine(_dir, to));
        foreach (var file in Directory.GetFiles(Path.Combine(_dir, from)))
        {
            // Lock and log files belong to the run that made them, not to the saved game, so the
            // copy goes without them.
            if (!file.EndsWith(".lock", StringComparison.Ordinal) && !file.EndsWith(".log", StringComparison.Ordinal))
            {
                File.Copy(file, Path.Combine(_dir, to, Path.GetFileName(file)));
            }
        }
    }

    [WindowFact]
    public void The_undo_button_after_a_merge_brings_back_the_cells_and_score_and_the_same_tap_gives_the_same_refill()
    {
        // This run makes no move; it only leaves a saved board. The copies are taken before any
        // tap, so the three later runs resume from the same position.
        var start = Run("start", "wait 30\n");
        var tap = Names(start).First(n => HasPartner(start, n));
        foreach (var copy in new[] { "tapped", "undone", "again" })
        {
            CopyDirectory("start", copy);
        }

        var play = "wait 30\ntap " + tap + "\nwait 90\n";
        var tapped = Run("tapped", play);
        var undone = Run("undone", play + "press UndoButton\nwait 20\n");
        var again = Run("again", play + "press UndoButton\nwait 20\ntap " + tap + "\nwait 90\n");

        Assert.NotEqual(Cells(start), Cells(tapped));
        Assert.True(tapped.GetProperty("score").GetInt64() > start.GetProperty("score").GetInt64());
        Assert.Equal(Cells(start), Cells(undone));
        Assert.Equal(start.GetProperty("score").GetInt64(), undone.GetProperty("score").GetInt64());
        // One undo leaves two, and the game stays marked as having used undo.
        Assert.Equal(2, undone.GetProperty("undosLeft").GetInt32());
        Assert.True(undone.GetProperty("undoUsed").GetBoolean());
        // Equal cells after the repeated tap show that undo also takes back the random refill, not
        // just the visible board.
        Assert.Equal(Cells(tapped), Cells(again));
        Assert.Equal(tapped.GetProperty("score").GetInt64(), again.GetProperty("score").GetInt64());
    }

    [WindowFact]
    public void The_hint_button_lights_a_cell_whose_tap_merges()
    {
        var state = Run("hint", "wait 30\npress HintButton\nwait 30\nkey U\n");
        // GetString gives null for a JSON null, which is how a state without a hint would fail
        // here.
        var hint = state.GetProperty("hint").GetString();
        Assert.NotNull(hint);
        Assert.True(HasPartner(state, hint), hint + " has no partner");
    }

    [WindowFact]
    public void The_daily_board_of_a_date_is_the_same_in_two_fresh_data_directories_and_another_the_next_day()
    {
        var first = Run("daily1", "wait 30\n", "--daily", "2026-12-26");
        // Seed 11 against the default 3: the boards may agree only because of the date.
        var second = Run("daily2", "wait 30\n", 11, "--daily", "2026-12-26");
        var next = Run("daily3", "wait 30\n", "--daily", "2026-12-27");
        Assert.Equal(37, Cells(first).Length);
        Assert.Equal(Cells(first), Cells(second));
        Assert.NotEqual(Cells(first), Cells(next));
        Assert.False(first.GetProperty("controls").EnumerateArray().Single(c => c.GetProperty("name").GetString() == "UndoButton").GetProperty("interactable").GetBoolean());
    }

    [WindowFact]
    public void A_record_opened_with_replay_plays_in_the_window_and_an_unusable_one_exits_with_code_2()
    {
        var spec = BoardSpec.OfSize(BoardSpec.Small, 21);
        var board = new BoardModel(spec);
        var played = new GameRecord(spec);
        var taps = new int[board.CellCount];
        for (var move = 0; move < 6 && board.LegalTaps(taps) > 0; move++)
        {
            // The tap is recorded before it is played, while taps[0] is still legal; LegalTaps
            // refills the array before each move. The entries are stamped 60, 120 and so on, up to
            // 360 for six moves.
            played.Add(RecordEntry.TapOn(taps[0], 60 * (move + 1)));
            board.Tap(taps[0]);
        }

        // Claimed only after the last tap, so that the record is closed with the board its moves
        // lead to.
        played.Claim(board);
        File.WriteAllText(Path.Combine(_dir, "game.json"), played.ToJson());
        var state = Run("replay", "wait 400\n", "--replay", "game.json");
        Assert.True(state.GetProperty("moveCount").GetInt32() >= 3, state.GetProperty("moveCount").ToString());
        Assert.Contains(state.GetProperty("controls").EnumerateArray(), c => c.GetProperty("name").GetString() == "ReplayPauseButton");
        Assert.DoesNotContain(state.GetProperty("controls").EnumerateArray(), c => c.GetProperty("name").GetString() == "RestartButton");

        File.WriteAllText(Path.Combine(_dir, "bad.json"), "{\"format\":1}");
        // Calls GameProcess directly, because Run insists on exit code 0.
        var refused = GameProcess.Run(["--data-dir", "bad", "--frames", "5", "--replay", "bad.json"], _dir);
        Assert.True(refused.ExitCode == 2, refused.ToString());
        Assert.Contains("cannot be played", refused.Stderr, StringComparison.Ordinal);
    }
}
