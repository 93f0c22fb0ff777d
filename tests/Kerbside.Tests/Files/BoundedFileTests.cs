/*
 * Tests the size-limited file reader and the folder sync against real files in a temporary folder
 * that is created for each test and deleted afterwards. Refusals must carry an exact reason, and
 * cases that depend on the operating system are skipped where it lacks support.
 */
using Kerbside.Platform.Core;

namespace Kerbside.Tests.Files;

public sealed class BoundedFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kerbside-files-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableTheory]
    [InlineData("zero", "is a device, not a file")]
    [InlineData("urandom", "is a device, not a file")]
    [InlineData("fifo", "is a named pipe, not a file")]
    public void A_link_to_a_device_or_a_named_pipe_is_refused_without_reading_it(string kind, string reason)
    {
        Skip.IfNot(SpecialFiles.Available, "needs Linux with /dev/zero and mkfifo");
        var path = Path.Combine(_dir, "file.json");
        SpecialFiles.Make(path, kind);

        // Reading these devices never reaches an end, and opening a pipe can block until a writer
        // appears, so the refusal has to come before any read.
        var e = SpecialFiles.ThrowsWithin<FileRefusedException>(() => BoundedFile.ReadAllBytes(path, 1000));

        Assert.Equal(reason, e.Reason);
    }

    [Fact]
    public void A_regular_file_is_read_up_to_its_limit_and_refused_past_it()
    {
        var path = Path.Combine(_dir, "file.json");
        File.WriteAllBytes(path, new byte[1000]);
        // The limit is inclusive: 1000 bytes pass with a limit of 1000 and are refused with 999.
        Assert.Equal(1000, BoundedFile.ReadAllBytes(path, 1000).Length);

        var e = Assert.Throws<FileRefusedException>(() => BoundedFile.ReadAllBytes(path, 999));
        Assert.Equal("is 1000 bytes, more than the 999 this kind of file can be", e.Reason);
        Assert.Throws<FileRefusedException>(() => BoundedFile.ReadAllBytes(_dir, 999));
        // A missing file keeps its usual exception, so a caller can tell it apart from a file or
        // folder that was refused.
        Assert.Throws<FileNotFoundException>(() => BoundedFile.ReadAllBytes(Path.Combine(_dir, "none.json"), 999));
    }

    [SkippableFact]
    public void A_folder_can_be_synced_after_a_rename_into_it()
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "folders are synced on Linux and macOS");
        Assert.True(NativeFiles.SyncDirectory(_dir));
        // A folder that does not exist is reported as false, not as an exception.
        Assert.False(NativeFiles.SyncDirectory(Path.Combine(_dir, "none")));
    }
}
