/*
 * Checks that loading the game's content refuses a JSON path that leads to a device, a named pipe
 * or an oversized file. Each case gets its own temporary copy of the shipped JSON tree from the
 * constructor, swaps one file in it and expects an error naming that file and the reason.
 */
using Kerbside.Game.Boot;
using Kerbside.Platform.Core;
using Kerbside.Tests.LevelContent;

namespace Kerbside.Tests.Files;

/// <summary>A copy of the shipped content with one file replaced by something that is not content.</summary>
public sealed class ContentFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kerbside-content-").FullName;

    public ContentFileTests()
    {
        foreach (var file in Directory.GetFiles(ShippedLevels.ContentDir, "*.json", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(_dir, Path.GetRelativePath(ShippedLevels.ContentDir, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableTheory]
    [InlineData("buses/buses.json", "zero", "is a device, not a file")]
    [InlineData("levels/levels.json", "urandom", "is a device, not a file")]
    [InlineData("levels/city.json", "fifo", "is a named pipe, not a file")]
    [InlineData("audio/sounds.json", "huge", "is 1048577 bytes, more than the 1048576 this kind of file can be")]
    public void A_content_file_that_is_not_a_regular_file_or_is_too_large_is_refused_as_bad_content(string file, string kind, string reason)
    {
        // The oversized case uses an ordinary file, so it is not skipped where the devices or
        // mkfifo are missing.
        Skip.IfNot(SpecialFiles.Available || kind == "huge", "needs Linux with /dev/zero and mkfifo");
        var path = Path.Combine(_dir, file);
        // The copy has to go first, since neither mkfifo nor a new symbolic link replaces an
        // existing path.
        File.Delete(path);
        if (kind == "huge")
        {
            // One byte over the limit, the smallest size to be refused: 1048576 + 1 = 1048577, as
            // the expected message says.
            File.WriteAllBytes(path, new byte[ContentJson.MaxFileBytes + 1]);
        }
        else
        {
            SpecialFiles.Make(path, kind);
        }

        var e = SpecialFiles.ThrowsWithin<ContentException>(() => GameContent.Load(_dir, synthesiseSound: false));

        Assert.Equal($"{file}: {reason}.", e.Message);
    }
}
