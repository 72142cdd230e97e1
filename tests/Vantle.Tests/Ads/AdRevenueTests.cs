/*
 * Follows a payment from an ad on the fake network to the attribution service, for banners and
 * interstitials. Amounts arrive in millionths, so 1,500,000 becomes 1.5 and 1 becomes 0.000001.
 * Zero is still reported, while a negative amount or an empty currency gives one error line and no
 * report.
 */
using Vantle.Platform;

namespace Vantle.Tests.Ads;

public class AdRevenueTests
{
    [Theory]
    [InlineData(false, 1_500_000L, "USD", 1.5)]
    [InlineData(true, 1_500_000L, "USD", 1.5)]
    [InlineData(true, 1L, "JPY", 0.000001)]
    [InlineData(false, 0L, "EUR", 0.0)]
    [InlineData(false, -3L, "EUR", null)]
    [InlineData(true, 10L, "", null)]
    public void A_paid_impression_is_reported_to_attribution_in_currency_units(bool interstitial, long micros, string currency, double? revenue)
    {
        // The video switch is turned on so that an interstitial is requested and can be completed
        // below.
        using var ads = new AdsFixture(c => c.Activate(Constants.ConfigAdsEnabledVideo, true));
        ads.Ready();
        if (interstitial)
        {
            ads.Network.CompleteInterstitial()!.Pay(micros, currency);
        }
        else
        {
            ads.Network.Banners.Single().Pay(micros, currency);
        }

        // Ad events reach the game when a frame runs, so the results are read after one.
        ads.Frames(1);

        if (revenue is null)
        {
            Assert.Empty(ads.Analytics.Attribution.AdRevenues);
            Assert.Single(ads.Engine.Log.Errors, l => l.StartsWith("ad revenue ignored: ", StringComparison.Ordinal));
            return;
        }

        var report = Assert.Single(ads.Analytics.Attribution.AdRevenues);
        Assert.Equal(("admob", MediationNetwork.GoogleAdMob, revenue.Value, currency), (report.MonetizationNetwork, report.MediationNetwork, report.Revenue, report.Currency));
        Assert.Empty(report.AdditionalParameters);
    }
}
