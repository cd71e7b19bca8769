namespace Sidestep.Platform.Services.System;

/// <summary>Starts a desktop program with a list of arguments, never through a shell.</summary>
internal interface IProcessLauncher
{
    /// <summary>The full path of <paramref name="program"/> on the search path, or null when it is not installed.</summary>
    string? FindOnPath(string program);

    /// <summary>Starts <paramref name="program"/> with <paramref name="arguments"/>, each passed as one argument; the error text when it cannot be started.</summary>
    string? Start(string program, IReadOnlyList<string> arguments);
}
