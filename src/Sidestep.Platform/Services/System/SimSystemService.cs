using System.Text;
using Sidestep.Platform.Core;

namespace Sidestep.Platform.Services.System;

/// <summary>
/// The simulated link to the operating system. In the window host an accepted address is opened with
/// the desktop's opener (<c>xdg-open</c>, <c>open</c>, <c>explorer</c>) given the address as its single
/// argument, never through a shell; in the headless host it is only recorded. Every accepted address
/// is recorded, numbered, for <c>expect url</c>.
/// </summary>
public sealed class SimSystemService : ISystemService
{
    private const int LoggedTextLimit = 200;

    private readonly SimHostKind _host;
    private readonly MainThreadQueue _queue;
    private readonly Log _log;
    private readonly IProcessLauncher _launcher;
    private readonly List<OpenedUrl> _opened = new();
    private long _nextUrlSequence;

    public SimSystemService(SimHostKind host, MainThreadQueue queue, Log log)
        : this(host, queue, log, new ProcessLauncher())
    {
    }

    internal SimSystemService(SimHostKind host, MainThreadQueue queue, Log log, IProcessLauncher launcher)
    {
        ArgumentNullException.ThrowIfNull(queue);
        ArgumentNullException.ThrowIfNull(log);
        _host = host;
        _queue = queue;
        _log = log;
        _launcher = launcher;
    }

    public event Action? QuitRequested;

    public event Action<bool>? ApplicationPause;

    /// <summary>
    /// Raised when something the player asked for could not be done, with a short text for the
    /// screen and, where there is one, the address the player may want to copy.
    /// </summary>
    public event Action<string, string?>? Notice;

    public bool IsQuitRequested { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Every accepted address, oldest first.</summary>
    public IReadOnlyList<OpenedUrl> OpenedUrls => _opened;

    /// <summary>The number the next accepted address will get (a mark for <see cref="LastUrlSince"/>).</summary>
    public long NextUrlSequence => _nextUrlSequence;

    /// <summary>How many times the network settings screen was asked for.</summary>
    public int NetworkSettingsRequests { get; private set; }

    public void Quit()
    {
        if (IsQuitRequested)
        {
            return;
        }

        IsQuitRequested = true;
        QuitRequested?.Invoke();
    }

    public void OpenUrl(string url)
    {
        if (string.IsNullOrWhiteSpace(url)
            || !Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _log.Error("OpenUrl refused: only http and https addresses are opened: " + Printable(url));
            return;
        }

        _opened.Add(new OpenedUrl(_nextUrlSequence++, url));
        if (_host == SimHostKind.Headless)
        {
            return;
        }

        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var error = _launcher.Start(opener, [uri.AbsoluteUri]);
        if (error is not null)
        {
            _log.Error($"OpenUrl could not start {opener}: {Printable(error)}");
            Notice?.Invoke("No browser opened this address:", uri.AbsoluteUri);
        }
    }

    /// <summary>The last accepted address numbered at or after <paramref name="sinceSequence"/>, or null.</summary>
    public string? LastUrlSince(long sinceSequence)
    {
        if (_opened.Count > 0 && _opened[^1].Sequence >= sinceSequence)
        {
            return _opened[^1].Url;
        }

        return null;
    }

    public bool OpenNetworkSettings()
    {
        NetworkSettingsRequests++;
        if (_host == SimHostKind.Headless)
        {
            _log.Info("Network settings screen requested (not opened without a window)");
            return false;
        }

        var screen = FindNetworkSettings();
        if (screen is null)
        {
            _log.Info("No network settings screen found on this system");
            return false;
        }

        var error = _launcher.Start(screen.Value.Program, screen.Value.Arguments);
        if (error is not null)
        {
            _log.Error($"Network settings screen could not start {screen.Value.Program}: {Printable(error)}");
            return false;
        }

        return true;
    }

    /// <summary>
    /// Pauses (true) or resumes (false) the app. Only a change notifies: the subscribers of
    /// <see cref="ApplicationPause"/> are called at the next drain of the main-thread queue.
    /// </summary>
    /// <returns>True when the state changed.</returns>
    public bool SetPaused(bool paused)
    {
        if (IsPaused == paused)
        {
            return false;
        }

        IsPaused = paused;
        _queue.Post(() => ApplicationPause?.Invoke(paused));
        return true;
    }

    private (string Program, string[] Arguments)? FindNetworkSettings()
    {
        if (OperatingSystem.IsWindows())
        {
            return ("explorer", ["ms-settings:network"]);
        }

        if (OperatingSystem.IsMacOS())
        {
            return ("open", ["x-apple.systempreferences:com.apple.preference.network"]);
        }

        (string Program, string[] Arguments)[] candidates =
        [
            ("gnome-control-center", ["network"]),
            ("nm-connection-editor", []),
            ("systemsettings", ["kcm_networkmanagement"]),
            ("systemsettings5", ["kcm_networkmanagement"]),
        ];
        foreach (var (program, arguments) in candidates)
        {
            var found = _launcher.FindOnPath(program);
            if (found is not null)
            {
                return (found, arguments);
            }
        }

        return null;
    }

    // Text from outside goes into one log line: control characters could break the line apart.
    internal static string Printable(string? text)
    {
        if (text is null)
        {
            return "(none)";
        }

        var builder = new StringBuilder(Math.Min(text.Length, LoggedTextLimit) + 1);
        foreach (var c in text)
        {
            if (builder.Length == LoggedTextLimit)
            {
                builder.Append('…');
                break;
            }

            builder.Append(char.IsControl(c) ? '?' : c);
        }

        return builder.ToString();
    }
}
