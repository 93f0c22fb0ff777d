/*
 * Plays level 0 in a headless host by setting key states frame by frame. It dismisses the briefing
 * with Enter, then a callback run by StepUntil steers towards the next route point and holds or
 * releases the arrow keys, until the completion event arrives or the limit of 240 runs out.
 */
using System.Numerics;
using Kerbside.Game.Audio;
using Kerbside.Game.Boot;
using Kerbside.Game.Frontend;
using Kerbside.Game.Hud;
using Kerbside.Game.Level;
using Kerbside.Game.Scenes;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Vehicles;
using Kerbside.Tests.LevelContent;

namespace Kerbside.Tests.Autopilot;

/// <summary>
/// Level 0 driven the way a person at a keyboard would: Enter on the briefing, then only the arrow keys,
/// held or released each frame by a simple driver who looks at where the road goes.
/// </summary>
public sealed class KeyboardDriveTests
{
    [Fact]
    public void Level_zero_can_be_driven_to_completion_with_the_arrow_keys()
    {
        GameContent.Load(ShippedLevels.ContentDir, synthesiseSound: false);
        using var host = new HeadlessHost(new EngineOptions { Scenes = GameScenes.Build(), Seed = 4 }, frameSeconds: 1.0 / 60.0);
        LevelSelectionManager.levelno = 0;
        CharacterSelection.Provide(0);
        DrivingSceneOptions.Autopilot = false;
        PersistentPlayers.Ensure();
        SceneManager.LoadScene(SceneNames.GameplayIndex);
        var completed = 0;
        EventRelay.EventAction onEvent = (state, _) => completed += state == EventRelay.Gamestate.LevelCompleted ? 1 : 0;
        EventRelay.OnEventAction += onEvent;
        try
        {
            Assert.True(host.StepUntil(() => UIControllerGameplay.instance?.OKbtn is { ActiveInHierarchy: true }, 30));
            // Game time stands still while the briefing is open; Enter has to set it going again
            // before any driving can happen.
            Assert.Equal(0f, host.Engine.Time.Scale);
            host.Input.SetKey(Key.Enter, true);
            host.Step();
            host.Input.SetKey(Key.Enter, false);
            host.Step();
            Assert.Equal(1f, host.Engine.Time.Scale);

            var route = GameContent.Levels[0].Route.Points;
            var bus = LevelManager.instance!.Player![0];
            var controller = bus.GetComponent<VehicleController>()!;
            var index = 0;
            var driven = host.StepUntil(() =>
            {
                var t = bus.Transform;
                var here = new Vector2(t.Position.X, t.Position.Z);
                // Moves on to the next point once within 9 m. The index never goes back, and it
                // stops at the last point, which stays the target.
                while (index < route.Count - 1 && Vector2.Distance(here, Flat(route[index].Position)) < 9f)
                {
                    index++;
                }
                var to = Flat(route[index].Position) - here;
                var fwd = Vector2.Normalize(new Vector2(t.Forward.X, t.Forward.Z));
                // The sign of the 2D cross product tells the side. Facing (0, 1) with the target
                // at (-10, 10) it is -10, which is right, because +X lies to the left of +Z here.
                var towardsRight = fwd.Y * to.X - fwd.X * to.Y < 0f;
                var off = MathF.Abs(MathF.Atan2(fwd.Y * to.X - fwd.X * to.Y, Vector2.Dot(fwd, to)));
                // Within 0.05 radians, about 3 degrees, neither key is held, which keeps the bus
                // from weaving.
                host.Input.SetKey(Key.Right, off > 0.05f && towardsRight);
                host.Input.SetKey(Key.Left, off > 0.05f && !towardsRight);
                var wanted = route[index].SpeedKmh / 3.6f;
                // For 36 km/h, or 10 m/s, Up is held below 9.5 and Down above 11.5; in between the
                // bus coasts.
                host.Input.SetKey(Key.Up, controller.ForwardSpeed < wanted - 0.5f);
                host.Input.SetKey(Key.Down, controller.ForwardSpeed > wanted + 1.5f);
                return completed > 0;
            }, 240);
            Assert.True(driven, $"not completed; bus at {bus.Transform.Position}, route point {index} of {route.Count}");
            Assert.Equal(1, completed);
        }
        finally
        {
            EventRelay.OnEventAction -= onEvent;
        }
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);
}
