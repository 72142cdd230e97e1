using Mono.Unix.Native;
using Vantle.Engine;
using Vantle.Platform;
using Vantle.Tests.Support;

namespace Vantle.Tests.Platform;

/// <summary>
/// Every file the game reads back, with something other than a good file at its path: each is
/// refused with one error line naming the path, the reader carries on with its default, and no
/// reader hangs on a FIFO or reads a device without end.
/// </summary>
public class HostileFileTests
{
    public enum Fault
    {
        /// <summary>A FIFO with no writer: opening it for reading the ordinary way waits for ever.</summary>
        Fifo,

        /// <summary>A link to /dev/zero: reports 0 bytes and never ends.</summary>
        DeviceLink,

        /// <summary>A regular file one byte over the reader's limit.</summary>
        Oversized,

        /// <summary>A directory where the file should be.</summary>
        Directory,
    }

    /// <summary>
    /// The readers: file name in the data directory, its limit, a content it accepts (padded with
    /// blanks past the limit for the oversized case), and a read that reports whether the default came back.
    /// </summary>
    private static readonly Dictionary<string, (string File, long Limit, string Good, Func<TestEngine, bool> ReadGivesDefault)> Readers = new()
    {
        ["preferences"] = ("prefs.json", FilePreferences.MaxFileBytes, "{\"Ints\":{\"k\":1}}", e => !new FilePreferences(Path.Combine(e.DataDirectory, "prefs.json"), e.Log).HasKey("k")),
        ["settings"] = (AppSettings.FileName, AppSettings.MaxFileBytes, "{\"ping_host\":\"127.0.0.1\"}", e => AppSettings.Load(e.DataDirectory, e.Log, environment: _ => null).PingHost is null),
        ["configuration cache"] = (HttpRemoteConfigService.CacheFileName, HttpRemoteConfigService.MaxBodyBytes, "{\"address\":\"" + HttpRemoteConfigService.AddressDigest(new Uri("http://127.0.0.1:9/config.json")) + "\",\"values\":{\"k\":\"v\"}}", e =>
        {
            using var service = new HttpRemoteConfigService("http://127.0.0.1:9/config.json", e.DataDirectory, new InstallationId(e.DataDirectory, e.Log), e.Log, EngineServices.MainThread);
            return !service.GetValue("k").HasValue;
        }),
        ["installation id"] = (InstallationId.FileName, InstallationId.MaxFileBytes, "0f8fad5b-d9cb-469f-a165-70867728950e", e =>
            // A new identifier replaces what is there; a directory cannot be replaced, and the failure is told.
            new InstallationId(e.DataDirectory, e.Log).TryGet(out var id, out var error)
                ? Guid.TryParse(id, out _) && id != "0f8fad5b-d9cb-469f-a165-70867728950e" && File.ReadAllText(Path.Combine(e.DataDirectory, InstallationId.FileName)) == id
                : error is not null),
        ["json file"] = ("loaded.json", JsonSupport.MaxFileBytes, "{\"k\":1}", e =>
            JsonSupport.LoadFromFullPath(Path.Combine(e.DataDirectory, "loaded.json"), typeof(Dictionary<string, int>), false, null) is Dictionary<string, int> { Count: 0 }),
        ["saved game"] = ("saved.json", GameModel.MaxFileBytes, SavedGame(), e =>
        {
            // The board's fixture brings its own engine and data directory: the planted file moves there.
            using var f = new BoardFixture(start: false);
            var planted = Path.Combine(e.DataDirectory, "saved.json");
            var target = Path.Combine(f.Engine.DataDirectory, "saved.json");
            if (Directory.Exists(planted))
            {
                Directory.Move(planted, target);
            }
            else
            {
                File.Move(planted, target);
            }

            f.StartGame();
            return f.Board.NumberOfLoad == 0 && f.Board.moveCount.Value == 0 && f.Board.allCells.Count == 19;
        }),
    };

    public static TheoryData<string, Fault> Cases()
    {
        var cases = new TheoryData<string, Fault>();
        foreach (var reader in Readers.Keys)
        {
            foreach (var fault in Enum.GetValues<Fault>())
            {
                cases.Add(reader, fault);
            }
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_path_that_is_not_a_good_file_is_refused_with_one_line_and_the_default_is_used(string reader, Fault fault)
    {
        var (file, limit, good, readGivesDefault) = Readers[reader];
        using var engine = new TestEngine();
        var path = Path.Combine(engine.DataDirectory, file);
        Plant(path, fault, limit, good);

        Assert.True(readGivesDefault(engine));

        // The board's own fixture makes a fresh engine; its log is the one installed last. A
        // directory named like the saved game is no saved game to the board: nothing to refuse.
        var log = (RecordingLog)EngineServices.Log;
        if (reader == "saved game" && fault == Fault.Directory)
        {
            return;
        }

        // The JSON storage helper tells its failures as information lines; the others as errors.
        var lines = reader == "json file" ? log.Infos : log.Errors;
        Assert.Contains(lines, line => line.Contains(path, StringComparison.Ordinal) || line.Contains(file, StringComparison.Ordinal));
    }

    public static TheoryData<string> JsonReaders() => new(Readers.Keys.Where(r => r != "installation id"));

    [Theory]
    [MemberData(nameof(JsonReaders))]
    public void A_byte_order_mark_before_a_good_document_is_read_past(string reader)
    {
        var (file, _, good, readGivesDefault) = Readers[reader];
        using var engine = new TestEngine();
        File.WriteAllBytes(Path.Combine(engine.DataDirectory, file), [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(good)]);

        Assert.False(readGivesDefault(engine));
        Assert.Empty(((RecordingLog)EngineServices.Log).Errors);
    }

    /// <summary>Bad text inside a document: a byte that is no UTF-8, or an escaped lone surrogate.</summary>
    public static TheoryData<string, string> BadText()
    {
        var cases = new TheoryData<string, string>();
        foreach (var reader in Readers.Keys.Where(r => r != "installation id"))
        {
            cases.Add(reader, "bad byte");
            cases.Add(reader, "lone surrogate");
        }

        cases.Add("statistics", "bad byte");
        cases.Add("statistics", "lone surrogate");
        return cases;
    }

    [Theory]
    [MemberData(nameof(BadText))]
    public void Bad_text_in_a_document_never_stops_the_read(string reader, string fault)
    {
        using var engine = new TestEngine();
        var file = reader == "statistics" ? StatisticsBook.FileName : Readers[reader].File;
        var good = reader == "statistics" ? "{\"Buckets\":{}}" : Readers[reader].Good;

        // The bad text goes in as a value of its own at the start of the document's object.
        var bad = fault == "bad byte" ? (byte[])[(byte)'"', 0xFF, 0xC0, (byte)'"'] : "\"\\ud800\""u8.ToArray();
        var at = good.IndexOf('{', StringComparison.Ordinal) + 1;
        var start = System.Text.Encoding.UTF8.GetBytes(good[..at] + "\"bad\":");
        var rest = System.Text.Encoding.UTF8.GetBytes("," + good[at..]);
        File.WriteAllBytes(Path.Combine(engine.DataDirectory, file), [.. start, .. bad, .. rest]);

        if (reader == "statistics")
        {
            _ = StatisticsBook.Load(engine.DataDirectory, engine.Log);
        }
        else
        {
            _ = Readers[reader].ReadGivesDefault(engine);
        }
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, 10)]
    [InlineData(11, 10)]
    [InlineData(5000, 4096)]
    public void Reads_stop_at_the_limit_plus_one_byte(int size, int limit)
    {
        using var engine = new TestEngine();
        var path = Path.Combine(engine.DataDirectory, "f");
        File.WriteAllBytes(path, new byte[size]);

        var status = RegularFile.TryReadSmall(path, limit, out var bytes);

        Assert.Equal(size <= limit ? SmallFileStatus.Read : SmallFileStatus.TooLarge, status);
        Assert.Equal(size <= limit ? size : 0, bytes.Length);
    }

    /// <summary>A saved game two moves in on the 19-cell board.</summary>
    private static string SavedGame() => new GameModel
    {
        Score = 12,
        Move = 2,
        RandomState = new SpawnStrategy.State { MinColorIndex = 0, MaxColorCount = 6, CurveCoefficient = 2f, Counters = [] },
        HexList = HexMatch.CellNamesFor(3, 166.5f).Select((name, i) => new HexData { CellName = name, CellColor = i % 5 }).ToList(),
    }.ToJson();

    internal static void Plant(string path, Fault fault, long limit, string good)
    {
        switch (fault)
        {
            case Fault.Fifo:
                Assert.Equal(0, Syscall.mkfifo(path, FilePermissions.S_IRUSR | FilePermissions.S_IWUSR));
                break;
            case Fault.DeviceLink:
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case Fault.Oversized:
                File.WriteAllText(path, good.PadRight((int)limit + 1));
                break;
            case Fault.Directory:
                Directory.CreateDirectory(path);
                break;
        }
    }
}
