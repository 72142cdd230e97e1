/*
 * Checks how AdSettings is read from the settings file and the environment, and how its units
 * reach the game's configuration. Load writes a file into a fresh data directory, runs it through
 * AppSettings and AdSettings, and returns the result with the errors logged on the way. Unusable
 * values must leave the default in place and log one line. The last test starts a whole game to
 * see which unit identifier wins.
 */
using Vantle.Platform;
using Vantle.Tests.Support;

namespace Vantle.Tests.Platform;

public class AdSettingsTests
{
    /// <summary>
    /// Thirty-two hex digits in mixed case, so the test can see that the identifier is brought to
    /// upper case.
    /// </summary>
    private const string Device = "0123456789abcdef0123456789ABCDEF";

    private static (AdSettings Ads, IReadOnlyList<string> Errors) Load(string file, Func<string, string?>? environment = null)
    {
        using var engine = new TestEngine();
        File.WriteAllText(Path.Combine(engine.DataDirectory, AppSettings.FileName), file);
        // Without a lookup of its own a test sees an empty environment, so variables set on the
        // machine cannot change the result.
        var settings = AppSettings.Load(engine.DataDirectory, engine.Log, null, environment ?? (_ => null));
        // The errors are copied into a new list before the engine is disposed on return.
        return (AdSettings.From(settings, engine.Log), [.. engine.Log.Errors]);
    }

    [Fact]
    public void The_defaults_allow_ads_on_the_built_in_units_with_no_test_device()
    {
        var (ads, errors) = Load("{}");
        Assert.Equal((true, null, null, 0, 0.5f, false), (ads.AdsAllowed, ads.BannerAdUnitId, ads.InterstitialAdUnitId, ads.TestDeviceIds.Count, ads.House.LoadDelaySeconds, ads.House.Fail));
        // With no unit set there is no entry at all, so nothing overrides the built-in units.
        Assert.Empty(ads.ConfigDefaults());
        Assert.Empty(errors);
    }

    /// <summary>
    /// "maybe" is neither on nor off: ads stay allowed, as by default, and one error is logged.
    /// </summary>
    [Theory]
    [InlineData("{\"ads\": false}", false, 0)]
    [InlineData("{\"ads\": \"off\"}", false, 0)]
    [InlineData("{\"ads\": true}", true, 0)]
    [InlineData("{\"ads\": \"maybe\"}", true, 1)]
    public void The_ad_free_switch_is_a_boolean_or_its_text(string file, bool allowed, int errors)
    {
        var (ads, log) = Load(file);
        Assert.Equal((allowed, errors), (ads.AdsAllowed, log.Count));
    }

    [Fact]
    public void Unit_identifiers_devices_and_the_house_network_come_from_the_file_or_the_environment()
    {
        var (ads, errors) = Load(
            "{\"ad_banner_unit\": \"ca-app-pub-1111111111111111/2222222222\", \"ad_test_devices\": \"" + Device + ", nothex, \", \"house_ads_delay_ms\": \"1200\"}",
            name => name switch
            {
                "VANTLE_AD_INTERSTITIAL_UNIT" => "ca-app-pub-1111111111111111/3333333333",
                "VANTLE_HOUSE_ADS_FAIL" => "true",
                _ => null,
            });

        Assert.Equal(
            new Dictionary<string, object>
            {
                [Constants.ConfigIdAdmobBannerId] = "ca-app-pub-1111111111111111/2222222222",
                [Constants.ConfigIdAdmobVideoId] = "ca-app-pub-1111111111111111/3333333333",
            },
            ads.ConfigDefaults());
        // Of the three entries only the device remains. The word that is not hex and the empty one
        // after the last comma are both dropped, with a single error between them.
        Assert.Equal([Device.ToUpperInvariant()], ads.TestDeviceIds);
        Assert.Equal((1.2f, true), (ads.House.LoadDelaySeconds, ads.House.Fail));
        Assert.Single(errors);
    }

    /// <summary>
    /// A negative number, an exponent, a delay that is too long and a number beyond the range of an
    /// int are each refused, not clamped.
    /// </summary>
    [Theory]
    [InlineData("-5")]
    [InlineData("1e3")]
    [InlineData("60001")]
    [InlineData("99999999999")]
    public void An_unusable_load_delay_gives_one_line_and_the_default(string delay)
    {
        var (ads, errors) = Load("{\"house_ads_delay_ms\": \"" + delay + "\"}");
        Assert.Equal(0.5f, ads.House.LoadDelaySeconds);
        Assert.Single(errors);
    }

    [Fact]
    public void The_deployment_units_are_the_configuration_defaults_and_remote_values_still_win()
    {
        // The banner has only a deployed unit and the video has a remote one as well, so the two
        // reads below show both the fallback and the order of precedence.
        using var fixture = new BoardFixture(
            configure: c => c.SetRemote(Constants.ConfigIdAdmobVideoId, "remote-unit"),
            ads: new AdSettings { BannerAdUnitId = "deployed-banner", InterstitialAdUnitId = "deployed-video" });

        Assert.Equal("deployed-banner", fixture.Game.Config.GetStringValue(Constants.ConfigIdAdmobBannerId));
        Assert.Equal("remote-unit", fixture.Game.Config.GetStringValue(Constants.ConfigIdAdmobVideoId));
    }
}
