namespace Kerbside.Platform.Core;

/// <summary>
/// Persistent integer and float values by key. A missing key (or a key stored with the other type)
/// reads as the given default. Changes are held in memory and written by <see cref="Flush"/>, which
/// the engine calls at the end of every frame in which something changed, and on exit.
/// </summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    bool HasKey(string key);
    void DeleteKey(string key);

    /// <summary>True when a change has not yet been written.</summary>
    bool IsDirty { get; }

    /// <summary>Writes every value if anything changed since the last write. Never throws.</summary>
    void Flush();
}
