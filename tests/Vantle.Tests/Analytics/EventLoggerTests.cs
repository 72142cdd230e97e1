/*
 * Feeds moves and game messages to an EventLogger and checks the events that reach a recording
 * sink, plus the two records kept in the engine's preferences. Each test builds a Rig, which sets
 * up board, analytics harness, sink and logger in an order the tests depend on. Moves go in
 * through the board's move stream, game start and game result through the message broker. Both
 * come out as hub events that the sink copies.
 */
using Vantle.Core;
using Vantle.Tests.Support;

namespace Vantle.Tests.Analytics;

public class EventLoggerTests
{
    /// <summary>A started board with an event logger beside it and a sink that copies every event.</summary>
    private sealed class Rig : IDisposable
    {
        public Rig(Action<BoardFixture>? beforeLogger = null, bool startLogger = true)
        {
            Fixture = new BoardFixture();
            Fixture.RemoveSceneAnalytics();
            Analytics = new AnalyticsHarness(Fixture.Engine);
            // Added after the harness, because the harness constructor resets the hub's handlers
            // and would drop a sink added earlier.
            BrimbleLogger.AddLogHandler(Sink);
            // Runs before the logger exists, so preferences stored here are in place whenever the
            // logger reads its records.
            beforeLogger?.Invoke(Fixture);
            Logger = Fixture.Scene.CreateObject("events").AddComponent<EventLogger>();
            if (startLogger)
            {
                // The component starts in this frame. Without it a move goes unreported, which the
                // startLogger: false case relies on.
                Fixture.Engine.Frames(1);
            }
        }

        public BoardFixture Fixture { get; }

        public AnalyticsHarness Analytics { get; }

        public RecordingHandler Sink { get; } = new();

        public EventLogger Logger { get; }

        public HexMatch Board => Fixture.Board;

        public IEnumerable<string> Names => Sink.Received.Select(r => r.Name);

        /// <summary>
        /// Only chain and next matter to the assertions; the other two values are derived from
        /// them. Chain 5 with next 16 gives MoveData(5, 8, 16, 80).
        /// </summary>
        public void Move(int chain, long next) => Board.move.OnNext(new HexMatch.MoveData(chain, next / 2, next, next * chain));

        public void Dispose()
        {
            // The harness was handed the fixture's engine, so it resets the services and handlers
            // but leaves that engine undisposed for the fixture.
            Analytics.Dispose();
            Fixture.Dispose();
        }
    }

    [Fact]
    public void A_move_setting_both_records_raises_two_events_each_with_only_its_own_parameters()
    {
        using var rig = new Rig();
        var session = SessionHelper.Session;

        rig.Move(chain: 5, next: 16);

        // The number event comes before the chain event when one move beats both records.
        Assert.Equal(["max_number_reached", "max_chain_reached"], rig.Names);
        Assert.Equal([new("session", session), new KeyValuePair<string, object>("max_number", 16L)], rig.Sink.Received[0].Parameters!);
        Assert.Equal([new("session", session), new KeyValuePair<string, object>("max_chain", 5)], rig.Sink.Received[1].Parameters!);
        // Pins the boxed types as well as the values: the number travels as long and the chain as
        // int, and sinks convert by runtime type.
        Assert.IsType<long>(rig.Sink.Received[0].Parameters![1].Value);
        Assert.IsType<int>(rig.Sink.Received[1].Parameters![1].Value);
        // The number record is stored as text, which has room for values beyond int, while the
        // chain record stays an integer.
        Assert.Equal("16", rig.Fixture.Engine.Prefs.GetString(Constants.PrefMaxReached));
        Assert.Equal(5, rig.Fixture.Engine.Prefs.GetInt(Constants.PrefMaxChainLength));
    }

    /// <summary>
    /// A record must be beaten, not equalled: 16 against "16" raises nothing, 32 does. Rows with a
    /// stored chain of 9 and a move chain of 2 isolate the number. An integer 64 still counts as
    /// the record, but the text stays empty until a larger number replaces it. "lots" and a value
    /// too large for long each cost one error line and then count as no record, so 2 or 4 beats
    /// them; "0" and "-5" are beaten without an error.
    /// </summary>
    public static TheoryData<object?, int, long, int, string[], string, int> Records => new()
    {
        // stored record (text or integer), stored chain, the move, events raised, the record kept afterwards, error lines
        { "16", 3, 16, 3, [], "16", 0 },
        { "16", 3, 8, 2, [], "16", 0 },
        { "16", 3, 32, 3, ["max_number_reached"], "32", 0 },
        { "16", 3, 16, 4, ["max_chain_reached"], "16", 0 },
        { 64, 9, 64, 2, [], "", 0 },
        { 64, 9, 128, 2, ["max_number_reached"], "128", 0 },
        { "0", 9, 2, 2, ["max_number_reached"], "2", 0 },
        { "-5", 9, 2, 2, ["max_number_reached"], "2", 0 },
        { "lots", 9, 2, 2, ["max_number_reached"], "2", 1 },
        { "99999999999999999999", 9, 4, 2, ["max_number_reached"], "4", 1 },
        { "8000000000", 9, 4_000_000_000L, 2, [], "8000000000", 0 },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Records_only_grow_migrate_from_an_integer_to_text_and_go_to_storage_when_they_change(object? stored, int storedChain, long next, int chain, string[] events, string keptText, int errors)
    {
        using var rig = new Rig(f =>
        {
            // The runtime type of the row's value picks the storage form, integer or text, under
            // the same key.
            if (stored is int i)
            {
                f.Engine.Prefs.SetInt(Constants.PrefMaxReached, i);
            }
            else if (stored is string s)
            {
                f.Engine.Prefs.SetString(Constants.PrefMaxReached, s);
            }

            f.Engine.Prefs.SetInt(Constants.PrefMaxChainLength, storedChain);
        });

        // Taken after the rig is built, so that saves made during set-up do not count as saves
        // caused by the move.
        var saves = rig.Fixture.Engine.Prefs.SaveCount;

        rig.Move(chain, next);

        Assert.Equal(events, rig.Names);
        // Holds in both directions: a beaten record must be saved, and a move that beats nothing
        // must not save.
        Assert.Equal(events.Length > 0, rig.Fixture.Engine.Prefs.SaveCount > saves);
        Assert.Equal(keptText, rig.Fixture.Engine.Prefs.GetString(Constants.PrefMaxReached));
        Assert.Equal(errors, rig.Fixture.Engine.Log.Errors.Count(e => e.StartsWith("event logger", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_move_held_before_the_logger_starts_is_never_reported()
    {
        using var rig = new Rig(startLogger: false);
        // Sent before the logger's first frame, so the board's move stream already holds this
        // value when the logger starts.
        rig.Move(chain: 6, next: 64);

        rig.Fixture.Engine.Frames(1);
        Assert.Empty(rig.Names);

        // The same move now beats both records, which shows that the held one neither raised
        // events nor raised the stored records.
        rig.Move(chain: 6, next: 64);
        Assert.Equal(["max_number_reached", "max_chain_reached"], rig.Names);
    }

    [Fact]
    public void Game_start_and_game_over_carry_the_session_and_the_results_values()
    {
        using var rig = new Rig();
        var session = SessionHelper.Session;

        // Session 99 is deliberately different from the helper's session: the expected event
        // carries SessionHelper.Session, so the message's own field is not what gets reported.
        MessageBroker.Default.Publish(new HexMatch.GameStart { Session = 99, NewGame = false });
        MessageBroker.Default.Publish(new HexMatch.GameResult { Score = 4321, MaxReached = 256, MaxChain = 4, NumberOfSession = 3, GameTime = 12.5f });

        Assert.Equal(["game_start", "game_over"], rig.Names);
        Assert.Equal([new KeyValuePair<string, object>("session", session)], rig.Sink.Received[0].Parameters!);
        // MaxReached and MaxChain are set in the result but are absent here; the event carries
        // only session, session count, score and time, in this order.
        Assert.Equal(
            [new("session", session), new("session_count", 3), new("game_score", 4321L), new KeyValuePair<string, object>("game_time", 12.5f)],
            rig.Sink.Received[1].Parameters!);
    }

    [Fact]
    public void A_destroyed_logger_hears_nothing()
    {
        using var rig = new Rig();
        rig.Fixture.Scene.Destroy(rig.Logger.GameObject);
        rig.Fixture.Engine.Frames(1);

        MessageBroker.Default.Publish(new HexMatch.GameStart());
        MessageBroker.Default.Publish(rig.Board.GetLastGameResult());
        // On a fresh rig even 16 raises a record event, so silence at 1024 comes from the
        // destroyed logger and not from an unbeaten record.
        rig.Move(chain: 3, next: 1024);

        Assert.Empty(rig.Names);
    }
}
