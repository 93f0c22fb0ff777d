using System.Numerics;
using Kerbside.Game.Level;
using Kerbside.Game.Progress;
using Kerbside.Game.Scenes;
using Kerbside.Game.Traffic;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Tests.LevelPlay;

namespace Kerbside.Tests.Traffic;

/// <summary>The bus rolled into a wall at chosen speeds, in the small driving scene with the real HUD.</summary>
public sealed class CrashCountingTests : IDisposable
{
    private static readonly Vector3 RamFrom = new(-100f, 0f, -100f);
    private readonly LevelFixture _f;
    private CrashCounter _counter = null!;
    private TrafficNotes _notes = null!;
    private Touches _touches = null!;

    private sealed class Touches : Component, ICollisionEnterHandler
    {
        public readonly List<float> Walls = [];

        public void OnCollisionEnter(Collision collision)
        {
            if (collision.Tag == "Building")
            {
                Walls.Add(collision.ImpactSpeed);
            }
        }
    }

    public CrashCountingTests()
    {
        _f = new LevelFixture(new LevelShape
        {
            Tweak = f =>
            {
                // A wall 0.3 m ahead of the bus's front when it stands at RamFrom facing +z.
                new GameObject("Wall").AddComponent<StaticColliderSet>()
                    .AddBox(RamFrom + new Vector3(0f, 1.5f, 6f + 0.8f), new Vector3(4f, 1.5f, 0.5f), "Building");
                _touches = f.BusObject.AddComponent<Touches>();
                _notes = TrafficBuilder.BuildNotes();
                _counter = f.BusObject.AddComponent<CrashCounter>(c =>
                {
                    c.Rules = TrafficRules.Default;
                    c.CrashSpeed = 2.5f;
                    c.Notes = _notes;
                });
            },
        });
        _f.Load();
        _f.Confirm();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>Rolls the bus into the wall; returns as soon as a crash is counted, or after 2.5 s (then lets 2.4 s pass, so the next is a crash of its own).</summary>
    private void Ram(float speed)
    {
        // Well away first, so the last touch is over before the next begins.
        _f.Place(RamFrom - new Vector3(0f, 0f, 10f), 0f);
        _f.Place(RamFrom, 0f);
        _f.Body.Velocity = new Vector3(0f, 0f, speed);
        var before = _counter.Crashes;
        var touches = _touches.Walls.Count;
        _f.Host.StepUntil(() => _counter.Crashes != before, 2.5);
        Assert.True(_touches.Walls.Count > touches, "the bus reached the wall");
        _f.Host.StepFrames(120);
    }

    private int Failures => _f.Raised.Count(r => r.State == EventRelay.Gamestate.Levelfailed);

    [Fact]
    public void Soft_touches_count_nothing_the_third_crash_loses_the_level_once_and_the_failure_panel_follows()
    {
        GameManager.instance.setCoin(120);
        Ram(1.5f);
        Ram(2f);
        Assert.True(_touches.Walls.Count(speed => speed > 1f) >= 2 && _touches.Walls.Max() < 2.4f, string.Join(" ", _touches.Walls));
        Assert.Equal(0, _counter.Crashes);
        Assert.False(_notes.Showing);

        Ram(6f);
        Ram(6f);
        Assert.Equal(2, _counter.Crashes);
        Assert.Equal("Crash 2 of 3", _notes.Title!.Value);
        Assert.Equal(0, Failures);
        Assert.Equal(1f, Time.timeScale);

        _f.Place(RamFrom - new Vector3(0f, 0f, 10f), 0f);
        _f.Place(RamFrom, 0f);
        _f.Body.Velocity = new Vector3(0f, 0f, 6f);
        Assert.True(_f.Host.StepUntil(() => Failures > 0, 1.6));
        Assert.Equal(3, _counter.Crashes);
        Assert.Equal(1, Failures);
        Assert.Same(_counter, _f.Raised.Single(r => r.State == EventRelay.Gamestate.Levelfailed).Sender);
        Assert.Equal("The bus is taken off the route.", _notes.Detail!.Value);
        // As the HUD does for a failed level: time stops, the fail sound plays, and the panel waits 2 s of real time.
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(1, _f.Plays("fail"));
        Assert.False(_f.Hud.LevelFailPnl!.ActiveSelf);
        _f.Host.StepSeconds(1.8);
        Assert.False(_f.Hud.LevelFailPnl!.ActiveSelf);
        _f.Host.StepSeconds(0.4);
        Assert.True(_f.Hud.LevelFailPnl!.ActiveSelf);
        Assert.False(_f.Hud.LevelCompletepnl!.ActiveSelf);
        Assert.Equal(120, GameManager.instance.getCoin());
        Assert.Equal(0, GameManager.instance.getLevelCompleted());
        _f.Host.StepSeconds(3);
        Assert.Equal(1, Failures);
    }

    [Fact]
    public void Hitting_the_same_thing_again_straight_after_a_crash_is_that_crash_still()
    {
        _f.Place(RamFrom - new Vector3(0f, 0f, 10f), 0f);
        _f.Place(RamFrom, 0f);
        _f.Body.Velocity = new Vector3(0f, 0f, 6f);
        Assert.True(_f.Host.StepUntil(() => _counter.Crashes == 1, 2.5));
        // Stuck at the wall: pulled off it and thrown back at it, again and again, never 2 s apart.
        var hard = _touches.Walls.Count(speed => speed >= 2.5f);
        for (var k = 0; k < 6; k++)
        {
            _f.Body.Velocity = new Vector3(0f, 0f, -1.5f);
            _f.Host.StepFrames(15);
            _f.Body.Velocity = new Vector3(0f, 0f, 4f);
            _f.Host.StepFrames(25);
        }
        Assert.True(_touches.Walls.Count(speed => speed >= 2.5f) - hard >= 4, "it went on hitting the wall hard");
        Assert.Equal(1, _counter.Crashes);
    }

    [Fact]
    public void A_level_whose_content_switches_crashes_off_keeps_going()
    {
        _counter.Rules = TrafficRules.Default with { Crashes = false };
        for (var k = 0; k < 4; k++)
        {
            Ram(6f);
        }
        Assert.Equal(0, _counter.Crashes);
        Assert.Equal(0, Failures);
        Assert.Equal(1f, Time.timeScale);
    }
}
