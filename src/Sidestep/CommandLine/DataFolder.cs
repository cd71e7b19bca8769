namespace Sidestep.CommandLine;

/// <summary>
/// The data folder: the preference store, <c>player.log</c>, <c>analytics.jsonl</c> and crash
/// reports. By default <c>$XDG_DATA_HOME/sidestep</c>, else <c>~/.local/share/sidestep</c>.
/// </summary>
public static class DataFolder
{
    public const string AppFolderName = "sidestep";

    /// <summary>The folder to use: <paramref name="given"/> (from --data-dir) or the default, as a full path.</summary>
    public static string Resolve(string? given, Func<string, string?> environment)
    {
        if (!string.IsNullOrWhiteSpace(given))
        {
            return Path.GetFullPath(given);
        }

        // A relative XDG_DATA_HOME is invalid and is ignored, as the base directory convention says.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, AppFolderName);
        }

        var home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home))
        {
            home = System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile);
        }

        return Path.Combine(home, ".local", "share", AppFolderName);
    }

    /// <summary>Creates the folder if it is missing and proves it can be written by creating and deleting a file in it.</summary>
    /// <exception cref="BadInputException">The folder cannot be created or written.</exception>
    public static void EnsureWritable(string path)
    {
        try
        {
            Directory.CreateDirectory(path);
            var probe = Path.Combine(path, $".write-probe-{System.Environment.ProcessId}-{Guid.NewGuid():N}");
            using (var stream = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
                stream.WriteByte(0);
                stream.Flush(flushToDisk: false);
            }

            if (File.Exists(probe))
            {
                File.Delete(probe);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new BadInputException($"the data folder '{path}' cannot be written: {ex.Message}");
        }
    }
}
