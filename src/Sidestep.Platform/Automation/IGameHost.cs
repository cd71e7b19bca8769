using Sidestep.Platform.Core;

namespace Sidestep.Platform.Automation;

/// <summary>
/// A host runs a composed engine from its first scene to the end of the run: the headless host
/// (<see cref="HeadlessHost"/>) or the window host. It returns the run's exit status: 0 the run
/// ended normally, 1 an expectation failed (or the game stopped on an error), 2 bad input.
/// </summary>
public interface IGameHost
{
    int Run(Engine engine, ScriptRunner? script, HostOptions options);
}

/// <summary>How a host runs.</summary>
public sealed record HostOptions
{
    /// <summary>The default headless time limit in real seconds.</summary>
    public const double DefaultMaxSeconds = 600;

    /// <summary>The headless time limit in real (unscaled) seconds of engine time.</summary>
    public double MaxSeconds { get; init; } = DefaultMaxSeconds;

    /// <summary>The seed of every random choice.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Where the host writes why a run ended badly (a failed expectation, a bad scene file).</summary>
    public TextWriter Error { get; init; } = TextWriter.Null;
}
