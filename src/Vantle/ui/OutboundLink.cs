using Vantle.Platform;

/// <summary>What both link buttons do on a click: report it with the board's parameters, then open the configured address.</summary>
internal static class OutboundLink
{
    public static void Follow(string eventName, string configKey)
    {
        BrimbleLogger.LogEvent(eventName, HexMatch.Instance?.GetEventParams() ?? new());
        WebLinks.Open(RemoteConfigWrapper.Instance?.GetStringValue(configKey), configKey);
    }
}
