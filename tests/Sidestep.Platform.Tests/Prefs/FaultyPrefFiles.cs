using Sidestep.Platform.Prefs;

namespace Sidestep.Platform.Tests.Prefs;

/// <summary>The real file operations, except the one step a test chooses to fail as a full disk would.</summary>
internal sealed class FaultyPrefFiles : IPrefFiles
{
    private readonly IPrefFiles _disk = DiskPrefFiles.Instance;

    /// <summary>The step to fail, or null for none.</summary>
    public WriteStep? FailAt { get; set; }

    public int Failures { get; private set; }

    public bool FileExists(string path) => _disk.FileExists(path);

    public byte[] ReadAll(string path, int maxBytes) => _disk.ReadAll(path, maxBytes);

    public void WriteDurably(string path, ReadOnlySpan<byte> bytes)
    {
        if (FailAt == WriteStep.WriteTemporary)
        {
            // A full disk: part of the file is written before the write fails.
            _disk.WriteDurably(path, bytes[..(bytes.Length / 2)]);
            Fail();
        }

        _disk.WriteDurably(path, bytes);
    }

    public void Move(string from, string to, bool overwrite)
    {
        if ((FailAt == WriteStep.KeepBackup && to.EndsWith(FilePrefStore.BackupFileName, StringComparison.Ordinal))
            || (FailAt == WriteStep.RenameIntoPlace && to.EndsWith(FilePrefStore.FileName, StringComparison.Ordinal)))
        {
            Fail();
        }

        _disk.Move(from, to, overwrite);
    }

    public void Delete(string path) => _disk.Delete(path);

    public void CreateFolder(string path) => _disk.CreateFolder(path);

    public void SyncFolder(string path)
    {
        if (FailAt == WriteStep.FlushFolder)
        {
            Fail();
        }

        _disk.SyncFolder(path);
    }

    public IDisposable Lock(string path) => _disk.Lock(path);

    private void Fail()
    {
        Failures++;
        throw new IOException("No space left on device");
    }
}

public enum WriteStep
{
    WriteTemporary,
    KeepBackup,
    RenameIntoPlace,
    FlushFolder,
}
