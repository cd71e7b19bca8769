using System.Globalization;

namespace Sidestep.Platform.Services.Analytics;

/// <summary>
/// One event or revenue record the game reported, numbered in report order. An event has a
/// <see cref="Name"/> (and <see cref="Parameters"/>, the JSON text as reported, or null); a revenue
/// record has <see cref="Revenue"/>.
/// </summary>
public sealed record ReportedAnalytics(long Sequence, string? Name, string? Parameters, AdRevenue? Revenue)
{
    public bool IsEvent => Revenue is null;

    /// <summary>The line this record takes in <c>analytics.jsonl</c>.</summary>
    public string ToJsonLine()
    {
        if (Revenue is { } revenue)
        {
            var adType = revenue.AdType switch
            {
                AdRevenueType.Banner => "banner",
                AdRevenueType.Interstitial => "interstitial",
                AdRevenueType.Rewarded => "rewarded",
                _ => "other",
            };
            return $"{{\"revenue\":{{\"micros\":{revenue.AdRevenueMicros.ToString(CultureInfo.InvariantCulture)},\"currency\":{JsonText.Quote(revenue.Currency)},\"adType\":\"{adType}\"}}}}";
        }

        return $"{{\"name\":{JsonText.Quote(Name)},\"params\":{Parameters ?? "null"}}}";
    }
}
