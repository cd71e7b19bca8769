namespace Sidestep.Platform.Services.Ads;

/// <summary>An ad request, with its set of targeting keywords.</summary>
public sealed class AdRequest
{
    public HashSet<string> Keywords { get; } = new(StringComparer.Ordinal);
}

/// <summary>The advertising service's request configuration: the test device identifiers.</summary>
public sealed class RequestConfiguration
{
    public List<string> TestDeviceIds { get; } = new();
}
