using R3;
using Vantle.Core;
using Vantle.Engine;
using Vantle.Platform;

/// <summary>What both link buttons do on a click: report it with the board's parameters, then open the configured address.</summary>
internal static class OutboundLink
{
    public static void Follow(string eventName, string configKey)
    {
        BrimbleLogger.LogEvent(eventName, HexMatch.Instance?.GetEventParams() ?? new());
        WebLinks.Open(RemoteConfigWrapper.Instance?.GetStringValue(configKey), configKey);
    }

    /// <summary>
    /// Whether an address leads somewhere: one the system may open, and not under a name reserved
    /// for examples and tests (".example", ".test", ".invalid", ".localhost", example.com/.net/.org),
    /// which is what the shipped defaults hold until a real page is configured.
    /// </summary>
    public static bool IsConfigured(string? address)
    {
        if (!WebLinks.IsOpenable(address, out _) || !Uri.TryCreate(address, UriKind.Absolute, out var uri))
        {
            return false;
        }

        var host = uri.IdnHost.TrimEnd('.');
        foreach (var reserved in (ReadOnlySpan<string>)["example", "test", "invalid", "localhost"])
        {
            if (host.Equals(reserved, StringComparison.OrdinalIgnoreCase) || host.EndsWith("." + reserved, StringComparison.OrdinalIgnoreCase))
            {
                return false;
            }
        }

        foreach (var reserved in (ReadOnlySpan<string>)["example.com", "example.net", "example.org"])
        {
            if (host.Equals(reserved, StringComparison.OrdinalIgnoreCase) || host.EndsWith("." + reserved, StringComparison.OrdinalIgnoreCase))
            {
                return false;
            }
        }

        return true;
    }
}

/// <summary>
/// Shows a link button (<see cref="Target"/>) only while the address under <see cref="ConfigKey"/>
/// leads somewhere; looked at again when the remote values change and when a game starts. It sits
/// on an object that is active from the start, as the button's popup is not.
/// </summary>
public sealed class ConfiguredLink : Component
{
    public string ConfigKey = string.Empty;

    public SceneObject? Target;

    protected internal override void Start()
    {
        MessageBroker.Default.Subscribe<RemoteConfigUpdated>(_ => Check()).AddTo(Disposables);
        MessageBroker.Default.Subscribe<HexMatch.GameStart>(_ => Check()).AddTo(Disposables);
        Check();
    }

    private void Check() => Target?.SetActive(OutboundLink.IsConfigured(RemoteConfigWrapper.Instance?.GetStringValue(ConfigKey)));

    /// <summary>
    /// Reads one address as the check does: the address parser's first use (some 2 ms) is taken
    /// on a worker before the first frame, whose link buttons then find it ready. Touches nothing
    /// of the scene.
    /// </summary>
    public static void WarmUp() => _ = OutboundLink.IsConfigured("https://vantle.example/");
}
