using System.Buffers;
using System.Text.Json;

namespace Kerbside.Platform.Core;

/// <summary>
/// The game's persistent settings: every value in memory, saved whole to settings.json in the data
/// directory. A save writes a temporary file, syncs it to disk, renames it over the old file and syncs the
/// folder, so a process killed (or a power cut) at any moment leaves either the previous complete file or
/// the new one. Used from the main thread only.
/// </summary>
public sealed class SettingsStore : ISettingsStore
{
    private readonly Dictionary<string, SettingValue> _values = new(StringComparer.Ordinal);
    private readonly string? _filePath;
    private readonly string _directory = "";
    private readonly string _tempPath = "";
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private string[] _sortedKeys = new string[32];
    private Utf8JsonWriter? _writer;
    private bool _savingDisabled;
    private bool _failureLogged;
    private bool _directoryReady;
    private long _nextAttemptTick;

    private SettingsStore(string? filePath)
    {
        _filePath = filePath;
        if (filePath is not null)
        {
            _directory = Path.GetDirectoryName(filePath)!;
            _tempPath = filePath + ".tmp";
        }
    }

    /// <summary>The file this store saves to, or null for a store that lives in memory only.</summary>
    public string? FilePath => _filePath;

    public bool IsDirty { get; private set; }

    // After a failed save the next attempt waits this long, so an unwritable disk costs nothing per frame.
    internal long RetryDelayMilliseconds { get; set; } = 1000;

    /// <summary>
    /// Reads settings.json from <paramref name="directory"/> (created on the first save). A damaged file is
    /// moved aside under a new name and the store starts empty, with one error line naming the new file.
    /// </summary>
    public static SettingsStore Open(string directory)
    {
        var store = new SettingsStore(Path.Combine(Path.GetFullPath(directory), SettingsFile.FileName));
        store.Load();
        return store;
    }

    /// <summary>A store that never touches the disk, for tests and for running without a data directory.</summary>
    public static SettingsStore InMemory() => new(null);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var value) && value.Kind == SettingKind.Int ? value.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var value) && value.Kind == SettingKind.Float ? value.Float : defaultValue;

    public void SetInt(string key, int value) => Set(key, SettingValue.FromInt(value));

    public void SetFloat(string key, float value) => Set(key, SettingValue.FromFloat(value));

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
        {
            IsDirty = true;
        }
    }

    public void Flush() => Flush(waitOutRetryDelay: true);

    /// <summary>Like <see cref="Flush"/>, but tries at once even just after a failed save: the last save on exit.</summary>
    public void FlushNow() => Flush(waitOutRetryDelay: false);

    private void Flush(bool waitOutRetryDelay)
    {
        if (!IsDirty)
        {
            return;
        }

        if (_filePath is null)
        {
            IsDirty = false;
            return;
        }

        if (_savingDisabled || (waitOutRetryDelay && Environment.TickCount64 < _nextAttemptTick))
        {
            return;
        }

        try
        {
            Save(_filePath);
            IsDirty = false;
            _failureLogged = false;
        }
        catch (Exception e)
        {
            _nextAttemptTick = Environment.TickCount64 + RetryDelayMilliseconds;
            _directoryReady = false;
            if (!_failureLogged)
            {
                _failureLogged = true;
                Log.Error($"Cannot save settings to {_filePath}: {e.Message}. Changes are kept in memory and saving is retried.");
            }
        }
    }

    private void Set(string key, SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old.SameAs(value))
        {
            return;
        }

        _values[key] = value;
        IsDirty = true;
    }

    private void Load()
    {
        var path = _filePath!;
        byte[] bytes;
        try
        {
            // Only a regular file of a settings file's size is read: a huge file, a link to a device or a named pipe
            // is refused before anything is pulled into memory, and then set aside like any damaged file.
            bytes = BoundedFile.ReadAllBytes(path, SettingsFile.MaxBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (FileRefusedException e)
        {
            SetAside(path, "it " + e.Reason, null);
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Saving over a file we could not read would destroy it, so this run keeps changes in memory.
            _savingDisabled = true;
            Log.Error($"Cannot read settings from {path}: {e.Message}. Starting from defaults; changes this run are kept in memory only.");
            return;
        }

        if (!SettingsFile.TryRead(bytes, _values, out var reason))
        {
            SetAside(path, reason, bytes);
        }
    }

    /// <summary>
    /// Renames the damaged file aside. When it cannot be renamed (an immutable file, a folder that cannot be
    /// written) its content is copied aside instead, once: a later start that finds the same damage finds the copy.
    /// </summary>
    private void SetAside(string path, string reason, byte[]? bytes)
    {
        var aside = AsidePath(path);
        try
        {
            // A plain rename (overwrite: the name is new): never link-then-unlink, which leaves a second name
            // behind when the unlink is refused.
            File.Move(path, aside, overwrite: true);
            Log.Error($"Settings file {path} is damaged ({reason}); moved it to {aside} and starting from defaults.");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _savingDisabled = true;
            var why = e.Message;
            var kept = bytes is null ? null : FindCopy(path, bytes) ?? TryCopy(aside, bytes);
            var copy = kept is null ? "" : $"; its content is kept in {kept}";
            Log.Error($"Settings file {path} is damaged ({reason}) and cannot be moved aside ({why}){copy}; starting from defaults, changes this run are kept in memory only.");
        }
    }

    // An earlier start's copy of exactly these bytes, if there is one.
    private static string? FindCopy(string path, byte[] bytes)
    {
        try
        {
            foreach (var candidate in Directory.EnumerateFiles(Path.GetDirectoryName(path)!, "settings.damaged-*.json"))
            {
                if (new FileInfo(candidate).Length == bytes.Length && !BoundedFile.IsSpecial(candidate)
                    && BoundedFile.ReadAllBytes(candidate, SettingsFile.MaxBytes).AsSpan().SequenceEqual(bytes))
                {
                    return candidate;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        return null;
    }

    private static string? TryCopy(string aside, byte[] bytes)
    {
        try
        {
            using var stream = new FileStream(aside, FileMode.CreateNew, FileAccess.Write);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string AsidePath(string path)
    {
        var directory = Path.GetDirectoryName(path)!;
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var candidate = Path.Combine(directory, $"settings.damaged-{stamp}.json");
        for (var n = 2; Path.Exists(candidate); n++)
        {
            candidate = Path.Combine(directory, $"settings.damaged-{stamp}-{n}.json");
        }

        return candidate;
    }

    private void Save(string path)
    {
        var count = _values.Count;
        if (_sortedKeys.Length < count)
        {
            _sortedKeys = new string[Math.Max(count, _sortedKeys.Length * 2)];
        }

        _values.Keys.CopyTo(_sortedKeys, 0);
        Array.Sort(_sortedKeys, 0, count, StringComparer.Ordinal);

        _buffer.ResetWrittenCount();
        if (_writer is null)
        {
            _writer = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true });
        }
        else
        {
            _writer.Reset(_buffer);
        }

        SettingsFile.Write(_writer, _values, _sortedKeys, count);
        _buffer.Write("\n"u8);
        Array.Clear(_sortedKeys, 0, count);

        if (!_directoryReady)
        {
            Directory.CreateDirectory(_directory);
            _directoryReady = true;
        }

        // FileShare.None locks the temporary file, so a second copy of the game cannot interleave its save with ours.
        using (var handle = File.OpenHandle(_tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            RandomAccess.Write(handle, _buffer.WrittenSpan, 0);
            RandomAccess.FlushToDisk(handle);
        }

        File.Move(_tempPath, path, overwrite: true);
        // The rename lives in the folder's entries: sync them too, where the system allows it.
        NativeFiles.SyncDirectory(_directory);
    }
}
