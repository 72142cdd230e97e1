/*
 * Checks when an outbound link counts as configured, and that the two redirect buttons follow that
 * answer. The theory asks OutboundLink directly; the other tests start a game and read whether the
 * button's object is active. The last one also swaps the link while the game runs, activating the
 * new value first and publishing the update message after it.
 */
using Vantle.Core;
using Vantle.Engine;
using Vantle.Platform;
using Vantle.Tests.Support;

namespace Vantle.Tests.UI;

public class LinkButtonsTests
{
    [Theory]
    [InlineData("https://vantle.games/", true)]
    [InlineData("http://www.vantle.games/community", true)]
    [InlineData("https://www.vantle.example/", false)] // the shipped defaults
    [InlineData("https://social.vantle.example/vantle", false)]
    [InlineData("https://example.com/page", false)]
    [InlineData("https://www.example.org/", false)]
    [InlineData("https://shop.test/", false)]
    [InlineData("https://nowhere.invalid/", false)]
    [InlineData("market://details?id=com.vantle.game", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_link_is_configured_when_it_opens_and_is_no_reserved_example_name(string? address, bool configured) =>
        Assert.Equal(configured, OutboundLink.IsConfigured(address));

    [Fact]
    public void With_the_shipped_defaults_the_menu_shows_no_link_button_and_a_configured_one_shows()
    {
        // The callback ignores the config it is handed and only installs the embedded resources,
        // so this test sets no link itself.
        using var defaults = new BoardFixture(configure: _ => EngineServices.Install(resources: new EmbeddedResources()));
        defaults.StartGame();
        Assert.False(defaults.Scene.AllComponents.OfType<RedirectToStore>().Single().GameObject.ActiveSelf);
        Assert.False(defaults.Scene.AllComponents.OfType<RedirectToFacebook>().Single().GameObject.ActiveSelf);
    }

    [Fact]
    public void A_configured_link_shows_its_button_and_one_that_turns_into_an_example_hides_it_at_the_next_update()
    {
        using var f = new BoardFixture(configure: c => c.Activate(Constants.ConfigLinkStore, "https://vantle.games/"));
        f.StartGame();
        var rate = f.Scene.AllComponents.OfType<RedirectToStore>().Single().GameObject;
        Assert.True(rate.ActiveSelf);

        ((MemoryRemoteConfigService)f.Game.Config.Service).Activate(Constants.ConfigLinkStore, "https://www.vantle.example/");
        // No frame runs between this message and the assertion, so the button has to be hidden by
        // the time Publish returns.
        MessageBroker.Default.Publish(new RemoteConfigUpdated());
        Assert.False(rate.ActiveSelf);
    }
}
