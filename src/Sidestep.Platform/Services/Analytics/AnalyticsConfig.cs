namespace Sidestep.Platform.Services.Analytics;

/// <summary>
/// The analytics service's activation configuration, built from the API key. The key is a secret:
/// it is never logged or written anywhere, and <see cref="ToString"/> does not show it.
/// </summary>
public sealed class AnalyticsConfig
{
    public AnalyticsConfig(string apiKey)
    {
        ArgumentNullException.ThrowIfNull(apiKey);
        ApiKey = apiKey;
    }

    public string ApiKey { get; }

    public override string ToString() => "AnalyticsConfig { ApiKey = (hidden) }";
}
