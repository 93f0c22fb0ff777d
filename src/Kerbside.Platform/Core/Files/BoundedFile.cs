namespace Kerbside.Platform.Core;

/// <summary>A file the game will not read: not a regular file, or larger than the kind of file can be.</summary>
public sealed class FileRefusedException(string path, string reason) : IOException($"{path} {reason}")
{
    public string Path { get; } = path;

    /// <summary>In words, after the file's name: "is a named pipe, not a file", "is 5000000 bytes, more than ...".</summary>
    public string Reason { get; } = reason;
}

/// <summary>
/// Reads files the player or a designer may have put anything in (the save file, content) only when they are regular
/// files (links followed) and no larger than a limit for their kind, so a link to /dev/zero or a named pipe cannot
/// exhaust memory or hang the start.
/// </summary>
public static class BoundedFile
{
    /// <summary>The whole file; <see cref="FileNotFoundException"/> when there is none, <see cref="FileRefusedException"/> when refused.</summary>
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
        switch (NativeFiles.KindOf(path))
        {
            case FileKind.Missing:
                throw new FileNotFoundException($"{path} does not exist.", path);
            case FileKind.Directory:
                throw new FileRefusedException(path, "is a folder, not a file");
            case FileKind.NamedPipe:
                throw new FileRefusedException(path, "is a named pipe, not a file");
            case FileKind.Device:
                throw new FileRefusedException(path, "is a device, not a file");
            case FileKind.Socket:
                throw new FileRefusedException(path, "is a socket, not a file");
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        // Where the kind is unknown a device may still answer: never read more than one byte past the limit.
        var length = stream.CanSeek ? stream.Length : 0;
        if (length > maxBytes)
        {
            throw TooLarge(path, length, maxBytes);
        }
        var buffer = new byte[Math.Min(maxBytes + 1L, Math.Max(length, 4096))];
        var total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > maxBytes)
                {
                    throw TooLarge(path, null, maxBytes);
                }
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
            }
            var read = stream.Read(buffer, total, buffer.Length - total);
            if (read == 0)
            {
                break;
            }
            total += read;
        }
        if (total > maxBytes)
        {
            throw TooLarge(path, null, maxBytes);
        }
        Array.Resize(ref buffer, total);
        return buffer;
    }

    /// <summary>Whether <paramref name="path"/> names something other than a regular file (false when there is nothing).</summary>
    public static bool IsSpecial(string path) => NativeFiles.KindOf(path) is FileKind.Directory or FileKind.NamedPipe or FileKind.Device or FileKind.Socket;

    private static FileRefusedException TooLarge(string path, long? length, int maxBytes) =>
        new(path, length is { } known
            ? $"is {known} bytes, more than the {maxBytes} this kind of file can be"
            : $"is more than the {maxBytes} bytes this kind of file can be");
}
