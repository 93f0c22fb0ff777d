using System.Runtime.InteropServices;
using System.Text;

namespace Kerbside.Platform.Core;

/// <summary>What a path names once links are followed.</summary>
internal enum FileKind
{
    /// <summary>The system could not say (no way to ask on this platform): treat it as a file, read within a limit.</summary>
    Unknown,
    Missing,
    Regular,
    Directory,
    NamedPipe,
    Device,
    Socket,
}

/// <summary>
/// The two questions about files .NET does not answer: what kind of file a path names (a named pipe blocks whoever
/// opens it, a device never ends) and syncing a folder after a rename. Through the C library on Linux and macOS;
/// elsewhere the answers are "unknown" and "not needed".
/// </summary>
internal static unsafe class NativeFiles
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int ModeMask = 0xF000;
    private const int IsFifo = 0x1000;
    private const int IsCharDevice = 0x2000;
    private const int IsDirectory = 0x4000;
    private const int IsBlockDevice = 0x6000;
    private const int IsRegular = 0x8000;
    private const int IsSocket = 0xC000;

    // int statx(int dirfd, const char *path, int flags, unsigned mask, struct statx *buf): the same layout on every Linux.
    private static readonly delegate* unmanaged<int, byte*, int, uint, byte*, int> Statx;

    // int stat(const char *path, struct stat *buf) on macOS, where st_mode sits at byte 4 of the 64-bit-inode layout.
    private static readonly delegate* unmanaged<byte*, byte*, int> MacStat;

    private static readonly delegate* unmanaged<byte*, int, int> Open;
    private static readonly delegate* unmanaged<int, int> Fsync;
    private static readonly delegate* unmanaged<int, int> Close;

    static NativeFiles()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var libc = NativeLibrary.GetMainProgramHandle();
        if (OperatingSystem.IsLinux() && NativeLibrary.TryGetExport(libc, "statx", out var statx))
        {
            Statx = (delegate* unmanaged<int, byte*, int, uint, byte*, int>)statx;
        }
        var statName = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? "stat$INODE64" : "stat";
        if (OperatingSystem.IsMacOS() && NativeLibrary.TryGetExport(libc, statName, out var stat))
        {
            MacStat = (delegate* unmanaged<byte*, byte*, int>)stat;
        }
        if (NativeLibrary.TryGetExport(libc, "open", out var open)
            && NativeLibrary.TryGetExport(libc, "fsync", out var fsync)
            && NativeLibrary.TryGetExport(libc, "close", out var close))
        {
            Open = (delegate* unmanaged<byte*, int, int>)open;
            Fsync = (delegate* unmanaged<int, int>)fsync;
            Close = (delegate* unmanaged<int, int>)close;
        }
    }

    public static FileKind KindOf(string path)
    {
        if (Statx == null && MacStat == null)
        {
            return OperatingSystem.IsWindows() ? WindowsKind(path) : FileKind.Unknown;
        }
        var name = Utf8(path);
        var buffer = stackalloc byte[512];
        int result;
        int mode;
        fixed (byte* p = name)
        {
            if (Statx != null)
            {
                result = Statx(AtFdCwd, p, 0, StatxType, buffer);
                mode = *(ushort*)(buffer + 28);
            }
            else
            {
                result = MacStat(p, buffer);
                mode = *(ushort*)(buffer + 4);
            }
        }
        if (result != 0)
        {
            // A dangling link counts as missing, like a missing file.
            return Path.Exists(path) ? FileKind.Unknown : FileKind.Missing;
        }
        return (mode & ModeMask) switch
        {
            IsRegular => FileKind.Regular,
            IsDirectory => FileKind.Directory,
            IsFifo => FileKind.NamedPipe,
            IsCharDevice or IsBlockDevice => FileKind.Device,
            IsSocket => FileKind.Socket,
            _ => FileKind.Unknown,
        };
    }

    /// <summary>Flushes a folder's entries (a rename into it) to disk. False where that cannot be done or failed.</summary>
    public static bool SyncDirectory(string directory)
    {
        if (Open == null)
        {
            return false;
        }
        var name = Utf8(directory);
        fixed (byte* p = name)
        {
            var fd = Open(p, 0);
            if (fd < 0)
            {
                return false;
            }
            var synced = Fsync(fd) == 0;
            Close(fd);
            return synced;
        }
    }

    private static FileKind WindowsKind(string path) =>
        File.Exists(path) ? FileKind.Regular : Directory.Exists(path) ? FileKind.Directory : FileKind.Missing;

    private static byte[] Utf8(string path)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(path) + 1];
        Encoding.UTF8.GetBytes(path, bytes);
        return bytes;
    }
}
