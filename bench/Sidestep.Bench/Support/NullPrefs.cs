/*
 * Reads hand back the caller's default and writes are dropped, so a value set is never seen by a
 * later get.
 */
using Sidestep.Platform.Prefs;

namespace Sidestep.Bench.Support;

/// <summary>A preference store that keeps nothing, for engines built by benchmarks.</summary>
internal sealed class NullPrefs : IPrefStore
{
    public int GetInt(string key, int defaultValue = 0) => defaultValue;

    public void SetInt(string key, int value)
    {
    }

    public float GetFloat(string key, float defaultValue = 0) => defaultValue;

    public void SetFloat(string key, float value)
    {
    }

    public string GetString(string key, string defaultValue = "") => defaultValue;

    public void SetString(string key, string value)
    {
    }

    /// <summary>
    /// Stays false even after a set of the same key, in step with the getters.
    /// </summary>
    public bool HasKey(string key) => false;

    public void Save()
    {
    }
}
