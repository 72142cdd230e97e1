/*
 * Checks that saving, resuming and recording keep a game reproducible. To carry a game over, a
 * test keeps the save file's text, creates a second fixture with start: false, writes the text to
 * its SavePath and then calls StartGame, which loads it. Games played to their end leave a file in
 * the replays folder, and Replayer.VerifyFile works out its verdict and score independently of the
 * board. Moves come from the board model through TapFirstGroup, so no test has to list its taps.
 */
using Vantle.Engine;
using Vantle.Platform;
using Vantle.Tests.Ads;
using Vantle.Tests.Support;

namespace Vantle.Tests.Board;

/// <summary>The board's own stream and the game's record in the headless game: saved, resumed, written when the game ends.</summary>
public class StreamAndRecordTests
{
    /// <summary>Taps the first group that merges (layout order), and lets the move settle.</summary>
    private static void TapFirstGroup(BoardFixture f)
    {
        // The buffer has room for each cell being a legal tap. Its first entry means something
        // only when LegalTaps reports more than zero, because an untouched array would also give
        // index 0; hence the assertion, which also fails a call made on a finished board.
        var taps = new int[f.Board.Model.CellCount];
        Assert.True(f.Board.Model.LegalTaps(taps) > 0);
        f.Board.CellSelected(f.Board.allCells[taps[0]]);
        f.Settle();
        f.Engine.FramesUntil(() => !f.Board.delayedInput.Value);
    }

    private static int[] Colours(BoardFixture f) => f.Board.allCells.Select(c => c.colorIndex).ToArray();

    [Fact]
    public void A_saved_game_resumed_in_two_launches_of_other_seeds_draws_the_same_refills()
    {
        string saved;
        using (var first = new BoardFixture(31))
        {
            for (var i = 0; i < 4; i++)
            {
                TapFirstGroup(first);
            }

            // Kept as text so that both later launches start from the same content after this
            // fixture is gone.
            saved = File.ReadAllText(first.Board.SavePath);
        }

        // The launch seeds differ on purpose. The save carries the stream's seed and draw count,
        // so refills must continue from there and not from launchSeed.
        int[] Resumed(int launchSeed)
        {
            using var f = new BoardFixture(launchSeed, start: false);
            File.WriteAllText(f.Board.SavePath, saved);
            f.StartGame();
            // One counted load shows that the board came from the file and not from a fresh deal.
            Assert.Equal(1, f.Board.NumberOfLoad);
            TapFirstGroup(f);
            TapFirstGroup(f);
            return Colours(f);
        }

        Assert.Equal(Resumed(1000), Resumed(2000));
        Assert.Contains("\"Stream\":{\"Seed\":31,\"Draws\":", saved, StringComparison.Ordinal);
    }

    [Fact]
    public void Interstitials_whose_pacing_draws_but_never_shows_leave_every_refill_unchanged()
    {
        int[][] Play(bool interstitials)
        {
            using var ads = new AdsFixture(c =>
            {
                // One move and zero seconds let the pacing reach its random draw, and the
                // probability of 0 then turns the interstitial down.
                c.Activate(Constants.ConfigAdsEnabledVideo, interstitials);
                c.Activate(Constants.ConfigAdsFrequencyMove, 1L);
                c.Activate(Constants.ConfigAdsFrequencySecond, 0L);
                c.Activate(Constants.ConfigAdsFrequencyProbability, 0.0);
            });
            ads.Ready();
            var pacing = new CountingRandom();
            EngineServices.Install(random: pacing);
            var boards = new List<int[]>();
            // Stops early if the game ends, since TapFirstGroup fails on a board without a legal
            // tap.
            for (var move = 0; move < 12 && !ads.Board.Board.isGameOver.Value; move++)
            {
                TapFirstGroup(ads.Board);
                boards.Add(Colours(ads.Board));
            }

            // Shows that the two runs really differ: no pacing draws with interstitials off, at
            // least one with them on. Without this, equal boards would prove nothing.
            Assert.Equal(interstitials, pacing.Draws > 0);
            return boards.ToArray();
        }

        Assert.Equal(Play(false), Play(true));
    }

    [Fact]
    public void A_game_carried_across_launches_ends_with_a_record_that_verifies()
    {
        string saved;
        int movesBefore;
        using (var first = new BoardFixture(41))
        {
            for (var i = 0; i < 5; i++)
            {
                TapFirstGroup(first);
            }

            movesBefore = first.Board.Record!.Entries.Count;
            saved = File.ReadAllText(first.Board.SavePath);
        }

        using var f = new BoardFixture(7, start: false);
        File.WriteAllText(f.Board.SavePath, saved);
        f.StartGame();
        while (!f.Board.isGameOver.Value)
        {
            TapFirstGroup(f);
        }

        var file = Assert.Single(Directory.GetFiles(HexMatch.ReplaysDirectory));
        Assert.Equal("replay-000001.json", Path.GetFileName(file));
        var record = GameRecord.Parse(File.ReadAllText(file), out _)!;
        // A null Start means the record reaches back to the deal, because it travelled inside the
        // save. A record begun midway holds the board it began from, as the next test shows.
        Assert.Null(record.Start);
        Assert.True(record.Entries.Count > movesBefore);
        // Pairs each entry with its successor. Frames may repeat but must not go backwards, even
        // where the second launch takes over from the first.
        Assert.True(record.Entries.Zip(record.Entries.Skip(1)).All(p => p.First.Frame <= p.Second.Frame));
        var outcome = Replayer.VerifyFile(file);
        Assert.True(outcome.Verdict == ReplayVerdict.Verified, outcome.Problem);
        Assert.Equal(f.Board.score.Value, outcome.Score);
    }

    [Fact]
    public void A_game_restored_from_an_older_file_records_where_it_began_and_verifies()
    {
        using var f = new BoardFixture(43, start: false);
        var names = HexMatch.CellNamesFor(3, 166.5f);
        // The colours run 0, 3, 2, 1 and repeat: 7 % 4 = 3, 14 % 4 = 2, 21 % 4 = 1, 28 % 4 = 0.
        var cells = string.Join(",", names.Select((n, i) => "{\"CellName\":\"" + n + "\",\"CellColor\":" + (i * 7 % 4) + "}"));
        // This save has neither a stream nor a record, so the board has to begin a record at the
        // restored position.
        File.WriteAllText(f.Board.SavePath, "{\"DataVersion\":2,\"IsGameOver\":false,\"Score\":120,\"Move\":14,\"GameTime\":3,\"NumberOfLoad\":0,\"RandomState\":{\"MinColorIndex\":0,\"MaxColorCount\":6,\"CurveCoefficient\":2,\"Counters\":[]},\"HexList\":[" + cells + "]}");
        f.StartGame();
        Assert.Equal((120L, 1), (f.Board.score.Value, f.Board.NumberOfLoad));
        var start = f.Board.Record!.Start!;
        Assert.Equal(names.Select((_, i) => i * 7 % 4), start.Cells);
        Assert.Equal((120L, 14), (start.Score, start.Moves));
        while (!f.Board.isGameOver.Value)
        {
            TapFirstGroup(f);
        }

        var outcome = Replayer.VerifyFile(Assert.Single(Directory.GetFiles(HexMatch.ReplaysDirectory)));
        Assert.True(outcome.Verdict == ReplayVerdict.Verified, outcome.Problem);
        Assert.Equal(f.Board.score.Value, outcome.Score);
    }

    [Fact]
    public void The_replays_folder_keeps_the_newest_hundred_records()
    {
        using var f = new BoardFixture(45);
        Directory.CreateDirectory(HexMatch.ReplaysDirectory);
        // With numbers 1 to 100 taken, the game finished below becomes 101 and pushes out number
        // 1.
        for (var n = 1; n <= 100; n++)
        {
            File.WriteAllText(Path.Combine(HexMatch.ReplaysDirectory, "replay-" + n.ToString("D6", System.Globalization.CultureInfo.InvariantCulture) + ".json"), "{}");
        }

        File.WriteAllText(Path.Combine(HexMatch.ReplaysDirectory, "notes.txt"), "kept");
        while (!f.Board.isGameOver.Value)
        {
            TapFirstGroup(f);
        }

        var names = Directory.GetFiles(HexMatch.ReplaysDirectory).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        // A hundred records plus notes.txt, which the trimming must leave alone. It sorts first
        // because 'n' comes before 'r'.
        Assert.Equal(101, names.Length);
        Assert.Equal("notes.txt", names[0]);
        Assert.Equal("replay-000002.json", names[1]);
        Assert.Equal("replay-000101.json", names[^1]);
        Assert.Equal(ReplayVerdict.Verified, Replayer.VerifyFile(Path.Combine(HexMatch.ReplaysDirectory, "replay-000101.json")).Verdict);
    }

    [Fact]
    public void A_saved_record_that_does_not_lead_to_the_saved_board_gives_way_to_a_new_one()
    {
        string saved;
        using (var first = new BoardFixture(47))
        {
            TapFirstGroup(first);
            TapFirstGroup(first);
            saved = File.ReadAllText(first.Board.SavePath);
        }

        // The first saved cell painted over: the record no longer leads to this board.
        var at = saved.IndexOf("\"CellColor\":", StringComparison.Ordinal) + 12;
        // The search key is 12 characters long, so the offset points at the number itself.
        // Everything up to the next comma or brace is replaced, however many digits it had.
        saved = saved[..at] + "40" + saved[saved.IndexOfAny([',', '}'], at)..];
        using var f = new BoardFixture(7, start: false);
        File.WriteAllText(f.Board.SavePath, saved);
        f.StartGame();
        Assert.Equal(40, f.Board.allCells[0].colorIndex);
        // A Start is present because the new record begins at the loaded board, not at the deal.
        Assert.NotNull(f.Board.Record!.Start);
        Assert.Contains(f.Engine.Log.Infos, l => l.StartsWith("saved game's record does not lead to this board", StringComparison.Ordinal));
    }

    /// <summary>
    /// Stands in for the pacing's random source and counts the float draws. It answers with the
    /// upper bound, and the int overload is left uncounted.
    /// </summary>
    private sealed class CountingRandom : IUniformRandom
    {
        public int Draws { get; private set; }

        public float Range(float min, float max)
        {
            Draws++;
            return max;
        }

        public int Range(int min, int max) => min;
    }
}
