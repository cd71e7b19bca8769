using System.Text;
using Sidestep.Platform.Core;

namespace Sidestep.Platform.Tests.Faults;

/// <summary>
/// A disk that fills: append-only files kept in memory, where every write from the
/// <see cref="FullAtWrite"/>-th on (counted over all files) fails with "No space left on device";
/// the first of them writes half of its bytes before it fails, as a real file system does when its
/// last block runs out, the later ones write nothing.
/// <see cref="Free"/> makes room again.
/// </summary>
public sealed class FillingDisk : IAppendFileOpener
{
    private readonly object _gate = new();
    private readonly Dictionary<string, MemoryStream> _files = new(StringComparer.Ordinal);
    private int _writes;
    private bool _freed;

    public FillingDisk(int fullAtWrite) => FullAtWrite = fullAtWrite;

    /// <summary>The first write (1-based, over all files) that finds the disk full.</summary>
    public int FullAtWrite { get; }

    /// <summary>How many writes failed.</summary>
    public int FailedWrites { get; private set; }

    public void Free()
    {
        lock (_gate)
        {
            _freed = true;
        }
    }

    /// <summary>The text of the file at <paramref name="path"/>, empty when it was never written.</summary>
    public string Text(string path)
    {
        lock (_gate)
        {
            return _files.TryGetValue(path, out var bytes) ? Encoding.UTF8.GetString(bytes.ToArray()) : string.Empty;
        }
    }

    public IAppendFile Open(string path)
    {
        lock (_gate)
        {
            if (!_files.ContainsKey(path))
            {
                _files[path] = new MemoryStream();
            }

            return new File(this, path);
        }
    }

    private sealed class File(FillingDisk disk, string path) : IAppendFile
    {
        public string Path => path;

        public long Length
        {
            get
            {
                lock (disk._gate)
                {
                    return disk._files[path].Length;
                }
            }
        }

        public void Append(ReadOnlySpan<byte> bytes)
        {
            lock (disk._gate)
            {
                var stream = disk._files[path];
                disk._writes++;
                if (disk._writes >= disk.FullAtWrite && !disk._freed)
                {
                    if (disk.FailedWrites++ == 0)
                    {
                        stream.Write(bytes[..(bytes.Length / 2)]);
                    }

                    throw new IOException("No space left on device");
                }

                stream.Write(bytes);
            }
        }

        public void Sync()
        {
        }

        public void Dispose()
        {
        }
    }
}
