using Vantle.Engine;
using Vantle.Platform;

namespace _Sources.Scripts.Ads;

/// <summary>The revenue report of a paid impression to the attribution service, shared by both placements.</summary>
public static class AdRevenue
{
    public const string NetworkName = "admob";

    /// <summary>
    /// Reports one paid impression: the amount in currency units (millionths divided by a million).
    /// A negative amount or a missing currency cannot be a payment; it is logged and not reported.
    /// </summary>
    public static void Report(AdValue adValue)
    {
        if (adValue.Value < 0 || string.IsNullOrEmpty(adValue.CurrencyCode))
        {
            EngineServices.Log.Error("ad revenue ignored: " + adValue.Value + " in \"" + adValue.CurrencyCode + "\" is not a payment");
            return;
        }

        AnalyticsServices.Attribution.LogAdRevenue(
            NetworkName,
            MediationNetwork.GoogleAdMob,
            adValue.Value / 1000000.0,
            adValue.CurrencyCode,
            new Dictionary<string, string>());
    }
}
