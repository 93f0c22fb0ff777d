/*
 * Tests the mission briefing at the start of a level, during which Time.timeScale is 0. The
 * statement is typed frame by frame, the OK button appears after it, and pressing OK closes the
 * panel and sets time running. Host frames still advance while time is frozen, which is why the
 * typing progresses and the bus does not.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;
using Kerbside.Platform.Vehicles;

namespace Kerbside.Tests.LevelPlay;

public sealed class BriefingTests
{
    [Fact]
    public void An_empty_statement_shows_OK_at_once_and_time_stays_frozen_until_it_is_pressed()
    {
        using var f = new LevelFixture(new LevelShape { Mission = "" });
        f.Load();

        Assert.True(f.Hud.Missionstatementpnl!.ActiveSelf);
        Assert.True(f.Hud.OKbtn!.ActiveSelf);
        Assert.Equal("", f.Hud.MissionStatementtxt!.Value);
        // Frames alone must not end the freeze; only the press below does.
        f.Host.StepFrames(30);
        Assert.Equal(0f, Time.timeScale);

        Assert.True(f.Hud.OKbtn.GetComponent<Button>()!.Press());
        Assert.Equal(1f, Time.timeScale);
        Assert.False(f.Hud.Missionstatementpnl.ActiveSelf);
    }

    [Fact]
    public void A_statement_types_one_character_a_frame_and_OK_follows_the_frame_after_the_last()
    {
        using var f = new LevelFixture(new LevelShape { Mission = "Go 4!" });
        f.Load();

        // The first entry is taken before any step, so the first letter must already be there
        // after loading.
        var frames = new List<string> { f.Hud.MissionStatementtxt!.Value + (f.Hud.OKbtn!.ActiveSelf ? "|OK" : "") };
        for (var i = 0; i < 6; i++)
        {
            f.Host.Step();
            frames.Add(f.Hud.MissionStatementtxt.Value + (f.Hud.OKbtn.ActiveSelf ? "|OK" : ""));
        }

        // Five characters take the load and four steps, OK comes with the fifth step, and the
        // sixth shows that nothing more changes.
        Assert.Equal(["G", "Go", "Go ", "Go 4", "Go 4!", "Go 4!|OK", "Go 4!|OK"], frames);
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void The_bus_stands_still_while_the_briefing_runs_and_OK_lets_it_drive_with_a_click()
    {
        using var f = new LevelFixture(new LevelShape { Mission = "Pick up the passengers." });
        f.Load();
        // Full throttle is held from here on, so only the frozen time keeps the bus in place.
        f.Vehicle.ExternalInput = new VehicleInput(Throttle: 1f, Brake: 0f, Steer: 0f);
        var start = f.BusObject.Transform.Position;

        Assert.True(f.Host.StepUntil(() => f.Hud.OKbtn!.ActiveSelf, 5));
        f.Host.StepFrames(30);
        // Compared exactly: not even a small drift or settling is allowed.
        Assert.Equal(start, f.BusObject.Transform.Position);
        Assert.Equal(0, f.Plays("click"));

        f.Hud.OKbtnfun();
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1, f.Plays("click"));
        f.Host.StepFrames(60);
        Assert.True(Vector3.Distance(start, f.BusObject.Transform.Position) > 1f);
    }

    [Fact]
    public void Closing_a_hint_lets_time_run_without_a_sound()
    {
        using var f = new LevelFixture(new LevelShape { Mission = "Drive" });
        f.Load();

        // Called while the statement is still up, it must release time just as OK does, but
        // without the click.
        f.Hud.hintfun();

        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, f.Plays("click"));
    }
}
