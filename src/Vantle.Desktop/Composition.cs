using Vantle.Desktop.Cli;
using Vantle.Engine;
using Vantle.Platform;
using Vantle.Scenes;

namespace Vantle.Desktop;

/// <summary>
/// Which outside services the desktop game runs with. Called once, after the engine services are
/// installed and the window is open, before the scene is built.
/// </summary>
internal static class Composition
{
    /// <summary>
    /// Opens the local games store on the thread pool (the database library's first use is the
    /// slowest part of the composition); <see cref="CreateServices"/> waits for it.
    /// </summary>
    public static Task<GamesStore> OpenGamesStore(string dataDirectory, IEngineLog log) =>
        Task.Run(() => GamesStore.Open(dataDirectory, log));

    /// <summary>
    /// The services handed to the scene, the games service over <paramref name="store"/> (from
    /// <see cref="OpenGamesStore"/>), the sounds from <paramref name="clips"/> (synthesised on
    /// the side). What it returns in <paramref name="owned"/> is disposed by the host after the
    /// last frame, while the window closes.
    /// </summary>
    public static GameServices CreateServices(LaunchOptions options, IEngineLog log, List<IDisposable> owned, Task<GamesStore> store, Task<SoundClipSet> clips)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(owned);
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(clips);

        var audio = RaylibAudioDevice.Create(log);
        if (audio is IDisposable disposableAudio)
        {
            owned.Add(disposableAudio);
        }

        var dataDirectory = EngineServices.Paths.PersistentDataPath;
        var settings = AppSettings.Load(dataDirectory, log, new Dictionary<string, string?>
        {
            [AppSettings.RemoteConfigKey] = options.RemoteConfigUrl?.OriginalString,
            [AppSettings.PingHostKey] = options.PingHost,
            [AppSettings.GamesServerKey] = options.GamesServerUrl?.OriginalString,
        });

        // Read (or made and stored, on a first launch) here, off the frame: the configuration's
        // start asks for it in the first frame. A failure is left for that ask to report.
        var installationId = new InstallationId(dataDirectory, log);
        _ = installationId.TryGet(out _, out _);
        var remoteConfig = new HttpRemoteConfigService(settings.RemoteConfigUrl, dataDirectory, installationId, log, EngineServices.MainThread);
        owned.Add(remoteConfig);

        AnalyticsJournals.Install(dataDirectory, TimeProvider.System, log, EngineServices.MainThread);
        EngineServices.InstallDesktop(new ProcessOpener(log, EngineServices.MainThread), new Host.RaylibClipboard());

        // The service's worker takes the database over once it is open; nothing here waits for
        // it (another program's lock on the file holds up the open, never the start).
        var local = new LocalGamesService(
            () => store.GetAwaiter().GetResult(),
            LocalGamesService.AccountName(),
            LocalSignInOptions.From(settings.Get(AppSettings.GamesSignInKey), settings.Get(AppSettings.GamesSignInDelayKey), log),
            log,
            EngineServices.MainThread,
            TimeProvider.System);
        IGamesService games = local;
        if (GamesServer(settings, log) is { } server)
        {
            // The online service keeps the local one for what stays on this machine, and closes it.
            games = new OnlineGamesService(server, dataDirectory, local, log, EngineServices.MainThread, TimeProvider.System);
        }

        owned.Add((IDisposable)games);

        // Read once here, off the frame: the first reading loads the network information code,
        // which the connectivity probe's first frame would otherwise wait for.
        var reachability = new SystemReachability();
        _ = reachability.InternetReachability;

        return new GameServices
        {
            RemoteConfig = remoteConfig,
            Audio = audio,
            Clips = clips.GetAwaiter().GetResult(),
            PingHost = settings.PingHost,
            Reachability = reachability,
            Pinger = new SystemPinger(),
            PlayerOverrides = settings.PlayerOverrides(log),
            Statistics = StatisticsBook.Load(dataDirectory, log),
            Games = games,
            AttributionDevKey = settings.AttributionDevKey ?? string.Empty,
            AttributionAppId = settings.AttributionAppId ?? string.Empty,
            Debug = options.Debug,
            Ads = AdSettings.From(settings, log),
        };
    }

    /// <summary>The games server the settings name, when it is an address a games server may have; a bad one gives one log line and the local service.</summary>
    private static Uri? GamesServer(AppSettings settings, IEngineLog log)
    {
        if (settings.Get(AppSettings.GamesServerKey) is not { } text)
        {
            return null;
        }

        if (Uri.TryCreate(text, UriKind.Absolute, out var url) && GamesServerClient.IsAllowed(url))
        {
            return url;
        }

        log.Error("setting " + AppSettings.GamesServerKey + " '" + text + "' is not an https address (or http on this machine); the local games service is used");
        return null;
    }
}
