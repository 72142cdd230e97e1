/*
 * Checks what happens, and when, between a tap on a chain of equal cells and the moment the board
 * has settled. Fixture prepares a board with known merge and destroy durations, a test gives a few
 * cells of Column one colour, and Timeline taps, steps the engine frame by frame and notes
 * messages, animation states and sounds against the game clock. The expected settle time is
 * (farthest distance from the tap + 1) * merge + destroy. The restart and settle-step tests drive
 * the frames themselves, because they interrupt the move or choose the frame length. Messages come
 * through the shared MessageBroker.Default, so a test subscribes before it taps.
 */
using Vantle.Core;
using Vantle.Platform;
using Vantle.Tests.Support;

namespace Vantle.Tests.Board;

public class MoveSequenceTests
{
    /// <summary>
    /// A straight line of neighbouring cells: the distance between two of them is the difference of
    /// their positions in this array, and the expected times below rely on that.
    /// </summary>
    private static readonly string[] Column = ["grid0_2", "grid1_2", "grid2_2", "grid3_2", "grid4_2"];

    /// <summary>Records, frame by frame, the game-clock time at which things happen after a tap.</summary>
    private sealed class Timeline
    {
        /// <summary>
        /// In the order of recording. Within one frame, messages come first because they arrive
        /// while the frame runs; Poll then adds animation states and after them sounds.
        /// </summary>
        public readonly List<(double Time, string What)> Events = new();
        private readonly BoardFixture _f;
        private readonly double _tapTime;
        /// <summary>
        /// The animation state name last seen on each cell, so that Poll records a state when it
        /// changes and not on every frame it lasts.
        /// </summary>
        private readonly Dictionary<HexCell, string?> _states = new();
        private int _sounds;

        /// <summary>
        /// Plays the whole move: when the constructor returns, the move is over and Events is
        /// complete.
        /// </summary>
        public Timeline(BoardFixture f, string tapped)
        {
            _f = f;
            // Counting starts after the sounds already played, so a second Timeline on the same
            // fixture does not report those of the first move.
            _sounds = f.Audio.Plays.Count;
            MessageBroker.Default.Subscribe<HexMatch.SettleComplete>(_ => Add("settle"));
            MessageBroker.Default.Subscribe<HexMatch.GameResult>(_ => Add("result"));
            f.Tap(tapped);
            // Time zero is the clock once the tap has been handled. The Poll that follows, before
            // any further frame, catches what the tap itself started, which is why the first merge
            // and its sound are expected at 0.0.
            _tapTime = f.Scene.Time;
            Poll();
            while (f.Board.IsMoveRunning)
            {
                f.Engine.Frames(1);
                Poll();
            }
        }

        /// <summary>
        /// Rounding to four decimals removes the noise of summed frame times, so lists of times can
        /// be compared exactly.
        /// </summary>
        private void Add(string what) => Events.Add((Math.Round(_f.Scene.Time - _tapTime, 4), what));

        private void Poll()
        {
            foreach (var cell in _f.Board.allCells)
            {
                var state = cell.containedBubble.animationController.CurrentState?.Name;
                _states.TryGetValue(cell, out var before);
                // On the first Poll nothing is stored yet, so a cell that already has a state gets
                // an entry at that moment. A state entered and left between two polls, or entered
                // again under the same name, leaves no entry.
                if (state is not null && state != before)
                {
                    Add(state + " " + cell.GameObject.Name);
                }

                _states[cell] = state;
            }

            var played = _f.Audio.Plays;
            for (; _sounds < played.Count; _sounds++)
            {
                Add("sound " + played[_sounds].Clip.Name + " " + played[_sounds].Pitch.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        /// <summary>
        /// Gives the first occurrence and throws when there is none, so an event that never
        /// happened fails the test.
        /// </summary>
        public double TimeOf(string what) => Events.First(e => e.What == what).Time;
    }

    /// <summary>
    /// A board on which the chain set up by the test is meant to be the one that matters. The spare
    /// move from KeepAMove keeps the game from ending after it; the last-move test removes that
    /// again by recolouring grid1_0.
    /// </summary>
    private static BoardFixture Fixture(float merge = 0.25f, float destroy = 0.3f)
    {
        var f = new BoardFixture();
        f.Board.mergeDuration = merge;
        f.Board.destroyDuration = destroy;
        f.PaintDistinct();
        f.KeepAMove();
        return f;
    }

    [Fact]
    public void A_chain_of_two_settles_after_two_merge_steps_and_the_destroy_wait()
    {
        using var f = Fixture();
        f.Cell(Column[0]).SetColor(0);
        f.Cell(Column[1]).SetColor(0);
        var t = new Timeline(f, Column[0]);

        // Two merge steps of 0.25 and the destroy wait of 0.3 make 0.8: grid1_2 merges in the
        // first step, the tapped cell completes in the second, and the refill appears at 0.5, when
        // the destroy wait begins.
        Assert.Equal(0.8, t.TimeOf("settle"), 3);
        Assert.Equal(0.0, t.TimeOf("Merge grid1_2"), 3);
        Assert.Equal(0.25, t.TimeOf("MergeComplete grid0_2"), 3);
        Assert.Equal(0.5, t.TimeOf("Create grid1_2"), 3);
        Assert.Equal(0.0, t.TimeOf("sound merge 1.00"), 3);
        Assert.Equal(0.25, t.TimeOf("sound complete 0.85"), 3);
        Assert.True(f.Board.userInputEnabled);
        // The marks left by the chain search must be cleared on the whole board, or the next tap
        // would start from stale distances and parents.
        Assert.All(f.Board.allCells, c => Assert.Equal((false, 0, (HexCell?)null), (c.containedBubble.isDirty, c.range, c.parent)));
    }

    [Fact]
    public void A_line_of_four_merges_ring_by_ring_from_the_far_end()
    {
        using var f = Fixture();
        foreach (var name in Column.Take(4))
        {
            f.Cell(name).SetColor(1);
        }

        var step = f.Board.GameSettings.PitchStep;
        var t = new Timeline(f, Column[0]);
        // The farthest cell goes first: grid3_2 is three steps from the tap, grid2_2 two and
        // grid1_2 one, with 0.25 between them.
        Assert.Equal([0.0, 0.25, 0.5], new[] { "grid3_2", "grid2_2", "grid1_2" }.Select(n => t.TimeOf("Merge " + n)));
        Assert.Equal(0.75, t.TimeOf("MergeComplete grid0_2"), 3);
        // The merge sound rises by PitchStep with every ring, starting from 1.00.
        Assert.Equal(
            [(0.0, "sound merge 1.00"), (0.25, "sound merge " + (1 + step).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)), (0.5, "sound merge " + (1 + (2 * step)).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture))],
            t.Events.Where(e => e.What.StartsWith("sound merge", StringComparison.Ordinal)));
        // Four steps of 0.25 plus 0.3.
        Assert.Equal(1.3, t.TimeOf("settle"), 3);
    }

    [Fact]
    public void The_same_line_tapped_in_the_middle_finishes_a_step_earlier()
    {
        using var f = Fixture();
        foreach (var name in Column.Take(4))
        {
            f.Cell(name).SetColor(1);
        }

        var t = new Timeline(f, Column[1]);
        // From grid1_2 the farthest cell is only two away, so there are three steps: 3 * 0.25 +
        // 0.3 = 1.05, against 1.3 when the end is tapped.
        Assert.Equal(1.05, t.TimeOf("settle"), 3);
    }

    /// <summary>
    /// With a merge duration of 0 the steps take no time and only the destroy wait of 0.3 remains,
    /// yet order and sounds must stay the same.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 1.05)]
    [InlineData(0f, 0.3)]
    public void Cells_as_far_from_the_tap_merge_in_one_step_and_each_step_sounds_after_its_merges(float merge, double settle)
    {
        using var f = Fixture(merge);
        foreach (var name in Column.Take(4))
        {
            f.Cell(name).SetColor(1);
        }

        var step = f.Board.GameSettings.PitchStep;
        var t = new Timeline(f, Column[2]);
        // Seen from grid2_2, grid0_2 is two away and merges alone; grid1_2 and grid3_2 are both
        // one away and share the second step.
        Assert.Equal([0.0, merge, merge, 2 * merge], new[] { "Merge grid0_2", "Merge grid1_2", "Merge grid3_2", "MergeComplete grid2_2" }.Select(t.TimeOf));
        // Three cells merge but only two merge sounds are heard, because a sound belongs to a step
        // and not to a cell.
        Assert.Equal(
            ["sound merge 1.00", "sound merge " + (1 + step).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), "sound complete 0.85"],
            t.Events.Where(e => e.What.StartsWith("sound", StringComparison.Ordinal)).Select(e => e.What));
        Assert.Equal(settle, t.TimeOf("settle"), 3);
    }

    [Fact]
    public void A_new_highest_number_plays_the_ascension_sound_once()
    {
        using var f = Fixture();
        // Two cells of the highest number reached so far merge into one above it, which makes a
        // new record.
        var top = HexHelper.NumberToIndex(f.Board.MaxReached);
        f.Cell(Column[0]).SetColor(top);
        f.Cell(Column[1]).SetColor(top);
        var first = new Timeline(f, Column[0]);
        Assert.Contains(first.Events, e => e.What == "sound ascension 1.00");

        // This pair merges into the same number as the first one did, which is now the record and
        // no longer beats it.
        f.Cell(Column[2]).SetColor(top);
        f.Cell(Column[3]).SetColor(top);
        var second = new Timeline(f, Column[2]);
        Assert.DoesNotContain(second.Events, e => e.What.StartsWith("sound ascension", StringComparison.Ordinal));
    }

    [Fact]
    public void A_last_move_ends_the_game_publishing_the_result_before_the_settle_and_saving_it_finished()
    {
        using var f = Fixture();
        f.Cell("grid1_0").SetColor(44); // take away the spare move
        f.Board.SpawnColorStrategy.MinColorIndex = 50; // refills cannot match anything
        f.Cell(Column[0]).SetColor(10);
        f.Cell(Column[1]).SetColor(10);
        var t = new Timeline(f, Column[0]);

        // A listener to the settle message can therefore rely on the result being out already.
        Assert.Equal(["result", "settle"], t.Events.Where(e => e.What is "result" or "settle").Select(e => e.What));
        Assert.True(f.Board.isGameOver.Value);
        var result = f.Board.GetLastGameResult();
        Assert.Equal((f.Board.score.Value, 2, f.Board.MaxReached), (result.Score, result.MaxChain, result.MaxReached));
        Assert.Contains("\"IsGameOver\":true", File.ReadAllText(f.Board.SavePath), StringComparison.Ordinal);
        Assert.Contains(f.Audio.Sources.SelectMany(s => s.Played), p => p.Clip == f.Clips.GameOver);
    }

    [Fact]
    public void Saves_follow_the_move_count_of_the_run()
    {
        using var f = Fixture();
        var old = f.Board.GameSettings;
        // The settings object is replaced whole, so the templates, themes and clips the board
        // needs are carried over and only SavePerMove is chosen here.
        f.Board.GameSettings = new Settings { HexCellTemplate = old.HexCellTemplate, Themes = old.Themes, MergeAnim = old.MergeAnim, DestroyAnim = old.DestroyAnim, SavePerMove = 5 };
        var saves = new List<int>();
        for (var move = 1; move <= 10; move++)
        {
            f.Cell(Column[0]).SetColor(0);
            f.Cell(Column[1]).SetColor(0);
            // With the file removed before the move, finding one afterwards proves that this very
            // move wrote it.
            File.Delete(f.Board.SavePath);
            // Used only to play the move to its end; the recorded events are ignored.
            new Timeline(f, Column[0]);
            if (File.Exists(f.Board.SavePath))
            {
                saves.Add(move);
            }

            // The merge and refill changed the colours, so the distinct layout and the spare move
            // are put back before the next pair is set.
            f.PaintDistinct();
            f.KeepAMove();
        }

        Assert.Equal([5, 10], saves);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(20)]
    public void A_restart_during_a_move_cancels_it_and_leaves_the_old_cells_alone(int framesAfterTap)
    {
        using var f = Fixture();
        f.Cell(Column[0]).SetColor(0);
        f.Cell(Column[1]).SetColor(0);
        var settles = 0;
        MessageBroker.Default.Subscribe<HexMatch.SettleComplete>(_ => settles++);
        f.Tap(Column[0]);
        f.Engine.Frames(framesAfterTap);
        // Held from before the restart, because looking the names up afterwards would give the new
        // board's cells.
        var oldTapped = f.Cell(Column[0]);
        var oldFar = f.Cell(Column[1]);
        var farColour = oldFar.colorIndex;

        f.Board.RestartGame(false);
        // Long enough for the old move to have settled if the restart had not cancelled it.
        f.Engine.Frames(120);

        Assert.Equal(0, settles);
        // The merge of two cells of colour 0 had 1 waiting for the tapped cell. It stays waiting
        // while colorIndex keeps 0, which shows that no later step of the move ran.
        Assert.Equal(1, oldTapped.newColorIndex); // never applied
        Assert.Equal(0, oldTapped.colorIndex);
        Assert.Equal(farColour, oldFar.colorIndex);
        Assert.True(oldTapped.GameObject.IsDestroyed);
        Assert.True(f.Board.userInputEnabled);
        Assert.False(f.Board.IsMoveRunning);
        Assert.All(f.Board.allCells, c => Assert.False(c.containedBubble.isDirty));
        // One child per cell of the new board, so no old cell is left under the root.
        Assert.Equal(19, f.Board.rootObject.ChildCount);
    }
    /// <summary>What the settle step saw of the board, taken as it publishes its message.</summary>
    private sealed record SettleView(int Tapped, string TappedLabel, int Refilled, bool Waiting, bool Over, int SavedTapped);

    /// <summary>
    /// Short frames spread the steps over many ticks, while a frame of 1 s can swallow several at
    /// once; the order of the steps must give the same view in both cases. The second value decides
    /// whether the game goes on or ends with this move.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, true)]
    [InlineData(0.05f, true)]
    [InlineData(0.095f, true)]
    [InlineData(0.1f, true)]
    [InlineData(0.3f, true)]
    [InlineData(1f, true)]
    [InlineData(1f / 60f, false)]
    [InlineData(0.095f, false)]
    [InlineData(0.1f, false)]
    [InlineData(1f, false)]
    public void The_settle_step_sees_the_final_colours_at_any_frame_length(float frame, bool moveLeft)
    {
        // The scene's own clip lengths, not the test fixture's.
        using var f = new BoardFixture();
        f.PaintDistinct();
        if (moveLeft)
        {
            f.KeepAMove();
        }

        f.Board.SpawnColorStrategy.MinColorIndex = 50; // refills come from 50 up and match nothing
        f.Cell(Column[0]).SetColor(10);
        f.Cell(Column[1]).SetColor(10);
        SettleView? seen = null;
        MessageBroker.Default.Subscribe<HexMatch.SettleComplete>(_ =>
        {
            // The file is read inside the handler, so the save has to be on disk before the
            // message is published.
            var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllText(f.Board.SavePath)).RootElement.GetProperty("HexList")
                .EnumerateArray().Single(e => e.GetProperty("CellName").GetString() == Column[0]).GetProperty("CellColor").GetInt32();
            seen = new SettleView(
                f.Cell(Column[0]).colorIndex,
                f.Cell(Column[0]).containedBubble.label.Text,
                f.Cell(Column[1]).colorIndex,
                f.Board.allCells.Any(c => c.newColorIndex != -1),
                f.Board.isGameOver.Value,
                saved);
        });

        // The tap is queued and not played through the fixture, so the ticks of the tested length
        // are the ones that carry the move.
        f.Scene.Input.QueueTap(f.Game.Camera.WorldToScreen(f.Cell(Column[0]).Transform.WorldPosition));
        // The limit ends the loop if no settle message arrives; the check for null then fails the
        // test.
        for (var i = 0; i < 1000 && seen is null; i++)
        {
            f.Scene.Tick(frame);
        }

        Assert.NotNull(seen);
        // The two tens became 11 in the cell, its label and the file. Refilled is copied from the
        // seen value because it is random; its range, 50 to 55 for a window of six colours from
        // 50, is checked on the next line.
        Assert.Equal(new SettleView(11, HexMatch.LabelOf(11), seen.Refilled, false, !moveLeft, 11), seen);
        Assert.InRange(seen.Refilled, 50, 55);
    }
}
