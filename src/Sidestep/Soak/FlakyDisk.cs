using Sidestep.Platform.Core;

namespace Sidestep.Soak;

/// <summary>The real append-only files, except that while <see cref="Full"/> every write fails as on a full disk.</summary>
internal sealed class FlakyDisk : IAppendFileOpener
{
    /// <summary>While true, writes fail with "No space left on device".</summary>
    public bool Full { get; set; }

    public IAppendFile Open(string path) => new File(this, AppendOnlyFile.Open(path));

    private sealed class File(FlakyDisk disk, IAppendFile inner) : IAppendFile
    {
        public string Path => inner.Path;

        public long Length => inner.Length;

        public void Append(ReadOnlySpan<byte> bytes)
        {
            if (disk.Full)
            {
                throw new IOException($"cannot write '{inner.Path}': No space left on device");
            }

            inner.Append(bytes);
        }

        public void Sync() => inner.Sync();

        public void Dispose() => inner.Dispose();
    }
}
