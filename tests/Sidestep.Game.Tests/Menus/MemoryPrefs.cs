using Sidestep.Platform.Prefs;

namespace Sidestep.Game.Tests.Menus;

/// <summary>A preference store in memory that also records which keys were read and written.</summary>
internal sealed class MemoryPrefs : IPrefStore
{
    private readonly Dictionary<string, object> _values = new();

    public List<string> Reads { get; } = new();

    /// <summary>A store as a later launch finds it: the privacy policy accepted and the first launch done.</summary>
    public static MemoryPrefs LaterLaunch()
    {
        var prefs = new MemoryPrefs();
        prefs.SetString("IsPrivacyPolicySet", "true");
        prefs.SetInt("Splash", 1);
        return prefs;
    }

    /// <summary>A later launch of a player who has seen the cut scene and done the four tutorial stages: the game scene starts the stored mission.</summary>
    public static MemoryPrefs PastTutorial()
    {
        var prefs = LaterLaunch();
        foreach (var key in new[] { "CrabCutScene", "OneTut", "TwoTut", "ThreeTut", "FourTut" })
        {
            prefs.SetInt(key, 1);
        }

        return prefs;
    }

    public List<(string Key, object Value)> Writes { get; } = new();

    public int GetInt(string key, int defaultValue = 0)
    {
        Reads.Add(key);
        return _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public void SetInt(string key, int value) => Write(key, value);

    public float GetFloat(string key, float defaultValue = 0f)
    {
        Reads.Add(key);
        return _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    }

    public void SetFloat(string key, float value) => Write(key, value);

    public string GetString(string key, string defaultValue = "")
    {
        Reads.Add(key);
        return _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public void SetString(string key, string value) => Write(key, value);

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void Save()
    {
    }

    public int WritesOf(string key) => Writes.Count(w => w.Key == key);

    private void Write(string key, object value)
    {
        _values[key] = value;
        Writes.Add((key, value));
    }
}
