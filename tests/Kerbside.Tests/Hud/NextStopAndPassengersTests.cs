using System.Numerics;
using Kerbside.Game.Hud;
using Kerbside.Game.Level;
using Kerbside.Platform.Core;
using Kerbside.Platform.Paths;
using Kerbside.Platform.Ui;
using Kerbside.Tests.LevelPlay;
using Kerbside.Tests.Ui;

namespace Kerbside.Tests.Hud;

/// <summary>The next-stop card: the stop's name, the distance left along the route, and the passengers on board.</summary>
public sealed class NextStopAndPassengersTests : IDisposable
{
    // Two stops of two and three, then the drop-off; the route runs up x = 0, a point a metre.
    private readonly LevelFixture _f = new(new LevelShape { Stops = [2, 3], Seated = 5 });

    public void Dispose() => _f.Dispose();

    private Transform Card => _f.Hud.Transform.Find("NextStop")!;

    private string Shown(string label) => Card.Find(label)!.GameObject.GetComponent<Text>()!.Value;

    private void Drive()
    {
        _f.Load();
        _f.Confirm();
        _f.Host.Step();
    }

    /// <summary>Puts the bus on the route at <paramref name="z"/>, heading along it, and lets the HUD look.</summary>
    private void At(float z, int frames = 2) => _f.Place(new Vector3(0f, 0.5f, z), 0f, frames);

    [Theory]
    // The first stop's trigger starts 7 m before its bay at z = 40, and the bus halts when its front (6 m ahead) gets there.
    [InlineData(-10f, "Stop 0", "37 m")]
    [InlineData(10f, "Stop 0", "17 m")]
    [InlineData(26.6f, "Stop 0", "0 m")]
    // Behind the route's start the distance is counted from its start.
    [InlineData(-30f, "Stop 0", "57 m")]
    [InlineData(-60f, "Stop 0", "57 m")]
    public void The_card_names_the_stop_and_counts_down_the_route_in_metres_then_tens(float z, string name, string distance)
    {
        Drive();
        At(z);
        Assert.Equal((name, distance), (Shown("StopName"), Shown("Distance")));
    }

    [Fact]
    public void Far_out_the_distance_goes_in_tens_of_metres_and_each_shown_figure_is_one_text_made_up_front()
    {
        Drive();
        var next = _f.Hud.GetComponent<NextStop>()!;
        Assert.Equal(("Stop 0", 47), (Shown("StopName"), RouteGuide.Shown(next.Remaining)));
        Assert.Equal([0, 7, 99, 100, 120, 130, 1240], new[] { 0f, 7.4f, 99.4f, 99.6f, 124.9f, 125.1f, 1238f }.Select(RouteGuide.Shown));
        Assert.Same(_f.Guide.Label(120), _f.Guide.Label(120));
        Assert.Equal(["0 m", "99 m", "100 m", "120 m"], new[] { 0, 99, 100, 120 }.Select(_f.Guide.Label));
    }

    [Fact]
    public void A_served_stop_hands_the_card_to_the_next_and_then_to_the_drop_off_and_a_halt_reads_nought()
    {
        Drive();
        _f.Place(_f.Row.pickuppoint[0]);
        Assert.Equal(("Stop 0", "0 m"), (Shown("StopName"), Shown("Distance")));
        _f.EndGroup(_f.EndFigure(0));
        At(50f);
        // 80 m to the second bay, less the trigger's 7 m and the bus's front.
        Assert.Equal(("Stop 1", "17 m"), (Shown("StopName"), Shown("Distance")));
        _f.Place(_f.Row.pickuppoint[1]);
        _f.EndGroup(_f.EndFigure(1));
        At(90f);
        Assert.Equal(("Drop-off", "17 m"), (Shown("StopName"), Shown("Distance")));
    }

    [Fact]
    public void A_respawn_far_back_along_the_route_is_found_again()
    {
        Drive();
        At(25f);
        Assert.Equal("2 m", Shown("Distance"));
        // A jump back beyond the search window: the whole stretch is searched again.
        At(-28f);
        Assert.Equal("55 m", Shown("Distance"));
    }

    [Fact]
    public void Passengers_count_up_one_by_one_as_they_board_and_down_as_they_walk_out_at_the_drop_off()
    {
        Drive();
        string OnBoard() => Shown("OnBoard");
        Assert.Equal("0", OnBoard());

        _f.Place(_f.Row.pickuppoint[0]);
        _f.Groups[0][0].SetActive(false);
        _f.Host.Step();
        Assert.Equal("1", OnBoard());
        _f.EndGroup(_f.EndFigure(0));
        _f.Host.Step();
        Assert.Equal("2", OnBoard());

        _f.Place(_f.Row.pickuppoint[1]);
        foreach (var figure in _f.Groups[1][..^1])
        {
            figure.SetActive(false);
        }
        _f.EndGroup(_f.EndFigure(1));
        _f.Host.Step();
        Assert.Equal("5", OnBoard());

        // At the drop-off the seated figures come out and each one's walk ends with it gone.
        _f.Place(_f.Dropoff);
        var seated = _f.Bus.Seated.passengerlist;
        Assert.All(seated, s => Assert.True(s.ActiveSelf));
        Assert.Equal("5", OnBoard());
        seated[0].SetActive(false);
        seated[1].SetActive(false);
        _f.Host.Step();
        Assert.Equal("3", OnBoard());
    }

    [Fact]
    public void A_walk_out_called_off_puts_the_passengers_back_on_board()
    {
        Drive();
        foreach (var group in _f.Groups)
        {
            foreach (var figure in group)
            {
                figure.SetActive(false);
            }
        }
        _f.Dropoff.SetActive(true);
        _f.Place(_f.Dropoff);
        var seated = _f.Bus.Seated.passengerlist;
        seated[0].SetActive(false);
        _f.Host.Step();
        Assert.Equal("4", Shown("OnBoard"));

        // Sent back: all in their seats (out of sight) and the bus released to drive on.
        foreach (var s in seated)
        {
            s.SetActive(false);
        }
        _f.Body.IsKinematic = false;
        _f.Vehicle.EngineOn = true;
        _f.Host.Step();
        Assert.Equal("5", Shown("OnBoard"));
    }

    [Fact]
    public void Driving_with_the_HUD_drawn_every_frame_allocates_nothing_while_the_figures_change()
    {
        Drive();
        var painter = new NullUiPainter();
        var ui = _f.Host.Engine.GetOrAddSystem<UiSystem>();
        _f.Host.Input.SetKey(Key.Up, true);
        for (var i = 0; i < 240; i++)
        {
            _f.Host.Step();
            ui.DrawAll(painter);
        }
        // The test's audio recorder keeps every engine-sound change: emptied, its list has room for what follows.
        _f.Audio.Clear();
        var next = _f.Hud.GetComponent<NextStop>()!;
        var speed = _f.Hud.GetComponent<Speedometer>()!;
        var (remaining, kmh) = (next.Remaining, speed.Kmh);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++)
        {
            _f.Host.Step();
            ui.DrawAll(painter);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        _f.Host.Input.SetKey(Key.Up, false);
        Assert.True(remaining - next.Remaining > 5f && speed.Kmh > kmh, $"the bus did not drive on: {remaining} -> {next.Remaining} m, {kmh} -> {speed.Kmh} km/h");
        Assert.Equal(0, allocated);
    }
}
