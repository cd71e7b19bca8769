/*
 * Checks how SimSystemService opens addresses and network settings, and how it handles quit and
 * pause. Make builds a service for one host kind from three fields: an in-memory log, a fake
 * launcher and a frame driver whose queue carries main-thread work. xUnit creates a new class
 * instance for each test, so these start empty every time, though services made within one test
 * share them. A test calls the service, then reads what the launcher was asked to start, what was
 * logged and what the service itself recorded.
 */
using Sidestep.Platform.Core;
using Sidestep.Platform.Services;
using Sidestep.Platform.Services.System;

namespace Sidestep.Platform.Tests.Services;

public class SimSystemServiceTests
{
    private readonly Log _log = Log.InMemory();
    private readonly FakeLauncher _launcher = new();
    private readonly FrameDriver _driver = new();

    private SimSystemService Make(SimHostKind host) => new(host, _driver.Queue, _log, _launcher);

    [Theory]
    [InlineData("https://example.com/privacy", true)]
    [InlineData("http://example.com/store?id=sidestep&x=1", true)]
    [InlineData("HTTPS://EXAMPLE.COM/", true)]
    [InlineData("ftp://example.com/file", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:someone@example.com", false)]
    [InlineData("/relative/path", false)]
    [InlineData("example.com", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void OnlyHttpAndHttpsAddressesAreOpened(string url, bool accepted)
    {
        var system = Make(SimHostKind.Window);
        // Taken after Make, so the check below sees just the entries that OpenUrl adds.
        var mark = _log.NextSequence;
        system.OpenUrl(url);

        // One flag drives three checks: an accepted address must be recorded once, started once
        // and log no refusal, while a refused one must log an error that begins with "OpenUrl
        // refused".
        Assert.Equal(accepted, system.OpenedUrls.Count == 1);
        Assert.Equal(accepted, _launcher.Started.Count == 1);
        Assert.Equal(!accepted, _log.EntriesSince(mark).Any(e => e.Level == LogLevel.Error && e.Text.StartsWith("OpenUrl refused", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheDesktopOpenerGetsTheAddressAsItsOneArgument()
    {
        var system = Make(SimHostKind.Window);
        // The space, quote and semicolon would split or end the argument if it went through a
        // shell command line. The address must arrive as a single list element with the space as
        // %20 and the quote as %22.
        system.OpenUrl("https://example.com/a b\"; rm -rf ~");

        var (program, arguments) = Assert.Single(_launcher.Started);
        // The opener depends on the system the test runs on, so the expected name is chosen the
        // same way here.
        var expected = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        Assert.Equal(expected, program);
        var argument = Assert.Single(arguments);
        Assert.StartsWith("https://example.com/a%20b%22;%20rm%20-rf%20~", argument);
        // The record keeps the address as the caller passed it; the escaped form goes to the
        // launcher alone.
        Assert.Equal("https://example.com/a b\"; rm -rf ~", system.LastUrlSince(0));
    }

    [Fact]
    public void AnAddressNoBrowserOpensIsPutToThePlayerWithTheAddress()
    {
        var system = Make(SimHostKind.Window);
        var notices = new List<(string Text, string? Address)>();
        system.Notice += (text, address) => notices.Add((text, address));
        system.OpenUrl("https://example.com/ok");
        // With StartError null the fake reports a successful start, so no notice may be raised for
        // the first address.
        Assert.Empty(notices);

        _launcher.StartError = "No such file or directory";
        system.OpenUrl("https://example.com/store?id=sidestep");
        var notice = Assert.Single(notices);
        Assert.Equal("https://example.com/store?id=sidestep", notice.Address);
        Assert.Contains("browser", notice.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void NetworkSettingsSayWhetherAScreenWasOpened()
    {
        Assert.False(Make(SimHostKind.Headless).OpenNetworkSettings());
        var system = Make(SimHostKind.Window);
        // The steps below rely on looking up Linux programs by name, so on other systems the test
        // ends here and passes on the headless check alone.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // Three outcomes in turn: no program found gives false, a program that starts gives true,
        // and a program that is found but fails to start gives false again.
        Assert.False(system.OpenNetworkSettings());
        _launcher.Installed["nm-connection-editor"] = "/usr/bin/nm-connection-editor";
        Assert.True(system.OpenNetworkSettings());
        _launcher.StartError = "cannot start";
        Assert.False(system.OpenNetworkSettings());
    }

    [Fact]
    public void HeadlessAddressesAreRecordedNotOpened()
    {
        var system = Make(SimHostKind.Headless);
        system.OpenUrl("https://example.com/one");
        // One address has been recorded with sequence 0, so the mark is 1 and LastUrlSince finds
        // nothing until another address is opened.
        var mark = system.NextUrlSequence;
        Assert.Null(system.LastUrlSince(mark));
        system.OpenUrl("https://example.com/two");
        system.OpenUrl("https://example.com/three");

        Assert.Empty(_launcher.Started);
        Assert.Equal("https://example.com/three", system.LastUrlSince(mark));
        Assert.Equal([0L, 1L, 2L], system.OpenedUrls.Select(u => u.Sequence));
    }

    [Fact]
    public void ARefusedAddressIsLoggedOnOneLine()
    {
        var system = Make(SimHostKind.Headless);
        system.OpenUrl("bad\nINFO forged line");
        // Single also requires that making a headless service logs nothing by itself.
        var entry = Assert.Single(_log.EntriesSince(0));
        Assert.DoesNotContain('\n', entry.Text);
        // The line break is replaced by a question mark, so text inside an address cannot pass for
        // a log entry of its own.
        Assert.Equal("OpenUrl refused: only http and https addresses are opened: bad?INFO forged line", entry.Text);
    }

    [Fact]
    public void AnOpenerThatCannotStartIsLogged()
    {
        _launcher.StartError = "no such program";
        var system = Make(SimHostKind.Window);
        system.OpenUrl("https://example.com");
        Assert.True(_log.Contains("OpenUrl could not start"));
        // The address stays in the record although its opener failed; only refused addresses are
        // left out.
        Assert.Single(system.OpenedUrls);
    }

    [Fact]
    public void QuitIsRequestedOnce()
    {
        var system = Make(SimHostKind.Headless);
        var raised = 0;
        system.QuitRequested += () => raised++;
        Assert.False(system.IsQuitRequested);
        system.Quit();
        system.Quit();
        Assert.True(system.IsQuitRequested);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void PauseAndResumeReachSubscribersOnTheMainThreadOnlyOnAChange()
    {
        var system = Make(SimHostKind.Headless);
        var seen = new List<bool>();
        system.ApplicationPause += seen.Add;

        // A new service is not paused, so setting false changes nothing and returns false.
        Assert.False(system.SetPaused(false));
        Assert.True(system.SetPaused(true));
        Assert.True(system.IsPaused);
        Assert.False(system.SetPaused(true));
        // IsPaused changes at once, but subscribers hear of it when the driver runs a frame. The
        // repeated SetPaused(true) must not queue a second call.
        Assert.Empty(seen);
        _driver.Frame();
        Assert.Equal([true], seen);

        Assert.True(system.SetPaused(false));
        _driver.Frame();
        Assert.Equal([true, false], seen);
    }

    [Fact]
    public void HeadlessNetworkSettingsAreRecordedAndLogged()
    {
        var system = Make(SimHostKind.Headless);
        system.OpenNetworkSettings();
        // The request is counted even though a headless host starts no program.
        Assert.Equal(1, system.NetworkSettingsRequests);
        Assert.Empty(_launcher.Started);
        Assert.Single(_log.EntriesSince(0));
    }

    [Fact]
    public void OnLinuxTheFirstNetworkSettingsProgramFoundIsStarted()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var system = Make(SimHostKind.Window);
        system.OpenNetworkSettings();
        Assert.Empty(_launcher.Started);
        var entry = Assert.Single(_log.EntriesSince(0));
        Assert.Equal((LogLevel.Info, "No network settings screen found on this system"), (entry.Level, entry.Text));

        // The program that is tried later is added first, which shows that the service's own order
        // decides and not the order of installation.
        _launcher.Installed["systemsettings"] = "/usr/bin/systemsettings";
        _launcher.Installed["nm-connection-editor"] = "/usr/bin/nm-connection-editor";
        system.OpenNetworkSettings();
        var (program, arguments) = Assert.Single(_launcher.Started);
        Assert.Equal("/usr/bin/nm-connection-editor", program);
        Assert.Empty(arguments);

        // This one ranks ahead of both others and is the only one here that is given an argument.
        _launcher.Installed["gnome-control-center"] = "/usr/bin/gnome-control-center";
        system.OpenNetworkSettings();
        Assert.Equal("/usr/bin/gnome-control-center", _launcher.Started[^1].Program);
        Assert.Equal(["network"], _launcher.Started[^1].Arguments);
        // The count includes the first request, which found no program to start.
        Assert.Equal(3, system.NetworkSettingsRequests);
    }

    /// <summary>
    /// Stands in for the real process launcher: tests set what can be found and whether a start
    /// fails, then read back the starts.
    /// </summary>
    private sealed class FakeLauncher : IProcessLauncher
    {
        public Dictionary<string, string> Installed { get; } = new();

        public List<(string Program, string[] Arguments)> Started { get; } = new();

        /// <summary>
        /// Null means that a start succeeds; other text is returned as the error of each later
        /// Start until it is changed.
        /// </summary>
        public string? StartError { get; set; }

        public string? FindOnPath(string program) => Installed.GetValueOrDefault(program);

        public string? Start(string program, IReadOnlyList<string> arguments)
        {
            // Recorded before the error is returned, so a failed start still appears in Started.
            // The arguments are copied, so later changes to the caller's list do not show.
            Started.Add((program, arguments.ToArray()));
            return StartError;
        }
    }
}
