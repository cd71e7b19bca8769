using System.Runtime.InteropServices;

namespace Sidestep.Platform.Prefs;

/// <summary>
/// Flushes a folder's entries to the disk, so that a rename inside it survives a power cut.
/// On Linux this opens the folder and calls <c>fsync</c> on it; elsewhere it does nothing (the other
/// systems either journal renames themselves or give no portable way to flush a folder).
/// </summary>
internal static class FolderSync
{
    private const int ReadOnly = 0;
    private const int InvalidArgument = 22; // EINVAL: the file system cannot flush folders
    private const int NotSupported = 95; // EOPNOTSUPP

    private static volatile bool _unavailable = !OperatingSystem.IsLinux();

    public static void Flush(string folder)
    {
        if (_unavailable)
        {
            return;
        }

        int fd;
        try
        {
            fd = open(folder, ReadOnly);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
            return;
        }

        if (fd < 0)
        {
            throw new IOException($"cannot open the folder {folder} to flush it (error {Marshal.GetLastPInvokeError()})");
        }

        try
        {
            if (fsync(fd) != 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                if (errno is not (InvalidArgument or NotSupported))
                {
                    throw new IOException($"cannot flush the folder {folder} to the disk (error {errno})");
                }
            }
        }
        finally
        {
            _ = close(fd);
        }
    }

#pragma warning disable SYSLIB1054 // plain P/Invoke keeps the project free of unsafe code
    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
#pragma warning restore SYSLIB1054
}
