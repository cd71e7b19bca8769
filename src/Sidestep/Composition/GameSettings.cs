namespace Sidestep.Composition;

/// <summary>What one run of the game was asked for on the command line.</summary>
public sealed record GameSettings
{
    /// <summary>The data folder, a full path, already checked to be writable.</summary>
    public required string DataFolder { get; init; }

    public bool Headless { get; init; }

    /// <summary>The simulation profile file (--sim), or null for the default profile.</summary>
    public string? SimProfilePath { get; init; }

    public int Seed { get; init; } = 1;

    public double MaxSeconds { get; init; } = Platform.Automation.HostOptions.DefaultMaxSeconds;
}
