namespace Sidestep.Platform.Prefs;

/// <summary>
/// The persistent key-value preference store: integer, float and text values by key.
/// Reads of a key that was never written return the default given (0, 0f, or the empty text).
/// </summary>
public interface IPrefStore
{
    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    float GetFloat(string key, float defaultValue = 0f);

    void SetFloat(string key, float value);

    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    /// <summary>True when the key holds a value of any kind.</summary>
    bool HasKey(string key);

    /// <summary>Writes pending values to disk now.</summary>
    void Save();
}
