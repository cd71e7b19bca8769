/*
 * Finds programs on the PATH and starts them as child processes. Failure comes back as a value:
 * null when nothing is found, an error text when a start fails. FindOnPath's result can be handed
 * to Start as its program, and no state is kept between calls.
 */
using System.ComponentModel;
using System.Diagnostics;

namespace Sidestep.Platform.Services.System;

/// <summary>Starts programs directly (no shell), each argument passed as one argument.</summary>
internal sealed class ProcessLauncher : IProcessLauncher
{
    public string? FindOnPath(string program)
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        foreach (var directory in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            try
            {
                var candidate = Path.Combine(directory, program);
                if (File.Exists(candidate))
                {
                    return candidate;
                }

                // Within one directory the exact name wins; on Windows "tool" is then also tried
                // as "tool.exe".
                if (OperatingSystem.IsWindows() && File.Exists(candidate + ".exe"))
                {
                    return candidate + ".exe";
                }
            }
            catch (ArgumentException)
            {
                // A malformed entry on the search path: skip it.
            }
        }

        return null;
    }

    public string? Start(string program, IReadOnlyList<string> arguments)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        // ArgumentList does the quoting, so an argument with spaces still arrives as one.
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        try
        {
            // Disposing frees only the handle: the started program runs on, and its exit code is
            // not read.
            using var process = Process.Start(start);
            return process is null ? $"{program} did not start" : null;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            return ex.Message;
        }
    }
}
