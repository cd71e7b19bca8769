using System.Collections.Concurrent;
using System.Globalization;
using Sidestep.Platform.Prefs;

namespace Sidestep.Interim;

/// <summary>
/// An interim preference store kept in memory, one per data folder for the life of the process,
/// in place of the file store of the data folder. Values set through <c>sidestep prefs</c> are seen
/// by a later run in the same process (as tests do), but nothing reaches the disk.
/// </summary>
internal sealed class MemoryPrefStore : IPrefStore
{
    private static readonly ConcurrentDictionary<string, MemoryPrefStore> Stores = new(StringComparer.Ordinal);

    private readonly object _gate = new();
    private readonly SortedDictionary<string, object> _values = new(StringComparer.Ordinal);

    /// <summary>The store of a data folder.</summary>
    public static MemoryPrefStore ForFolder(string dataFolder) => Stores.GetOrAdd(Path.GetFullPath(dataFolder), static _ => new MemoryPrefStore());

    public int GetInt(string key, int defaultValue = 0) => Get(key) is int i ? i : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);

    public float GetFloat(string key, float defaultValue = 0f) => Get(key) is float f ? f : defaultValue;

    public void SetFloat(string key, float value) => Set(key, value);

    public string GetString(string key, string defaultValue = "") => Get(key) is string s ? s : defaultValue;

    public void SetString(string key, string value) => Set(key, value ?? string.Empty);

    public bool HasKey(string key) => Get(key) is not null;

    public void Save()
    {
    }

    /// <summary>Every key with its type name ("int", "float", "text") and value as invariant text, in key order.</summary>
    public List<(string Key, string Type, string Value)> Entries()
    {
        lock (_gate)
        {
            return _values.Select(kv => (kv.Key, TypeName(kv.Value), Format(kv.Value))).ToList();
        }
    }

    public static string TypeName(object value) => value switch
    {
        int => "int",
        float => "float",
        _ => "text",
    };

    public static string Format(object value) => value switch
    {
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };

    public object? Get(string key)
    {
        lock (_gate)
        {
            return _values.TryGetValue(key, out var v) ? v : null;
        }
    }

    private void Set(string key, object value)
    {
        lock (_gate)
        {
            _values[key] = value;
        }
    }
}
