using System.Numerics;
using Kerbside.Game.Score;
using Kerbside.Platform.Core;

namespace Kerbside.Game.Replay;

/// <summary>What a replay needs to start the level as it was recorded, and what it was recorded with.</summary>
public sealed record ReplayHeader(
    string GameVersion,
    string ContentHash,
    int Seed,
    int Level,
    int Bus,
    bool Traffic,
    bool Autopilot,
    int WalkingPath,
    SimClock Clock,
    DateTime RecordedUtc);

/// <summary>How the recorded play ended.</summary>
public enum ReplayOutcome : byte
{
    /// <summary>The level was completed.</summary>
    Completed = 1,

    /// <summary>The level was failed.</summary>
    Failed = 2,

    /// <summary>The player left the level before its end (restart, home, closing the window).</summary>
    Left = 3,
}

/// <summary>The level's stage counters: boarding stops still ahead, the current stop, the minimap stage, the stops served.</summary>
public readonly record struct LevelStage(int PickupLocations, int PickupBusStops, int MinimapStarts, int StopsServed);

/// <summary>Where a play ended: a replay must arrive at exactly this.</summary>
public readonly record struct ReplayState(Vector3 Position, Quaternion Rotation, double ScaledTime, LevelStage Stage, int Halts);

/// <summary>The end of a recorded play: how, after how many frames and steps, in what state, with what score.</summary>
public sealed record ReplayEnding(ReplayOutcome Outcome, int Frames, int Steps, double SimSeconds, ReplayState State, ScoreCard? Score);
