using System.Runtime.InteropServices;

namespace Sidestep.Platform.Core;

/// <summary>
/// A file that is only ever added to at its end: the log and the analytics sink. On Unix it is
/// opened with <c>O_APPEND</c>, so every write lands at the end of the file as it is at that moment,
/// and two copies of the game writing the same file never overwrite each other's lines.
/// </summary>
public interface IAppendFile : IDisposable
{
    /// <summary>The file's path (for messages).</summary>
    string Path { get; }

    /// <summary>The file's length in bytes as far as this writer knows it.</summary>
    long Length { get; }

    /// <summary>Adds <paramref name="bytes"/> at the end of the file in one write. Throws <see cref="IOException"/> when they could not all be written.</summary>
    void Append(ReadOnlySpan<byte> bytes);

    /// <summary>Asks the system to put what was appended on the disk itself.</summary>
    void Sync();
}

/// <summary>Opens append-only files; tests put a stand-in in its place (a disk that fills, say).</summary>
public interface IAppendFileOpener
{
    /// <summary>Opens (creating when missing) the file at <paramref name="path"/> for appending.</summary>
    IAppendFile Open(string path);
}

/// <summary>The real file system's append-only files.</summary>
public sealed class AppendOnlyFileOpener : IAppendFileOpener
{
    public static readonly AppendOnlyFileOpener Instance = new();

    public IAppendFile Open(string path) => AppendOnlyFile.Open(path);
}

/// <summary>An append-only file of the real file system.</summary>
public sealed class AppendOnlyFile : IAppendFile
{
    private readonly int _descriptor = -1;
    private readonly FileStream? _stream;
    private bool _disposed;

    private AppendOnlyFile(string path, int descriptor, FileStream? stream, long length)
    {
        Path = path;
        _descriptor = descriptor;
        _stream = stream;
        Length = length;
    }

    public string Path { get; }

    public long Length { get; private set; }

    /// <summary>Opens (creating when missing, mode 0644) the file at <paramref name="path"/> for appending.</summary>
    public static AppendOnlyFile Open(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (OperatingSystem.IsWindows())
        {
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            return new AppendOnlyFile(path, -1, stream, stream.Length);
        }

        var fd = Native.Open(path, Native.OpenFlags, Native.Mode);
        if (fd < 0)
        {
            throw Native.Failure(Marshal.GetLastPInvokeError(), $"cannot open '{path}'");
        }

        long length;
        try
        {
            length = new FileInfo(path).Length;
        }
        catch (IOException)
        {
            length = 0;
        }

        return new AppendOnlyFile(path, fd, null, length);
    }

    public void Append(ReadOnlySpan<byte> bytes)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_stream is not null)
        {
            _stream.Write(bytes);
            _stream.Flush();
            Length += bytes.Length;
            return;
        }

        while (!bytes.IsEmpty)
        {
            var written = Native.Write(_descriptor, ref MemoryMarshal.GetReference(bytes), bytes.Length);

            if (written < 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                if (errno == Native.EINTR)
                {
                    continue;
                }

                throw Native.Failure(errno, $"cannot write '{Path}'");
            }

            if (written == 0)
            {
                throw new IOException($"cannot write '{Path}': No space left on device");
            }

            Length += written;
            bytes = bytes[(int)written..];
        }
    }

    public void Sync()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_stream is not null)
        {
            _stream.Flush(flushToDisk: true);
        }
        else if (Native.FSync(_descriptor) != 0)
        {
            throw Native.Failure(Marshal.GetLastPInvokeError(), $"cannot write '{Path}'");
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _stream?.Dispose();
        if (_descriptor >= 0)
        {
            _ = Native.Close(_descriptor);
        }
    }

    private static class Native
    {
        public const int EINTR = 4;
        public const int Mode = 0x1A4; // 0644

        // O_WRONLY | O_CREAT | O_APPEND | O_CLOEXEC, with Linux's values or the BSD family's.
        public static readonly int OpenFlags = OperatingSystem.IsLinux() ? 0x1 | 0x40 | 0x400 | 0x80000 : 0x1 | 0x200 | 0x8 | 0x1000000;

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        public static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        [DllImport("libc", EntryPoint = "write", SetLastError = true)]
        public static extern nint Write(int fd, ref byte buffer, nint count);

        [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
        public static extern int FSync(int fd);

        [DllImport("libc", EntryPoint = "close", SetLastError = true)]
        public static extern int Close(int fd);

        [DllImport("libc", EntryPoint = "strerror")]
        private static extern nint StrError(int errno);

        public static IOException Failure(int errno, string what)
        {
            var reason = Marshal.PtrToStringUTF8(StrError(errno)) ?? $"error {errno}";
            return errno switch
            {
                2 or 20 => new DirectoryNotFoundException($"{what}: {reason}"),
                13 or 1 => new IOException($"{what}: {reason}", new UnauthorizedAccessException(reason)),
                _ => new IOException($"{what}: {reason}"),
            };
        }
    }
}
