/*
 * Checks, on runs composed by GameRig, that a quit asked of the platform reaches the engine, and
 * that an exception in a component's update becomes a fatal error with a crash report only while
 * the crash reporter's switch is on.
 */
using Sidestep.Platform.Core;

namespace Sidestep.Game.Tests;

/// <summary>A run composed for a test has the app's quit hook and fatal-error handler.</summary>
public sealed class GameRigTests
{
    [Fact]
    public void The_platform_quit_ends_the_run_as_the_engines_own_quit()
    {
        using var rig = new GameRig(new MemoryPrefStore());
        rig.Services.SystemService.Quit();
        Assert.True(rig.Engine.QuitRequested);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_error_in_game_code_is_fatal_with_a_crash_report_once_the_game_switches_reporting_on(bool reporting)
    {
        using var rig = new GameRig(new MemoryPrefStore());
        var engine = rig.Engine;
        rig.Services.AppPlatform.CrashReporter.ReportUncaughtExceptionsAsFatal = reporting;
        engine.CreateObject("Thrower").AddComponent<Thrower>();
        // One step is enough to run Thrower's update. With reporting off the exception must not
        // come out of Step either, or the test would fail here.
        engine.Step(1.0 / 60);

        Assert.Equal(reporting, engine.FatalError is not null);
        // The rig's data folder is new for each case, so a report found here is from this run.
        var reports = Directory.GetFiles(rig.DataFolder, "crash-*.txt");
        Assert.Equal(reporting ? 1 : 0, reports.Length);
        if (reporting)
        {
            var text = File.ReadAllText(reports[0]);
            Assert.StartsWith("Crash report of Sidestep\n", text, StringComparison.Ordinal);
            Assert.Contains("the crab tripped", text, StringComparison.Ordinal);
        }
    }

    private sealed class Thrower : Behaviour
    {
        protected override void OnUpdate() => throw new InvalidOperationException("the crab tripped");
    }
}
