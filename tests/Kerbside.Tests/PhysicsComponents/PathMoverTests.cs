/*
 * Walks a figure along a three-point path in a headless engine and checks order, pace, heading,
 * pausing and restarting. The constructor builds the path and a disabled mover, and each test sets
 * Path and then Enabled to start the walk. When the walk ends, the mover calls a probe on the same
 * object, which counts the call and hides the figure. A frame is 0.02 s.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Paths;

namespace Kerbside.Tests.PhysicsComponents;

public sealed class PathMoverTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameSeconds: 0.02);
    private readonly WaypointPath _path;
    private readonly GameObject _figure;
    private readonly PathMover _mover;
    private readonly EndOfWalkProbe _probe;

    public PathMoverTests()
    {
        var pathObject = new GameObject("path");
        _path = pathObject.AddComponent<WaypointPath>();
        foreach (var p in new[] { new Vector3(0, 0, 2), new Vector3(2, 0, 2), new Vector3(2, 0, 0) })
        {
            // The waypoints are the path object's children, walked in the order they are created
            // here. From the origin they make three legs of 2 m.
            new GameObject("wp", pathObject.Transform).Transform.Position = p;
        }
        _figure = new GameObject("figure");
        // Added disabled so that no walk can begin before a test has assigned the path.
        _mover = _figure.AddComponent<PathMover>(m => m.Enabled = false);
        _probe = _figure.AddComponent<EndOfWalkProbe>();
        _mover.EndOfWalk.Add(MessageBinding.To(_probe, nameof(EndOfWalkProbe.Disablepass)));
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Walks_the_waypoints_in_order_at_walking_pace_facing_its_way_and_ends_once()
    {
        var arrived = 0;
        _mover.Arrived += _ => arrived++;
        _mover.Path = _path;
        _mover.Enabled = true;
        var reached = new List<int>();
        // Starts as NaN so that the range check fails if no frame falls inside the sampling
        // window.
        var headingOnSecondLeg = float.NaN;
        var t = 0.0;
        while (_mover.IsWalking && t < 10)
        {
            _host.Step();
            t += 0.02;
            if (reached.Count == 0 || reached[^1] != _mover.NextWaypoint) reached.Add(_mover.NextWaypoint);
            // At 1.4 m/s the second leg lasts from about 1.43 s to 2.86 s. This window lies well
            // inside it, after the turn at the corner.
            if (t is > 2.2 and < 2.4) headingOnSecondLeg = _figure.Transform.EulerAngles.Y;
        }

        // The final 3 is one past the last index and marks the end of the walk.
        Assert.Equal([0, 1, 2, 3], reached);
        Assert.InRange(t, 6 / 1.4 - 0.1, 6 / 1.4 + 0.1);
        Assert.True(Vector3.Distance(new Vector3(2, 0, 0), _figure.Transform.Position) < 1e-4f);
        Assert.InRange(headingOnSecondLeg, 89f, 91f);
        // Extra frames would expose a second end-of-walk call.
        _host.StepFrames(30);
        Assert.Equal(1, _probe.Calls);
        Assert.Equal(1, arrived);
        Assert.False(_figure.ActiveSelf);
    }

    [Fact]
    public void Stands_still_at_time_scale_zero_and_walks_on_after()
    {
        _mover.Path = _path;
        _mover.Enabled = true;
        _host.StepFrames(20);
        var at = _figure.Transform.Position;
        _host.Engine.Time.Scale = 0f;
        _host.StepFrames(100);
        Assert.Equal(at, _figure.Transform.Position);
        _host.Engine.Time.Scale = 1f;
        _host.StepFrames(5);
        Assert.NotEqual(at, _figure.Transform.Position);
    }

    [Fact]
    public void Disabling_stops_and_enabling_again_starts_from_where_it_stands_towards_the_first_waypoint()
    {
        _mover.Path = _path;
        _mover.Enabled = true;
        _host.StepFrames(120);
        // 2.4 s at 1.4 m/s is about 3.4 m, so the figure is on its second leg.
        Assert.Equal(1, _mover.NextWaypoint);
        _mover.Enabled = false;
        var at = _figure.Transform.Position;
        _host.StepFrames(20);
        Assert.Equal(at, _figure.Transform.Position);

        _figure.Transform.Position = new Vector3(-3, 0, 2);
        _mover.Enabled = true;
        // Checked before a frame runs: enabling itself resets the target. The position alone
        // couldn't show this, as waypoints 0 and 1 both lie straight ahead along z = 2.
        Assert.Equal(0, _mover.NextWaypoint);
        _host.StepFrames(10);
        var p = _figure.Transform.Position;
        Assert.True(p.X > -3f && MathF.Abs(p.Z - 2f) < 1e-4f, $"should head for (0,0,2) first, at {p}");
        Assert.InRange(_figure.Transform.EulerAngles.Y, 89f, 91f);
        Assert.Equal(0, _probe.Calls);
    }
}

/// <summary>Stands in for the scene's end-of-walk handler, which hides the figure.</summary>
internal sealed class EndOfWalkProbe : Component
{
    public int Calls { get; private set; }

    public void Disablepass()
    {
        Calls++;
        // The mover sits on this same object, so hiding it here also switches off the mover while
        // its call is still in progress.
        GameObject.SetActive(false);
    }
}
