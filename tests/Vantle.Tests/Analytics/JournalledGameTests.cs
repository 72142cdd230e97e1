/*
 * Runs the real analytics components over services that write journal files into the engine's data
 * directory, then reads those files back. The Rig prepares an unstarted board, swaps the harness's
 * in-memory services for the journalled ones, and adds the components, so that they are present
 * when a test calls StartGame. One test plays a game to its end and compares the journals with the
 * board's result and with each other. The other searches the log and the files for the developer
 * key. Both read through Rig.Read, which flushes first.
 */
using _Sources.Scripts.AppsFlyerIntegration;
using _Sources.Scripts.Log;
using R3;
using Vantle.Engine;
using Vantle.Platform;
using Vantle.Tests.Support;

namespace Vantle.Tests.Analytics;

/// <summary>The game scene with the analytics components over the journalled desktop services.</summary>
public class JournalledGameTests
{
    /// <summary>
    /// The second test searches for this exact text in log lines and files, so it must be something
    /// that cannot turn up there for another reason.
    /// </summary>
    private const string DevKey = "Qz7RkP2mX9vLw4NbT6yHc1";
    private const string AppId = "1480516829";

    private static readonly HashSet<string> AttributionNames =
    [
        "af_game_start", "af_game_over", "af_restart_click", "af_video_ad_load", "af_video_ad_successful",
        "af_max_number_reached", "af_max_chain_reached", "af_share_click", "af_leaderboard_click",
        "af_facebook_like_click", "af_banner_ad_click", "af_menu_open_click", "af_tutorial_open_click",
    ];

    private sealed class Rig : IDisposable
    {
        public Rig()
        {
            // Not started yet, so the components added below are there to see the game start. The
            // fixed seed keeps the board repeatable.
            Fixture = new BoardFixture(seed: 21, start: false);
            Fixture.RemoveSceneAnalytics();
            Analytics = new AnalyticsHarness(Fixture.Engine);
            // Must follow the harness, whose constructor installs in-memory services; in the
            // opposite order those would replace the journals and the files would stay empty.
            AnalyticsJournals.Install(Fixture.Engine.DataDirectory, Fixture.Scene.RealTimeProvider, Fixture.Engine.Log, EngineServices.MainThread);
            var scene = Fixture.Scene;
            scene.CreateObject("FacebookInit").AddComponent<FacebookInit>();
            // Key and app id are set in the AddComponent callback, so the wrapper has them before
            // its start-up passes them to the service.
            Attribution = scene.CreateObject("AppsFlyer").AddComponent<AppsFlyerWrapper>(w =>
            {
                w.DevKey = DevKey;
                w.AppId = AppId;
            });
            scene.CreateObject("GameAnalytics").AddComponent<GameAnalyticsWrapper>();
            scene.CreateObject("EventLogger").AddComponent<EventLogger>();
        }

        public BoardFixture Fixture { get; }

        public AnalyticsHarness Analytics { get; }

        public AppsFlyerWrapper Attribution { get; }

        public IReadOnlyList<JournalEntry> Read(string file)
        {
            // Entries may still be waiting to be written; without the flush the newest ones could
            // be missing from the read.
            Fixture.Engine.Journals.Flush();
            // Rotated files are included, so entries from the start of a long game are still found
            // at the front of the list.
            var read = JournalReader.Read(AnalyticsJournals.PathOf(Fixture.Engine.DataDirectory, file), includeRotated: true);
            // A damaged line fails the test here, where it would otherwise only show as a missing
            // entry.
            Assert.Equal(0, read.MalformedLines);
            return read.Entries;
        }

        public void Dispose()
        {
            Analytics.Dispose();
            Fixture.Dispose();
        }
    }

    [Fact]
    public void A_played_game_leaves_its_events_in_the_journals()
    {
        using var rig = new Rig();
        var f = rig.Fixture;
        f.StartGame();
        var board = f.Board;
        HexMatch.MoveData? first = null;
        // Skip(1) passes over the value the stream already holds at subscription, and ??= keeps
        // only the first real move, which the second and third events are compared with.
        board.move.Skip(1).Subscribe(m => first ??= m).AddTo(board.Disposables);

        for (var moves = 0; !board.isGameOver.Value; moves++)
        {
            // Bounds the loop, so a game that never ends fails with a message and does not hang
            // the run.
            Assert.True(moves < 2000, "the game did not end");
            foreach (var cell in board.allCells)
            {
                // Cells are tried in turn until one sets a move running; the rest are left for the
                // next round.
                board.CellSelected(cell);
                if (board.IsMoveRunning)
                {
                    break;
                }
            }

            Assert.True(board.IsMoveRunning, "no move found on a running board");
            f.Settle();
            // The next round waits for delayedInput to clear, so that a cell is not selected while
            // the board is still holding input back.
            f.Engine.FramesUntil(() => !board.delayedInput.Value);
        }

        f.Engine.Frames(2);
        var result = board.GetLastGameResult();
        // Widened because whole numbers come back from the journal as long and fractions as
        // double. The chain length and game time below are cast for the same reason, since a boxed
        // int would not equal a boxed long.
        var session = (long)SessionHelper.Session;

        var events = rig.Read(AnalyticsJournals.EventsFile);
        Assert.All(events, e => Assert.Equal("event", e.Type));
        Assert.Equal(["game_start", "max_number_reached", "max_chain_reached"], events.Take(3).Select(e => e.Name));
        Assert.Equal([new("session", session)], events[0].Parameters);
        Assert.Equal([new("session", session), new("max_number", first!.Next)], events[1].Parameters);
        Assert.Equal([new("session", session), new KeyValuePair<string, object?>("max_chain", (long)first.ChainLength)], events[2].Parameters);
        Assert.Equal(
            [new("session", session), new("session_count", (long)result.NumberOfSession), new("game_score", result.Score), new KeyValuePair<string, object?>("game_time", (double)result.GameTime)],
            events[^1].Parameters);
        Assert.Equal("game_over", events[^1].Name);
        Assert.True(result.Score > 0);

        var attribution = rig.Read(AnalyticsJournals.AttributionFile);
        // Three start-up entries precede the events, hence the Skip(3) below. A further start-up
        // entry would have to change both numbers.
        Assert.Equal(["initialize", "start", "ad_revenue_start"], attribution.Take(3).Select(e => e.Type));
        var forwarded = attribution.Skip(3).ToList();
        Assert.All(forwarded, e => Assert.Equal("event", e.Type));
        Assert.All(forwarded, e => Assert.Contains(e.Name!, AttributionNames));
        // The attribution journal holds each value as text, unlike the typed values in the events
        // journal.
        Assert.All(forwarded.SelectMany(e => e.Parameters), p => Assert.IsType<string>(p.Value));
        // One-to-one only because the names raised in a played game are all on the forwarded list;
        // an event outside it would appear in the events journal alone.
        Assert.Equal(events.Select(e => "af_" + e.Name), forwarded.Select(e => e.Name));
        Assert.Equal(result.Score.ToString(System.Globalization.CultureInfo.InvariantCulture), forwarded[^1]["game_score"]);

        var social = rig.Read(AnalyticsJournals.SocialFile);
        Assert.Equal(["initialize", "activate_app"], social.Take(2).Select(e => e.Type));
        Assert.Equal("game_over", social[^1].Name);
        // Hub events do not reach the game analytics journal; its sole entry is the
        // initialisation.
        Assert.Equal(["initialize"], rig.Read(AnalyticsJournals.GameFile).Select(e => e.Type));
        Assert.Equal(["social app events: the app events journal analytics/social.jsonl is ready"], f.Engine.Log.Infos.Where(l => l.StartsWith("social app events", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_developer_key_reaches_no_log_line_and_no_file()
    {
        using var rig = new Rig();
        var f = rig.Fixture;
        f.StartGame();
        BrimbleLogger.LogEvent(LogConstants.ShareClick, f.Board.GetEventParams());
        BrimbleLogger.LogEvent(LogConstants.BannerAdClicked);
        AnalyticsServices.Attribution.LogAdRevenue("admob", MediationNetwork.GoogleAdMob, 0.0125, "EUR", new Dictionary<string, string>());
        // Sent before the search, so that files written on quit are searched as well.
        f.Scene.SendApplicationQuit();

        Assert.True(rig.Attribution.IsReady);
        var init = rig.Read(AnalyticsJournals.AttributionFile)[0];
        // The journal records that a key was given as a true/false field, not the key itself.
        Assert.True(init.Line.GetProperty("dev_key_set").GetBoolean());
        Assert.Equal(AppId, init.Line.GetProperty("app_id").GetString());
        var revenue = rig.Read(AnalyticsJournals.AttributionFile).Single(e => e.Type == "ad_revenue");
        // The network is written as its enum number, so renumbering that enum would change the
        // journal's content.
        Assert.Equal(1, revenue.Line.GetProperty("mediation_network").GetInt32());
        Assert.Equal(0.0125, revenue.Line.GetProperty("revenue").GetDouble());

        // Without this, an empty log would let the search below pass while checking nothing. The
        // two Contains checks on the file list do the same for the files.
        Assert.NotEmpty(f.Engine.Log.Lines);
        Assert.DoesNotContain(f.Engine.Log.Lines, l => l.Message.Contains(DevKey, StringComparison.Ordinal));
        var files = Directory.GetFiles(f.Engine.DataDirectory, "*", SearchOption.AllDirectories);
        Assert.Contains(files, p => p.EndsWith(AnalyticsJournals.AttributionFile, StringComparison.Ordinal));
        Assert.Contains(files, p => p.EndsWith("saved.json", StringComparison.Ordinal));
        Assert.All(files, p => Assert.DoesNotContain(DevKey, File.ReadAllText(p), StringComparison.Ordinal));
    }
}
