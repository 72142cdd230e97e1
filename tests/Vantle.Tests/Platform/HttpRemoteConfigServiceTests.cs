using System.Diagnostics;
using Vantle.Engine;
using Vantle.Platform;
using Vantle.Tests.Support;

namespace Vantle.Tests.Platform;

public class HttpRemoteConfigServiceTests
{
    private static HttpRemoteConfigService Create(TestEngine engine, string? url) =>
        new(url, engine.DataDirectory, new InstallationId(engine.DataDirectory, engine.Log), engine.Log, EngineServices.MainThread);

    private static bool Fetch(TestEngine engine, HttpRemoteConfigService service)
    {
        bool? result = null;
        service.FetchAndActivate(ok => result = ok);
        Realtime.RunUntil(engine.Scene, () => result is not null);
        return result!.Value;
    }

    private static string CachePath(TestEngine engine) => Path.Combine(engine.DataDirectory, HttpRemoteConfigService.CacheFileName);

    private static void SetDefaults(HttpRemoteConfigService service) => service.SetDefaults(RemoteConfigWrapper.DefaultSettings, () => { });

    [Fact]
    public void Served_values_are_active_at_once_and_kept_for_the_next_run()
    {
        using var engine = new TestEngine();
        using var server = new LocalHttpServer(
            "{\"int_spawn_color_count\": 1, \"float_difficulty_curve\": 2.5, \"ads_frequency_second\": 4294967297, \"bool_discard_lower_colors\": true, \"str_round_method\": \"Ceil\"}");
        using (var service = Create(engine, server.Url))
        {
            SetDefaults(service);
            Assert.Equal(6, service.GetValue(Constants.ConfigIntSpawnColorCount).LongValue);

            Assert.True(Fetch(engine, service));
            Assert.Equal(1, service.GetValue(Constants.ConfigIntSpawnColorCount).LongValue);
            Assert.Equal(2.5, service.GetValue(Constants.ConfigFloatDifficultyCurve).DoubleValue);
            Assert.Equal(1, unchecked((int)service.GetValue(Constants.ConfigAdsFrequencySecond).LongValue));
            Assert.True(service.GetValue(Constants.ConfigBoolDiscardLowerColors).BooleanValue);
            Assert.Equal("Ceil", service.GetValue(Constants.ConfigStrRoundMethod).StringValue);
            Assert.Equal(20, service.GetValue(Constants.ConfigAdsFrequencyMove).LongValue);

            // The same values again activate nothing new.
            Assert.False(Fetch(engine, service));
            Assert.Equal(2, server.Requests);
        }

        Assert.Empty(engine.Log.Lines);
        Assert.Empty(Directory.GetFiles(engine.DataDirectory, "*.tmp"));

        // The next run on the same address, without a server: the cached values are active before
        // and after its failed fetch.
        server.Dispose();
        using var nextRun = Create(engine, server.Url);
        SetDefaults(nextRun);
        Assert.Equal(1, nextRun.GetValue(Constants.ConfigIntSpawnColorCount).LongValue);
        Assert.False(Fetch(engine, nextRun));
        Assert.Equal(1, nextRun.GetValue(Constants.ConfigIntSpawnColorCount).LongValue);
        Assert.Equal("Ceil", nextRun.GetValue(Constants.ConfigStrRoundMethod).StringValue);
        Assert.DoesNotContain(server.Url, File.ReadAllText(CachePath(engine)), StringComparison.Ordinal);
    }

    // The address of a later run: none, another one, the same one with another query.
    [Theory]
    [InlineData(null, "no remote configuration address is set; the built-in values stay")]
    [InlineData("http://127.0.0.1:9/other.json", "was fetched from another address; the built-in values are in force until a fetch succeeds")]
    [InlineData("http://127.0.0.1:9/config.json?v=2", "was fetched from another address")]
    public void The_cache_of_one_address_is_not_used_for_another(string? laterUrl, string said)
    {
        using var engine = new TestEngine();
        File.WriteAllText(CachePath(engine), HttpRemoteConfigService.CacheText(new Uri("http://127.0.0.1:9/config.json"), new Dictionary<string, string> { ["int_spawn_color_count"] = "1" }));
        using var service = Create(engine, laterUrl);
        SetDefaults(service);

        Assert.Equal(6, service.GetValue(Constants.ConfigIntSpawnColorCount).LongValue);
        if (laterUrl is null)
        {
            Assert.False(Fetch(engine, service));
        }

        Assert.Contains(engine.Log.Lines, l => l.Message.Contains(said, StringComparison.Ordinal));
        Assert.Equal(6, service.GetValue(Constants.ConfigIntSpawnColorCount).LongValue);
    }

    public static TheoryData<int, string, bool, string> BadAnswers => new()
    {
        // status, body, whether Content-Length is left out, what the log line says
        { 500, "{}", false, "the server answered 500" },
        { 302, "{}", false, "the server answered 302" },
        { 200, "int_spawn_color_count=1", false, "the answer is not JSON" },
        { 200, "{\"int_spawn_color_count\": 1", false, "the answer is not JSON" },
        { 200, "[{\"int_spawn_color_count\": 1}]", false, "the answer is not a JSON object" },
        { 200, "{\"int_spawn_color_count\": 1, \"theme\": {\"name\": \"x\"}}", false, "the value of \"theme\" is not a boolean, number or text" },
        { 200, "{\"int_spawn_color_count\": [1]}", false, "the value of \"int_spawn_color_count\" is not a boolean, number or text" },
        { 200, "{\"int_spawn_color_count\": null}", false, "is not a boolean, number or text" },
        { 200, "{\"k\": \"" + new string('a', HttpRemoteConfigService.MaxBodyBytes) + "\"}", false, "the answer is over 1048576 bytes" },
        { 200, "{\"k\": \"" + new string('a', HttpRemoteConfigService.MaxBodyBytes) + "\"}", true, "the answer is over 1048576 bytes" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void Bad_answers_leave_the_values_in_force_with_one_line(int status, string body, bool omitLength, string problem)
    {
        using var engine = new TestEngine();
        using var server = new LocalHttpServer(body, status) { OmitLength = omitLength };
        var cached = HttpRemoteConfigService.CacheText(new Uri(server.Url), new Dictionary<string, string> { ["int_spawn_color_count"] = "4" });
        File.WriteAllText(CachePath(engine), cached);
        using var service = Create(engine, server.Url);
        SetDefaults(service);

        Assert.False(Fetch(engine, service));

        Assert.Equal(4, service.GetValue(Constants.ConfigIntSpawnColorCount).LongValue);
        Assert.Equal(2.0, service.GetValue(Constants.ConfigFloatDifficultyCurve).DoubleValue);
        Assert.Equal(cached, File.ReadAllText(CachePath(engine)));
        var line = Assert.Single(engine.Log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(problem, line.Message, StringComparison.Ordinal);
        Assert.StartsWith("remote configuration from http://127.0.0.1:" + server.Port + "/config.json not fetched: ", line.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("https://config.vantle.example/c.json", true)]
    [InlineData("http://127.0.0.1:8080/c.json", true)]
    [InlineData("http://127.200.3.4/c.json", true)]
    [InlineData("http://localhost/c.json", true)]
    [InlineData("http://LOCALHOST:1/c.json", true)]
    [InlineData("http://[::1]:9/c.json", true)]
    [InlineData("http://config.vantle.example/c.json", false)]
    [InlineData("http://127.0.0.1.nip.io/c.json", false)]
    [InlineData("http://localhost.vantle.example/c.json", false)]
    [InlineData("http://10.0.0.1/c.json", false)]
    [InlineData("http://[::2]/c.json", false)]
    [InlineData("ftp://127.0.0.1/c.json", false)]
    [InlineData("file:///etc/passwd", false)]
    public void Only_https_or_loopback_http_is_fetched(string url, bool allowed)
    {
        Assert.Equal(allowed, HttpRemoteConfigService.IsAllowed(new Uri(url)));
    }

    [Theory]
    [InlineData(null, LogLevel.Information, "no remote configuration address is set; the built-in values stay")]
    [InlineData("http://user:secret@config.vantle.example/c.json?token=abc", LogLevel.Error,
        "the remote configuration address http://config.vantle.example/c.json is refused: only https, or http to a loopback host")]
    [InlineData("config.json", LogLevel.Error, "the remote configuration address is not an absolute URL")]
    public void Without_a_usable_address_the_fetch_fails_at_once(string? url, LogLevel level, string line)
    {
        using var engine = new TestEngine();
        using var service = Create(engine, url);
        bool? result = null;
        service.FetchAndActivate(ok => result = ok);
        Assert.False(result);
        Assert.Equal([(level, line)], engine.Log.Lines);
    }

    [Fact]
    public void A_silent_server_fails_the_fetch_after_the_fetch_timeout()
    {
        using var engine = new TestEngine();
        using var server = new LocalHttpServer { Silent = true };
        using var service = Create(engine, server.Url);
        service.SetConfigSettings(new RemoteConfigSettings(0, 0), () => { });
        Assert.Equal(TimeSpan.FromSeconds(2.5), service.FetchTimeout);
        service.SetConfigSettings(new RemoteConfigSettings(300, 0), () => { });

        var clock = Stopwatch.StartNew();
        Assert.False(Fetch(engine, service));
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.25, 2.0);
        Assert.Contains("no answer within 300 ms", Assert.Single(engine.Log.Errors), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("{\"address\": 3}")]
    [InlineData("[\"a\"]")]
    public void An_unreadable_cache_is_ignored_with_one_line(string cache)
    {
        using var engine = new TestEngine();
        File.WriteAllText(CachePath(engine), cache);
        using var service = Create(engine, "http://127.0.0.1:9/config.json");
        SetDefaults(service);
        Assert.Equal(6, service.GetValue(Constants.ConfigIntSpawnColorCount).LongValue);
        Assert.Contains("is unreadable", Assert.Single(engine.Log.Errors), StringComparison.Ordinal);
    }
}
