namespace Sidestep.Platform.Services.Network;

/// <summary>Where the simulated reachability comes from (the profile's <c>network</c>).</summary>
public enum NetworkMode
{
    /// <summary>Always reachable through a local area network.</summary>
    Online,

    /// <summary>Never reachable.</summary>
    Offline,

    /// <summary>Ask the operating system.</summary>
    System,
}
