using System.Globalization;
using Kerbside.Platform.Core;

namespace Kerbside.Game.Replay;

/// <summary>
/// Where replays are kept: the recent plays (the last <see cref="ReplayStore.Kept"/>, newest first) and the best run
/// of each level. <see cref="ReplayFolder"/> keeps them on disk, <see cref="MemoryReplayStore"/> in memory (tests,
/// runs without a data folder).
/// </summary>
public interface IReplayStore
{
    /// <summary>Keeps a recent play of <paramref name="level"/> and drops the oldest beyond the limit; returns its name.</summary>
    string SaveRecent(int level, DateTime recordedUtc, byte[] bytes);

    /// <summary>The recent plays' names, newest first.</summary>
    IReadOnlyList<string> Recent();

    /// <summary>Keeps <paramref name="bytes"/> as the best run of <paramref name="level"/>, in place of the one before.</summary>
    void SaveBest(int level, byte[] bytes);

    /// <summary>Whether a best run of <paramref name="level"/> is kept.</summary>
    bool HasBest(int level);

    /// <summary>The best run of <paramref name="level"/>; null when there is none. Refused when it cannot be read or is damaged.</summary>
    ReplayFile? LoadBest(int level);
}

public static class ReplayStore
{
    /// <summary>How many recent plays are kept.</summary>
    public const int Kept = 10;

    /// <summary>"20250102-131415-123-level3.kbr": sorts by time, says the level; a second in the same millisecond is "..._1-level3.kbr", after it.</summary>
    public static string RecentName(int level, DateTime recordedUtc, int attempt = 0) =>
        recordedUtc.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + (attempt > 0 ? "_" + attempt.ToString(CultureInfo.InvariantCulture) : "")
        + "-level" + level.ToString(CultureInfo.InvariantCulture) + ReplayFile.Extension;

    public static string BestName(int level) => "best-level" + level.ToString(CultureInfo.InvariantCulture) + ReplayFile.Extension;
}

/// <summary>Replays in the data folder's <c>replays/</c>, each written whole and renamed into place.</summary>
public sealed class ReplayFolder(string directory) : IReplayStore
{
    public const string FolderName = "replays";

    public string Directory { get; } = Path.GetFullPath(directory);

    public static ReplayFolder InDataDirectory(string dataDirectory) => new(Path.Combine(dataDirectory, FolderName));

    public string SaveRecent(int level, DateTime recordedUtc, byte[] bytes)
    {
        var name = ReplayStore.RecentName(level, recordedUtc);
        for (var attempt = 1; File.Exists(Path.Combine(Directory, name)); attempt++)
        {
            name = ReplayStore.RecentName(level, recordedUtc, attempt);
        }
        AtomicFile.Write(Path.Combine(Directory, name), bytes);
        var recent = Recent();
        for (var i = ReplayStore.Kept; i < recent.Count; i++)
        {
            try
            {
                File.Delete(Path.Combine(Directory, recent[i]));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Cannot remove the old replay {Path.Combine(Directory, recent[i])}: {e.Message}");
            }
        }
        return name;
    }

    public IReadOnlyList<string> Recent()
    {
        if (!System.IO.Directory.Exists(Directory))
        {
            return [];
        }
        var names = new List<string>();
        foreach (var path in System.IO.Directory.EnumerateFiles(Directory, "*-level*" + ReplayFile.Extension))
        {
            var name = Path.GetFileName(path);
            if (name.Length > 0 && char.IsAsciiDigit(name[0]))
            {
                names.Add(name);
            }
        }
        names.Sort(StringComparer.Ordinal);
        names.Reverse();
        return names;
    }

    public void SaveBest(int level, byte[] bytes) => AtomicFile.Write(Path.Combine(Directory, ReplayStore.BestName(level)), bytes);

    public bool HasBest(int level) => File.Exists(Path.Combine(Directory, ReplayStore.BestName(level)));

    public ReplayFile? LoadBest(int level) => HasBest(level) ? ReplayFile.Read(Path.Combine(Directory, ReplayStore.BestName(level))) : null;
}

/// <summary>The in-memory twin of <see cref="ReplayFolder"/>.</summary>
public sealed class MemoryReplayStore : IReplayStore
{
    private readonly List<(string Name, byte[] Bytes)> _recent = [];
    private readonly Dictionary<int, byte[]> _best = [];

    public string SaveRecent(int level, DateTime recordedUtc, byte[] bytes)
    {
        var name = ReplayStore.RecentName(level, recordedUtc);
        for (var attempt = 1; _recent.Exists(r => r.Name == name); attempt++)
        {
            name = ReplayStore.RecentName(level, recordedUtc, attempt);
        }
        _recent.Insert(0, (name, bytes));
        if (_recent.Count > ReplayStore.Kept)
        {
            _recent.RemoveRange(ReplayStore.Kept, _recent.Count - ReplayStore.Kept);
        }
        return name;
    }

    public IReadOnlyList<string> Recent() => _recent.ConvertAll(r => r.Name);

    public void SaveBest(int level, byte[] bytes) => _best[level] = bytes;

    public bool HasBest(int level) => _best.ContainsKey(level);

    public ReplayFile? LoadBest(int level) => _best.TryGetValue(level, out var bytes) ? ReplayFile.Decode(bytes) : null;

    /// <summary>The bytes of a recent play, as a file would hold them.</summary>
    public byte[] Bytes(string name) => _recent.Find(r => r.Name == name).Bytes ?? throw new KeyNotFoundException(name);
}
