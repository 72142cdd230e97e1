using Vantle.Engine;
using Vantle.Platform;
using Vantle.Tests.Analytics;
using Vantle.Tests.Support;

namespace Vantle.Tests.Platform;

public class JournalTests
{
    private static readonly DateTimeOffset Noon = new(2031, 5, 6, 12, 0, 0, 250, TimeSpan.Zero);

    private static JsonLinesJournal Journal(TestEngine engine, string file = "events.jsonl", long maxBytes = JsonLinesJournal.DefaultMaxBytes, TimeProvider? clock = null) =>
        new(AnalyticsJournals.PathOf(engine.DataDirectory, file), clock ?? new ManualClock(Noon), engine.Log, engine.Journals, maxBytes);

    [Fact]
    public void Lines_keep_the_clock_time_and_every_value_kind_and_a_later_run_appends()
    {
        using var engine = new TestEngine();
        var clock = new ManualClock(Noon);
        var parameters = new Dictionary<string, object>
        {
            ["session"] = 3,
            ["game_score"] = 9_000_000_000L,
            ["game_time"] = 0.1f,
            ["ratio"] = 2.5,
            ["rewarded"] = false,
            ["network"] = "ad\"mob\n<é>",
            ["broken"] = float.NaN,
        };

        new JournalSocialAppEvents(Journal(engine, "social.jsonl", clock: clock), EngineServices.MainThread).LogAppEvent("game_over", 4f, parameters);
        clock.Now = Noon.AddSeconds(1);
        new JournalSocialAppEvents(Journal(engine, "social.jsonl", clock: clock), EngineServices.MainThread).LogAppEvent("share_click");
        engine.Journals.Flush();

        var read = JournalReader.Read(AnalyticsJournals.PathOf(engine.DataDirectory, "social.jsonl"));
        Assert.Equal(0, read.MalformedLines);
        Assert.Equal([Noon.UtcDateTime, Noon.AddSeconds(1).UtcDateTime], read.Entries.Select(e => e.Time));
        Assert.Equal(["game_over", "share_click"], read.Entries.Select(e => e.Name));
        Assert.Equal(parameters.Select(p => new KeyValuePair<string, object?>(p.Key, p.Value)), read.Entries[0].Parameters);
        Assert.Equal(4f, read.Entries[0].Line.GetProperty("value_to_sum").GetSingle());
        Assert.Empty(read.Entries[1].Parameters);
        Assert.Contains("\"time\":\"2031-05-06T12:00:00.25Z\"", File.ReadLines(AnalyticsJournals.PathOf(engine.DataDirectory, "social.jsonl")).First(), StringComparison.Ordinal);
        Assert.Empty(engine.Log.Lines);
    }

    [Theory]
    [InlineData("link to a file")]
    [InlineData("link to nowhere")]
    [InlineData("fifo")]
    [InlineData("directory")]
    [InlineData("linked folder")]
    public void A_journal_path_that_is_not_a_regular_file_is_never_written_through(string kind)
    {
        using var engine = new TestEngine();
        var journal = Journal(engine);
        var elsewhere = Path.Combine(engine.DataDirectory, "elsewhere.txt");
        if (kind == "linked folder")
        {
            // The journals' folder itself a link to a folder elsewhere.
            var outside = Directory.CreateDirectory(Path.Combine(engine.DataDirectory, "outside")).FullName;
            Directory.CreateSymbolicLink(Path.GetDirectoryName(journal.Path)!, outside);
            new JournalEventAnalytics(journal).LogEvent("game_start");
            engine.Journals.Flush();
            Assert.Empty(Directory.GetFiles(outside));
            Assert.Single(engine.Log.Errors, e => e.Contains("symbolic link, not a folder of the data directory", StringComparison.Ordinal));
            return;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(journal.Path)!);
        switch (kind)
        {
            case "link to a file":
                File.WriteAllText(elsewhere, "someone else's file\n");
                File.CreateSymbolicLink(journal.Path, elsewhere);
                break;
            case "link to nowhere":
                File.CreateSymbolicLink(journal.Path, elsewhere);
                break;
            case "fifo":
                Assert.Equal(0, Mono.Unix.Native.Syscall.mkfifo(journal.Path, Mono.Unix.Native.FilePermissions.S_IRUSR | Mono.Unix.Native.FilePermissions.S_IWUSR));
                break;
            default:
                Directory.CreateDirectory(journal.Path);
                break;
        }

        var written = new JournalEventAnalytics(journal);
        written.LogEvent("game_start");
        engine.Journals.Flush();

        Assert.Equal(kind == "link to a file" ? "someone else's file\n" : null, File.Exists(elsewhere) ? File.ReadAllText(elsewhere) : null);
        Assert.Single(engine.Log.Errors, e => e.StartsWith("analytics journal " + journal.Path + ": a \"event\" line was not written", StringComparison.Ordinal));
    }

    [Fact]
    public void A_torn_last_line_is_closed_before_the_next_line_so_no_event_is_lost()
    {
        using var engine = new TestEngine();
        var journal = Journal(engine);
        var service = new JournalEventAnalytics(journal);
        service.LogEvent("first");
        engine.Journals.Flush();
        File.AppendAllText(journal.Path, "{\"time\":\"2031-05-06T12:00:00Z\",\"type\":\"ev");

        service.LogEvent("after_the_kill");
        engine.Journals.Flush();

        var read = JournalReader.Read(journal.Path);
        Assert.Equal(["first", "after_the_kill"], read.Entries.Select(e => e.Name));
        Assert.Equal(1, read.MalformedLines);
        Assert.Contains("\"type\":\"ev\n{\"time\"", File.ReadAllText(journal.Path), StringComparison.Ordinal);
        Assert.Empty(engine.Log.Lines);
    }

    [Fact]
    public void A_journal_past_its_limit_is_renamed_and_one_older_file_is_kept()
    {
        using var engine = new TestEngine();
        const long limit = 600;
        var journal = Journal(engine, maxBytes: limit);
        var service = new JournalEventAnalytics(journal);

        for (var i = 0; i < 60; i++)
        {
            service.LogEvent("e" + i, [new AnalyticsParameter("n", (long)i)]);
        }

        engine.Journals.Flush();

        Assert.InRange(new FileInfo(journal.Path).Length, 1, limit);
        Assert.InRange(new FileInfo(journal.RotatedPath).Length, limit / 2, limit);
        Assert.Equal([Path.GetFileName(journal.Path), Path.GetFileName(journal.RotatedPath)], Directory.GetFiles(Path.GetDirectoryName(journal.Path)!).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        var read = JournalReader.Read(journal.Path, includeRotated: true);
        Assert.Equal(0, read.MalformedLines);
        var numbers = read.Entries.Select(e => (long)e["n"]!).ToList();
        Assert.Equal(59L, numbers[^1]);
        Assert.Equal(Enumerable.Range((int)numbers[0], numbers.Count).Select(n => (long)n), numbers);
        Assert.Empty(engine.Log.Lines);
    }

    public static TheoryData<string> Failures => new() { "directory in the way", "file in place of the folder" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_write_costs_that_event_only(string failure)
    {
        using var engine = new TestEngine();
        var journal = Journal(engine);
        var service = new JournalEventAnalytics(journal);
        service.LogEvent("before");
        engine.Journals.Flush();
        var folder = Path.GetDirectoryName(journal.Path)!;
        var aside = folder + ".aside";
        Directory.Move(folder, aside);
        if (failure == "directory in the way")
        {
            Directory.CreateDirectory(journal.Path);
        }
        else
        {
            File.WriteAllText(folder, "not a folder");
        }

        service.LogEvent("lost", [new AnalyticsParameter("n", 1L)]);
        engine.Journals.Flush();

        Assert.Single(engine.Log.Errors);
        Assert.Contains(journal.Path, engine.Log.Errors.Single(), StringComparison.Ordinal);
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
        else
        {
            File.Delete(folder);
        }

        Directory.Move(aside, folder);
        service.LogEvent("after");
        engine.Journals.Flush();
        var read = JournalReader.Read(journal.Path);
        Assert.Equal(0, read.MalformedLines);
        Assert.Equal(["before", "after"], read.Entries.Select(e => e.Name));
    }

    [Fact]
    public void Lines_handed_over_faster_than_the_disk_takes_them_keep_their_order_in_each_journal()
    {
        using var engine = new TestEngine();
        var events = new JournalEventAnalytics(Journal(engine));
        var social = new JournalSocialAppEvents(Journal(engine, "social.jsonl"), EngineServices.MainThread);
        const int count = 400;

        // No wait between lines: the worker is still writing earlier ones while later ones arrive.
        for (var i = 0; i < count; i++)
        {
            events.LogEvent("e", [new AnalyticsParameter("n", (long)i)]);
            social.LogAppEvent("s", i);
        }

        engine.Journals.Flush();

        var written = JournalReader.Read(AnalyticsJournals.PathOf(engine.DataDirectory, "events.jsonl"));
        var socialWritten = JournalReader.Read(AnalyticsJournals.PathOf(engine.DataDirectory, "social.jsonl"));
        Assert.Equal((0, 0), (written.MalformedLines, socialWritten.MalformedLines));
        Assert.Equal(Enumerable.Range(0, count).Select(i => (long)i), written.Entries.Select(e => (long)e["n"]!));
        Assert.Equal(Enumerable.Range(0, count).Select(i => (double)i), socialWritten.Entries.Select(e => e.Line.GetProperty("value_to_sum").GetDouble()));
        Assert.Empty(engine.Log.Lines);
    }

    [Fact]
    public void A_full_disk_costs_the_lines_it_refuses_logs_once_and_writing_resumes_when_there_is_room()
    {
        using var engine = new TestEngine();
        var journal = Journal(engine);
        var service = new JournalEventAnalytics(journal);
        service.LogEvent("before");
        engine.Journals.Flush();
        var disk = new FullDisk { Full = true };
        AtomicFile.Guard = disk;
        try
        {
            for (var i = 0; i < 50; i++)
            {
                service.LogEvent("lost");
            }

            engine.Journals.Flush();
            Assert.Single(engine.Log.Errors, e => e.StartsWith("analytics journal " + journal.Path + ": a \"event\" line was not written (No space left on device)", StringComparison.Ordinal));
            Assert.Single(engine.Log.Errors);

            disk.Full = false;
            service.LogEvent("after");
            engine.Journals.Flush();
        }
        finally
        {
            AtomicFile.Guard = null;
        }

        var read = JournalReader.Read(journal.Path);
        Assert.Equal(0, read.MalformedLines);
        Assert.Equal(["before", "after"], read.Entries.Select(e => e.Name));
        Assert.Single(engine.Log.Errors);
        Assert.Contains("analytics journal " + journal.Path + ": written again (50 lines were lost)", engine.Log.Infos);
    }

    [Fact]
    public void A_stalled_disk_holds_a_bounded_backlog_and_drops_the_rest_with_one_log_line()
    {
        using var engine = new TestEngine();
        var writer = new JournalWriter(engine.Log, maxPendingBytes: 4096);
        var journal = new JsonLinesJournal(AnalyticsJournals.PathOf(engine.DataDirectory, "events.jsonl"), new ManualClock(Noon), engine.Log, writer);
        var service = new JournalEventAnalytics(journal);
        var disk = new FullDisk { Stalled = new ManualResetEventSlim(false) };
        AtomicFile.Guard = disk;
        var handedOver = new List<long>();
        try
        {
            for (var i = 0; i < 500; i++)
            {
                if (journal.Append("event", i, static (w, n) => w.WriteNumber("n", n)))
                {
                    handedOver.Add(i);
                }
            }

            // Nothing reached the disk, and what waits stays within its bound.
            Assert.InRange(handedOver.Count, 20, 120);
            Assert.Equal(Enumerable.Range(0, handedOver.Count).Select(i => (long)i), handedOver);
            Assert.Single(engine.Log.Errors, e => e.StartsWith("analytics journals: the disk is behind", StringComparison.Ordinal));
            Assert.Single(engine.Log.Errors);

            disk.Stalled.Set();
            writer.Flush();
        }
        finally
        {
            disk.Stalled.Set();
            AtomicFile.Guard = null;
        }

        var read = JournalReader.Read(journal.Path);
        Assert.Equal(0, read.MalformedLines);
        Assert.Equal(handedOver, read.Entries.Select(e => e.Line.GetProperty("n").GetInt64()));
        Assert.Contains("analytics journals: caught up; " + (500 - handedOver.Count) + " lines were dropped", engine.Log.Infos);

        // Caught up, the next line is written again.
        service.LogEvent("later");
        writer.Flush();
        Assert.Equal("later", JournalReader.Read(journal.Path).Entries[^1].Name);
        Assert.Single(engine.Log.Errors);
    }

    [Fact]
    public void The_desktop_social_sdk_reports_initialised_when_its_completion_runs_on_the_main_thread()
    {
        using var engine = new TestEngine();
        var sdk = new JournalSocialAppEvents(Journal(engine, "social.jsonl"), EngineServices.MainThread);
        var completed = 0;

        sdk.Init(() => completed++);
        Assert.False(sdk.IsInitialized);
        Assert.Equal(0, completed);

        engine.Frames(1);
        Assert.True(sdk.IsInitialized);
        Assert.Equal(1, completed);
        engine.Journals.Flush();
        Assert.Equal(["initialize"], JournalReader.Read(AnalyticsJournals.PathOf(engine.DataDirectory, "social.jsonl")).Entries.Select(e => e.Type));
    }

    /// <summary>A disk that refuses journal lines as a full one does, or holds them until it is released.</summary>
    private sealed class FullDisk : IWriteGuard
    {
        public bool Full { get; set; }

        public ManualResetEventSlim? Stalled { get; init; }

        public void CheckWrite(string path)
        {
            if (!path.EndsWith(".jsonl", StringComparison.Ordinal))
            {
                return;
            }

            Stalled?.Wait();
            if (Full)
            {
                throw new IOException("No space left on device", 28);
            }
        }
    }
}
