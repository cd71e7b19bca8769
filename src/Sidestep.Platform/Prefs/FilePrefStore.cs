using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Sidestep.Platform.Core;

namespace Sidestep.Platform.Prefs;

/// <summary>
/// The preference store kept in one file, <c>prefs.json</c>, in the data folder.
/// </summary>
/// <remarks>
/// <para>Files in the data folder:</para>
/// <list type="bullet">
/// <item><c>prefs.json</c>: the values (format in <see cref="PrefsFileFormat"/>: a JSON object with
/// a type tag per value, numbers in the invariant form).</item>
/// <item><c>prefs.json.bak</c>: the file as it was before the last write; read when
/// <c>prefs.json</c> is missing or cannot be read.</item>
/// <item><c>prefs.json.tmp</c>: a write in progress; one left over from a crash is removed at start.</item>
/// <item><c>prefs.lock</c>: held (advisory lock) for as long as a store writes to the folder, so that
/// two processes never write the same folder.</item>
/// <item><c>prefs.json.corrupt-&lt;UTC time&gt;[-n]</c> (and <c>prefs.json.bak.corrupt-…</c>): a file
/// that could not be read, set aside untouched for someone to look at.</item>
/// </list>
/// <para>Every Set writes through at once: the whole store goes to <c>prefs.json.tmp</c>, which is
/// flushed to the disk; the old <c>prefs.json</c> is renamed to <c>prefs.json.bak</c>; the new file is
/// renamed to <c>prefs.json</c>; the folder is flushed. A crash at any instant leaves either the old
/// or the new contents readable, so what was written last before a Set returned is what is read after
/// a restart. (Because a missing <c>prefs.json</c> is read from the backup, resetting the store by
/// hand means removing both files.)</para>
/// <para>A read of a key that was never written, or that holds a value of another kind (an integer
/// read as a float, say), returns the caller's default; a Set of any kind replaces the key's value and
/// kind. Keys are compared by exact (ordinal) text.</para>
/// <para>Nothing here throws to the caller for a disk problem. A file that cannot be read is set aside
/// and logged, and the store starts from the backup, else from defaults. A failed write is logged and
/// the values stay in memory (the next Set or <see cref="Save"/> tries again); the file on disk keeps
/// its earlier contents. When the folder cannot be locked or a file cannot be set aside, the store
/// keeps this run's changes in memory only and says so in the log.</para>
/// <para>Safe to call from any thread; writes happen one at a time, in the order of the Sets.</para>
/// </remarks>
public sealed class FilePrefStore : IPrefStore, IDisposable
{
    public const string FileName = "prefs.json";
    public const string BackupFileName = FileName + ".bak";
    public const string TempFileName = FileName + ".tmp";
    public const string LockFileName = "prefs.lock";
    public const string SetAsideMarker = ".corrupt-";

    private const string LogPrefix = "prefs: ";
    // How the runtime reports a lock held elsewhere: a sharing violation, or the errno of a lock that would block.
    private const int SharingViolation = unchecked((int)0x80070020);
    private const int WouldBlockLinux = 11;
    private const int WouldBlockBsd = 35;
    private const string InMemoryOnly = "preference changes in this run are kept in memory only";

    private readonly object _gate = new();
    private readonly Log _log;
    private readonly IPrefFiles _files;
    private readonly string _folder;
    private readonly string _mainPath;
    private readonly string _backupPath;
    private readonly string _tempPath;
    private readonly SortedDictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private readonly Utf8JsonWriter _writer;
    private IDisposable? _lock;
    private bool _persistent;
    private bool _unsaved;
    private string? _lastWriteError;
    private bool _disposed;
    private bool _loggedWriteAfterDispose;

    /// <summary>
    /// Opens the store of <paramref name="dataFolder"/> for reading and writing: creates the folder if
    /// needed, takes its lock, removes a left-over temporary file and reads the values.
    /// </summary>
    public FilePrefStore(string dataFolder, Log log)
        : this(dataFolder, log, DiskPrefFiles.Instance, readOnly: false)
    {
    }

    internal FilePrefStore(string dataFolder, Log log, IPrefFiles files, bool readOnly)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _files = files;
        _folder = Path.GetFullPath(dataFolder);
        _mainPath = Path.Combine(_folder, FileName);
        _backupPath = Path.Combine(_folder, BackupFileName);
        _tempPath = Path.Combine(_folder, TempFileName);
        _writer = PrefsFileFormat.CreateWriter(_buffer);
        lock (_gate)
        {
            _persistent = !readOnly && TakeFolder();
            Load();
        }
    }

    /// <summary>
    /// Opens the store of <paramref name="dataFolder"/> only to read it, without its lock and without
    /// changing any file (an unreadable file is reported but left where it is). Sets change the
    /// values in memory only. For tools that look at the store while the game may be running.
    /// </summary>
    public static FilePrefStore OpenReadOnly(string dataFolder, Log log) =>
        new(dataFolder, log, DiskPrefFiles.Instance, readOnly: true);

    /// <summary>The full path of <c>prefs.json</c>.</summary>
    public string FilePath => _mainPath;

    /// <summary>True when this store holds the folder's lock and its Sets go to the disk.</summary>
    public bool IsPersistent
    {
        get
        {
            lock (_gate)
            {
                return _persistent;
            }
        }
    }

    /// <summary>True when another process (a second copy of the game) holds the folder's lock, so this store keeps its changes in memory only.</summary>
    public bool HeldByAnotherCopy { get; private set; }

    /// <summary>True when the values in memory differ from the file because the last write failed (or the store keeps them in memory only).</summary>
    public bool HasUnsavedChanges
    {
        get
        {
            lock (_gate)
            {
                return _unsaved;
            }
        }
    }

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, out var value) && value.Kind == PrefKind.Int ? value.IntValue : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, out var value) && value.Kind == PrefKind.Float ? value.FloatValue : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, out var value) && value.Kind == PrefKind.Text ? value.TextValue : defaultValue;

    public void SetInt(string key, int value) => Set(key, PrefValue.FromInt(value));

    public void SetFloat(string key, float value) => Set(key, PrefValue.FromFloat(value));

    /// <summary>
    /// Stores a text. A text that is not well-formed UTF-16 (a lone surrogate) is stored with each lone
    /// surrogate replaced by U+FFFD, as the file can only hold well-formed text; reads return the
    /// stored form both before and after a restart.
    /// </summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, PrefValue.FromText(WellFormedText.Of(value)));
    }

    public bool HasKey(string key) => TryGet(key, out _);

    /// <summary>The value of <paramref name="key"/> and its kind, when it was ever written.</summary>
    public bool TryGet(string key, out PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        key = WellFormedText.Of(key);
        lock (_gate)
        {
            return _values.TryGetValue(key, out value);
        }
    }

    /// <summary>Every key and value, in ordinal key order.</summary>
    public IReadOnlyList<KeyValuePair<string, PrefValue>> Snapshot()
    {
        lock (_gate)
        {
            return _values.ToList();
        }
    }

    /// <summary>Writes the values again when an earlier write failed; otherwise the file is already up to date.</summary>
    public void Save()
    {
        lock (_gate)
        {
            if (_unsaved && _persistent && !_disposed)
            {
                WriteFile();
            }
        }
    }

    /// <summary>Makes a last attempt to write unsaved values and releases the folder's lock.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            if (_unsaved && _persistent)
            {
                WriteFile();
            }

            _disposed = true;
            _persistent = false;
            _lock?.Dispose();
            _lock = null;
            _writer.Dispose();
        }
    }

    private void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        key = WellFormedText.Of(key);
        lock (_gate)
        {
            _values[key] = value;
            if (_disposed)
            {
                _unsaved = true;
                if (!_loggedWriteAfterDispose)
                {
                    _loggedWriteAfterDispose = true;
                    _log.Error($"{LogPrefix}'{key}' was set after the store of {_folder} was closed; it is not kept");
                }

                return;
            }

            if (!_persistent)
            {
                _unsaved = true;
                return;
            }

            WriteFile();
        }
    }

    /// <summary>Creates the folder, takes its lock and removes a left-over temporary file. False: keep changes in memory.</summary>
    private bool TakeFolder()
    {
        var lockPath = Path.Combine(_folder, LockFileName);
        try
        {
            _files.CreateFolder(_folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"{LogPrefix}cannot create the data folder {_folder} ({Reason(e)}); {InMemoryOnly}");
            return false;
        }

        try
        {
            _lock = _files.Lock(lockPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A sharing violation: the lock is held, by another copy of the game on this folder.
            HeldByAnotherCopy = e is IOException && e.HResult is SharingViolation or WouldBlockLinux or WouldBlockBsd;
            _log.Error($"{LogPrefix}cannot lock {lockPath} ({Reason(e)}); {InMemoryOnly}");
            return false;
        }

        if (_files.FileExists(_tempPath))
        {
            try
            {
                _files.Delete(_tempPath);
                _log.Info($"{LogPrefix}removed the unfinished write {_tempPath}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Error($"{LogPrefix}cannot remove the unfinished write {_tempPath} ({Reason(e)})");
            }
        }

        return true;
    }

    private void Load()
    {
        var main = TryLoad(_mainPath);
        if (main == LoadResult.Loaded)
        {
            return;
        }

        if (main == LoadResult.Missing && !_files.FileExists(_backupPath))
        {
            return; // a new data folder: every key reads its default
        }

        var backup = TryLoad(_backupPath);
        if (backup == LoadResult.Loaded)
        {
            _log.Info(main == LoadResult.Missing
                ? $"{LogPrefix}{_mainPath} is missing; started from the backup {_backupPath}"
                : $"{LogPrefix}started from the backup {_backupPath}");
        }
        else if (main != LoadResult.Missing || backup != LoadResult.Missing)
        {
            _log.Info($"{LogPrefix}started from defaults");
        }
    }

    private enum LoadResult
    {
        Loaded,
        Missing,
        Unreadable,
    }

    /// <summary>Reads one file into the values; sets it aside when its contents cannot be read.</summary>
    private LoadResult TryLoad(string path)
    {
        byte[] bytes;
        try
        {
            if (!_files.FileExists(path))
            {
                return LoadResult.Missing;
            }

            bytes = _files.ReadAll(path, PrefsFileFormat.MaxFileBytes);
        }
        catch (FileNotFoundException)
        {
            return LoadResult.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not known to be corrupt: leave it alone and write nothing over it in this run.
            _log.Error($"{LogPrefix}cannot read {path} ({Reason(e)}); it is left as it is");
            KeepInMemoryOnly();
            return LoadResult.Unreadable;
        }

        if (PrefsFileFormat.TryRead(bytes, _values, out var error))
        {
            return LoadResult.Loaded;
        }

        if (!_persistent)
        {
            _log.Error($"{LogPrefix}{path} is unreadable ({error}); it is left as it is");
            return LoadResult.Unreadable;
        }

        var aside = SetAside(path, out var moveError);
        if (aside is not null)
        {
            _log.Error($"{LogPrefix}{path} is unreadable ({error}); set aside as {aside}");
        }
        else
        {
            _log.Error($"{LogPrefix}{path} is unreadable ({error}) and cannot be set aside ({moveError})");
            KeepInMemoryOnly();
        }

        return LoadResult.Unreadable;
    }

    /// <summary>Renames an unreadable file to a name that no earlier file has; null when it cannot.</summary>
    private string? SetAside(string path, out string reason)
    {
        var stem = path + SetAsideMarker + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        reason = string.Empty;
        for (var n = 0; n < 1000; n++)
        {
            var candidate = n == 0 ? stem : stem + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (_files.FileExists(candidate) || Directory.Exists(candidate))
            {
                continue;
            }

            try
            {
                _files.Move(path, candidate, overwrite: false);
                return candidate;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                reason = Reason(e);
                if (!_files.FileExists(path))
                {
                    return null;
                }
            }
        }

        if (reason.Length == 0)
        {
            reason = "every free name is taken";
        }

        return null;
    }

    private void KeepInMemoryOnly()
    {
        if (!_persistent)
        {
            return;
        }

        _persistent = false;
        _log.Error($"{LogPrefix}{InMemoryOnly}, so that nothing in {_folder} is written over");
    }

    /// <summary>Writes every value to the file; on failure logs once per distinct reason and keeps the values in memory.</summary>
    private void WriteFile()
    {
        _buffer.ResetWrittenCount();
        _writer.Reset(_buffer);
        PrefsFileFormat.Write(_writer, _values);
        try
        {
            _files.WriteDurably(_tempPath, _buffer.WrittenSpan);
            if (_files.FileExists(_mainPath))
            {
                _files.Move(_mainPath, _backupPath, overwrite: true);
            }

            _files.Move(_tempPath, _mainPath, overwrite: true);
            _files.SyncFolder(_folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _unsaved = true;
            var reason = Reason(e);
            if (reason != _lastWriteError)
            {
                _lastWriteError = reason;
                _log.Error($"{LogPrefix}cannot write {_mainPath} ({reason}); the values are kept in memory and the file keeps its earlier contents");
            }

            return;
        }

        if (_lastWriteError is not null)
        {
            _log.Info($"{LogPrefix}wrote {_mainPath} again");
            _lastWriteError = null;
        }

        _unsaved = false;
    }

    private static string Reason(Exception e) => e.Message.TrimEnd().TrimEnd('.');
}
