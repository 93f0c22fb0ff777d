/*
 * Makes one real recording and checks what the replay classes do with it. RecordedLevel drives
 * level 0 once on the autopilot, and xUnit hands that single instance to the tests as a class
 * fixture, so its bytes must be cloned before a test alters them. The file tests damage, forge or
 * mismatch that recording and look for the words of the refusal. The tape tests need no game: they
 * write frames, steps and actions to a ReplayTape and check what it holds or allocates. The folder
 * test saves the same bytes repeatedly in a temporary directory, since only names and counts
 * matter there.
 */
using System.Buffers.Binary;
using Kerbside.Game.Boot;
using Kerbside.Game.Replay;
using Kerbside.Platform.Core;
using Kerbside.Platform.Vehicles;

namespace Kerbside.Tests.Replay;

/// <summary>One short recording (level 0, the autopilot) shared by the file tests.</summary>
public sealed class RecordedLevel
{
    public RecordedLevel()
    {
        using var play = new Drive(seed: 3, frameSeconds: 0.02);
        play.Start(0, 0, autopilot: true);
        Assert.True(play.StepUntil(() => play.Completed, 300));
        // Both recording properties are read only after one further step past completion.
        play.Step();
        File = play.Replays.LastRecording!;
        Bytes = play.Replays.LastRecordingBytes!;
        ContentHash = GameContent.Hash;
    }

    public ReplayFile File { get; }

    public byte[] Bytes { get; }

    public string ContentHash { get; }
}

/// <summary>A replay file is believed only whole, unchanged and from this game and content; anything else is refused in words.</summary>
public sealed class ReplayFileTests(RecordedLevel recorded) : IClassFixture<RecordedLevel>
{
    /// <summary>
    /// Each row pairs a damage name, which the test turns into bytes, with a fragment the refusal's
    /// reason must contain.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "a byte flipped", "check sum" },
        { "cut in half", "is damaged" },
        { "another kind of file", "is not a Kerbside replay" },
        { "empty", "is not a Kerbside replay" },
        { "a newer format", "newer version of Kerbside" },
        { "an older format", "older version of Kerbside" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_strange_file_is_refused_with_its_reason(string damage, string reason)
    {
        var bytes = (byte[])recorded.Bytes.Clone();
        // The last arm is the default, so a new row whose name has no arm of its own would be
        // tested as an older format.
        bytes = damage switch
        {
            "a byte flipped" => Flip(bytes, bytes.Length / 2),
            "cut in half" => bytes[..(bytes.Length / 2)],
            "another kind of file" => "{\"levels\": []}"u8.ToArray(),
            "empty" => [],
            "a newer format" => Version(bytes, ReplayFile.FormatVersion + 1),
            _ => Version(bytes, ReplayFile.FormatVersion - 1),
        };
        var refused = Assert.Throws<ReplayRefusedException>(() => ReplayFile.Decode(bytes));
        Assert.Contains(reason, refused.Reason, StringComparison.Ordinal);
    }

    /// <summary>
    /// Going through Encode gives the altered recording a valid wrapping, so Decode must refuse it
    /// for what the records say and not for its check sum.
    /// </summary>
    [Fact]
    public void A_file_with_a_sound_check_sum_but_impossible_records_is_refused_too()
    {
        var tape = recorded.File.Tape;
        // Finds the first tape byte with high nibble 1 and its lowest bit set. The four bytes
        // after it are overwritten with the float 7, and the refusal then speaks of the throttle.
        var at = Array.FindIndex(tape, b => (b & 0xF0) == 0x10 && (b & 0x01) != 0);
        var forged = (byte[])tape.Clone();
        BinaryPrimitives.WriteSingleLittleEndian(forged.AsSpan(at + 1), 7f);
        var bytes = new ReplayFile(recorded.File.Header, recorded.File.Ending, forged).Encode();
        Assert.Contains("throttle outside 0 to 1", Assert.Throws<ReplayRefusedException>(() => ReplayFile.Decode(bytes)).Reason, StringComparison.Ordinal);

        // Here the tape is untouched and only the ending lies, claiming one frame more than the
        // tape holds.
        var miscounted = new ReplayFile(recorded.File.Header, recorded.File.Ending with { Frames = recorded.File.Ending.Frames + 1 }, tape).Encode();
        Assert.Contains("frames", Assert.Throws<ReplayRefusedException>(() => ReplayFile.Decode(miscounted)).Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void A_replay_from_another_game_version_or_other_content_is_told_apart()
    {
        var file = ReplayFile.Decode(recorded.Bytes);
        Assert.Equal(recorded.File.Header, file.Header);
        Assert.Equal(recorded.File.Ending, file.Ending);
        Assert.Equal(recorded.File.Tape, file.Tape);
        // Null means the replay fits. The calls below change one argument each, so each message
        // can come only from that mismatch; with 0 as the last argument, even the recorded bus 0
        // is out of range.
        Assert.Null(file.Unfit("test", recorded.ContentHash, 10, 4));

        Assert.Contains("Kerbside test; this is Kerbside 9.9.9", file.Unfit("9.9.9", recorded.ContentHash, 10, 4), StringComparison.Ordinal);
        Assert.Contains("other content", file.Unfit("test", new string('0', 64), 10, 4), StringComparison.Ordinal);
        Assert.Contains("bus 0", file.Unfit("test", recorded.ContentHash, 10, 0), StringComparison.Ordinal);
    }

    [Fact]
    public void The_tape_keeps_float_and_double_frames_and_every_input_exactly()
    {
        var tape = new ReplayTape(64);
        // 1/60 as a double would lose bits if narrowed to a float, while the value cast from 1/61,
        // 0 and 2.5 survive it. A tape that stored every delta as a float would therefore fail on
        // the first frame.
        double[] deltas = [1.0 / 60.0, 1.0 / 60.0, (float)(1.0 / 61.0), 0.0, 2.5];
        // The first two inputs differ only in the handbrake, and float.Epsilon is the smallest
        // positive float, which any rounding would turn to zero.
        VehicleInput[] inputs =
        [
            new(1f, 0f, -0.05f),
            new(1f, 0f, -0.05f, Handbrake: true),
            new(0f, 0.35f, 1f),
            new(float.Epsilon, 1f, -1f),
        ];
        foreach (var d in deltas)
        {
            tape.WriteFrame(d);
            foreach (var input in inputs)
            {
                tape.WriteStep(input);
            }
            tape.WriteAction(HudAction.Respawn, FramePhase.Update);
        }
        // Check returns null for a sound tape and counts it on the way: 5 frames, and 5 times 4 =
        // 20 steps.
        Assert.Null(ReplayTape.Check(tape.Records, out var frames, out var steps));
        Assert.Equal((deltas.Length, deltas.Length * inputs.Length), (frames, steps));

        // Reading has to follow the order of writing: a frame, its four steps, then the action.
        var read = new ReplayTape(tape.Records.ToArray());
        foreach (var d in deltas)
        {
            Assert.True(read.ReadFrame(out var delta));
            // Comparing the bits allows no tolerance, which an exact replay could not bear.
            Assert.Equal(BitConverter.DoubleToInt64Bits(d), BitConverter.DoubleToInt64Bits(delta));
            foreach (var input in inputs)
            {
                Assert.True(read.ReadStep(out var got));
                Assert.Equal(input, got);
            }
            // Peeking leaves the action in place; SkipAction moves past it, and without that the
            // next ReadFrame would not stand at a frame.
            Assert.True(read.PeekAction(out var action, out var phase));
            Assert.Equal((HudAction.Respawn, FramePhase.Update), (action, phase));
            read.SkipAction();
        }
        Assert.True(read.AtEnd);
    }

    [Fact]
    public void Ten_minutes_at_144_frames_and_50_steps_a_second_fit_the_buffer_with_nothing_allocated()
    {
        var tape = new ReplayTape();
        var capacity = tape.Capacity;
        var jitter = new Random(4);
        var frameDeltas = new float[64];
        for (var i = 0; i < frameDeltas.Length; i++)
        {
            // Frames last about 6.94 ms, give or take 0.5 ms, and are worked out before the
            // allocation count starts.
            frameDeltas[i] = (float)(1.0 / 144.0 + (jitter.NextDouble() - 0.5) * 0.001);
        }
        // Each write once on another tape first, so what the first calls set up is not counted.
        var warm = new ReplayTape();
        warm.WriteFrame(frameDeltas[0]);
        warm.WriteStep(new VehicleInput(0.5f, 0f, 0.1f));
        warm.WriteAction(HudAction.Horn, FramePhase.Update);
        // The counter covers this thread alone, so everything between here and the first assertion
        // must be free of allocation, the loop's own code included.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var accumulator = 0.0;
        var steps = 0;
        for (var frame = 0; frame < 600 * 144; frame++)
        {
            var delta = frameDeltas[frame % frameDeltas.Length];
            tape.WriteFrame(delta);
            // The remainder carries over between frames: 86,400 frames of about 1/144 s make some
            // 600 s, or 30,000 steps of 0.02 s. The range asserted below leaves room for the
            // jitter.
            for (accumulator += delta; accumulator >= 0.02; accumulator -= 0.02)
            {
                // The worst case: throttle, brake and steer all change at every step.
                var t = steps++ * 0.001f;
                tape.WriteStep(new VehicleInput(MathF.Abs(MathF.Sin(t)), MathF.Abs(MathF.Cos(t)), MathF.Sin(t * 3f)));
            }
            if (frame % 5000 == 0)
            {
                tape.WriteAction(HudAction.Horn, FramePhase.Update);
            }
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // An unchanged capacity shows that the buffer never had to grow.
        Assert.Equal(capacity, tape.Capacity);
        Assert.InRange(steps, 29000, 31000);
    }

    [Fact]
    public void The_replays_folder_keeps_the_last_ten_plays_and_each_levels_best_run()
    {
        var dir = Directory.CreateTempSubdirectory("kerbside-replays-").FullName;
        try
        {
            var folder = ReplayFolder.InDataDirectory(dir);
            Assert.False(folder.HasBest(0));
            Assert.Null(folder.LoadBest(0));
            folder.SaveBest(0, recorded.Bytes);
            var start = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
            var names = new List<string>();
            for (var i = 0; i < 12; i++)
            {
                // Levels run 0 to 9, then 0 and 1 again, one minute apart, so names[11] is a play
                // of level 1 at minute 11, just like the twin that follows.
                names.Add(folder.SaveRecent(i % 10, start.AddMinutes(i), recorded.Bytes));
            }
            // Two plays of a level kept in the same millisecond get names of their own, in the order they came.
            var twin = folder.SaveRecent(1, start.AddMinutes(11), recorded.Bytes);

            var kept = folder.Recent();
            Assert.Equal(ReplayStore.Kept, kept.Count);
            // Recent lists the newest first. Thirteen plays were saved, so with ten kept the first
            // three, names[0] to names[2], are gone.
            Assert.Equal([twin, names[11], names[10]], kept.Take(3));
            Assert.NotEqual(twin, names[11]);
            Assert.DoesNotContain(names[0], kept);
            Assert.DoesNotContain(names[2], kept);
            // The directory holds exactly the kept plays and the best run, so dropped plays are
            // deleted from disk and the best run takes none of their places.
            Assert.Equal([.. kept.Select(n => Path.Combine(folder.Directory, n)).Append(Path.Combine(folder.Directory, "best-level0.kbr")).Order()],
                Directory.GetFiles(folder.Directory).Order());
            Assert.Equal(recorded.File.Ending, folder.LoadBest(0)!.Ending);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        // Exclusive-or with a single set bit always changes the byte, whatever it held.
        bytes[at] ^= 0x40;
        return bytes;
    }

    private static byte[] Version(byte[] bytes, int version)
    {
        // The format version is two little-endian bytes at offset 8. Nothing else is rewritten,
        // yet the test expects the version to be named as the reason.
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(8), (ushort)version);
        return bytes;
    }
}
