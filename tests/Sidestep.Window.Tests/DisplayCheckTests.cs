/*
 * Checks the rule for a usable display with made-up environments, then that the window host obeys
 * it, giving up before the engine runs a frame. The rule applies to Linux only.
 */
using Sidestep.Platform.Core;
using Sidestep.Window.Hosting;

namespace Sidestep.Window.Tests;

public sealed class DisplayCheckTests
{
    /// <summary>
    /// Either variable alone is enough. Empty or blank text counts as unset, as the last case
    /// shows.
    /// </summary>
    [Theory]
    [InlineData(":0", null, true)]
    [InlineData(null, "wayland-0", true)]
    [InlineData(":1", "wayland-0", true)]
    [InlineData(null, null, false)]
    [InlineData("", "  ", false)]
    public void AWindowNeedsAnX11OrAWaylandDisplay(string? x11, string? wayland, bool usable)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = x11, ["WAYLAND_DISPLAY"] = wayland };
        var problem = DisplayCheck.Problem(name => env.GetValueOrDefault(name));
        if (!OperatingSystem.IsLinux())
        {
            Assert.Null(problem);
            return;
        }

        Assert.Equal(usable, problem is null);
    }

    [Fact]
    public void WithoutADisplayTheHostSaysSoAndExitsWithStatusTwoBeforeOpeningAWindow()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var error = new StringWriter();
        var quits = 0;
        // Each variable reads as unset, so the host finds no display even on a machine that has
        // one.
        var options = new WindowOptions { ErrorOutput = error, StartEngine = false, OnQuit = () => quits++, Environment = _ => null };
        var engine = new Engine(Log.InMemory(), new MemoryPrefStore());

        var status = WindowHost.Run(engine, options);

        Assert.Equal(2, status);
        Assert.Contains("No display", error.ToString());
        Assert.Contains("DISPLAY", error.ToString());
        // No quit was reported and no frame counted, so the host returned before the game began.
        Assert.Equal(0, quits);
        Assert.Equal(0, engine.Time.FrameCount);
    }
}
