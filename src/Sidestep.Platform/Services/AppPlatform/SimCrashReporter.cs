using System.Globalization;
using System.Text;
using Sidestep.Platform.Core;

namespace Sidestep.Platform.Services.AppPlatform;

/// <summary>
/// The simulated crash reporter. Once <see cref="ReportUncaughtExceptionsAsFatal"/> is set, the
/// host routes any unhandled exception to <see cref="TryReportFatal"/>, which writes
/// <c>crash-&lt;UTC time&gt;.txt</c> into the data folder with the exception and the last log lines,
/// and then ends the run with a message naming that file.
/// </summary>
public sealed class SimCrashReporter : ICrashReporter
{
    /// <summary>How many of the most recent log lines a report carries.</summary>
    public const int LogLinesInReport = 100;

    private readonly string _dataFolder;
    private readonly Log _log;
    private readonly Func<DateTime> _utcNow;
    private readonly string _appName;
    private readonly Func<string, Stream> _createNew;

    public SimCrashReporter(string dataFolder, Log log, string appName = "the app")
        : this(dataFolder, log, () => DateTime.UtcNow, appName)
    {
    }

    internal SimCrashReporter(string dataFolder, Log log, Func<DateTime> utcNow, string appName = "the app")
        : this(dataFolder, log, utcNow, static path => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None), appName)
    {
    }

    /// <param name="createNew">Creates a report file that must not exist yet (tests put a disk that fills in its place).</param>
    internal SimCrashReporter(string dataFolder, Log log, Func<DateTime> utcNow, Func<string, Stream> createNew, string appName = "the app")
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(log);
        _dataFolder = dataFolder;
        _log = log;
        _utcNow = utcNow;
        _appName = appName;
        _createNew = createNew;
    }

    public bool ReportUncaughtExceptionsAsFatal { get; set; }

    /// <summary>
    /// When reporting is switched on, writes the crash report for <paramref name="exception"/>.
    /// </summary>
    /// <returns>True when reporting is switched on; <paramref name="reportPath"/> is then the file written, or null when it could not be written.</returns>
    public bool TryReportFatal(Exception exception, out string? reportPath)
    {
        reportPath = null;
        if (!ReportUncaughtExceptionsAsFatal)
        {
            return false;
        }

        reportPath = WriteReport(exception);
        return true;
    }

    /// <summary>Writes a crash report for <paramref name="exception"/>; the path of the file, or null when it could not be written.</summary>
    public string? WriteReport(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var now = _utcNow();
        var text = new StringBuilder();
        text.Append("Crash report of ").Append(_appName).Append('\n');
        text.Append("Time (UTC): ").Append(now.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture)).Append('\n');
        text.Append('\n').Append(exception).Append('\n');
        text.Append("\nLast log lines:\n");
        foreach (var entry in _log.EntriesSince(Math.Max(0, _log.NextSequence - LogLinesInReport)))
        {
            text.Append(entry.Level == LogLevel.Info ? "INFO " : "ERROR ").Append(entry.Text).Append('\n');
        }

        var stamp = now.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var bytes = Encoding.UTF8.GetBytes(text.ToString());
        for (var attempt = 1; attempt <= 100; attempt++)
        {
            var name = attempt == 1 ? $"crash-{stamp}.txt" : $"crash-{stamp}-{attempt}.txt";
            var path = Path.Combine(_dataFolder, name);
            Stream stream;
            try
            {
                // Created new: a report never replaces an earlier one.
                stream = _createNew(path);
            }
            catch (IOException) when (File.Exists(path))
            {
                // Taken by an earlier report in the same second: try the next name.
                continue;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return null;
            }

            try
            {
                using (stream)
                {
                    stream.Write(bytes);
                    if (stream is FileStream file)
                    {
                        file.Flush(flushToDisk: true);
                    }
                    else
                    {
                        stream.Flush();
                    }
                }

                return path;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A full disk: leave no empty or cut-off report behind.
                TryDelete(path);
                return null;
            }
        }

        return null;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Nothing more can be done about a report that cannot be removed either.
        }
    }
}
