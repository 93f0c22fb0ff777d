/*
 * Checks the sounds of a bus by driving it in a headless engine and reading what a recording audio
 * device logged. BusSoundRig builds the engine, audio player, ground and bus, and the tests set
 * pedal input, step time and query the log through Now, EngineVolume, Plays and LoudestPlay. The
 * door test runs a whole level through LevelFixture instead, with the same test clips.
 * AudioManager.instance is static state shared by the tests, so the rig clears it both before
 * building and on disposal. A query reflects only the frames stepped so far.
 */
using System.Numerics;
using Kerbside.Game.Audio;
using Kerbside.Game.Content;
using Kerbside.Game.Frontend;
using Kerbside.Game.Scenes;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Audio;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Rendering;
using Kerbside.Platform.Vehicles;
using Kerbside.Tests.LevelPlay;

namespace Kerbside.Tests.GameAudio;

/// <summary>A bus from the bus factory on an open pad, with its sounds on a recording device and a sound-effect player.</summary>
internal sealed class BusSoundRig : IDisposable
{
    /// <summary>
    /// The engine speeds at which the two engine clips play at pitch 1. The expected pitch is the
    /// current speed divided by these, so at 1400 rpm the idle clip plays at 2.0 and the drive clip
    /// at about 0.93.
    /// </summary>
    public const float IdleRpm = 700f;
    public const float DriveRpm = 1500f;

    /// <summary>
    /// The clip names are the keys by which tests find events in the log. EngineVolume divides by
    /// the 0.5 and 0.6 given here, and the slider and door tests expect 0.8 for "open" and 0.7 for
    /// "close", so changing a volume means changing those numbers too.
    /// </summary>
    public static readonly BusSoundSet TestSounds = new(
        Clip("idle", 0.5f, IdleRpm), Clip("drive", 0.6f, DriveRpm), Clip("open", 0.8f), Clip("close", 0.7f), Clip("squeal", 0.4f), Clip("kerb", 0.9f));

    private readonly HeadlessHost _host;

    public BusSoundRig(float soundVolume = 1f, params KerbPlate[] kerbs)
    {
        AudioManager.instance = null;
        // One host frame lasts one fixed step, so StepFrame advances frame and physics together
        // and the tests can sample speed and sound in pairs.
        _host = new HeadlessHost(new EngineOptions { Settings = SettingsStore.InMemory(), Scenes = new SceneTable() }, frameSeconds: TimeState.FixedStep);
        // The recorder goes in before the player and the bus exist, so that nothing they play
        // misses the log.
        _host.Engine.GetOrAddSystem<AudioSystem>().Backend = Device;
        Player = new GameObject("AudioManager").AddComponent<AudioManager>();
        Player.SoundUIVolumeChange(soundVolume);
        // The box is given by centre and half extents: centred at y = -0.5 and half a metre to
        // each side, its top face lies at y = 0.
        new GameObject("Ground").AddComponent<StaticColliderSet>().AddBox(new Vector3(0f, -0.5f, 0f), new Vector3(500f, 0.5f, 500f), "Ground");

        var entry = new BusCatalogEntry(new CharacterSpecs { ItemName = "Test coach" }, VehiclePresets.StandardCoach, new Rgba(253, 249, 0), new Rgba(230, 41, 55), Rgba.White);
        Parts = BusFactory.Create(0, entry, 1, 1000);
        var sound = Parts.Bus.GetComponent<BusSound>()!;
        // Clips and kerbs are handed over before the bus is activated below, so its first active
        // frame already has them.
        sound.Sounds = TestSounds;
        sound.Kerbs = new KerbEdges(kerbs);
        Parts.Bus.SetActive(true);
        Vehicle = Parts.Bus.GetComponent<VehicleController>()!;
        Vehicle.ExternalInput = default;
        // A second without pedals lets the bus settle and the engine reach a steady idle, which
        // the tests take as their starting point.
        Step(1f);
    }

    public RecordingAudioBackend Device { get; } = new();

    public AudioManager Player { get; }

    public BusParts Parts { get; }

    public VehicleController Vehicle { get; }

    public VehicleModel Model => Vehicle.Model!;

    public Animator Door => Parts.Door.GetComponent<Animator>()!;

    public Engine Engine => _host.Engine;

    /// <summary>
    /// The input stays in force after the call returns. Later Step calls go on driving with it
    /// until another input is set.
    /// </summary>
    public void Drive(VehicleInput input, float seconds)
    {
        Vehicle.ExternalInput = input;
        Step(seconds);
    }

    public void Step(float seconds) => _host.StepSeconds(seconds);

    /// <summary>Brakes until the bus stands, then lets go (held longer, the pedal would reverse it).</summary>
    public void BrakeToStop(float pedal = 1f)
    {
        Vehicle.ExternalInput = new VehicleInput(0f, pedal, 0f);
        // The frame limit keeps a bus that never slows from hanging the test. Reaching it raises
        // no error here, so a caller that depends on the stop has to check the speed itself.
        for (var i = 0; i < 2000 && Model.Speed > 0.05f; i++)
        {
            _host.Step();
        }

        Vehicle.ExternalInput = default;
    }

    public void StepFrame() => _host.Step();

    /// <summary>The voice playing <paramref name="clip"/> as it stands now: sounding or not, its volume and its pitch.</summary>
    public (bool Playing, float Volume, float Pitch) Now(string clip)
    {
        // Two backward searches: the first finds the clip's latest event of any kind, which
        // supplies volume and pitch, and the second goes on from there to the latest event that
        // began or ended the sound. For Start, Volume 0.3, Volume 0.2 the result is playing at
        // 0.2.
        var events = Device.Events;
        for (var i = events.Count - 1; i >= 0; i--)
        {
            if (events[i].Clip == clip)
            {
                var playing = false;
                for (var j = i; j >= 0; j--)
                {
                    if (events[j].Clip == clip && events[j].Action is AudioAction.Play or AudioAction.Start or AudioAction.Stop or AudioAction.End)
                    {
                        playing = events[j].Action is AudioAction.Play or AudioAction.Start;
                        break;
                    }
                }

                return (playing, events[i].Volume, events[i].Pitch);
            }
        }

        // A clip that was never logged counts as silent at neutral pitch, so tests can ask about
        // it without a null check.
        return (false, 0f, 1f);
    }

    /// <summary>The loudness of the engine's two layers together (they cross-fade at equal power).</summary>
    public float EngineVolume()
    {
        // Each layer is divided by its clip's own volume to get its gain, a stopped layer counting
        // as 0, and the gains are added as powers. Idle at 0.3 and drive at 0.48 give gains of 0.6
        // and 0.8, together 1.0.
        var idle = Now("idle");
        var drive = Now("drive");
        return MathF.Sqrt(Sq(idle.Playing ? idle.Volume / 0.5f : 0f) + Sq(drive.Playing ? drive.Volume / 0.6f : 0f));
    }

    /// <summary>
    /// Counts Play events only; a voice begun with Start does not add to the number.
    /// </summary>
    public int Plays(string clip) => Device.Events.Count(e => e.Action == AudioAction.Play && e.Clip == clip);

    /// <summary>
    /// The peak covers later volume changes as well as the opening volume, since a running sound
    /// may begin quietly and swell. The default of 0 is needed because Max throws on an empty
    /// sequence of floats.
    /// </summary>
    public float LoudestPlay(string clip) => Device.Events.Where(e => e.Clip == clip && e.Action is AudioAction.Play or AudioAction.Volume).Select(e => e.Volume).DefaultIfEmpty(0f).Max();

    public void Dispose()
    {
        _host.Dispose();
        // Cleared after the host is gone, so that the next test cannot pick up this rig's player.
        AudioManager.instance = null;
    }

    private static float Sq(float x) => x * x;

    /// <summary>
    /// The samples are all zero because the tests judge names, volumes and pitches, not the
    /// waveform. An rpm of 0 is passed for clips that have no engine speed of their own.
    /// </summary>
    private static BusSoundClip Clip(string name, float volume, float rpm = 0f) => new(new AudioClip(name, new float[1000], 1000), volume, rpm);
}

public sealed class BusSoundTests
{
    [Fact]
    public void Engine_layers_are_pitched_by_the_engine_speed_and_grow_louder_with_revs_and_load()
    {
        using var rig = new BusSoundRig();
        var idleRpm = rig.Model.Specs.EngineIdleRpm;
        var idle = rig.Now("idle");
        Assert.True(idle.Playing);
        Assert.Equal(idleRpm / BusSoundRig.IdleRpm, idle.Pitch, 0.01f);
        Assert.True(rig.Now("drive").Volume < 0.05f * idle.Volume, "the pulling layer is all but silent at idle");
        var idling = rig.EngineVolume();

        // Pulling away at full throttle: both layers ride the engine speed, the pulling layer takes over.
        rig.Drive(new VehicleInput(1f, 0f, 0f), 4f);
        var rpm = rig.Model.Rpm;
        Assert.True(rpm > 1.4f * idleRpm, $"rpm {rpm}");
        // The tolerance argument is absolute, so it is scaled to 6 % of the expected pitch: at
        // 1400 rpm the idle layer may be 0.12 away from 2.0.
        Assert.Equal(rpm / BusSoundRig.IdleRpm, rig.Now("idle").Pitch, 0.06f * rpm / BusSoundRig.IdleRpm);
        Assert.Equal(rpm / BusSoundRig.DriveRpm, rig.Now("drive").Pitch, 0.06f * rpm / BusSoundRig.DriveRpm);
        Assert.True(rig.Now("drive").Volume > rig.Now("idle").Volume);
        var pulling = rig.EngineVolume();
        Assert.True(pulling > 1.3f * idling, $"pulling {pulling}, idling {idling}");

        // Off the throttle at much the same engine speed: the load goes, and with it much of the noise.
        rig.Drive(default, 0.5f);
        Assert.Equal(0f, rig.Model.EngineLoad);
        // The engine speed must have stayed within 15 %, otherwise the drop in volume checked next
        // could come from falling revs rather than from the lost load.
        Assert.True(MathF.Abs(rig.Model.Rpm - rpm) < 0.15f * rpm, $"rpm {rig.Model.Rpm} after {rpm}");
        var coasting = rig.EngineVolume();
        Assert.True(coasting < 0.8f * pulling && coasting > idling, $"coasting {coasting}, pulling {pulling}, idling {idling}");

        // Switched off, the engine winds down to silence.
        rig.Vehicle.EngineOn = false;
        rig.Step(1f);
        Assert.False(rig.Now("idle").Playing || rig.Now("drive").Playing);
    }

    [Theory]
    [InlineData(0.9f, true)]
    [InlineData(0.4f, true)]
    [InlineData(0.1f, false)]
    public void Brakes_squeal_only_in_the_last_metres_per_second_before_the_bus_stands(float pedal, bool squeals)
    {
        using var rig = new BusSoundRig();
        // The run-up must pass 8 m/s, well above the 5.5 m/s limit asserted below, so that braking
        // begins outside the squealing range and the onset can be seen.
        rig.Drive(new VehicleInput(1f, 0f, 0f), 8f);
        Assert.True(rig.Model.Speed > 8f);

        rig.Vehicle.ExternalInput = new VehicleInput(0f, pedal, 0f);
        // These starting values mean "never squealed": without a squeal fastest stays 0, which the
        // gentle-braking case asserts, and slowest stays so large that the squealing cases fail.
        var fastest = 0f;
        var slowest = float.MaxValue;
        for (var i = 0; i < 2000 && rig.Model.Speed > 0.05f; i++)
        {
            rig.StepFrame();
            // A voice that is playing but has all but faded away, at 0.01 or less, is not counted
            // as a squeal.
            if (rig.Now("squeal") is { Playing: true, Volume: > 0.01f })
            {
                fastest = MathF.Max(fastest, rig.Model.Speed);
                slowest = MathF.Min(slowest, rig.Model.Speed);
            }
        }

        Assert.True(rig.Model.Speed <= 0.05f, "the bus never stopped");
        rig.Vehicle.ExternalInput = default;
        if (squeals)
        {
            // The squeal has to set in below 5.5 m/s and still be heard below 1 m/s, so a short
            // chirp at the start of the range would not pass.
            Assert.True(fastest is > 1f and < 5.5f && slowest < 1f, $"squealed between {slowest} and {fastest} m/s");
        }
        else
        {
            Assert.Equal(0f, fastest);
        }

        rig.Step(1f);
        Assert.False(rig.Now("squeal").Playing, "a standing bus does not squeal");
    }

    /// <summary>
    /// The name is more than a label: the test lays a second, adjoining pavement when it contains
    /// "flush". That row shares its clearance of 0 with the first, so only the missing drop to the
    /// road explains the different result.
    /// </summary>
    public static TheoryData<string, float, bool> KerbCases => new()
    {
        // how the kerb lies against the line of the right-hand tyres, kerb line's distance from them, heard
        { "tyres on the kerb line", 0f, true },
        { "tyres brushing it", 0.2f, true },
        { "tyres well clear", 1.2f, false },
        { "tyres over the joint of two flush pavements", 0f, false },
    };

    [Theory]
    [MemberData(nameof(KerbCases))]
    public void Tyres_running_along_a_kerb_scrub_and_clear_of_it_do_not(string _, float clearance, bool heard)
    {
        // A pavement beside the right-hand tyres (the bus's right is -x), its kerb line along the route.
        var tyres = -VehiclePresets.StandardCoach.Track * 0.5f;
        // Clearance moves the kerb line away from the bus, towards -x. With a track of 2 m the
        // tyres run at x = -1, and a clearance of 1.2 puts the pavement between -12.2 and -2.2.
        var kerbX = tyres - clearance;
        KerbPlate[] plates = _.Contains("flush", StringComparison.Ordinal)
            ? [Pavement(kerbX - 10f, kerbX), Pavement(kerbX, kerbX + 10f)]
            : [Pavement(kerbX - 10f, kerbX)];
        using var rig = new BusSoundRig(1f, plates);

        // Sampled after 3 and again after 6 seconds, to show that the scrubbing lasts as long as
        // the tyres follow the kerb.
        for (var k = 0; k < 2; k++)
        {
            rig.Drive(new VehicleInput(0.6f, 0f, 0f), 3f);
            // The bus must be moving and must have kept its line, or the clearance under test
            // would no longer be the one set up.
            Assert.True(rig.Model.Speed > 3f && MathF.Abs(rig.Model.Body.Position.X) < 0.3f, $"speed {rig.Model.Speed}, x {rig.Model.Body.Position.X}");
            Assert.Equal(heard, rig.Now("kerb") is { Playing: true, Volume: > 0.1f });
        }

        // Standing still on it, a tyre makes no sound.
        rig.BrakeToStop();
        rig.Step(1f);
        Assert.False(rig.Now("kerb").Playing);
    }

    [Fact]
    public void Every_bus_sound_plays_at_its_own_volume_times_the_sound_volume_and_follows_the_slider_at_once()
    {
        float[] Run(float soundVolume)
        {
            var tyres = -VehiclePresets.StandardCoach.Track * 0.5f;
            // The kerb line lies right under the right-hand tyres, so the kerb clip sounds in the
            // same run as the others.
            using var rig = new BusSoundRig(soundVolume, Pavement(tyres - 10f, tyres));
            // Switching the animator on starts the opening movement; the trigger below then starts
            // the closing one, so both door clips are logged.
            rig.Door.Enabled = true;
            rig.Step(1.5f);
            rig.Door.SetTrigger("DoorClose");
            rig.Step(1.5f);
            rig.Drive(new VehicleInput(1f, 0f, 0f), 4f);
            rig.BrakeToStop(0.8f);
            // The bus is driven again so that its engine is running when the slider drops to 0.
            rig.Drive(new VehicleInput(0.5f, 0f, 0f), 1f);
            var loudest = new[] { "idle", "drive", "open", "close", "squeal", "kerb" }.Select(rig.LoudestPlay).ToArray();

            // The slider moved to 0 while the engine runs silences every source on the next frame.
            rig.Player.SoundUIVolumeChange(0f);
            rig.StepFrame();
            Assert.All(new[] { "idle", "drive", "squeal", "kerb" }, c => Assert.False(rig.Now(c).Playing, c));
            // The door clip is a one-shot that may still have its voice, so its volume is checked
            // rather than whether it has stopped.
            Assert.Equal(0f, rig.Now("open").Volume);
            return loudest;
        }

        var full = Run(1f);
        var low = Run(0.3f);

        // Needed for the ratio check below, which a clip that was never heard would pass with 0.3
        // * 0 = 0.
        Assert.All(full, v => Assert.True(v > 0.05f, string.Join(", ", full)));
        Assert.Equal(0.8f, full[2], 0.001f);
        Assert.Equal(0.7f, full[3], 0.001f);
        for (var i = 0; i < full.Length; i++)
        {
            // Both runs take the same inputs, so their peaks differ only by the slider: "open"
            // peaks at 0.8 in one and 0.24 in the other.
            Assert.Equal(0.3f * full[i], low[i], 0.002f);
        }
    }

    [Fact]
    public void The_door_hisses_once_as_it_opens_at_each_stop_and_once_as_it_closes_in_a_played_level()
    {
        // Tweak gives the level's bus the test clips, so that the names and volumes checked below
        // are known.
        using var f = new LevelFixture(new LevelShape
        {
            Stops = [2, 1],
            WireWalks = true,
            Tweak = f => f.BusObject.GetComponent<BusSound>()!.Sounds = BusSoundRig.TestSounds,
        });
        f.Load();
        f.Confirm();
        AudioManager.instance!.SoundUIVolumeChange(0.5f);

        for (var k = 0; k < 2; k++)
        {
            // Before stop k the door has opened and closed k times, and arriving adds the opening
            // alone. Checking the pair at each stage catches a hiss that comes twice or at the
            // wrong moment.
            Assert.Equal((k, k), (f.Plays("open"), f.Plays("close")));
            f.Place(f.Row.pickuppoint[k]);
            Assert.True(f.Door.Enabled);
            Assert.Equal((k + 1, k), (f.Plays("open"), f.Plays("close")));
            // "BusDoorAnim" is the opening state, so leaving it means that the door has begun to
            // close. One more frame is stepped before the closing hiss is counted.
            Assert.True(f.Host.StepUntil(() => f.Door.CurrentStateName != "BusDoorAnim", 30), $"the door never closed at stop {k}");
            f.Host.Step();
            Assert.Equal((k + 1, k + 1), (f.Plays("open"), f.Plays("close")));
            Assert.True(f.Host.StepUntil(() => !f.Door.Enabled, 5));
        }

        f.Place(f.Dropoff);
        Assert.True(f.Host.StepUntil(() => f.Raised.Count > 0, 30), "alighting never ended");
        f.Host.StepFrames(60);
        // The drop-off adds a third opening but no closing, even after 60 more frames.
        Assert.Equal((3, 2), (f.Plays("open"), f.Plays("close")));
        Assert.All(f.Audio.Events.Where(e => e.Action == AudioAction.Play && e.Clip is "open"), e => Assert.Equal(0.5f * 0.8f, e.Volume, 0.001f));
        Assert.All(f.Audio.Events.Where(e => e.Action == AudioAction.Play && e.Clip is "close"), e => Assert.Equal(0.5f * 0.7f, e.Volume, 0.001f));
    }

    [Fact]
    public void Running_sounds_fade_out_while_game_time_is_frozen_and_come_back_after()
    {
        using var rig = new BusSoundRig();
        Assert.True(rig.Now("idle").Playing);

        rig.Engine.Time.Scale = 0f;
        // The host goes on stepping frames while game time stands still, and the fade has to
        // finish within this half second although the scale is 0.
        rig.Step(0.5f);
        Assert.False(rig.Now("idle").Playing);

        rig.Engine.Time.Scale = 1f;
        rig.Step(0.5f);
        Assert.True(rig.Now("idle") is { Playing: true, Volume: > 0.1f });
    }

    // A straight pavement along the route between two x, 400 m long.
    private static KerbPlate Pavement(float fromX, float toX) =>
        new(new Vector3((fromX + toX) * 0.5f, 0.075f, 0f), Quaternion.Identity, new Vector2((toX - fromX) * 0.5f, 200f));
}
