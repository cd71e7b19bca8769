namespace Sidestep.Platform.Automation;

/// <summary>
/// A script that cannot be run as written: the message reads "FILE:LINE: reason".
/// A host ends the run with exit status 2 on it.
/// </summary>
public sealed class ScriptException : Exception
{
    public ScriptException(string sourceName, int line, string reason)
        : base($"{sourceName}:{line}: {reason}")
    {
        SourceName = sourceName;
        Line = line;
        Reason = reason;
    }

    /// <summary>The script's name as the user gave it (a file path, or "stdin").</summary>
    public string SourceName { get; }

    /// <summary>The line, from 1.</summary>
    public int Line { get; }

    /// <summary>What is wrong, without the place.</summary>
    public string Reason { get; }
}
