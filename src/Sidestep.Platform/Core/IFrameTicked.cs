namespace Sidestep.Platform.Core;

/// <summary>
/// A service that advances with the engine's clock. The engine calls <see cref="Tick"/> once per
/// frame, right after the clocks advance and before the main-thread queue is drained, with the
/// engine's real (unscaled) time in seconds since start. Simulated services complete their
/// pending requests here, which keeps the headless host deterministic.
/// </summary>
public interface IFrameTicked
{
    void Tick(double realTime);
}

/// <summary>A service that holds buffered data and writes it out when asked and when the app quits.</summary>
public interface IFlushable
{
    void Flush();
}
