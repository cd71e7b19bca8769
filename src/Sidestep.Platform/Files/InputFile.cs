using System.Runtime.InteropServices;

namespace Sidestep.Platform.Files;

/// <summary>
/// Reads the files a run is given or ships with (scripts, simulation profiles, the settings file,
/// scene files) with a size limit, and only from regular files or standard input: a device such
/// as /dev/zero would never end and a named pipe could block the start for ever.
/// </summary>
public static class InputFile
{
    /// <summary>The largest file read: 8 MiB, far above any file the game ships or a test writes.</summary>
    public const int MaxBytes = 8 * 1024 * 1024;

    /// <summary>Reads the whole of the regular file at <paramref name="path"/>.</summary>
    /// <exception cref="InputFileException">The file is missing, unreadable, not a regular file or larger than the limit.</exception>
    public static byte[] ReadAllBytes(string path, int maxBytes = MaxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Directory.Exists(path))
        {
            throw new InputFileException(path, "it is a folder, not a file");
        }

        if (!File.Exists(path))
        {
            throw new InputFileException(path, "the file does not exist");
        }

        if (KindOf(path) is { } kind)
        {
            throw new InputFileException(path, $"it is {kind}, not a regular file");
        }

        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
            return ReadBounded(stream, path, maxBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or System.Security.SecurityException)
        {
            throw new InputFileException(path, ex is UnauthorizedAccessException ? "permission denied" : ex.Message);
        }
    }

    /// <summary>Reads the whole of the regular file at <paramref name="path"/>; a failure becomes the reader's own exception, made by <paramref name="fault"/> from the reason.</summary>
    public static byte[] ReadAllBytes(string path, Func<string, Exception> fault)
    {
        ArgumentNullException.ThrowIfNull(fault);
        try
        {
            return ReadAllBytes(path);
        }
        catch (InputFileException ex)
        {
            throw fault(ex.Reason);
        }
    }

    /// <summary>Reads <paramref name="stream"/> (standard input, say) to its end, refusing more than <paramref name="maxBytes"/>.</summary>
    /// <exception cref="InputFileException">The stream holds more than the limit or cannot be read.</exception>
    public static byte[] ReadAllBytes(Stream stream, string name, int maxBytes = MaxBytes)
    {
        ArgumentNullException.ThrowIfNull(stream);
        try
        {
            return ReadBounded(stream, name, maxBytes);
        }
        catch (IOException ex)
        {
            throw new InputFileException(name, ex.Message);
        }
    }

    /// <summary>Reads text from <paramref name="reader"/> to its end, refusing more than <paramref name="maxChars"/> characters.</summary>
    public static string ReadAllText(TextReader reader, string name, int maxChars = MaxBytes)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var buffer = new char[8192];
        var text = new System.Text.StringBuilder();
        int read;
        while ((read = reader.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (text.Length + read > maxChars)
            {
                throw TooLarge(name, maxChars);
            }

            text.Append(buffer, 0, read);
        }

        return text.ToString();
    }

    private static byte[] ReadBounded(Stream stream, string name, int maxBytes)
    {
        var output = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (output.Length + read > maxBytes)
            {
                throw TooLarge(name, maxBytes);
            }

            output.Write(buffer, 0, read);
        }

        return output.ToArray();
    }

    private static InputFileException TooLarge(string name, int maxBytes) =>
        new(name, $"the file is larger than {maxBytes / (1024 * 1024)} MiB");

    // What kind of file system entry the path is when it is not a regular file ("a device", "a named
    // pipe", ...), or null for a regular file. Read from the runtime's own file status call, which
    // reports the same mode bits on every Unix-like system.
    private static string? KindOf(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return null;
        }

        var status = new byte[256];
        int result;
        try
        {
            result = NativeStatus.Stat(path, status);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }

        if (result != 0)
        {
            return null;
        }

        var mode = BitConverter.ToInt32(status, 4) & 0xF000;
        return mode switch
        {
            0x8000 => null,
            0x1000 => "a named pipe",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            0x4000 => "a folder",
            _ => "not a plain file",
        };
    }

    private static class NativeStatus
    {
        // FileStatus of the runtime's native layer: int Flags, int Mode (file type in the 0xF000 bits), then the rest.
        [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
        public static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] output);
    }
}
