/*
 * Checks which configured addresses WebLinks hands to the system opener, using the test engine's
 * opener, which records addresses in Opened. Refused addresses must leave that list empty, log one
 * line with the link's key and show a notice; accepted ones must arrive unchanged. The button
 * tests go through the real components on a board fixture, and there the click is reported to
 * analytics whether or not the page opens. The last test holds the shipped configuration to the
 * same rule.
 */
using Vantle.Engine;
using Vantle.Platform;
using Vantle.Tests.Analytics;
using Vantle.Tests.Support;

namespace Vantle.Tests.Platform;

public class WebLinksTests
{
    /// <summary>
    /// The rows cover other schemes, missing or relative addresses, raw spaces and quotes, control
    /// characters and invisible or direction-changing characters, in the host as well as the path.
    /// The last row appends MaxLength letters to a 27-character prefix, so it is 27 over the limit.
    /// </summary>
    public static TheoryData<string?> Refused => new()
    {
        "javascript:alert(document.cookie)",
        "file:///etc/passwd",
        "market://details?id=com.vantle.game",
        "",
        null,
        "not a url",
        "www.vantle.example/page",
        "https://www.vantle.example/a b",
        " https://www.vantle.example/",
        "https://www.vantle.example/\"onload=\"x",
        "https://www.vantle.example/'x'",
        "https://www.vantle.example/\n--new-window",
        "https://www.vantle.example/\u0000",
        "http:///nohost",
        "https://www.vantle.example/\u202Eexe.gpj",
        "https://www.vantle.example\u200B.evil.example/",
        "https://\u200Ewww.vantle.example/",
        "https://www.vantle.example/\u2066x\u2069",
        "https://www.vantle.example/\uFEFF",
        "https://www.vantle.example/\u00AD",
        "https://www.vantle.example/{D800}",
        "https://www.vantle.example/\u0085",
        "https://www.vantle.example/" + new string('a', WebLinks.MaxLength),
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void An_address_other_than_plain_http_or_https_never_reaches_the_opener(string? address)
    {
        using var engine = new TestEngine();

        // A lone surrogate does not survive the test runner's own handling of the data.
        address = address?.Replace("{D800}", "\uD800", StringComparison.Ordinal);
        Assert.False(WebLinks.Open(address, "link_store"));

        Assert.Empty(engine.Opener.Opened);
        // Assert.Single also fails on a second line, so a refusal is logged exactly once.
        Assert.StartsWith("link link_store not opened: ", Assert.Single(engine.Log.Errors), StringComparison.Ordinal);
        Assert.Equal(WebLinks.RefusedNotice, EngineServices.Notices.Text);
    }

    /// <summary>
    /// These sit just inside the rule: an upper-case scheme is accepted and not rewritten, quotes
    /// pass when percent-encoded, and a complete surrogate pair passes where a lone half is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("https://www.vantle.example/")]
    [InlineData("HTTP://www.vantle.example/community?ref=game&from=menu#top")]
    [InlineData("https://www.vantle.example/%22quoted%22/$(touch%20x);ls")]
    [InlineData("https://www.vantle.example/\uD83D\uDE00")]
    public void A_web_address_reaches_the_opener_exactly_as_configured(string address)
    {
        using var engine = new TestEngine();

        Assert.True(WebLinks.Open(address, "link_facebook"));

        Assert.Equal([address], engine.Opener.Opened);
        Assert.Null(EngineServices.Notices.Text);
    }

    /// <summary>
    /// The first value picks the component in Click and also ends the test address, so each
    /// button's page can be told apart. The other two are the expected analytics event and the
    /// configuration key the button reads.
    /// </summary>
    public static TheoryData<string, string, string> Buttons => new()
    {
        { "facebook", "facebook_like_click", Constants.ConfigLinkFacebook },
        { "store", "rate_us_referral", Constants.ConfigLinkStore },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void A_link_button_reports_its_click_then_opens_the_configured_page(string button, string eventName, string key)
    {
        using var fixture = new BoardFixture(configure: c => c.Activate(key, "https://www.vantle.example/" + button));
        using var analytics = new AnalyticsHarness(fixture.Engine);
        var events = new RecordingHandler();
        // The handler has to be registered before the click, or the event would go by unrecorded.
        BrimbleLogger.AddLogHandler(events);

        Click(fixture, button);

        Assert.Equal(eventName, events.Received.Single().Name);
        Assert.Equal(4, events.Received.Single().Parameters!.Length);
        Assert.Equal(["https://www.vantle.example/" + button], fixture.Engine.Opener.Opened);
    }

    [Theory]
    [MemberData(nameof(Buttons))]
    public void A_refused_link_is_still_reported_as_a_click(string button, string eventName, string key)
    {
        // The address is well formed but its scheme is not a web one, so the click goes through
        // the whole button path and is stopped only at the opening step.
        using var fixture = new BoardFixture(configure: c => c.Activate(key, "market://details?id=com.vantle.game"));
        using var analytics = new AnalyticsHarness(fixture.Engine);
        var events = new RecordingHandler();
        BrimbleLogger.AddLogHandler(events);

        Click(fixture, button);

        Assert.Equal(eventName, events.Received.Single().Name);
        Assert.Empty(fixture.Engine.Opener.Opened);
        Assert.Contains(fixture.Engine.Log.Errors, l => l.StartsWith("link " + key + " not opened: only http and https", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_defaults_of_both_links_are_web_pages_that_open()
    {
        // The embedded resources replace the test ones while the fixture is being configured, so
        // the values read below are the shipped defaults and not something a test activated.
        using var fixture = new BoardFixture(configure: _ => EngineServices.Install(resources: new EmbeddedResources()));
        fixture.Engine.Frames(2);

        foreach (var key in new[] { Constants.ConfigLinkFacebook, Constants.ConfigLinkStore })
        {
            var address = fixture.Game.Config.GetStringValue(key);
            // IsOpenable applies the rule without opening anything, and its reason goes into the
            // failure message.
            Assert.True(WebLinks.IsOpenable(address, out var reason), key + " = " + address + ": " + reason);
        }
    }

    /// <summary>
    /// Any name other than "facebook" clicks the store button, so a new row in Buttons needs its
    /// own branch here.
    /// </summary>
    private static void Click(BoardFixture fixture, string button)
    {
        var host = fixture.Scene.CreateObject("Link");
        if (button == "facebook")
        {
            host.AddComponent<RedirectToFacebook>().OnFacebookClicked();
        }
        else
        {
            host.AddComponent<RedirectToStore>().OnStoreRedirectClick();
        }
    }
}
