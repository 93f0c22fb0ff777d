using Kerbside.Game.Boot;
using Kerbside.Game.Frontend;
using Kerbside.Game.Level;
using Kerbside.Game.Scenes;
using Kerbside.Game.Traffic;
using Kerbside.Platform.Core;
using Kerbside.Platform.Vehicles;

namespace Kerbside.Game.Replay;

/// <summary>How a replay being watched was asked for, which decides where its end panel leads.</summary>
public enum ReplayWatch
{
    /// <summary>--replay FILE: the end closes the game.</summary>
    CommandLine,

    /// <summary>The level selection's watch button: the end goes back there.</summary>
    LevelSelection,
}

/// <summary>How a replay played back ended, and whether it arrived where its recording did.</summary>
public sealed record ReplayResult(
    ReplayFile File,
    ReplayOutcome Outcome,
    ReplayState State,
    Score.ScoreCard? Score,
    int Frames,
    int Steps,
    bool Stopped,
    string? Difference)
{
    /// <summary>Played to its end and arrived at its recording's state, to the last bit.</summary>
    public bool Matches => !Stopped && Difference is null;

    public double SimSeconds => State.ScaledTime - File.Header.Clock.ScaledTime;
}

/// <summary>
/// Records every played level and plays replays back. Recording: each frame's real delta (it is the engine's frame
/// clock), the bus's input at each fixed step (it taps the vehicle controllers) and each HUD action, with the seed,
/// level, bus, game version and content it was played with; at the level's end (or when it is left) the recording is
/// kept in <see cref="Store"/>. Playing: the next driving scene starts from the recorded clock and seed, the frames run
/// with the recorded deltas, the bus with the recorded input and the HUD with the recorded actions at the point of the
/// frame where they came, while the player's own input is held back and progress is kept in a sandbox; so the level
/// arrives at the recorded state bit for bit. The driving scene's <see cref="ReplayDirector"/> joins it to the scene.
/// </summary>
public sealed class ReplaySystem : EngineSystem, IFrameClock, IVehicleInputTap
{
    private readonly ReplayTape _recording = new();
    private Mode _mode;
    private ReplayFile? _armed;
    private ReplayWatch _armedWatch;
    private ReplayFile? _file;
    private ReplayTape? _tape;
    private ReplayHeader? _header;
    private ReplayDirector? _director;
    private ReplayOutcome? _ended;
    private ReplayState _lastState;
    private SettingsSandbox? _sandbox;
    private Selection? _before;
    private bool _holdStopKey;
    private ReplayFile? _lastFile;
    private int _lastLevel = -1;
    private ReplayOutcome _lastOutcome;

    public ReplaySystem(IReplayStore store, string gameVersion)
    {
        Store = store;
        GameVersion = gameVersion;
    }

    /// <summary>After the interface's start of frame: a replayed click comes where the click did.</summary>
    public override int Order => 1001;

    public IReplayStore Store { get; }

    public string GameVersion { get; }

    public bool Recording => _mode == Mode.Recording;

    public bool Playing => _mode == Mode.Playing;

    /// <summary>The replay being played or just played; null while recording.</summary>
    public ReplayFile? Playback => _mode is Mode.Playing or Mode.Played ? _file : null;

    /// <summary>How the replay being watched was asked for.</summary>
    public ReplayWatch Watch { get; private set; }

    /// <summary>The end of the last replay played back; null while one plays.</summary>
    public ReplayResult? Result { get; private set; }

    /// <summary>The last recording kept (read back from its bytes when asked for).</summary>
    public ReplayFile? LastRecording => _lastFile ??= LastRecordingBytes is { } bytes ? ReplayFile.Decode(bytes) : null;

    /// <summary>The last recording's bytes, as stored.</summary>
    public byte[]? LastRecordingBytes { get; private set; }

    /// <summary>The name the store gave the last recording (null when it could not be kept).</summary>
    public string? LastRecordingName { get; private set; }

    /// <summary>Installs the system as <paramref name="engine"/>'s frame clock, keeping recordings in <paramref name="store"/>.</summary>
    public static ReplaySystem Install(Engine engine, IReplayStore store, string gameVersion)
    {
        var system = engine.AddSystem(new ReplaySystem(store, gameVersion));
        engine.FrameClock = system;
        return system;
    }

    /// <summary>The engine's replay system; one keeping recordings in memory is installed when there is none.</summary>
    public static ReplaySystem Of(Engine engine) =>
        engine.GetSystem<ReplaySystem>() ?? Install(engine, new MemoryReplayStore(), "dev");

    /// <summary>
    /// The next driving scene plays <paramref name="file"/> back: the level, bus and seed it was recorded with are
    /// selected now (the scene's loading reads them) and put back once it has been watched.
    /// </summary>
    public void Arm(ReplayFile file, ReplayWatch watch)
    {
        _before ??= Selection.Take();
        _armed = file;
        _armedWatch = watch;
        Result = null;
        var h = file.Header;
        LevelSelectionManager.levelno = h.Level;
        if (CharacterSelection.instance is { } record)
        {
            record.Busno = h.Bus;
        }
        else
        {
            CharacterSelection.Provide(h.Bus);
        }
        GameRandom.Reseed(h.Seed);
        DrivingSceneOptions.Autopilot = false;
        TrafficOptions.Enabled = h.Traffic;
    }

    /// <summary>Called by the driving scene's director as the scene wakes: starts recording, or playing the armed replay.</summary>
    internal void Begin(ReplayDirector director)
    {
        _director = director;
        _ended = null;
        if (_armed is { } file)
        {
            _armed = null;
            _file = file;
            Watch = _armedWatch;
            _tape = new ReplayTape(file.Tape);
            Result = null;
            Engine.RestoreSimClock(file.Header.Clock);
            PathManagerAssignment.valueforpath = file.Header.WalkingPath;
            _sandbox = new SettingsSandbox(Engine.Settings);
            Engine.Settings = _sandbox;
            _mode = Mode.Playing;
            Log.Info($"Replay: level {file.Header.Level} with bus {file.Header.Bus}, recorded {file.Header.RecordedUtc:yyyy-MM-dd HH:mm} UTC.");
            return;
        }
        _recording.Clear();
        _header = new ReplayHeader(GameVersion, GameContent.Hash, GameRandom.Seed, LevelSelectionManager.levelno,
            CharacterSelection.instance?.Busno ?? 0, TrafficOptions.Enabled, DrivingSceneOptions.Autopilot, PathManagerAssignment.valueforpath,
            Engine.SimClock, DateTime.UtcNow);
        _mode = Mode.Recording;
    }

    /// <summary>Keeps the last recording as the best run of <paramref name="level"/> (when it is a completed play of it).</summary>
    public void KeepBest(int level)
    {
        if (LastRecordingBytes is null || _lastOutcome != ReplayOutcome.Completed || _lastLevel != level)
        {
            return;
        }
        try
        {
            Store.SaveBest(level, LastRecordingBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot keep the best run of level {level}: {e.Message}");
        }
    }

    /// <summary>A HUD operation ran; recorded with the phase of the frame it ran in.</summary>
    public void Note(HudAction action)
    {
        if (_mode == Mode.Recording)
        {
            _recording.WriteAction(action, Engine.Phase);
        }
    }

    /// <summary>The level ended (the director hears it on the game-state relay); the recording closes with this frame.</summary>
    internal void LevelEnded(ReplayOutcome outcome) => _ended ??= outcome;

    double IFrameClock.NextFrame(double hostDelta)
    {
        var input = Engine.Input;
        if (_holdStopKey)
        {
            // The key that stopped the replay stays the replay's until it is let go: it must not also answer the end panel.
            _holdStopKey = input.GetKey(Key.Escape) || (input.PadConnected && input.GetPadButton(PadButton.B));
            if (_holdStopKey)
            {
                input.ReleaseAll();
            }
        }
        switch (_mode)
        {
            case Mode.Recording:
                _recording.WriteFrame(hostDelta);
                return hostDelta;
            case Mode.Playing:
                var stop = input.GetKeyDown(Key.Escape) || (input.PadConnected && input.GetPadButtonDown(PadButton.B));
                // The player watches: nothing of theirs reaches the level.
                input.ReleaseAll();
                if (stop)
                {
                    _holdStopKey = true;
                    EndPlayback(stopped: true, difference: null);
                    return hostDelta;
                }
                // What is still to do came after the last frame (or before the first): it comes before this one.
                PerformUpTo(FramePhase.EndFrame);
                if (!_tape!.ReadFrame(out var delta))
                {
                    EndPlayback(stopped: false, $"at frame {_tape.Frames + 1} the level did not run as it was recorded");
                    return hostDelta;
                }
                return delta;
            default:
                return hostDelta;
        }
    }

    VehicleInput IVehicleInputTap.Apply(VehicleController controller, VehicleInput input)
    {
        switch (_mode)
        {
            case Mode.Recording:
                _recording.WriteStep(input);
                return input;
            case Mode.Playing:
                PerformUpTo(FramePhase.FixedSteps);
                if (_tape!.ReadStep(out var recorded))
                {
                    return recorded;
                }
                EndPlayback(stopped: false, $"at frame {_tape.Frames} the bus took a step the recording does not have");
                return default;
            default:
                return input;
        }
    }

    public override void BeginFrame()
    {
        if (_mode == Mode.Playing)
        {
            PerformUpTo(FramePhase.BeginFrame);
        }
    }

    public override void Animate()
    {
        if (_mode == Mode.Playing)
        {
            PerformUpTo(FramePhase.Animate);
        }
    }

    public override void EndFrame()
    {
        switch (_mode)
        {
            case Mode.Recording when _director is { IsAlive: true } director:
                _lastState = director.Capture();
                if (_ended is { } outcome)
                {
                    Finish(outcome);
                }
                break;
            case Mode.Playing:
                PerformUpTo(FramePhase.EndFrame);
                if (_tape!.AtEnd)
                {
                    EndPlayback(stopped: false, difference: null);
                }
                break;
        }
    }

    public override void SceneUnloading()
    {
        if (_mode == Mode.Recording)
        {
            if (_director is { IsAlive: true } director)
            {
                _lastState = director.Capture();
            }
            Finish(_ended ?? ReplayOutcome.Left);
        }
        else if (_mode == Mode.Playing)
        {
            EndPlayback(stopped: true, difference: null);
        }
        if (_mode == Mode.Played)
        {
            LeaveReplay();
        }
        _director = null;
    }

    public override void Shutdown()
    {
        if (_mode == Mode.Recording)
        {
            Finish(_ended ?? ReplayOutcome.Left);
        }
        if (_sandbox is not null)
        {
            Engine.Settings = _sandbox.Inner;
            _sandbox = null;
        }
    }

    /// <summary>Performs the recorded actions due by <paramref name="phase"/> of this frame (the director calls it from its every-frame callback).</summary>
    internal void PerformUpTo(FramePhase phase)
    {
        if (_mode != Mode.Playing)
        {
            return;
        }
        var tape = _tape!;
        while (tape.PeekAction(out var action, out var at) && at <= phase)
        {
            tape.SkipAction();
            _director?.Perform(action);
        }
    }

    private void Finish(ReplayOutcome outcome)
    {
        _mode = Mode.Idle;
        var header = _header!;
        var score = outcome == ReplayOutcome.Completed ? _director?.Score?.Card : null;
        var ending = new ReplayEnding(outcome, _recording.Frames, _recording.Steps, _lastState.ScaledTime - header.Clock.ScaledTime, _lastState, score);
        // The tape is encoded from the recorder's buffer as it stands: the level's end allocates only the file.
        var bytes = ReplayFile.Encode(header, ending, _recording.Records);
        LastRecordingBytes = bytes;
        _lastFile = null;
        _lastLevel = header.Level;
        _lastOutcome = outcome;
        LastRecordingName = null;
        try
        {
            LastRecordingName = Store.SaveRecent(header.Level, header.RecordedUtc, bytes);
            Log.Info($"Replay kept: {LastRecordingName} ({bytes.Length} bytes, {ending.Frames} frames).");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot keep the replay of level {header.Level}: {e.Message}");
        }
    }

    private void EndPlayback(bool stopped, string? difference)
    {
        var file = _file!;
        var tape = _tape!;
        var director = _director is { IsAlive: true } d ? d : null;
        var state = director?.Capture() ?? default;
        var outcome = _ended ?? ReplayOutcome.Left;
        var score = outcome == ReplayOutcome.Completed ? director?.Score?.Card : null;
        if (!stopped && difference is null)
        {
            difference = Compare(file.Ending, outcome, tape.Frames, tape.Steps, state, score);
        }
        _mode = Mode.Played;
        Result = new ReplayResult(file, outcome, state, score, tape.Frames, tape.Steps, stopped, difference);
        Log.Info(stopped ? "Replay stopped." : difference is null ? "Replay arrived where its recording did." : "Replay went its own way: " + difference + ".");
        director?.PlaybackEnded(Result);
    }

    /// <summary>Why the replay's end differs from the recording's, in words; null when they are the same to the last bit.</summary>
    internal static string? Compare(ReplayEnding recorded, ReplayOutcome outcome, int frames, int steps, ReplayState state, Score.ScoreCard? score)
    {
        var want = recorded.State;
        if (frames != recorded.Frames || steps != recorded.Steps)
        {
            return $"it ran {frames} frames and {steps} steps, the recording {recorded.Frames} and {recorded.Steps}";
        }
        if (outcome != recorded.Outcome)
        {
            return $"the level ended {outcome}, the recording {recorded.Outcome}";
        }
        if (!Same(state.Position.X, want.Position.X) || !Same(state.Position.Y, want.Position.Y) || !Same(state.Position.Z, want.Position.Z)
            || !Same(state.Rotation.X, want.Rotation.X) || !Same(state.Rotation.Y, want.Rotation.Y) || !Same(state.Rotation.Z, want.Rotation.Z)
            || !Same(state.Rotation.W, want.Rotation.W))
        {
            return $"the bus ended {System.Numerics.Vector3.Distance(state.Position, want.Position):0.###} m from where it did";
        }
        if (BitConverter.DoubleToInt64Bits(state.ScaledTime) != BitConverter.DoubleToInt64Bits(want.ScaledTime))
        {
            return $"it ended at {state.ScaledTime:0.######} s of game time, the recording at {want.ScaledTime:0.######} s";
        }
        if (state.Stage != want.Stage || state.Halts != want.Halts)
        {
            return "it ended at another stage of the level";
        }
        return score != recorded.Score ? "its score differs" : null;
    }

    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    /// <summary>The watched replay's scene is left: the player's settings, selection and seed come back.</summary>
    private void LeaveReplay()
    {
        _mode = Mode.Idle;
        _tape = null;
        if (_sandbox is not null)
        {
            Engine.Settings = _sandbox.Inner;
            _sandbox = null;
        }
        // Watching again: the armed replay's selection stands until it has been watched too.
        if (_armed is null)
        {
            _before?.Restore();
            _before = null;
        }
    }

    private enum Mode
    {
        Idle,
        Recording,
        Playing,

        /// <summary>Played to its end (or stopped); its scene still stands, with the end panel.</summary>
        Played,
    }

    /// <summary>What watching a replay changes of the front end's choices, to put back afterwards.</summary>
    private sealed record Selection(int Level, CharacterSelection? Record, int Bus, int Seed, bool Autopilot, bool Traffic)
    {
        public static Selection Take() =>
            new(LevelSelectionManager.levelno, CharacterSelection.instance, CharacterSelection.instance?.Busno ?? 0, GameRandom.Seed, DrivingSceneOptions.Autopilot, TrafficOptions.Enabled);

        public void Restore()
        {
            LevelSelectionManager.levelno = Level;
            if (Record is not null)
            {
                Record.Busno = Bus;
            }
            CharacterSelection.instance = Record;
            GameRandom.Reseed(Seed);
            DrivingSceneOptions.Autopilot = Autopilot;
            TrafficOptions.Enabled = Traffic;
        }
    }
}
