using Kerbside.Platform.Core;

namespace Kerbside.Platform.Services;

/// <summary>Settings that last only as long as the process; the fallback of a service no host has configured.</summary>
internal sealed class VolatileSettingsStore : ISettingsStore
{
    private readonly Dictionary<string, object> _values = [];

    public bool IsDirty => false;

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public void SetInt(string key, int value) => _values[key] = value;

    public void SetFloat(string key, float value) => _values[key] = value;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key) => _values.Remove(key);

    public void Flush()
    {
    }
}
