using Vantle.Platform.Desktop.Cli;
using Vantle.Scenes;

namespace Vantle.Platform.Desktop;

/// <summary>
/// Which outside services the desktop game runs with. Called once, after the engine services are
/// installed and the window is open, before the scene is built.
/// </summary>
internal static class Composition
{
    private static readonly string DefaultPingHost = new GameServices().PingHost;

    /// <summary>
    /// The services handed to the scene. What it returns in <paramref name="owned"/> is disposed
    /// by the host after the last frame, before the window closes.
    /// </summary>
    public static GameServices CreateServices(LaunchOptions options, IEngineLog log, List<IDisposable> owned)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(owned);

        var audio = RaylibAudioDevice.Create(log);
        if (audio is IDisposable disposableAudio)
        {
            owned.Add(disposableAudio);
        }

        // TODO(lead): with options.RemoteConfigUrl set, fetch the configuration over HTTP(S) with
        // its on-disk cache of activated values instead of the built-in defaults.
        IRemoteConfigService remoteConfig = new MemoryRemoteConfigService();

        // TODO(lead): the connectivity probe pings PingHost; without --ping-host it is GameServices' default.
        return new GameServices
        {
            RemoteConfig = remoteConfig,
            Audio = audio,
            Clips = SoundClips.Synthesize(),
            PingHost = options.PingHost ?? DefaultPingHost,
        };
    }
}
