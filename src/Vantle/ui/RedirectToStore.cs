using _Sources.Scripts.Log;

/// <summary>The rate button: reports the click, then opens the game's page in the store.</summary>
public sealed class RedirectToStore : Vantle.Engine.Component
{
    public void OnStoreRedirectClick() => OutboundLink.Follow(LogConstants.RateUsReferral, Constants.ConfigLinkStore);
}
