namespace Sidestep.Window.Tests;

/// <summary>
/// What most of the tests' window probes share: the window's services kept at attach, a normal end
/// once <see cref="Done"/> is set, and nothing to do before a frame; a probe says what it does after one.
/// </summary>
internal abstract class ProbeScript : IWindowProbe
{
    public bool Done { get; protected set; }

    public int ExitStatus => 0;

    public string? Message => null;

    protected WindowProbeServices Services { get; private set; } = null!;

    public void Attach(WindowProbeServices services) => Services = services;

    public virtual void BeforeFrame()
    {
    }

    public abstract void AfterFrame();
}
