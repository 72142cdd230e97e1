/*
 * Checks RemoteConfigWrapper: its start sequence, the layering of built-in, offline and served
 * values, and the limits it puts on the values it hands out. AddWrapper attaches the component
 * with its service assigned, and engine.Frames then moves the start forward until isReady is set.
 * MemoryRemoteConfigService plays the backend, and DeferredService wraps it to delay completions
 * and record the order of calls. The limit tests skip the start and activate a value directly in
 * the service.
 */
using Vantle.Core;
using Vantle.Engine;
using Vantle.Platform;
using Vantle.Tests.Support;

namespace Vantle.Tests.Tuning;

public class RemoteConfigWrapperTests
{
    /// <summary>
    /// The service is assigned in AddComponent's callback, so the wrapper already has it when the
    /// first frame runs or when a test reads a value straight away.
    /// </summary>
    private static RemoteConfigWrapper AddWrapper(TestEngine engine, IRemoteConfigService service) =>
        engine.Scene.CreateObject("RemoteConfig").AddComponent<RemoteConfigWrapper>(w => w.Service = service);

    [Fact]
    public void A_failed_fetch_still_announces_once_and_readies_with_the_defaults()
    {
        using var engine = new TestEngine();
        var service = new MemoryRemoteConfigService { FetchSucceeds = false };
        var wrapper = AddWrapper(engine, service);
        // Stores isReady as seen inside each announcement, so the length of the list also counts
        // the announcements.
        var readyWhenAnnounced = new List<bool>();
        MessageBroker.Default.Subscribe<RemoteConfigUpdated>(_ => readyWhenAnnounced.Add(wrapper.isReady));

        engine.Frames(3);

        // One entry, and it is false: the announcement goes out before isReady turns true, so a
        // listener cannot rely on that flag inside its handler.
        Assert.Equal([false], readyWhenAnnounced);
        Assert.True(wrapper.isReady);
        Assert.Equal(new RemoteConfigSettings(0, 0), service.Settings);
        // The caller's fallback of 99 loses to the built-in 6, because the key has a default even
        // after a failed fetch.
        Assert.Equal(6, wrapper.GetIntValue(Constants.ConfigIntSpawnColorCount, 99));
        Assert.Equal(2.0f, wrapper.GetFloatValue(Constants.ConfigFloatDifficultyCurve));
        Assert.Equal("Floor", wrapper.GetStringValue(Constants.ConfigStrRoundMethod));
        Assert.Equal(60, wrapper.GetIntValue(Constants.ConfigAdsFrequencySecond));
    }

    [Fact]
    public void The_offline_resource_overrides_and_adds_defaults()
    {
        using var engine = new TestEngine();
        // Mixes the cases of layering: 5 replaces a built-in 6, "x" is a new key, "nested" has an
        // unusable kind, and keys left out of the text keep their built-in value.
        engine.Resources.Add(
            RemoteConfigWrapper.OfflineDefaultsPath,
            "{\"int_spawn_color_count\": 5, \"x\": \"extra\", \"float_difficulty_curve\": 2.5, \"bool_discard_lower_colors\": true, \"Enabled_banner\": false, \"nested\": {\"a\": 1}}");
        var wrapper = AddWrapper(engine, new MemoryRemoteConfigService());

        engine.Frames(2);

        Assert.Equal(5, wrapper.GetIntValue(Constants.ConfigIntSpawnColorCount));
        Assert.Equal("extra", wrapper.GetStringValue("x"));
        Assert.Equal(2.5f, wrapper.GetFloatValue(Constants.ConfigFloatDifficultyCurve));
        Assert.True(wrapper.GetBooleanValue(Constants.ConfigBoolDiscardLowerColors));
        // The constant names a different key from "Enabled_banner", so the false in the resource
        // lands on an entry of its own and the built-in true remains.
        Assert.True(wrapper.GetBooleanValue(Constants.ConfigAdsEnabledBanner));
        // The fallback is true here, so a false result can only come from the stored entry and not
        // from a missing key.
        Assert.False(wrapper.GetBooleanValue("Enabled_banner", true));
        Assert.Equal(60, wrapper.GetIntValue(Constants.ConfigAdsFrequencySecond));
        // An object is neither boolean, number nor text, so the entry is dropped with a log line
        // and reads as empty text, while the other entries of the same resource still count.
        Assert.Equal("", wrapper.GetStringValue("nested"));
        Assert.Contains("offline configuration value of \"nested\" is not a boolean, number or text; ignored", engine.Log.Infos);
    }

    /// <summary>
    /// A null row adds no resource at all, and the text "null" is valid JSON that yields no table.
    /// The last two rows, a cut-off object and an array in place of an object, cannot be read as a
    /// table and end in the same log line.
    /// </summary>
    [Theory]
    [InlineData(null, " - Loading default class")]
    [InlineData("null", " - LoadFromString --> Deserialization Fail string= null")]
    [InlineData("{\"int_spawn_color_count\": ", " - Load --> File Not Found in Resources path= OfflineStart/Firebase_Remote_Configs")]
    [InlineData("[1, 2]", " - Load --> File Not Found in Resources path= OfflineStart/Firebase_Remote_Configs")]
    public void A_missing_or_unreadable_offline_resource_leaves_the_built_in_table(string? text, string line)
    {
        using var engine = new TestEngine();
        if (text is not null)
        {
            engine.Resources.Add(RemoteConfigWrapper.OfflineDefaultsPath, text);
        }

        var wrapper = AddWrapper(engine, new MemoryRemoteConfigService());
        engine.Frames(2);

        Assert.True(wrapper.isReady);
        // Only the end of the line is compared, so whatever the logger puts in front of the
        // message does not matter.
        Assert.Contains(engine.Log.Infos, l => l.EndsWith(line, StringComparison.Ordinal));
        foreach (var (key, value) in RemoteConfigWrapper.DefaultSettings)
        {
            // Comparing text forms lets one loop cover boolean, number and text defaults alike.
            Assert.Equal(ConfigValue.ToText(value), wrapper.GetStringValue(key));
        }
    }

    [Fact]
    public void The_shipped_offline_resource_holds_known_keys_of_the_built_in_kinds()
    {
        using var engine = new TestEngine();
        // Replaces the test engine's resources with the embedded ones, and has to happen before
        // the load below so that the shipped text is what gets read.
        EngineServices.Install(resources: new EmbeddedResources());
        var offline = JsonSupport.LoadFromResources<Dictionary<string, System.Text.Json.JsonElement>>(RemoteConfigWrapper.OfflineDefaultsPath);
        Assert.NotEmpty(offline);
        foreach (var (key, value) in offline)
        {
            // A misspelt key would otherwise go unnoticed, since the offline resource may add keys
            // of its own.
            Assert.True(RemoteConfigWrapper.DefaultSettings.TryGetValue(key, out var builtIn), key + " is not a configuration key");
            // JSON has separate kinds for true and false, so a boolean default accepts both.
            // Defaults that are neither boolean nor text are taken as numbers, without telling
            // whole from real ones.
            var kind = builtIn switch
            {
                bool => value.ValueKind is System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False,
                string => value.ValueKind == System.Text.Json.JsonValueKind.String,
                _ => value.ValueKind == System.Text.Json.JsonValueKind.Number,
            };
            Assert.True(kind, key + " has another kind than its built-in default");
        }

        // Fallbacks during loading write log lines, so an empty log means the resource was read
        // without one.
        Assert.Empty(engine.Log.Lines);
    }

    [Fact]
    public void Each_step_waits_for_the_completion_of_the_one_before()
    {
        using var engine = new TestEngine();
        var service = new DeferredService();
        // The served 3 differs from the built-in 6, so one read tells the phase: 0 before the
        // defaults are set, 6 with them, and 3 once the fetch has activated.
        service.Inner.SetRemote(Constants.ConfigIntSpawnColorCount, 3);
        var wrapper = AddWrapper(engine, service);
        var announced = 0;
        MessageBroker.Default.Subscribe<RemoteConfigUpdated>(_ => announced++);

        engine.Frames(1);
        Assert.Equal(["settings"], service.Calls);
        Assert.Equal(0, wrapper.GetIntValue(Constants.ConfigIntSpawnColorCount));

        engine.Frames(2);
        // The dependency check is requested while the fetch is still pending, as the value of 6 on
        // the next line shows; it does not wait for the fetch result.
        Assert.Equal(["settings", "defaults", "fetch", "dependencies"], service.Calls);
        Assert.Equal(6, wrapper.GetIntValue(Constants.ConfigIntSpawnColorCount));
        Assert.False(wrapper.isReady);

        engine.Frames(2);
        Assert.Equal((true, 1), (wrapper.isReady, announced));
        Assert.Equal(3, wrapper.GetIntValue(Constants.ConfigIntSpawnColorCount));
        Assert.Equal("headless-installation", wrapper.FirebaseInstallationId);

        // Further frames must not repeat the announcement, as the start sequence runs once.
        engine.Frames(10);
        Assert.Equal(1, announced);
    }

    /// <summary>
    /// When either the dependency check or the read of the identifier fails, the identifier stays
    /// null and the reason goes to the log as an error; on success it is logged as information.
    /// </summary>
    [Theory]
    [InlineData(null, null, LogLevel.Information, "installation id: headless-installation", "headless-installation")]
    [InlineData("platform missing", null, LogLevel.Error, "configuration: the in-memory configuration did not start: platform missing", null)]
    [InlineData(null, "no id", LogLevel.Error, "installation id not read: no id", null)]
    public void The_installation_identifier_is_kept_and_logged(string? dependencyError, string? idError, LogLevel level, string line, string? id)
    {
        using var engine = new TestEngine();
        var service = new MemoryRemoteConfigService { DependencyError = dependencyError, InstallationError = idError };
        var wrapper = AddWrapper(engine, service);
        engine.Frames(2);
        Assert.Equal(id, wrapper.FirebaseInstallationId);
        Assert.Contains((level, line), engine.Log.Lines);
    }

    /// <summary>A service that delivers every completion a frame later, through the main-thread queue.</summary>
    private sealed class DeferredService : IRemoteConfigService
    {
        /// <summary>
        /// Holds the actual values, so a test prepares served values here and not on the wrapper
        /// class.
        /// </summary>
        public MemoryRemoteConfigService Inner { get; } = new();

        public List<string> Calls { get; } = new();

        public void SetConfigSettings(RemoteConfigSettings settings, Action onComplete)
        {
            Calls.Add("settings");
            // The inner service does its work now, but the caller hears of it only when the
            // main-thread queue runs, which keeps the next step from starting in the same call.
            Inner.SetConfigSettings(settings, () => EngineServices.MainThread.Post(onComplete));
        }

        public void SetDefaults(IReadOnlyDictionary<string, object> defaults, Action onComplete)
        {
            Calls.Add("defaults");
            Inner.SetDefaults(defaults, () => EngineServices.MainThread.Post(onComplete));
        }

        public void FetchAndActivate(Action<bool> onComplete)
        {
            Calls.Add("fetch");
            // Here the work itself is held back, not just its completion, so values cannot
            // activate early. The inner post is queued only when the outer one runs, which puts
            // the fetch behind a dependency check that is posted once.
            EngineServices.MainThread.Post(() => EngineServices.MainThread.Post(() => Inner.FetchAndActivate(onComplete)));
        }

        public ConfigValue GetValue(string key) => Inner.GetValue(key);

        public void CheckDependencies(Action<string?> onComplete)
        {
            Calls.Add("dependencies");
            EngineServices.MainThread.Post(() => Inner.CheckDependencies(onComplete));
        }

        /// <summary>
        /// Passes straight through and is not recorded, which is why the expected call lists end
        /// with "dependencies".
        /// </summary>
        public void GetInstallationId(Action<string?, string?> onComplete) => Inner.GetInstallationId(onComplete);
    }
    // A served value, what the game plays with, and whether a line reports the replacement.
    [Theory]
    [InlineData(Constants.ConfigIntSpawnColorCount, 2147483647L, 62, true)]
    [InlineData(Constants.ConfigIntSpawnColorCount, 100L, 62, true)]
    [InlineData(Constants.ConfigIntSpawnColorCount, 63L, 62, true)]
    [InlineData(Constants.ConfigIntSpawnColorCount, 62L, 62, false)]
    [InlineData(Constants.ConfigIntSpawnColorCount, 1L, 1, false)]
    [InlineData(Constants.ConfigIntSpawnColorCount, 0L, 0, false)]
    [InlineData(Constants.ConfigIntSpawnColorCount, -1L, 1, true)]
    [InlineData(Constants.ConfigIntSpawnColorCount, 4294967297L, 1, false)]
    [InlineData(Constants.ConfigIntDiscardInterval, -2L, 0, true)]
    [InlineData(Constants.ConfigIntDiscardInterval, 0L, 0, false)]
    [InlineData(Constants.ConfigIntDiscardMilestone, -8L, 0, true)]
    [InlineData(Constants.ConfigAdsFrequencySession, -1L, 0, true)]
    [InlineData(Constants.ConfigAdsFrequencySecond, -60L, 0, true)]
    [InlineData(Constants.ConfigAdsFrequencyMove, -20L, 0, true)]
    [InlineData(Constants.ConfigAdsFrequencyMove, 20L, 20, false)]
    [InlineData(Constants.ConfigAdsHideFirstNSession, -3L, -3, false)]
    public void Integer_tuning_values_stay_within_what_the_game_plays_with(string key, long served, int used, bool reported)
    {
        using var engine = new TestEngine();
        var service = new MemoryRemoteConfigService();
        // Puts the value in force as if it had been served, so no fetch and no frame is needed
        // before reading.
        service.Activate(key, served);
        var wrapper = AddWrapper(engine, service);

        // The value is cut to 32 bits before the limits apply: 4294967297 is 2^32 + 1, becomes 1
        // and passes unreported. For the colour count, 63 and 100 come down to 62 and -1 becomes
        // 1, while 0 is passed on as 0. The session-hiding key accepts -3 unchanged.
        Assert.Equal(used, wrapper.GetIntValue(key));
        // Reading again must give the same number without a second log line, which the count of at
        // most one below confirms.
        Assert.Equal(used, wrapper.GetIntValue(key));
        var lines = engine.Log.Errors.Where(l => l.StartsWith("configuration " + key + " = ", StringComparison.Ordinal)).ToList();
        Assert.Equal(reported ? 1 : 0, lines.Count);
        if (reported)
        {
            // The message quotes the number after the cut to 32 bits, so the expected text needs
            // the same unchecked cast.
            Assert.Equal("configuration " + key + " = " + unchecked((int)served) + " is outside what the game plays with; " + used + " is used instead", lines[0]);
        }
    }

    /// <summary>
    /// As a float, 1e300 is infinity, and either sign of it is replaced by the built-in curve of 2,
    /// not by a nearest limit. A finite curve passes even when negative. The probability is clamped
    /// to 0 to 1 instead, so 1.5 becomes 1 and -0.5 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(Constants.ConfigFloatDifficultyCurve, 1e300, 2f, true)]
    [InlineData(Constants.ConfigFloatDifficultyCurve, -1e300, 2f, true)]
    [InlineData(Constants.ConfigFloatDifficultyCurve, 2.5, 2.5f, false)]
    [InlineData(Constants.ConfigFloatDifficultyCurve, -1.0, -1f, false)]
    [InlineData(Constants.ConfigAdsFrequencyProbability, 1.5, 1f, true)]
    [InlineData(Constants.ConfigAdsFrequencyProbability, -0.5, 0f, true)]
    [InlineData(Constants.ConfigAdsFrequencyProbability, 0.5, 0.5f, false)]
    public void Real_tuning_values_stay_within_what_the_game_plays_with(string key, double served, float used, bool reported)
    {
        using var engine = new TestEngine();
        var service = new MemoryRemoteConfigService();
        service.Activate(key, served);
        var wrapper = AddWrapper(engine, service);

        Assert.Equal(used, wrapper.GetFloatValue(key));
        Assert.Equal(used, wrapper.GetFloatValue(key));
        Assert.Equal(reported ? 1 : 0, engine.Log.Errors.Count(l => l.StartsWith("configuration " + key + " = ", StringComparison.Ordinal)));
    }
}
