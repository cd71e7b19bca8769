using Sidestep.Platform.Core;

namespace Sidestep.Platform.Automation;

/// <summary>
/// Runs the game with no window: every frame is a fixed step of 1/60 s of real time, run as fast
/// as the machine allows, so the same script, seed and profile give the same frames and log lines
/// run after run. The run ends when the script ends, the game quits, the game stops on an error,
/// or the time limit (<see cref="HostOptions.MaxSeconds"/> of engine real time) is reached; a
/// script still running at the limit is a failure.
/// </summary>
public sealed class HeadlessHost : IGameHost
{
    /// <summary>The real time each headless frame advances.</summary>
    public const double FrameSeconds = 1.0 / 60.0;

    public int Run(Engine engine, ScriptRunner? script, HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        // Text is measured by estimate, so layouts (and taps that depend on them) are the same on every machine.
        Ui.UiSystem.Of(engine).Measurer = Ui.EstimatingTextMeasurer.Instance;
        var session = new HostSession(engine, script, options, options.MaxSeconds);
        if (session.Start())
        {
            while (session.BeforeFrame())
            {
                session.RunFrame(FrameSeconds);
                session.AfterFrame();
            }
        }

        return session.Finish();
    }
}
