/*
 * Holds settings in two dictionaries, one for integers and one for floats. A setter removes the
 * key from the other dictionary, so a key has one type, and reading it as the other type gives the
 * default. Changes raise IsDirty until Flush clears it.
 */
namespace Kerbside.Platform.Core;

/// <summary>Settings kept in memory only (tests, and the fallback when nothing else is given).</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public bool IsDirty { get; private set; }

    public int FlushCount { get; private set; }

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => _floats.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        _floats.Remove(key);
        _ints[key] = value;
        IsDirty = true;
    }

    public void SetFloat(string key, float value)
    {
        _ints.Remove(key);
        _floats[key] = value;
        IsDirty = true;
    }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key);

    public void DeleteKey(string key)
    {
        // The single | runs both removals; || would skip the second after a hit.
        if (_ints.Remove(key) | _floats.Remove(key))
        {
            IsDirty = true;
        }
    }

    public void Flush()
    {
        // Counts only flushes that follow a change: set, flush, flush gives 1.
        if (IsDirty)
        {
            FlushCount++;
        }
        IsDirty = false;
    }
}
