/*
 * Runs the real game loop against a fake window and a headless game, and checks what a whole run
 * leaves behind. A test prepares the game, sets input or window state in the window's BeforeFrame
 * callback or through a script, calls Run, and then reads the exit code, the board, the log, the
 * captures and the files. A run ends after its frame count, at the end of its script, on a script
 * failure or when the window asks to close. The analytics test also replaces process-wide
 * services, which it has to put back.
 */
using System.Numerics;
using System.Text.Json;
using Vantle.Desktop.Cli;
using Vantle.Desktop.Host;
using Vantle.Desktop.Tests.Support;
using Vantle.Engine;
using Vantle.Platform;
using Vantle.Runtime;

namespace Vantle.Desktop.Tests.Host;

public class GameLoopTests
{
    /// <summary>
    /// The board has no cells after a single frame, so tests that need a cell's name let this many
    /// frames pass first.
    /// </summary>
    private const int StartFrames = 10;

    [Fact]
    public void A_scripted_tap_on_a_cell_with_a_partner_makes_a_move_and_the_state_file_shows_it()
    {
        using var headless = new HeadlessGame();
        var game = headless.Game;
        // The scene is ticked directly, before there is a loop, because the script text needs the
        // name of a cell that exists by then.
        Step(game.Scene, StartFrames);
        var cell = CellWithPartner(game.Board);
        var statePath = Path.Combine(headless.DataDirectory, "out", "state.json");
        Directory.CreateDirectory(Path.GetDirectoryName(statePath)!);
        // No frame count is set below, so the end of this script ends the run. The tap takes no
        // frame of its own: it shares the first frame of the wait, which gives 60 presented frames
        // and not 61.
        var script = Script.Parse("tap " + cell + "\nwait 60\n", headless.DataDirectory, "run.txt", out _)!;
        var window = new FakeWindow();

        var code = Loop(window, headless, new LoopSettings { FixedStep = true, StatePath = statePath }, script).Run();

        Assert.Equal(0, code);
        Assert.Equal(60, window.Presented);
        Assert.Equal(1, game.Board.moveCount.Value);
        using var state = JsonDocument.Parse(File.ReadAllText(statePath));
        var root = state.RootElement;
        // Names are compared in sequence, so adding, removing or reordering a property of the
        // state file fails here.
        Assert.Equal(
            ["cells", "score", "highScore", "moveCount", "gameOver", "paused", "frames", "popups", "controls", "hint", "undosLeft", "undoUsed", "mode", "boardSize", "boardCells", "dailyDate"],
            root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(("classic", game.Board.boardSize.Value, game.Board.allCells.Count, JsonValueKind.Null), (root.GetProperty("mode").GetString(), root.GetProperty("boardSize").GetInt32(), root.GetProperty("boardCells").GetInt32(), root.GetProperty("dailyDate").ValueKind));
        Assert.Equal(game.Board.allCells.Select(c => c.GameObject.Name), root.GetProperty("cells").EnumerateArray().Select(c => c.GetProperty("name").GetString()));
        Assert.Equal(1, root.GetProperty("moveCount").GetInt32());
        Assert.True(root.GetProperty("score").GetInt64() > 0);
        // The count belongs to the scene, so it includes the ten frames ticked before the loop
        // began: 70 in all.
        Assert.Equal(StartFrames + 60, root.GetProperty("frames").GetInt32());
        Assert.Equal(0, root.GetProperty("popups").GetArrayLength());
    }

    [Fact]
    public void A_real_click_on_a_cell_is_delivered_as_a_tap()
    {
        using var headless = new HeadlessGame();
        var game = headless.Game;
        var window = new FakeWindow();
        window.BeforeFrame = frame =>
        {
            if (frame == StartFrames)
            {
                // The projection depends on the viewport, so the camera gets the window's size
                // before the cell's position is turned into a pixel.
                game.Camera.ViewportSize = window.ViewportSize;
                var name = CellWithPartner(game.Board);
                var at = game.Camera.WorldToScreen(game.Board.Cells[name].Transform.WorldPosition);
                // The release is about two pixels away from the press, a shift small enough to
                // remain a tap.
                window.EnqueuePointer(
                    new PointerSample(at, Down: true, Pressed: true, Released: false),
                    new PointerSample(at + new Vector2(2, 1), Down: false, Pressed: false, Released: true));
            }
        };

        Loop(window, headless, new LoopSettings { Frames = 60, FixedStep = true }).Run();

        Assert.Equal(1, game.Board.moveCount.Value);
    }

    [Fact]
    public void A_counted_run_steps_exactly_one_60th_per_frame_and_captures_only_its_last_frame()
    {
        using var headless = new HeadlessGame();
        // The fake window reports a quarter of a second per frame, far from the fixed step. Thirty
        // steps of a 60th make the 0.5 seconds expected below, which holds only if the reported
        // time is ignored.
        var window = new FakeWindow { FrameSeconds = 0.25f };

        var code = Loop(window, headless, new LoopSettings { Frames = 30, FixedStep = true, ScreenshotPath = "last.png" }).Run();

        Assert.Equal(0, code);
        Assert.Equal(30, headless.Game.Scene.FrameCount);
        Assert.Equal(0.5, headless.Game.Scene.Time, 4);
        Assert.Equal([(30, "last.png")], window.Captures);
    }

    [Fact]
    public void Minimising_pauses_and_saves_once_and_restoring_resumes_once()
    {
        // The recorder sits in the scene like any game component, so its list shows the pause and
        // quit callbacks in the order the loop delivered them.
        using var headless = new HeadlessGame();
        var recorder = headless.Game.Scene.CreateObject("Recorder").AddComponent<Recorder>();
        var window = new FakeWindow();
        var pausedWhileMinimised = false;
        window.BeforeFrame = frame =>
        {
            window.IsMinimized = frame is >= 20 and < 40;
            // Focus is lost and regained together with the minimised state, so two signals change
            // at once and must still give one pause and one resume.
            window.IsFocused = !window.IsMinimized;
            // Frame 39 is the last minimised one. The flag is copied here because the board has
            // resumed by the time Run returns.
            if (frame == 39)
            {
                pausedWhileMinimised = headless.Game.Board.isPaused.Value;
            }
        };

        Loop(window, headless, new LoopSettings { Frames = 60, FixedStep = true }).Run();

        Assert.Equal(["pause True", "pause False", "quit"], recorder.Calls);
        Assert.True(pausedWhileMinimised);
        Assert.False(headless.Game.Board.isPaused.Value);
        Assert.True(File.Exists(Path.Combine(headless.DataDirectory, "saved.json")));
    }

    [Fact]
    public void Closing_the_window_quits_once_flushes_the_preferences_and_captures_the_frame_on_screen()
    {
        using var headless = new HeadlessGame();
        var recorder = headless.Game.Scene.CreateObject("Recorder").AddComponent<Recorder>();
        var window = new FakeWindow();
        // The request is up during this one frame, so the loop has to act on it at once. No frame
        // count or script is given, and nothing else would end the run.
        window.BeforeFrame = frame => window.CloseRequested = frame == 25;
        // Taken before the run, so saves made while the game was built do not count as the flush
        // at the end.
        var savesBefore = headless.Prefs.SaveCount;

        var code = Loop(window, headless, new LoopSettings { ScreenshotPath = "closed.png" }).Run();

        Assert.Equal(0, code);
        Assert.Equal(25, headless.Game.Scene.FrameCount);
        // The capture is numbered 26 while the scene has ticked 25 times, so the picture taken on
        // closing does not advance the game.
        Assert.Equal([(26, "closed.png")], window.Captures);
        Assert.Equal(["quit"], recorder.Calls);
        Assert.True(headless.Prefs.SaveCount > savesBefore);
    }

    [Fact]
    public void A_tap_on_a_cell_that_is_not_there_stops_the_script_and_fails_the_run_after_a_normal_quit()
    {
        using var headless = new HeadlessGame();
        var statePath = Path.Combine(headless.DataDirectory, "state.json");
        // Parsing accepts grid9_9 because its shape is right; the missing cell comes to light when
        // the tap is carried out.
        var script = Script.Parse("wait 5\ntap grid9_9\nwait 100\n", headless.DataDirectory, "run.txt", out _)!;
        var window = new FakeWindow();

        var code = Loop(window, headless, new LoopSettings { FixedStep = true, StatePath = statePath }, script).Run();

        Assert.Equal(1, code);
        // Five frames pass for the first wait and the tap fails in the sixth, which is still
        // presented. The wait of 100 is not begun, yet the state file is written as after any
        // other quit.
        Assert.Equal(6, window.Presented);
        Assert.Contains(headless.Log.Errors, e => e.StartsWith("script line 2: no cell named grid9_9", StringComparison.Ordinal));
        Assert.True(File.Exists(statePath));
    }

    [Fact]
    public void A_failing_component_is_logged_once_and_the_game_goes_on()
    {
        using var headless = new HeadlessGame();
        // The component throws on each update it gets, so one log entry over 40 frames shows that
        // the failure is not reported again every frame.
        headless.Game.Scene.CreateObject("Faulty").AddComponent<Recorder>(r => r.ThrowInUpdate = true);

        var code = Loop(new FakeWindow(), headless, new LoopSettings { Frames = 40, FixedStep = true }).Run();

        Assert.Equal(0, code);
        Assert.Equal(40, headless.Game.Scene.FrameCount);
        Assert.Single(headless.Log.Errors, e => e.Contains("update failed on purpose", StringComparison.Ordinal));
    }

    [Fact]
    public void A_run_of_one_frame_quits_without_an_error_and_leaves_the_saved_game_of_an_earlier_run_unchanged()
    {
        byte[] saved;
        using (var earlier = new HeadlessGame())
        {
            Assert.Equal(0, Loop(new FakeWindow(), earlier, new LoopSettings { Frames = 60, FixedStep = true }).Run());
            // The bytes are read before the earlier game is disposed, and the second game gets
            // them in a data directory of its own.
            saved = File.ReadAllBytes(Path.Combine(earlier.DataDirectory, "saved.json"));
        }

        using var headless = new HeadlessGame();
        var path = Path.Combine(headless.DataDirectory, "saved.json");
        File.WriteAllBytes(path, saved);

        Assert.Equal(0, Loop(new FakeWindow(), headless, new LoopSettings { Frames = 1, FixedStep = true }).Run());

        // After one frame the board is still empty. A quit that saved it regardless would replace
        // the player's game with nothing, hence the byte comparison below.
        Assert.Empty(headless.Game.Board.allCells);
        Assert.Empty(headless.Log.Errors);
        Assert.Equal(saved, File.ReadAllBytes(path));
    }

    [Fact]
    public void The_quit_waits_for_every_analytics_line_still_on_its_way_to_the_disk()
    {
        using var headless = new HeadlessGame();
        // The journals replace the process-wide analytics services, so the events logged at quit
        // go to files in this game's directory.
        AnalyticsJournals.Install(headless.DataDirectory, TimeProvider.System, headless.Log, EngineServices.MainThread);
        var disk = new HeldDisk();
        headless.Game.Scene.CreateObject("Reporter").AddComponent<QuitReporter>(r => r.Disk = disk);
        // The guard is static and applies to writes in the whole process, so it is in place just
        // for the run and cleared in the finally block.
        AtomicFile.Guard = disk;
        try
        {
            Assert.Equal(0, Loop(new FakeWindow(), headless, new LoopSettings { Frames = 5, FixedStep = true }).Run());
        }
        finally
        {
            // If the run fails before the reporter opens the disk, a writer could stay blocked in
            // CheckWrite; setting the event here frees it. The in-memory services then take the
            // place of the journals for later tests.
            disk.Release.Set();
            AtomicFile.Guard = null;
            AnalyticsServices.Install(new MemorySocialAppEvents(), new MemoryEventAnalytics(), new MemoryAttribution(), new MemoryGameAnalytics());
        }

        // Read as the next run would, with nothing flushed after the loop.
        var read = JournalReader.Read(AnalyticsJournals.PathOf(headless.DataDirectory, AnalyticsJournals.EventsFile));
        Assert.Equal(0, read.MalformedLines);
        // Comparing the full sequence from 0 to 4999 catches a lost, repeated or reordered line,
        // which a count alone would not.
        Assert.Equal(Enumerable.Range(0, QuitReporter.Lines).Select(i => (long)i), read.Entries.Where(e => e.Name == "at_quit").Select(e => (long)e["n"]!));
    }

    [Fact]
    public void A_steady_frame_of_the_loop_allocates_nothing_with_its_figures_and_overlay_on()
    {
        // Measured with the debug overlay and bench figures switched on, so their per-frame work
        // must be free of allocations too. Warm-up frames are excluded, and a single byte in any
        // later frame fails the test.
        using var headless = new HeadlessGame(); // a 19-cell board
        var loop = Loop(new FakeWindow(), headless, new LoopSettings { Frames = 720, FixedStep = true, Debug = true, Bench = true });

        Assert.Equal(0, loop.Run());
        Assert.Equal(720 - FrameCounters.WarmupFrames, loop.Counters.SteadyFrames);
        Assert.Equal(0, loop.Counters.SteadyBytes);
    }

    /// <summary>
    /// Without a script the loop gets no runner. Runner and loop write to the headless game's log,
    /// which is where the tests look for their errors.
    /// </summary>
    private static GameLoop Loop(FakeWindow window, HeadlessGame headless, LoopSettings settings, Script? script = null) =>
        new(window, headless.Game, settings, script is null ? null : new ScriptRunner(script, headless.Log), headless.Log);

    private static void Step(Scene scene, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            scene.Tick(GameLoop.FixedFrameSeconds);
        }
    }

    /// <summary>A cell with a neighbour of the same number: tapping it merges.</summary>
    private static string CellWithPartner(HexMatch board)
    {
        foreach (var cell in board.allCells)
        {
            foreach (var axial in HexHelper.getNeighbors(cell.axialCoordinate))
            {
                // Neighbours are computed as axial coordinates but cells are looked up by offset,
                // so each is converted first. Beyond the edge of the board the lookup gives null.
                var neighbour = board.GetCellFromOffset(HexHelper.axialToOffset(axial));
                if (neighbour is not null && neighbour.colorIndex == cell.colorIndex)
                {
                    return cell.GameObject.Name;
                }
            }
        }

        // Failing here names the cause, where returning some other cell would surface later as a
        // missing move.
        throw new InvalidOperationException("the board has no move");
    }

    /// <summary>A disk that takes no journal line until the quit releases it (other files go through).</summary>
    private sealed class HeldDisk : IWriteGuard
    {
        /// <summary>
        /// A manual-reset event stays open once set, so one Set lets through the waiting write and
        /// all that follow.
        /// </summary>
        public ManualResetEventSlim Release { get; } = new(false);

        public void CheckWrite(string path)
        {
            if (path.EndsWith(".jsonl", StringComparison.Ordinal))
            {
                Release.Wait();
            }
        }
    }

    /// <summary>Logs a burst of events as the game quits, with the disk held until then.</summary>
    private sealed class QuitReporter : Component
    {
        public const int Lines = 5000;

        /// <summary>
        /// Must be assigned when the component is added, since the quit callback uses it without a
        /// null check.
        /// </summary>
        public HeldDisk? Disk { get; set; }

        protected internal override void OnApplicationQuit()
        {
            for (var i = 0; i < Lines; i++)
            {
                AnalyticsServices.Events.LogEvent("at_quit", [new AnalyticsParameter("n", (long)i)]);
            }

            // The disk opens after the last event is logged, so the burst is still unwritten at
            // this point and the loop itself has to wait for it before Run returns.
            Disk!.Release.Set();
        }
    }

    private sealed class Recorder : Component
    {
        public List<string> Calls { get; } = new();

        public bool ThrowInUpdate { get; set; }

        /// <summary>
        /// A bool joined to a string gives True or False with a capital, as the expected lists
        /// spell it.
        /// </summary>
        protected internal override void OnApplicationPause(bool pauseStatus) => Calls.Add("pause " + pauseStatus);

        protected internal override void OnApplicationQuit() => Calls.Add("quit");

        protected internal override void Update()
        {
            if (ThrowInUpdate)
            {
                throw new InvalidOperationException("update failed on purpose");
            }
        }
    }
}
