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
/// </summary>
public sealed class Log : IDisposable
{
    private const int KeptEntries = 20_000;

    private readonly object _gate = new();
    private readonly TextWriter? _file;
    private readonly TextWriter? _console;
    private readonly LogEntry[] _ring = new LogEntry[KeptEntries];
    private long _next;

    /// <summary>Creates a log that writes to <paramref name="filePath"/> (appending) and, when asked, to standard error.</summary>
    public Log(string? filePath, bool toStandardError)
    {
        if (filePath is not null)
        {
            var stream = new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            // Every line reaches the file at once, so a killed run still leaves its log.
            _file = new StreamWriter(stream) { AutoFlush = true };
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
        LogEntry entry;
        lock (_gate)
        {
            entry = new LogEntry(_next, level, text);
            _ring[_next % KeptEntries] = entry;
            _next++;
            var line = level == LogLevel.Info ? "INFO " : "ERROR ";
            _file?.Write(line);
            _file?.WriteLine(text);
            if (level == LogLevel.Error)
            {
                _file?.Flush();
            }

            _console?.Write(line);
            _console?.WriteLine(text);
        }

        Written?.Invoke(entry);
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

    public void Flush()
    {
        lock (_gate)
        {
            _file?.Flush();
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Flush();
            _file?.Dispose();
        }
    }
}
