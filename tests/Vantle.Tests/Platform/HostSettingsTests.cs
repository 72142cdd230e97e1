/*
 * Checks the host's two small files in the data directory: the settings, which are only read, and
 * the installation id, which is made when missing. The settings tests pass the command line and
 * environment in as arguments, so the machine's own variables play no part. The two files differ
 * when their content is bad: settings are ignored and left as they are, while the id is replaced
 * by a new one. Both log an error line, and the last test follows an id failure up to the
 * component that shows it.
 */
using Vantle.Engine;
using Vantle.Platform;
using Vantle.Tests.Support;

namespace Vantle.Tests.Platform;

public class HostSettingsTests
{
    /// <summary>
    /// The first source with text in it wins. An empty string counts as not set, so "" on the
    /// command line falls through to the environment, and an empty variable falls through to the
    /// file.
    /// </summary>
    [Theory]
    // command line, environment, settings file, effective value
    [InlineData("http://127.0.0.1:1/cli.json", "http://127.0.0.1:1/env.json", "http://127.0.0.1:1/file.json", "http://127.0.0.1:1/cli.json")]
    [InlineData(null, "http://127.0.0.1:1/env.json", "http://127.0.0.1:1/file.json", "http://127.0.0.1:1/env.json")]
    [InlineData("", "http://127.0.0.1:1/env.json", "http://127.0.0.1:1/file.json", "http://127.0.0.1:1/env.json")]
    [InlineData(null, "", "http://127.0.0.1:1/file.json", "http://127.0.0.1:1/file.json")]
    [InlineData(null, null, null, null)]
    public void Command_line_wins_over_environment_over_file(string? commandLine, string? environment, string? file, string? expected)
    {
        using var engine = new TestEngine();
        if (file is not null)
        {
            File.WriteAllText(Path.Combine(engine.DataDirectory, AppSettings.FileName), "{\"remote_config\": \"" + file + "\", \"ping_host\": \"127.0.0.1\"}");
        }

        // Records which variable names are looked up, since a lookup that answers null leaves no
        // other trace.
        var asked = new List<string>();
        var settings = AppSettings.Load(
            engine.DataDirectory,
            engine.Log,
            new Dictionary<string, string?> { [AppSettings.RemoteConfigKey] = commandLine },
            name =>
            {
                asked.Add(name);
                return name == "VANTLE_REMOTE_CONFIG" ? environment : null;
            });

        Assert.Equal(expected, settings.RemoteConfigUrl);
        // No variable is given for the ping host, so its value comes from the file even in the
        // cases where the address comes from elsewhere.
        Assert.Equal(file is null ? null : "127.0.0.1", settings.PingHost);
        Assert.Contains("VANTLE_PING_HOST", asked);
        Assert.Empty(engine.Log.Lines);
    }

    /// <summary>
    /// Cut-off JSON, an array at the root, one value of the wrong type, and an empty file. In the
    /// third the address is valid, yet it is dropped as well: one bad value refuses the whole file.
    /// </summary>
    [Theory]
    [InlineData("{\"remote_config\": ")]
    [InlineData("[\"remote_config\"]")]
    [InlineData("{\"remote_config\": \"http://127.0.0.1/c.json\", \"ping_host\": 127}")]
    [InlineData("")]
    public void An_unreadable_settings_file_is_ignored_with_one_line(string text)
    {
        using var engine = new TestEngine();
        var path = Path.Combine(engine.DataDirectory, AppSettings.FileName);
        File.WriteAllText(path, text);
        var settings = AppSettings.Load(engine.DataDirectory, engine.Log, environment: _ => null);
        Assert.Null(settings.RemoteConfigUrl);
        Assert.Null(settings.PingHost);
        Assert.Contains(path, Assert.Single(engine.Log.Errors), StringComparison.Ordinal);
        // The user's text is kept as it was, so a slip in it can still be corrected by hand.
        Assert.Equal(text, File.ReadAllText(path));
    }

    [Fact]
    public void The_installation_id_is_made_once_and_kept()
    {
        using var engine = new TestEngine();
        var path = Path.Combine(engine.DataDirectory, InstallationId.FileName);
        Assert.True(new InstallationId(engine.DataDirectory, engine.Log).TryGet(out var first, out _));
        Assert.True(Guid.TryParseExact(first, "D", out _));
        Assert.Equal(first, File.ReadAllText(path));

        // A new instance has nothing in memory, so an equal id must have come from the file.
        Assert.True(new InstallationId(engine.DataDirectory, engine.Log).TryGet(out var again, out var error));
        Assert.Equal((first, null), (again, error));
        Assert.Empty(engine.Log.Lines);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not an id")]
    [InlineData("{\"id\": 1}")]
    public void A_file_without_an_identifier_is_replaced_with_one_line(string text)
    {
        using var engine = new TestEngine();
        var path = Path.Combine(engine.DataDirectory, InstallationId.FileName);
        File.WriteAllText(path, text);
        // Bad content does not make the call fail: it returns true with a new id, and the error
        // line is the only sign that the old content was replaced.
        Assert.True(new InstallationId(engine.DataDirectory, engine.Log).TryGet(out var id, out _));
        Assert.True(Guid.TryParseExact(id, "D", out _));
        Assert.Equal(id, File.ReadAllText(path));
        Assert.Single(engine.Log.Errors);
    }

    [Fact]
    public void An_identifier_that_cannot_be_stored_is_reported_through_the_service()
    {
        using var engine = new TestEngine();
        // A directory under the file's name can be neither read as an id nor overwritten with one.
        Directory.CreateDirectory(Path.Combine(engine.DataDirectory, InstallationId.FileName));
        using var service = new HttpRemoteConfigService(null, engine.DataDirectory, new InstallationId(engine.DataDirectory, engine.Log), engine.Log, EngineServices.MainThread);
        var wrapper = engine.Scene.CreateObject("RemoteConfig").AddComponent<RemoteConfigWrapper>(w => w.Service = service);
        // The frames give the component time to start and ask the service before its state is
        // checked.
        engine.Frames(2);
        Assert.Null(wrapper.FirebaseInstallationId);
        Assert.Contains(engine.Log.Errors, l => l.StartsWith("installation id not read: installation id file ", StringComparison.Ordinal));
        // The directory is left standing and not deleted to make room for the file.
        Assert.True(Directory.Exists(Path.Combine(engine.DataDirectory, InstallationId.FileName)));
    }
}
