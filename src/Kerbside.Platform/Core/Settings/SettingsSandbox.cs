namespace Kerbside.Platform.Core;

/// <summary>
/// Settings that read through to the real ones but keep every change to themselves, in memory: what runs over a
/// sandbox (a replay being watched) cannot change what the player has. Flushing saves only the real store's own
/// changes, made before the sandbox was put over it.
/// </summary>
public sealed class SettingsSandbox(ISettingsStore inner) : ISettingsStore
{
    private readonly Dictionary<string, SettingValue> _changes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _deleted = new(StringComparer.Ordinal);

    /// <summary>The settings under the sandbox.</summary>
    public ISettingsStore Inner { get; } = inner ?? throw new ArgumentNullException(nameof(inner));

    public bool IsDirty => Inner.IsDirty;

    public int GetInt(string key, int defaultValue = 0)
    {
        if (_changes.TryGetValue(key, out var value))
        {
            return value.Kind == SettingKind.Int ? value.Int : defaultValue;
        }
        return _deleted.Contains(key) ? defaultValue : Inner.GetInt(key, defaultValue);
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (_changes.TryGetValue(key, out var value))
        {
            return value.Kind == SettingKind.Float ? value.Float : defaultValue;
        }
        return _deleted.Contains(key) ? defaultValue : Inner.GetFloat(key, defaultValue);
    }

    public void SetInt(string key, int value) => Set(key, SettingValue.FromInt(value));

    public void SetFloat(string key, float value) => Set(key, SettingValue.FromFloat(value));

    public bool HasKey(string key) => _changes.ContainsKey(key) || (!_deleted.Contains(key) && Inner.HasKey(key));

    public void DeleteKey(string key)
    {
        _changes.Remove(key);
        _deleted.Add(key);
    }

    public void Flush() => Inner.Flush();

    private void Set(string key, SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _deleted.Remove(key);
        _changes[key] = value;
    }
}
