namespace Kerbside.Platform.Core;

/// <summary>
/// Claims the data folder for one copy of the game: a second copy on the same folder would fight the first over the
/// save file (both saving, the last writer winning). The claim is an exclusive lock on "kerbside.lock" held for the
/// whole run; the system lets go of it when the process ends, however it ends.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = "kerbside.lock";

    private readonly FileStream? _stream;

    private DataDirectoryLock(FileStream? stream) => _stream = stream;

    /// <summary>True when this copy holds the folder; false when the folder could not be written, so nothing is held.</summary>
    public bool Held => _stream is not null;

    /// <summary>
    /// Claims <paramref name="directory"/>. Returns null when another copy holds it. A folder that cannot be written
    /// is not refused here (the settings store reports that it cannot save): the claim then holds nothing.
    /// </summary>
    public static DataDirectoryLock? TryAcquire(string directory)
    {
        var path = Path.Combine(directory, FileName);
        try
        {
            Directory.CreateDirectory(directory);
            if (BoundedFile.IsSpecial(path))
            {
                return new DataDirectoryLock(null);
            }
            // FileShare.None takes an exclusive lock on the file that another process cannot take as well.
            return new DataDirectoryLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (IsHeldByAnother(e))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataDirectoryLock(null);
        }
    }

    // A sharing violation on Windows; "would block" from the lock on Linux (11) and macOS (35).
    private static bool IsHeldByAnother(IOException e) =>
        e.HResult is unchecked((int)0x80070020) or unchecked((int)0x80070021)
        || (OperatingSystem.IsLinux() && e.HResult == 11)
        || (OperatingSystem.IsMacOS() && e.HResult == 35);

    public void Dispose() => _stream?.Dispose();
}
