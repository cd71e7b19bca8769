using Sidestep.Window.Hosting;

namespace Sidestep.Window.Tests;

/// <summary>A fact that needs a real window: skipped, with the reason, where there is no display and no Xvfb to start one.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY")) && VirtualDisplay.FindServer() is null)
        {
            Skip = "No display and no Xvfb: install xvfb (apt-get install xvfb) to run the window tests.";
        }
    }
}

/// <summary>A theory that needs a real window: skipped, with the reason, where there is no display and no Xvfb to start one.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY")) && VirtualDisplay.FindServer() is null)
        {
            Skip = "No display and no Xvfb: install xvfb (apt-get install xvfb) to run the window tests.";
        }
    }
}
