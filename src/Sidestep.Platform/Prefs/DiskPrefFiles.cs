/*
 * Carries out the file steps of FilePrefStore with the runtime's file API and lets failures
 * through as exceptions, which the store catches to log them and keep its values in memory.
 */
namespace Sidestep.Platform.Prefs;

/// <summary>The preference store's file operations on the real file system.</summary>
internal sealed class DiskPrefFiles : IPrefFiles
{
    public static readonly DiskPrefFiles Instance = new();

    private DiskPrefFiles()
    {
    }

    public bool FileExists(string path) => File.Exists(path);

    public byte[] ReadAll(string path, int maxBytes)
    {
        // Sharing writes and deletes lets another process replace the file while it is being read.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
        var length = stream.Length;
        // Checked before allocating; the IOException makes the store leave the file in place
        // instead of setting it aside as corrupt.
        if (length > maxBytes)
        {
            throw new IOException($"the file is {length} bytes long, more than the {maxBytes} it may have");
        }

        var bytes = new byte[length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    public void WriteDurably(string path, ReadOnlySpan<byte> bytes)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1);
        stream.Write(bytes);
        // The bytes must reach the disk before the store renames this file over the main one.
        stream.Flush(flushToDisk: true);
    }

    public void Move(string from, string to, bool overwrite) => File.Move(from, to, overwrite);

    public void Delete(string path) => File.Delete(path);

    public void CreateFolder(string path) => Directory.CreateDirectory(path);

    public void SyncFolder(string path) => FolderSync.Flush(path);

    /// <summary>
    /// The open handle is the lock: FileShare.None makes a second open fail until the returned
    /// stream is disposed, and the file itself stays behind.
    /// </summary>
    public IDisposable Lock(string path) =>
        new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 1);
}
