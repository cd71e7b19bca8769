namespace Sidestep.Platform.Files;

/// <summary>A file that cannot be read as input: missing, unreadable, not a regular file, or over the size limit.</summary>
public sealed class InputFileException : Exception
{
    public InputFileException(string path, string reason)
        : base($"{path}: {reason}")
    {
        FilePath = path;
        Reason = reason;
    }

    public string FilePath { get; }

    public string Reason { get; }
}
