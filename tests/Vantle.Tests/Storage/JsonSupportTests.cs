/*
 * Exercises JSON loading from resources, strings, text assets and files, and saving through a
 * replaceable file writer. Loads are judged by the object returned and by the information lines;
 * saves by the result, the error event and the blocks left in the disk reserve, which a save
 * spends when the device is full. JsonSupport keeps its switches, writer and Android bridge in
 * static members, so tests that change them hold a JsonSupportScope, and event listeners are
 * removed in finally blocks.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Vantle.Engine;
using Vantle.Platform;
using Vantle.Tests.Support;

namespace Vantle.Tests.Storage;

public sealed class Sample : IJsonOnDeserialized
{
    public int A { get; set; }

    public string? Name { get; set; }

    /// <summary>
    /// Left out of the JSON, so the counter shows how often the callback ran on this instance and
    /// does not appear in saved text.
    /// </summary>
    [JsonIgnore]
    public int AfterReadCalls { get; private set; }

    public void OnDeserialized() => AfterReadCalls++;
}

/// <summary>
/// Created turns true only through Awake, which tells an asset made through the engine's creation
/// hook from one that was merely constructed.
/// </summary>
public sealed class SampleAsset : ScriptableObject
{
    public bool Created { get; private set; }

    protected override void Awake() => Created = true;
}

/// <summary>Restores the static switches of the JSON storage after a test.</summary>
internal sealed class JsonSupportScope : IDisposable
{
    /// <summary>
    /// The values are fixed defaults, not a snapshot taken on entry. A switch added to JsonSupport
    /// and changed by a test needs a line here, or its value carries over into later tests.
    /// </summary>
    public void Dispose()
    {
        JsonSupport.EnableWrite = true;
        JsonSupport.throwException = false;
        JsonSupport.JsonFormat = JsonFormatting.None;
        JsonSupport.FileWriter = AtomicFile.WriteAllText;
        JsonSupport.AndroidBridge = new DesktopAndroidBridge();
    }
}

/// <summary>
/// Its one constructor takes an argument, so no default instance can be made from the type alone.
/// </summary>
public sealed class NeedsAName(string name)
{
    public string Name { get; } = name;
}

public class JsonSupportTests
{
    private const string SampleName = "Vantle.Tests.Storage.Sample";

    /// <summary>
    /// A missing resource goes straight to the default. Text that is "null" or empty first logs
    /// that deserialization gave nothing, with the text itself at the end of the line, and broken
    /// JSON logs its own load line before the default is used.
    /// </summary>
    public static TheoryData<string?, bool, string[]> ResourceCases => new()
    {
        // resource text (null: no resource), whether a default object is given, the information lines
        { null, true, [SampleName + " - Loading default class"] },
        { null, false, [SampleName + " - Loading default class"] },
        { "null", true, [SampleName + " - LoadFromString --> Deserialization Fail string= null", SampleName + " - Loading default class"] },
        { "", false, [SampleName + " - LoadFromString --> Deserialization Fail string= ", SampleName + " - Loading default class"] },
        { "{\"A\": oops", true, [SampleName + " - Load --> File Not Found in Resources path= cfg/sample", SampleName + " - Loading default class"] },
    };

    [Theory]
    [MemberData(nameof(ResourceCases))]
    public void Resource_loads_fall_back_to_the_default_with_their_lines(string? text, bool giveDefault, string[] lines)
    {
        using var engine = new TestEngine();
        if (text is not null)
        {
            engine.Resources.Add("cfg/sample", text);
        }

        var given = new Sample { A = 42 };
        var loaded = JsonSupport.LoadFromResources("cfg/sample", giveDefault ? given : null);

        // Text that is "null" or empty is read without the caller's default: a fresh instance.
        var expectGiven = giveDefault && text is not ("null" or "");
        if (expectGiven)
        {
            // The caller's object comes back itself, not a copy, so its A of 42 is kept.
            Assert.Same(given, loaded);
        }
        else
        {
            Assert.Equal(0, loaded.A);
            // A default instance also gets its after-read callback, exactly once, just like one
            // read from text.
            Assert.Equal(1, loaded.AfterReadCalls);
        }

        Assert.Equal(lines, engine.Log.Infos);
    }

    [Fact]
    public void A_resource_is_parsed_and_its_after_read_callback_runs_once()
    {
        using var engine = new TestEngine();
        engine.Resources.Add("cfg/sample", "{\"A\":7,\"Name\":\"seven\"}");
        var loaded = JsonSupport.LoadFromResources<Sample>("cfg/sample");
        Assert.Equal((7, "seven", 1), (loaded.A, loaded.Name, loaded.AfterReadCalls));
        // A successful load is silent.
        Assert.Empty(engine.Log.Lines);
    }

    /// <summary>
    /// Four different reasons for having no parameterless constructor: string, an array, a class
    /// whose constructor needs an argument, and an interface.
    /// </summary>
    public static TheoryData<Type> TypesWithoutAParameterlessConstructor => new() { typeof(string), typeof(int[]), typeof(NeedsAName), typeof(IDisposable) };

    [Theory]
    [MemberData(nameof(TypesWithoutAParameterlessConstructor))]
    public void A_type_without_a_parameterless_constructor_falls_back_to_its_empty_value_from_every_load(Type type)
    {
        using var engine = new TestEngine();
        engine.Resources.Add("cfg/null", "null");
        var missingFile = Path.Combine(engine.DataDirectory, "none.json");

        Assert.Null(JsonSupport.LoadFromFullPath(missingFile, type, false, null));
        // LoadFromResources is generic and the type is known only at run time, so the method is
        // closed over it by reflection. GetMethod looks it up by name alone and would throw if a
        // second public overload were added.
        Assert.Null(typeof(JsonSupport).GetMethod(nameof(JsonSupport.LoadFromResources))!.MakeGenericMethod(type).Invoke(null, ["cfg/missing", null]));
        Assert.Null(JsonSupport.LoadFromString("null", type, null));
        Assert.Contains(type.FullName + " - Loading default class", engine.Log.Infos);
    }

    [Fact]
    public void A_value_type_falls_back_to_its_zero_value()
    {
        using var engine = new TestEngine();
        Assert.Equal(0, JsonSupport.LoadFromResources<int>("cfg/missing"));
    }

    [Fact]
    public void Settings_assets_are_created_through_their_creation_hook()
    {
        using var engine = new TestEngine();
        var asset = JsonSupport.LoadFromResources<SampleAsset>("missing");
        Assert.True(asset.Created);
    }

    [Fact]
    public void Information_lines_go_to_listeners_instead_of_the_log()
    {
        using var engine = new TestEngine();
        var heard = new List<string>();
        void Listener(string line) => heard.Add(line);
        // As long as a listener is attached, the line goes to it and the engine's log stays empty,
        // which the last assertion checks.
        JsonSupport.JsonLogEvent += Listener;
        try
        {
            JsonSupport.LoadFromTextAsset<Sample>(null);
        }
        finally
        {
            JsonSupport.JsonLogEvent -= Listener;
        }

        Assert.Equal([SampleName + " - Loading default class"], heard);
        Assert.Empty(engine.Log.Lines);
    }

    /// <summary>
    /// Unlike loads from a resource or a file, which fall back to the default on broken text, loads
    /// from a string or a text asset let the JsonException reach the caller.
    /// </summary>
    [Fact]
    public void Direct_string_loads_raise_the_parse_error()
    {
        using var engine = new TestEngine();
        Assert.ThrowsAny<JsonException>(() => JsonSupport.LoadFromString<Sample>("{\"A\": oops", null));
        Assert.ThrowsAny<JsonException>(() => JsonSupport.LoadFromTextAsset<Sample>(new TextAsset("[1,")));
    }

    [Theory]
    [InlineData(JsonFormatting.None, "{\"A\":3,\"Name\":\"x\"}")]
    [InlineData(JsonFormatting.Indented, "{\n  \"A\": 3,\n  \"Name\": \"x\"\n}")]
    public void Saved_files_round_trip_in_the_chosen_layout(JsonFormatting format, string expected)
    {
        using var engine = new TestEngine();
        using var scope = new JsonSupportScope();
        JsonSupport.JsonFormat = format;
        // Neither "nested" nor "dir" exists yet, so the save has to create the directories on the
        // way.
        var path = Path.Combine(engine.DataDirectory, "nested", "dir", "sample.json");
        Assert.True(JsonSupport.SaveToExactPath(path, new Sample { A = 3, Name = "x" }, enableEncryption: true));
        // Line endings are made uniform before comparing, as indented output may use the
        // platform's own.
        Assert.Equal(expected, File.ReadAllText(path).ReplaceLineEndings("\n"));
        var loaded = (Sample)JsonSupport.LoadFromFullPath(path, typeof(Sample), true, null)!;
        Assert.Equal((3, "x"), (loaded.A, loaded.Name));
        // No temporary file may be left beside the saved one once the write has completed.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp"));
    }

    [Fact]
    public void File_loads_of_missing_or_broken_files_give_the_default()
    {
        using var engine = new TestEngine();
        var missing = Path.Combine(engine.DataDirectory, "none.json");
        var broken = Path.Combine(engine.DataDirectory, "broken.json");
        File.WriteAllText(broken, "{\"A\":");
        var given = new Sample();

        Assert.Same(given, JsonSupport.LoadFromFullPath(missing, typeof(Sample), false, given));
        Assert.Same(given, JsonSupport.LoadFromFullPath(broken, typeof(Sample), false, given));

        // Each failed load writes two lines, its reason and then the default line, so the broken
        // file's lines start at index 2. The exception text varies, hence the comparison by
        // prefix.
        var lines = engine.Log.Infos.ToList();
        Assert.Equal(SampleName + " - Load --> File Not Found  path= " + missing, lines[0]);
        Assert.StartsWith(SampleName + " - LoadFromFullPath exception path : " + broken + " Exception: ", lines[2]);
        Assert.Equal(SampleName + " - Loading default class", lines[3]);
        // A file that cannot be parsed is left on disk as it was, not overwritten with the
        // default.
        Assert.Equal("{\"A\":", File.ReadAllText(broken));
    }

    [Fact]
    public void Disabled_writing_fails_without_touching_the_disk()
    {
        using var engine = new TestEngine();
        using var scope = new JsonSupportScope();
        var errors = new List<Exception>();
        void Listener(Exception e) => errors.Add(e);
        JsonSupport.JsonErrorEvent += Listener;
        try
        {
            var path = Path.Combine(engine.DataDirectory, "off.json");
            JsonSupport.EnableWrite = false;
            // With throwException off, the failure shows as a false result and an error event.
            // With it on, the same error is announced and then thrown as well, which makes the two
            // entries counted below.
            Assert.False(JsonSupport.SaveToExactPath(path, new Sample()));
            Assert.False(File.Exists(path));

            JsonSupport.throwException = true;
            var raised = Assert.Throws<IOException>(() => JsonSupport.SaveToExactPath(path, new Sample()));
            Assert.Equal("Disk Writing Disabled by Developer", raised.Message);
            Assert.False(File.Exists(path));
            Assert.Equal(2, errors.Count);
            Assert.All(errors, e => Assert.Equal("Disk Writing Disabled by Developer", e.Message));
        }
        finally
        {
            JsonSupport.JsonErrorEvent -= Listener;
        }

        // Write failures are not logged without listeners.
        Assert.Empty(engine.Log.Lines);
    }

    /// <summary>
    /// A save is tried once and then again after each block it can free. With two failures and
    /// three blocks the attempts see 3, 2 and 1 blocks, the third succeeds and 1 is left. When the
    /// device stays full they see 3, 2, 1 and 0, and the save gives up because nothing remains to
    /// free. With an empty reserve there is a single attempt.
    /// </summary>
    [Theory]
    // failing attempts before the device takes the write, reserve blocks, attempts made, result, blocks left
    [InlineData(int.MaxValue, 3, 4, false, 0)]
    [InlineData(2, 3, 3, true, 1)]
    [InlineData(1, 0, 1, false, 0)]
    [InlineData(0, 3, 1, true, 3)]
    public void A_full_device_frees_one_reserve_block_per_retry(int failures, int blocks, int attempts, bool saved, int blocksLeft)
    {
        using var engine = new TestEngine();
        using var scope = new JsonSupportScope();
        Assert.True(DiskUtils.AllocateBufferFileInternal(blocks));
        var blocksAtAttempt = new List<int>();
        // Stands in for the device: it notes how many blocks are left at each attempt, fails the
        // first ones as a full disk would, and then writes for real so that the file can be
        // checked.
        JsonSupport.FileWriter = (path, content) =>
        {
            blocksAtAttempt.Add(DiskUtils.AllocatedBlockCount());
            if (blocksAtAttempt.Count <= failures)
            {
                throw DiskFull();
            }

            AtomicFile.WriteAllText(path, content);
        };
        var errors = new List<Exception>();
        void Listener(Exception e) => errors.Add(e);
        JsonSupport.JsonErrorEvent += Listener;
        try
        {
            var path = Path.Combine(engine.DataDirectory, "save.json");
            Assert.Equal(saved, JsonSupport.SaveToExactPath(path, new Sample { A = 1 }));
            Assert.Equal(saved, File.Exists(path));
        }
        finally
        {
            JsonSupport.JsonErrorEvent -= Listener;
        }

        Assert.Equal(Enumerable.Range(0, attempts).Select(i => blocks - i), blocksAtAttempt);
        Assert.Equal(blocksLeft, DiskUtils.AllocatedBlockCount());
        // The listener hears of the final failure once; attempts followed by a retry are not
        // announced.
        Assert.Equal(saved ? 0 : 1, errors.Count);
    }

    /// <summary>
    /// All three are IOExceptions, PathTooLongException by inheritance, so the exception's type
    /// alone must not decide on a retry. Freeing space would not help here, and the save stops
    /// after one attempt with both blocks kept.
    /// </summary>
    [Theory]
    [InlineData("an input/output error")]
    [InlineData("a file in use")]
    [InlineData("a path too long")]
    public void Io_errors_other_than_a_full_device_do_not_spend_the_reserve(string kind)
    {
        using var engine = new TestEngine();
        using var scope = new JsonSupportScope();
        Assert.True(DiskUtils.AllocateBufferFileInternal(2));
        var attempts = 0;
        JsonSupport.FileWriter = (_, _) =>
        {
            attempts++;
            throw kind switch
            {
                "an input/output error" => new IOException("Input/output error", 5),
                "a file in use" => new IOException("The process cannot access the file", 11),
                _ => new PathTooLongException(),
            };
        };

        Assert.False(JsonSupport.SaveToExactPath(Path.Combine(engine.DataDirectory, "x.json"), new Sample()));
        Assert.Equal((1, 2), (attempts, DiskUtils.AllocatedBlockCount()));
    }

    [Fact]
    public void A_real_full_device_is_recognised()
    {
        // On Linux, /dev/full refuses writes with the "no space" error, so IsOutOfSpace is checked
        // against an exception raised by the platform instead of one built by DiskFull.
        var error = Assert.ThrowsAny<IOException>(() => File.WriteAllText("/dev/full", "x"));
        Assert.True(DiskUtils.IsOutOfSpace(error), error.Message);
    }

    /// <summary>The error a write to a full device raises here (ENOSPC, or ERROR_DISK_FULL on Windows).</summary>
    private static IOException DiskFull() =>
        new("No space left on device", OperatingSystem.IsWindows() ? unchecked((int)0x80070070) : 28);

    [Fact]
    public void Errors_outside_the_io_family_do_not_spend_the_reserve()
    {
        using var engine = new TestEngine();
        using var scope = new JsonSupportScope();
        Assert.True(DiskUtils.AllocateBufferFileInternal(2));
        var attempts = 0;
        JsonSupport.FileWriter = (_, _) =>
        {
            attempts++;
            // UnauthorizedAccessException does not derive from IOException, so it takes a
            // different way through the error handling. It still has to reach the caller unchanged
            // when throwException is on.
            throw new UnauthorizedAccessException("read-only");
        };
        JsonSupport.throwException = true;
        Assert.Throws<UnauthorizedAccessException>(() => JsonSupport.SaveToExactPath(Path.Combine(engine.DataDirectory, "x.json"), new Sample()));
        Assert.Equal((1, 2), (attempts, DiskUtils.AllocatedBlockCount()));
    }

    [Fact]
    public void The_files_directory_comes_from_the_android_bridge_or_else_the_data_directory()
    {
        using var engine = new TestEngine();
        using var scope = new JsonSupportScope();
        // The default desktop bridge supplies no directory, so the engine's data directory is
        // used.
        Assert.Equal(engine.DataDirectory + "/buffer_file", JsonSupport.GetPersistentFilePath("buffer_file"));

        var bridge = new FakeBridge("/data/user/0/com.vantle.game/files");
        JsonSupport.AndroidBridge = bridge;
        Assert.Equal("/data/user/0/com.vantle.game/files/saved.json", JsonSupport.GetPersistentFilePath("saved.json"));
        Assert.Equal(["getFilesDir", "getCanonicalPath"], bridge.Calls);
        // Two objects are handed out, the activity and the one returned for getFilesDir, and both
        // must be disposed after the lookup.
        Assert.Equal(2, bridge.Released);

        // The directory is looked up once and then kept.
        JsonSupport.GetPersistentFilePath("other");
        Assert.Equal(2, bridge.Calls.Count);
    }

    /// <summary>
    /// Answers the path lookup with a fixed directory and records the method names called and the
    /// number of objects disposed.
    /// </summary>
    private sealed class FakeBridge(string filesDirectory) : IAndroidBridge
    {
        public string FilesDirectory { get; } = filesDirectory;

        public List<string> Calls { get; } = new();

        public int Released { get; set; }

        public IAndroidObject GetCurrentActivity() => new FakeObject(this);

        /// <summary>
        /// Plays both the activity and the directory object. The instances share one bridge, so
        /// calls and disposals from the whole chain add up in the same place.
        /// </summary>
        private sealed class FakeObject(FakeBridge bridge) : IAndroidObject
        {
            public IAndroidObject CallObject(string method)
            {
                bridge.Calls.Add(method);
                // A new object for each call, so each one needs its own Dispose and is counted
                // separately in Released.
                return new FakeObject(bridge);
            }

            public string CallString(string method)
            {
                bridge.Calls.Add(method);
                return bridge.FilesDirectory;
            }

            public void Dispose() => bridge.Released++;
        }
    }
}
