using System.Globalization;
using System.Text;
using Sidestep.Platform.Core;
using Sidestep.Platform.Json;
using Sidestep.Platform.Prefs;

namespace Sidestep.Platform.Services.Review;

/// <summary>
/// What the review service remembers between launches: when it last showed its dialog, by the
/// device's local clock. It lives in a small file of its own in the data folder
/// (<c>review.json</c>: <c>{"lastShown":"2026-12-25T09:00:00"}</c>), apart from the preferences, so a
/// bad record never touches them. A missing or unreadable file is read as "never shown" and says so
/// in the log, naming the file. A write goes through a temporary file that is flushed and renamed
/// over the old one, so it never leaves a torn file; a write that fails is logged and the time is
/// kept in memory for the rest of the run.
/// </summary>
public sealed class ReviewRecord
{
    /// <summary>The record's file name in the data folder.</summary>
    public const string FileName = "review.json";

    private const int MaxBytes = 4096;
    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss";

    private readonly string? _path;
    private readonly Log? _log;
    private bool _read;
    private DateTime? _lastShown;

    private ReviewRecord(string? path, Log? log)
    {
        _path = path;
        _log = log;
        _read = path is null;
    }

    /// <summary>A record kept in <c>review.json</c> of <paramref name="dataFolder"/>; read at its first use.</summary>
    public static ReviewRecord InFolder(string dataFolder, Log log)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(log);
        return new ReviewRecord(Path.Combine(dataFolder, FileName), log);
    }

    /// <summary>A record kept in memory only, starting as "never shown".</summary>
    public static ReviewRecord InMemory() => new(null, null);

    /// <summary>The record's file, or null for a record in memory.</summary>
    public string? FilePath => _path;

    /// <summary>When the dialog was last shown, or null when never (or when the file could not be read).</summary>
    public DateTime? LastShown
    {
        get
        {
            if (!_read)
            {
                _read = true;
                _lastShown = ReadFile(_path!);
            }

            return _lastShown;
        }
    }

    /// <summary>Remembers that the dialog was shown at <paramref name="time"/> and writes the file.</summary>
    public void Remember(DateTime time)
    {
        _read = true;
        _lastShown = time;
        if (_path is not null)
        {
            WriteFile(_path, time);
        }
    }

    private DateTime? ReadFile(string path)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                _log!.Info($"The review service has no record of an earlier dialog ('{path}' does not exist): taken as never shown.");
                return null;
            }

            bytes = DiskPrefFiles.Instance.ReadAll(path, MaxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Unreadable(path, e.Message);
        }

        if (bytes.Length == 0)
        {
            return Unreadable(path, "the file is empty");
        }

        JsonItem root;
        try
        {
            root = StrictJsonReader.Parse(bytes, JsonReadOptions.Strict);
        }
        catch (JsonReadException fault)
        {
            return Unreadable(path, fault.Message);
        }

        if (root.Kind != JsonKind.Object)
        {
            return Unreadable(path, $"line {root.Line}, position {root.Column}: expected an object, found {root.DescribeKind()}");
        }

        DateTime? lastShown = null;
        foreach (var member in root.Members)
        {
            if (member.Name != "lastShown")
            {
                return Unreadable(path, $"line {member.Line}, position {member.Column}: unknown member \"{JsonQuote.Excerpt(member.Name, 40)}\"; the file holds only lastShown");
            }

            if (member.Value.Kind != JsonKind.String
                || !DateTime.TryParseExact(member.Value.Text, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var time))
            {
                return Unreadable(path, $"line {member.Value.Line}, position {member.Value.Column}: lastShown is not a local date and time such as \"2026-12-25T09:00:00\"");
            }

            lastShown = time;
        }

        return lastShown;
    }

    private DateTime? Unreadable(string path, string reason)
    {
        _log!.Error($"The review service cannot read its record '{path}' ({reason}): taken as never shown.");
        return null;
    }

    private void WriteFile(string path, DateTime time)
    {
        var temporary = path + ".tmp";
        var text = "{\"lastShown\":\"" + time.ToString(TimeFormat, CultureInfo.InvariantCulture) + "\"}\n";
        try
        {
            // Written whole beside the record and renamed over it, as the preference store writes its files.
            var files = DiskPrefFiles.Instance;
            files.WriteDurably(temporary, Encoding.UTF8.GetBytes(text));
            files.Move(temporary, path, overwrite: true);
            files.SyncFolder(Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log!.Error($"The review service cannot write its record '{path}' ({e.Message}); it remembers the dialog for this run only.");
            TryDelete(temporary);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            DiskPrefFiles.Instance.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The temporary file stays behind; the next write replaces it.
        }
    }
}
