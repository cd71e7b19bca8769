namespace Sidestep.Platform.Core;

/// <summary>The two levels of the engine log.</summary>
public enum LogLevel
{
    Info,
    Error,
}

/// <summary>One line of the log, numbered in the order it was written.</summary>
public readonly record struct LogEntry(long Sequence, LogLevel Level, string Text);

/// <summary>
/// The engine log: every entry goes to standard error (when enabled) and to <c>player.log</c>
/// in the data folder, one line per entry, its level and its text. The most recent entries are
/// also kept in memory so that automation can look for a line written since a mark.
/// Safe to call from any thread.
/// <para>
/// Control characters in a text (a line break in a name read from a file, say) are written as
/// escapes (<c>\n</c>, <c>\r</c>, <c>\t</c>, <c>\u001b</c>), so one entry is always one line and no
/// text can forge a line of its own. The file is append-only (two copies of the game on one
/// folder never overwrite each other's lines) and is moved aside to <c>player.log.1</c> (one
/// previous file kept) when it reaches <see cref="DefaultRotateBytes"/>. A file that cannot be
/// written (a full disk) never ends the game: the first failure is reported once as an error entry
/// (standard error and memory), lines are dropped while it lasts, and when the file can be written
/// again the log says how many lines were lost.
/// </para>
/// </summary>
public sealed class Log : IDisposable
{
    private const int KeptEntries = 20_000;

    /// <summary>The size at which <c>player.log</c> is moved aside and a new one begun: 8 MiB.</summary>
    public const long DefaultRotateBytes = 8L * 1024 * 1024;

    /// <summary>The suffix of the one previous log file kept.</summary>
    public const string PreviousSuffix = ".1";

    private readonly object _gate = new();
    private readonly string? _filePath;
    private readonly IAppendFileOpener _opener;
    private readonly long _rotateBytes;
    private readonly TextWriter? _console;
    private readonly LogEntry[] _ring = new LogEntry[KeptEntries];
    private IAppendFile? _file;
    private byte[] _bytes = new byte[512];
    private long _next;
    private string? _fileProblem;
    private long _lostLines;
    private bool _lineTorn;
    private bool _disposed;

    /// <summary>Creates a log that writes to <paramref name="filePath"/> (appending) and, when asked, to standard error.</summary>
    public Log(string? filePath, bool toStandardError)
        : this(filePath, toStandardError, AppendOnlyFileOpener.Instance, DefaultRotateBytes)
    {
    }

    /// <summary>
    /// Creates a log that writes to <paramref name="filePath"/> through <paramref name="opener"/>,
    /// moving the file aside once it reaches <paramref name="rotateBytes"/>. Throws when the file cannot be opened at all.
    /// </summary>
    public Log(string? filePath, bool toStandardError, IAppendFileOpener opener, long rotateBytes)
    {
        ArgumentNullException.ThrowIfNull(opener);
        ArgumentOutOfRangeException.ThrowIfLessThan(rotateBytes, 64);
        _filePath = filePath;
        _opener = opener;
        _rotateBytes = rotateBytes;
        if (filePath is not null)
        {
            _file = opener.Open(filePath);
            if (_file.Length >= rotateBytes)
            {
                Rotate();
            }
        }

        if (toStandardError)
        {
            _console = Console.Error;
        }
    }

    /// <summary>A log that keeps entries in memory only; for tests and tools.</summary>
    public static Log InMemory() => new(null, false);

    /// <summary>Raised after an entry is written, on the writing thread.</summary>
    public event Action<LogEntry>? Written;

    /// <summary>The sequence number the next entry will get.</summary>
    public long NextSequence
    {
        get
        {
            lock (_gate)
            {
                return _next;
            }
        }
    }

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        text = LogText.Escape(text);
        LogEntry entry;
        LogEntry? problem = null;
        lock (_gate)
        {
            entry = Add(level, text);
            var line = level == LogLevel.Info ? "INFO " : "ERROR ";
            var failure = WriteToFile(line, text);
            if (failure is not null)
            {
                problem = Add(LogLevel.Error, failure);
                _console?.Write("ERROR ");
                _console?.WriteLine(failure);
            }

            _console?.Write(line);
            _console?.WriteLine(text);
        }

        Written?.Invoke(entry);
        if (problem is { } reported)
        {
            Written?.Invoke(reported);
        }
    }

    private LogEntry Add(LogLevel level, string text)
    {
        var entry = new LogEntry(_next, level, text);
        _ring[_next % KeptEntries] = entry;
        _next++;
        return entry;
    }

    /// <summary>Appends one line to the file. Returns the text of an error entry to report when this is the first failure of a spell, else null.</summary>
    private string? WriteToFile(string prefix, string text)
    {
        if (_file is null && (_filePath is null || _disposed))
        {
            return null;
        }

        try
        {
            _file ??= _opener.Open(_filePath!);

            if (_fileProblem is not null)
            {
                AppendLine("ERROR ", $"The log could not be written ({_fileProblem}); {_lostLines.ToString(System.Globalization.CultureInfo.InvariantCulture)} lines were lost");
                _fileProblem = null;
                _lostLines = 0;
            }

            AppendLine(prefix, text);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _lostLines++;
            if (_fileProblem is not null)
            {
                return null;
            }

            _fileProblem = ex.Message;
            return $"The log file {_filePath} cannot be written: {LogText.Escape(ex.Message)}; the game plays on and the log goes on when the file can be written again";
        }
    }

    private void AppendLine(string prefix, string text)
    {
        var needed = 1 + System.Text.Encoding.UTF8.GetMaxByteCount(prefix.Length + text.Length + 1);
        if (_bytes.Length < needed)
        {
            _bytes = new byte[Math.Max(needed, _bytes.Length * 2)];
        }

        var count = 0;
        if (_lineTorn)
        {
            // An earlier line was cut short by a failed write: start on a line of its own.
            _bytes[count++] = (byte)'\n';
        }

        count += System.Text.Encoding.UTF8.GetBytes(prefix, _bytes.AsSpan(count));
        count += System.Text.Encoding.UTF8.GetBytes(text, _bytes.AsSpan(count));
        _bytes[count++] = (byte)'\n';
        if (_file!.Length > 0 && _file.Length + count > _rotateBytes)
        {
            Rotate();
        }

        var before = _file!.Length;
        try
        {
            _file.Append(_bytes.AsSpan(0, count));
            _lineTorn = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _lineTorn |= _file.Length != before;
            throw;
        }
    }

    /// <summary>Moves the full file aside as the one previous file and begins a new one.</summary>
    private void Rotate()
    {
        _file?.Dispose();
        _file = null;
        File.Move(_filePath!, _filePath + PreviousSuffix, overwrite: true);
        _lineTorn = false;
        _file = _opener.Open(_filePath!);
    }

    /// <summary>True when an entry written at or after <paramref name="sinceSequence"/> contains <paramref name="text"/>.</summary>
    public bool Contains(string text, long sinceSequence = 0)
    {
        lock (_gate)
        {
            var first = Math.Max(sinceSequence, Math.Max(0, _next - KeptEntries));
            for (var i = first; i < _next; i++)
            {
                if (_ring[i % KeptEntries].Text.Contains(text, StringComparison.Ordinal))
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>The kept entries written at or after <paramref name="sinceSequence"/>, oldest first.</summary>
    public List<LogEntry> EntriesSince(long sinceSequence)
    {
        lock (_gate)
        {
            var first = Math.Max(sinceSequence, Math.Max(0, _next - KeptEntries));
            var list = new List<LogEntry>((int)Math.Max(0, _next - first));
            for (var i = first; i < _next; i++)
            {
                list.Add(_ring[i % KeptEntries]);
            }

            return list;
        }
    }

    /// <summary>Every line is in the file as soon as it is written; kept for callers that flush before they end.</summary>
    public void Flush()
    {
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _file?.Dispose();
            _file = null;
        }
    }
}
