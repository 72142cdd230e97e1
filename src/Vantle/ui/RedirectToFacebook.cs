using _Sources.Scripts.Log;

/// <summary>The social button: reports the click, then opens the game's page on the social network.</summary>
public sealed class RedirectToFacebook : Vantle.Engine.Component
{
    public void OnFacebookClicked() => OutboundLink.Follow(LogConstants.FacebookLikeClick, Constants.ConfigLinkFacebook);
}
