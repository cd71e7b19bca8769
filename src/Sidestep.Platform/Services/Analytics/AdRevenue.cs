namespace Sidestep.Platform.Services.Analytics;

/// <summary>The ad type of an ad revenue record.</summary>
public enum AdRevenueType
{
    Banner,
    Interstitial,
    Rewarded,
    Other,
}

/// <summary>An ad revenue record: the amount in micros of the currency, the currency code and the ad type.</summary>
public sealed record AdRevenue(long AdRevenueMicros, string Currency, AdRevenueType AdType);
