/// <summary>Published on every change of the internet connection.</summary>
public sealed class NetworkStateEvent
{
    /// <summary>The internet is reachable.</summary>
    public bool HaveInternet;
}
