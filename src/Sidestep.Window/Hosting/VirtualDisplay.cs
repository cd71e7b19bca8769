using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Sidestep.Window.Hosting;

/// <summary>
/// A private X server (Xvfb) for tests and benchmarks on machines without a display: started on a
/// free display number, made this process's DISPLAY (for the native window layer too), and ended on
/// dispose. When DISPLAY is already set nothing is started.
/// </summary>
internal sealed partial class VirtualDisplay : IDisposable
{
    private readonly Process? _server;
    private readonly string? _previous;

    private VirtualDisplay(Process? server, string display, string? previous)
    {
        _server = server;
        Display = display;
        _previous = previous;
    }

    public string Display { get; }

    /// <summary>True when this object started the server.</summary>
    public bool Started => _server is not null;

    /// <summary>Finds the Xvfb program, or null when it is not installed.</summary>
    public static string? FindServer()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
        {
            var candidate = Path.Combine(dir, "Xvfb");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>Uses the current DISPLAY, or starts Xvfb. Returns null with a reason when neither is possible.</summary>
    public static VirtualDisplay? Open(int width, int height, out string? reason)
    {
        reason = null;
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrWhiteSpace(current))
        {
            return new VirtualDisplay(null, current, current);
        }

        var server = FindServer();
        if (server is null)
        {
            reason = "Xvfb is not installed (apt-get install xvfb), and no DISPLAY is set.";
            return null;
        }

        for (var number = 90 + (Environment.ProcessId % 50); number < 400; number++)
        {
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                continue;
            }

            var info = new ProcessStartInfo(server)
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            info.ArgumentList.Add($":{number}");
            info.ArgumentList.Add("-screen");
            info.ArgumentList.Add("0");
            info.ArgumentList.Add($"{width}x{height}x24");
            info.ArgumentList.Add("-nolisten");
            info.ArgumentList.Add("tcp");
            var process = Process.Start(info);
            if (process is null)
            {
                continue;
            }

            process.ErrorDataReceived += static (_, _) => { };
            process.OutputDataReceived += static (_, _) => { };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            var socket = $"/tmp/.X11-unix/X{number}";
            var deadline = Stopwatch.StartNew();
            while (!File.Exists(socket) && !process.HasExited && deadline.Elapsed < TimeSpan.FromSeconds(10))
            {
                Thread.Sleep(20);
            }

            if (process.HasExited || !File.Exists(socket))
            {
                try
                {
                    process.Kill();
                }
                catch (InvalidOperationException)
                {
                }

                process.Dispose();
                continue;
            }

            var display = $":{number}";
            SetDisplay(display);
            return new VirtualDisplay(process, display, null);
        }

        reason = "No free display number for Xvfb was found.";
        return null;
    }

    public void Dispose()
    {
        if (_server is null)
        {
            return;
        }

        try
        {
            // Asked to end first, so the server removes its lock file and socket; killed if it lingers.
            if (!_server.HasExited && OperatingSystem.IsLinux())
            {
                _ = SendSignal(_server.Id, 15);
                _server.WaitForExit(3000);
            }

            if (!_server.HasExited)
            {
                _server.Kill();
                _server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }

        _server.Dispose();
        SetDisplay(_previous);
    }

    /// <summary>Sets DISPLAY for managed code and for native code, which reads the C library's environment.</summary>
    private static void SetDisplay(string? value)
    {
        Environment.SetEnvironmentVariable("DISPLAY", value);
        if (OperatingSystem.IsLinux())
        {
            if (value is null)
            {
                _ = UnsetEnv("DISPLAY");
            }
            else
            {
                _ = SetEnv("DISPLAY", value, 1);
            }
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int SendSignal(int pid, int signal);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);
}
