namespace Sidestep.Platform.Prefs;

/// <summary>
/// The file operations the preference store makes, in one place so that tests can make any one of
/// them fail. Every operation reports failure by throwing <see cref="IOException"/> or
/// <see cref="UnauthorizedAccessException"/>.
/// </summary>
internal interface IPrefFiles
{
    bool FileExists(string path);

    /// <summary>Reads the whole file; refuses (with <see cref="IOException"/>) a file longer than <paramref name="maxBytes"/>.</summary>
    byte[] ReadAll(string path, int maxBytes);

    /// <summary>Creates or truncates <paramref name="path"/>, writes <paramref name="bytes"/> and flushes them to the disk.</summary>
    void WriteDurably(string path, ReadOnlySpan<byte> bytes);

    /// <summary>Renames a file; with <paramref name="overwrite"/> the rename replaces the target in one step.</summary>
    void Move(string from, string to, bool overwrite);

    void Delete(string path);

    void CreateFolder(string path);

    /// <summary>Flushes the folder's own entries (names and renames) to the disk where the system allows it.</summary>
    void SyncFolder(string path);

    /// <summary>Takes the advisory lock file at <paramref name="path"/> for this process; dispose to release.</summary>
    IDisposable Lock(string path);
}
