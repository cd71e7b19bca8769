using Sidestep.Platform.Automation;
using Sidestep.Platform.Core;

namespace Sidestep.Interim;

/// <summary>Stands where the window host goes: it says so and ends the run as bad usage.</summary>
internal sealed class WindowHostPlaceholder : IGameHost
{
    public int Run(Engine engine, ScriptRunner? script, HostOptions options)
    {
        options.Error.WriteLine("sidestep: the window host is not available yet; run with --headless");
        return 2;
    }
}
