using Vantle.Engine;

/// <summary>
/// The session counter: read once from the preferences, then kept in memory. Writing stores and
/// flushes it at once.
/// </summary>
public static class SessionHelper
{
    private const int NotRead = -1;
    private static int _session = NotRead;

    public static int Session
    {
        get
        {
            if (_session == NotRead)
            {
                _session = EngineServices.Prefs.GetInt(Constants.PrefSession, 1);
            }

            return _session;
        }
        set
        {
            _session = value;
            EngineServices.Prefs.SetInt(Constants.PrefSession, value);
            EngineServices.Prefs.SaveInBackground();
        }
    }

    public static void NewGame() => Session += 1;

    /// <summary>Forget the in-memory value so that the next read goes to the preferences again.</summary>
    internal static void Reset() => _session = NotRead;
}
