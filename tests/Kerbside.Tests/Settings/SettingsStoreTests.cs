/*
 * Runs SettingsStore against real temporary directories. Most tests set values, call Flush and
 * then open a second store on the same directory, so the assertions see what reached the disk and
 * not what the first instance remembers. The damage tests put content at the settings path before
 * Open, then check the file set aside, the error lines and that a fresh save still works. The
 * blocked-save tests obstruct the target path or the temporary file and watch IsDirty across Flush
 * and FlushNow. LogCapture has to be created before the Open or Flush whose log lines a test
 * counts.
 */
using System.Text;
using Kerbside.Platform.Core;
using Kerbside.Tests.Files;

namespace Kerbside.Tests.Persistence;

public sealed class SettingsStoreTests
{
    /// <summary>
    /// Values that a careless number format loses: NaN and the infinities have no JSON number
    /// literal, negative zero can drop its sign, and 1f / 3f needs enough digits to return to the
    /// same bits. These keys must not repeat a key from Ints, because a key holds one type and the
    /// later SetFloat would displace the integer.
    /// </summary>
    private static readonly (string Key, float Value)[] Floats =
    [
        ("MusicVolume", 0.1f), ("tiny", float.Epsilon), ("max", float.MaxValue), ("min", float.MinValue),
        ("negativeZero", -0f), ("nan", float.NaN), ("up", float.PositiveInfinity), ("down", float.NegativeInfinity),
        ("third", 1f / 3f),
    ];

    /// <summary>
    /// Covers both ends of the int range and keys that need escaping or encoding in JSON, such as
    /// one with a quote and a backslash and one outside ASCII.
    /// </summary>
    private static readonly (string Key, int Value)[] Ints =
    [
        ("coins", 300), ("lowest", int.MinValue), ("highest", int.MaxValue), ("zero", 0),
        ("quote\"back\\slash", 7), ("Zürich 市", 8), ("", 9),
    ];

    [Fact]
    public void Every_value_comes_back_exactly_after_reopening()
    {
        using var dir = new TempDirectory();
        // Left by a save that was killed half-way; it must neither be read nor get in the way.
        File.WriteAllText(dir.SettingsFile + ".tmp", "{\"version\":1,\"ints\":{\"coins\":");

        var store = SettingsStore.Open(dir.Path);
        foreach (var (key, value) in Ints)
        {
            store.SetInt(key, value);
        }

        foreach (var (key, value) in Floats)
        {
            store.SetFloat(key, value);
        }

        store.Flush();

        var reopened = SettingsStore.Open(dir.Path);
        foreach (var (key, value) in Ints)
        {
            // The default of -1 is not a value in Ints, so a key that was lost cannot pass as one
            // that was read.
            Assert.Equal(value, reopened.GetInt(key, -1));
        }

        foreach (var (key, value) in Floats)
        {
            // Compared by bits because an ordinary comparison treats -0f and 0f as equal and would
            // miss a lost sign.
            Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(reopened.GetFloat(key, -1f)));
        }

        // Loading values from the file does not count as changing them.
        Assert.False(reopened.IsDirty);
        // One name in the directory shows that the stale temporary file is gone and that nothing
        // was set aside as damaged.
        Assert.Equal(["settings.json"], Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void A_key_has_one_type_and_the_other_type_reads_as_its_default()
    {
        using var dir = new TempDirectory();
        var store = SettingsStore.Open(dir.Path);
        store.SetInt("SoundVolume", 1);
        // The stored integer 1 is not converted to 1f; a read of the wrong type gives the caller's
        // default.
        Assert.Equal(0.5f, store.GetFloat("SoundVolume", 0.5f));

        // Setting the other type takes the key over. If the integer stayed as well, the key would
        // be saved in both sections, which the loader treats as damage (see "key in both sections"
        // in DamagedFiles).
        store.SetFloat("SoundVolume", 0.25f);
        Assert.Equal(7, store.GetInt("SoundVolume", 7));
        store.SetInt("Lifes", 3);
        store.SetInt("coins", 10);
        store.DeleteKey("coins");
        store.Flush();

        var reopened = SettingsStore.Open(dir.Path);
        Assert.Equal(0.25f, reopened.GetFloat("SoundVolume", 0.5f));
        Assert.Equal(7, reopened.GetInt("SoundVolume", 7));
        Assert.Equal(3, reopened.GetInt("Lifes"));
        Assert.False(reopened.HasKey("coins"));
        Assert.Equal(42, reopened.GetInt("coins", 42));
    }

    [Fact]
    public void Only_a_real_change_makes_the_store_dirty_and_a_clean_flush_writes_nothing()
    {
        using var dir = new TempDirectory();
        var store = SettingsStore.Open(dir.Path);
        Assert.False(store.IsDirty);
        // Deleting a key that was never set changes nothing, so it must not cause a save.
        store.DeleteKey("absent");
        Assert.False(store.IsDirty);

        store.SetInt("coins", 5);
        store.SetFloat("nan", float.NaN);
        Assert.True(store.IsDirty);
        store.Flush();
        Assert.False(store.IsDirty);

        // Rewriting the same values every frame must not rewrite the file every frame.
        File.Delete(dir.SettingsFile);
        // NaN is the hard case here: NaN == NaN is false, so a change check made with == would
        // mark the store dirty on every call.
        store.SetInt("coins", 5);
        store.SetFloat("nan", float.NaN);
        Assert.False(store.IsDirty);
        store.Flush();
        // The file was deleted above, so its absence proves that the clean Flush wrote nothing.
        Assert.False(File.Exists(dir.SettingsFile));

        // NaN to 0 is a real difference, so the store is dirty even though coins goes from 5 to 6
        // and back to 5 before the flush.
        store.SetFloat("nan", 0f);
        store.SetInt("coins", 6);
        store.SetInt("coins", 5);
        Assert.True(store.IsDirty);
        store.Flush();
        Assert.Equal(5, SettingsStore.Open(dir.Path).GetInt("coins"));
    }

    /// <summary>
    /// Each row is a label and the exact bytes of the file. Bytes are used because one row is not
    /// valid text: 0xC3 opens a two-byte UTF-8 sequence and 0x28 cannot continue it. The numeric
    /// rows sit just outside their types: 2147483648 is int.MaxValue + 1, and 1e39 exceeds the
    /// float maximum of about 3.4e38. The last row is well-formed JSON padded with 1 &lt;&lt; 20 =
    /// 1,048,576 spaces, so its size is the only ground for refusing it.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles() => new()
    {
        { "not JSON", "coins=300"u8.ToArray() },
        { "empty", [] },
        { "cut short", "{\"version\":1,\"ints\":{\"coins\":3"u8.ToArray() },
        { "array at the root", "[1,2,3]"u8.ToArray() },
        { "no version", "{\"ints\":{\"coins\":3}}"u8.ToArray() },
        { "another version", "{\"version\":2,\"ints\":{}}"u8.ToArray() },
        { "text as an integer", "{\"version\":1,\"ints\":{\"coins\":\"300\"}}"u8.ToArray() },
        { "fraction as an integer", "{\"version\":1,\"ints\":{\"coins\":1.5}}"u8.ToArray() },
        { "integer past 32 bits", "{\"version\":1,\"ints\":{\"coins\":2147483648}}"u8.ToArray() },
        { "float past float range", "{\"version\":1,\"floats\":{\"MusicVolume\":1e39}}"u8.ToArray() },
        { "unknown word as a float", "{\"version\":1,\"floats\":{\"MusicVolume\":\"loud\"}}"u8.ToArray() },
        { "object as a value", "{\"version\":1,\"ints\":{\"coins\":{\"n\":1}}}"u8.ToArray() },
        { "key twice", "{\"version\":1,\"ints\":{\"coins\":1,\"coins\":2}}"u8.ToArray() },
        { "key in both sections", "{\"version\":1,\"ints\":{\"a\":1},\"floats\":{\"a\":1}}"u8.ToArray() },
        { "section twice", "{\"version\":1,\"ints\":{\"a\":1},\"ints\":{\"b\":1}}"u8.ToArray() },
        { "unknown section", "{\"version\":1,\"strings\":{}}"u8.ToArray() },
        { "data after the object", "{\"version\":1}{}"u8.ToArray() },
        { "comment", "{\"version\":1 // mine\n}"u8.ToArray() },
        { "invalid UTF-8", [.. "{\"version\":1,\"ints\":{\""u8, 0xC3, 0x28, .. "\":1}}"u8] },
        { "absurdly large", Encoding.UTF8.GetBytes("{\"version\":1,\"ints\":{\"pad\":1}" + new string(' ', 1 << 20) + "}") },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_set_aside_with_one_error_line_and_the_game_starts_fresh(string fault, byte[] content)
    {
        using var dir = new TempDirectory();
        File.WriteAllBytes(dir.SettingsFile, content);
        using var log = new LogCapture();

        var store = SettingsStore.Open(dir.Path);

        var aside = Assert.Single(dir.DamagedFiles());
        // The bytes are kept unchanged, so whatever the player had can still be recovered by hand.
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.False(File.Exists(dir.SettingsFile), fault);
        var line = Assert.Single(log.Errors);
        // The log line must name the set-aside file, or nobody would know where to look for it.
        Assert.Contains(aside, line);
        Assert.Empty(log.Sink.InfoLines);
        Assert.False(store.HasKey("coins"));
        Assert.Equal(0.5f, store.GetFloat("MusicVolume", 0.5f));

        // Setting the file aside must also leave the path free for a normal save, which the next
        // Open then reads.
        store.SetInt("coins", 1);
        store.Flush();
        Assert.Equal(1, SettingsStore.Open(dir.Path).GetInt("coins"));
    }

    [Fact]
    public void A_second_damaged_file_does_not_replace_the_first_one_set_aside()
    {
        using var dir = new TempDirectory();
        File.WriteAllText(dir.SettingsFile, "first");
        // The returned store is not needed; Open itself does the setting aside.
        SettingsStore.Open(dir.Path);
        File.WriteAllText(dir.SettingsFile, "second");
        SettingsStore.Open(dir.Path);

        // Sorted because Directory.GetFiles promises no order. Both texts must survive even when
        // the two opens follow each other at once, so the set-aside names may not collide.
        var contents = dir.DamagedFiles().Select(File.ReadAllText).Order();
        Assert.Equal(["first", "second"], contents);
    }

    [SkippableTheory]
    [InlineData("zero")]
    [InlineData("urandom")]
    [InlineData("fifo")]
    public void A_save_file_that_is_not_a_regular_file_is_set_aside_like_a_damaged_one(string kind)
    {
        Skip.IfNot(SpecialFiles.Available, "needs Linux with /dev/zero and mkfifo");
        using var dir = new TempDirectory();
        SpecialFiles.Make(dir.SettingsFile, kind);
        using var log = new LogCapture();

        SettingsStore? store = null;
        // An endless device never reaches end of file, and opening a fifo to read blocks until a
        // writer appears, so Open has to recognise these without reading them as ordinary files.
        // The store is assigned inside the lambda, hence the nullable local.
        SpecialFiles.Within(() => store = SettingsStore.Open(dir.Path));

        // Only the path is checked, not the content as in the damaged-file test, because reading
        // such a file back might not end.
        var aside = Assert.Single(dir.DamagedFiles());
        Assert.Contains(aside, Assert.Single(log.Errors));
        Assert.Contains("not a file", log.Errors[0]);
        store!.SetInt("coins", 1);
        store.Flush();
        Assert.Equal(1, SettingsStore.Open(dir.Path).GetInt("coins"));
    }

    [SkippableFact]
    public void A_damaged_file_that_cannot_be_moved_aside_is_copied_aside_once_however_often_the_game_starts()
    {
        using var dir = new TempDirectory();
        File.WriteAllText(dir.SettingsFile, "coins=300");
        // An immutable file can be neither renamed nor replaced; making one needs root on Linux.
        Skip.IfNot(OperatingSystem.IsLinux() && Chattr("+i", dir.SettingsFile), "needs chattr +i (root on Linux)");
        // The flag must be cleared in the finally block before TempDirectory is disposed; an
        // immutable file would make the recursive delete fail.
        try
        {
            using var log = new LogCapture();
            // Each round stands for one start of the game and meets the same damaged file, because
            // the flush cannot replace it.
            for (var start = 0; start < 3; start++)
            {
                var store = SettingsStore.Open(dir.Path);
                store.SetInt("coins", 5);
                store.Flush();
                Assert.Equal(5, store.GetInt("coins"));
            }

            // Three starts leave one copy, so a later start must recognise that the content has
            // already been kept.
            var copy = Assert.Single(dir.DamagedFiles());
            Assert.Equal("coins=300", File.ReadAllText(copy));
            Assert.Equal("coins=300", File.ReadAllText(dir.SettingsFile));
            // Three starts give three lines in all, so a flush that cannot save adds no line of
            // its own to the one for the damaged file.
            Assert.Equal(3, log.Errors.Length);
            Assert.All(log.Errors, line => Assert.Contains("kept in " + copy, line));
        }
        finally
        {
            Chattr("-i", dir.SettingsFile);
        }
    }

    /// <summary>
    /// Returns false both when chattr is missing, which Process.Start reports as Win32Exception,
    /// and when it exits with an error, for example without root. The caller turns false into a
    /// skipped test.
    /// </summary>
    private static bool Chattr(string change, string path)
    {
        try
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("chattr", [change, path]) { RedirectStandardError = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    public static TheoryData<string, string> HandEditedFiles() => new()
    {
        { "byte-order mark", "\uFEFF{\"version\":1,\"ints\":{\"coins\":12},\"floats\":{\"MusicVolume\":0.75}}" },
        { "sections first, spaced out", "{ \"floats\" : { \"MusicVolume\" : 7.5e-1 },\n\t\"ints\" : { \"coins\" : 12 }, \"version\" : 1 }\n" },
        { "escaped key", "{\"version\":1,\"ints\":{\"\\u0063oins\":12},\"floats\":{\"MusicVolume\":0.75}}" },
    };

    [Theory]
    [MemberData(nameof(HandEditedFiles))]
    public void A_valid_hand_edited_file_is_read(string _, string content)
    {
        using var dir = new TempDirectory();
        // The encoding adds no byte-order mark of its own, so only the row that spells one out has
        // it.
        File.WriteAllText(dir.SettingsFile, content, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        using var log = new LogCapture();

        var store = SettingsStore.Open(dir.Path);

        Assert.Empty(log.Sink.Lines);
        Assert.Equal(12, store.GetInt("coins"));
        Assert.Equal(0.75f, store.GetFloat("MusicVolume"));
        Assert.Empty(dir.DamagedFiles());
    }

    [Fact]
    public void An_unwritable_directory_logs_one_error_keeps_values_in_memory_and_saves_once_it_is_writable()
    {
        using var dir = new TempDirectory();
        // A file where the directory should be: fails even for root, unlike permission bits.
        var blocked = Path.Combine(dir.Path, "data");
        File.WriteAllText(blocked, "in the way");
        using var log = new LogCapture();

        var store = SettingsStore.Open(blocked);
        // With no delay, all five flushes below really try to save. Otherwise the single error
        // line could merely mean that the later attempts were skipped, and the flush after the
        // delete might be skipped too.
        store.RetryDelayMilliseconds = 0;
        store.SetInt("coins", 300);
        for (var frame = 0; frame < 5; frame++)
        {
            store.Flush();
        }

        Assert.True(store.IsDirty);
        Assert.Equal(300, store.GetInt("coins"));
        var line = Assert.Single(log.Errors);
        Assert.Contains(Path.Combine(blocked, "settings.json"), line);

        File.Delete(blocked);
        // With the obstructing file gone, this save has to create the directory as well as the
        // file.
        store.Flush();

        Assert.False(store.IsDirty);
        Assert.Equal(300, SettingsStore.Open(blocked).GetInt("coins"));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void After_a_failed_save_the_store_waits_before_trying_again_except_for_the_last_save()
    {
        using var dir = new TempDirectory();
        var blocked = Path.Combine(dir.Path, "data");
        File.WriteAllText(blocked, "in the way");
        using var log = new LogCapture();
        var store = SettingsStore.Open(blocked);
        store.SetInt("coins", 300);
        store.Flush();

        File.Delete(blocked);
        // The path is free now, but the retry delay from the failed save is still running. The
        // missing directory shows that no attempt was made.
        store.Flush();
        Assert.True(store.IsDirty);
        Assert.False(Directory.Exists(blocked));

        // FlushNow ignores the delay, since a last save has no later chance.
        store.FlushNow();
        Assert.False(store.IsDirty);
        Assert.Equal(300, SettingsStore.Open(blocked).GetInt("coins"));
    }

    [Fact]
    public void A_save_in_progress_elsewhere_makes_this_save_fail_and_stay_dirty_instead_of_mixing_the_two()
    {
        using var dir = new TempDirectory();
        using var log = new LogCapture();
        var store = SettingsStore.Open(dir.Path);
        store.SetInt("coins", 300);
        // Even a writer that allows sharing must not share the temporary file with our save.
        using (File.Open(dir.SettingsFile + ".tmp", FileMode.Create, FileAccess.Write, FileShare.ReadWrite))
        {
            // The store must ask for exclusive access to the temporary file; the open handle then
            // makes its save fail before settings.json is touched.
            store.Flush();
        }

        Assert.True(store.IsDirty);
        Assert.Single(log.Errors);
        Assert.False(File.Exists(dir.SettingsFile));

        // FlushNow is needed because the failure above started the retry delay, during which Flush
        // would do nothing.
        store.FlushNow();
        Assert.Equal(300, SettingsStore.Open(dir.Path).GetInt("coins"));
    }

    [Fact]
    public void An_in_memory_store_keeps_values_and_never_touches_the_disk()
    {
        var store = SettingsStore.InMemory();
        store.SetInt("coins", 3);
        Assert.True(store.IsDirty);
        // Flush clears the dirty flag even with no file behind the store, so callers need no
        // special case for it.
        store.Flush();

        Assert.False(store.IsDirty);
        Assert.Null(store.FilePath);
        Assert.Equal(3, store.GetInt("coins"));
    }
}
