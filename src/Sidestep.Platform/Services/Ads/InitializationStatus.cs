namespace Sidestep.Platform.Services.Ads;

/// <summary>Whether a mediation adapter is ready after initialisation.</summary>
public enum AdapterState
{
    NotReady,
    Ready,
}

/// <summary>One mediation adapter's initialisation state and its description.</summary>
public sealed record AdapterStatus(string Name, AdapterState State, string Description);

/// <summary>The result of an initialisation: every mediation adapter's status, in the service's order.</summary>
public sealed class InitializationStatus
{
    public InitializationStatus(IReadOnlyList<AdapterStatus> adapters)
    {
        ArgumentNullException.ThrowIfNull(adapters);
        Adapters = adapters;
    }

    public IReadOnlyList<AdapterStatus> Adapters { get; }
}
