using System.Security.Cryptography;
using System.Text;
using Kerbside.Platform.Core;

namespace Kerbside.Game.Boot;

/// <summary>One fingerprint for the content's data files, so a replay can tell whether it was made with the same ones.</summary>
public static class ContentHash
{
    /// <summary>SHA-256 over every .json file under <paramref name="contentDir"/>: its path (forward slashes), length and bytes, in path order.</summary>
    public static string Of(string contentDir)
    {
        var root = Path.GetFullPath(contentDir);
        var files = Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories)
            .Select(f => (Relative: Path.GetRelativePath(root, f).Replace('\\', '/'), Full: f))
            .OrderBy(f => f.Relative, StringComparer.Ordinal)
            .ToList();
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> length = stackalloc byte[8];
        foreach (var (relative, full) in files)
        {
            var bytes = BoundedFile.ReadAllBytes(full, ContentJson.MaxFileBytes);
            hash.AppendData(Encoding.UTF8.GetBytes(relative));
            System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(length, bytes.Length);
            hash.AppendData(length);
            hash.AppendData(bytes);
        }
        return Convert.ToHexString(hash.GetHashAndReset());
    }
}
