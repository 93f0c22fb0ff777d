using System.Numerics;
using Kerbside.Game.Boot;
using Kerbside.Game.Level;
using Kerbside.Game.Score;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Tests.Replay;

namespace Kerbside.Tests.Score;

/// <summary>The driving score: what passengers feel, where the door stops, what the bus ran over, and the stars for it.</summary>
public sealed class ScoreTests
{
    private const float Dt = 0.02f;
    private static readonly ScoreRules Rules = ScoreRules.Default;

    /// <summary>
    /// A drive along +z from rest: <paramref name="accelerations"/> are (seconds, m/s² along, m/s² across) in turn, then
    /// the bus comes into a bay at the speed it has and is held there.
    /// </summary>
    private static ScoreSampler DriveFixture(params (float Seconds, float Along, float Across)[] accelerations)
    {
        var sampler = new ScoreSampler(Rules);
        var velocity = Vector3.Zero;
        var position = Vector3.Zero;
        sampler.Step(Dt, velocity, position, Vector3.UnitZ, -Vector3.UnitX, held: false, wheelOnKerb: false);
        foreach (var (seconds, along, across) in accelerations)
        {
            for (var t = 0f; t < seconds; t += Dt)
            {
                velocity += (Vector3.UnitZ * along - Vector3.UnitX * across) * Dt;
                position += velocity * Dt;
                sampler.Step(Dt, velocity, position, Vector3.UnitZ, -Vector3.UnitX, held: false, wheelOnKerb: false);
            }
        }
        sampler.Step(Dt, Vector3.Zero, position, Vector3.UnitZ, -Vector3.UnitX, held: true, wheelOnKerb: false);
        return sampler;
    }

    [Fact]
    public void A_gentle_drive_keeps_full_smoothness_and_a_rough_one_loses_it_moment_by_moment()
    {
        // Away at 1 m/s², a bend, slowing to 14 km/h for the bay.
        var gentle = DriveFixture((8f, 1f, 0f), (4f, 0f, 1.2f), (4f, -1f, 0f)).Card(0, 0);
        // Away at 3 m/s², braking at 5 m/s², a sharp swerve each way, into the bay at 54 km/h.
        var rough = DriveFixture((5f, 3f, 0f), (1f, -5f, 0f), (1f, 0f, 4.5f), (1f, 0f, -4.5f), (2f, 3f, 0f)).Card(0, 0);

        Assert.Equal(100, gentle.Smoothness);
        Assert.Equal(0, gentle.Measures.HarshMoments);
        Assert.True(gentle.Measures.PeakLongitudinal < Rules.ComfortLongitudinal);
        Assert.Equal(3, gentle.Stars);

        // Along: away, braking, away again, the bay's hold; across: the swerve's two sides.
        Assert.Equal(6, rough.Measures.HarshMoments);
        // The bay's hold from 16 m/s over the arrival time; the swerve smoothed over a second.
        Assert.InRange(rough.Measures.PeakLongitudinal, 5.2f, 5.4f);
        Assert.InRange(rough.Measures.PeakLateral, 4.0f, 4.5f);
        Assert.InRange(rough.Smoothness, 0, 30);
        Assert.True(rough.Stars < gentle.Stars);
    }

    [Theory]
    [InlineData(10f, 0)]
    [InlineData(15f, 0)]
    [InlineData(30f, 1)]
    [InlineData(54f, 1)]
    public void Coming_into_a_bay_fast_is_felt_as_braking_hard(float kmh, int moments)
    {
        var card = DriveFixture((kmh / 3.6f / 0.5f, 0.5f, 0f)).Card(0, 0);
        Assert.Equal(moments, card.Measures.HarshMoments);
        // The speed of 54 km/h stopped in the arrival time is past harsh: the moment's full cost.
        if (kmh >= 54f)
        {
            Assert.Equal(100 - Rules.HarshPenalty, card.Smoothness);
        }
    }

    [Fact]
    public void A_respawn_is_not_an_acceleration_and_a_kerb_counts_once_per_mount()
    {
        var sampler = new ScoreSampler(Rules);
        var v = new Vector3(0f, 0f, 10f);
        sampler.Step(Dt, v, Vector3.Zero, Vector3.UnitZ, -Vector3.UnitX, false, false);
        sampler.Step(Dt, v, new Vector3(0f, 0f, 0.2f), Vector3.UnitZ, -Vector3.UnitX, false, false);
        // Put back 300 m away at rest: no step of 10 m/s to 0 felt.
        sampler.Step(Dt, Vector3.Zero, new Vector3(0f, 0f, -300f), Vector3.UnitZ, -Vector3.UnitX, false, false);
        sampler.Step(Dt, Vector3.Zero, new Vector3(0f, 0f, -300f), Vector3.UnitZ, -Vector3.UnitX, false, false);
        Assert.Equal(0f, sampler.PeakLongitudinal);

        bool[] onKerb = [true, true, false, true, .. Enumerable.Repeat(false, 60), true, true];
        foreach (var on in onKerb)
        {
            sampler.Step(Dt, Vector3.Zero, new Vector3(0f, 0f, -300f), Vector3.UnitZ, -Vector3.UnitX, false, on);
        }
        // A wheel bouncing on and off the same kerb is one mount; back up after a second on the road is another.
        Assert.Equal(2, sampler.Kerbs);
        var card = sampler.Card(crashes: 1, fines: 1);
        Assert.Equal(100 - 2 * Rules.KerbPenalty - Rules.CrashPenalty - Rules.FinePenalty, card.Care);
    }

    [Theory]
    [InlineData("\"harshLongitudinal\": 4.0", "\"harshLongitudinal\": 1.0", "levels/score.json: smoothness: harshLongitudinal: is 1; it must be above comfortLongitudinal (1.6).")]
    [InlineData("\"farMetres\": 7.5", "\"farMetres\": 2.0", "levels/score.json: precision: farMetres: is 2; it must be above nearMetres (2.5).")]
    [InlineData("\"three\": 90", "\"three\": 50", "levels/score.json: stars: three: is 50; it must be above two (65).")]
    [InlineData("\"kerbPenalty\": 10", "\"kerbPenalty\": 101", "levels/score.json: care: kerbPenalty: is 101; it must be from 0 to 100.")]
    [InlineData("\"arrivalSeconds\": 3.0", "\"arrivalSecs\": 3.0", "levels/score.json: smoothness: arrivalSecs: is not a field this file has")]
    public void The_score_rules_are_the_shipped_file_and_a_bad_value_is_named(string from, string to, string message)
    {
        var text = File.ReadAllText(Path.Combine(Tests.LevelContent.ShippedLevels.ContentDir, ScoreRules.FileName));
        Assert.Equal(ScoreRules.Default, ScoreRules.Parse(text));
        Assert.Contains(from, text, StringComparison.Ordinal);

        var refused = Assert.ThrowsAny<Platform.Core.ContentException>(() => ScoreRules.Parse(text.Replace(from, to, StringComparison.Ordinal)));
        Assert.StartsWith(message, refused.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(2.5f, 100)]
    [InlineData(1f, 100)]
    [InlineData(5f, 50)]
    [InlineData(7.5f, 0)]
    [InlineData(30f, 0)]
    public void Precision_at_a_stop_falls_from_near_to_far(float metres, int part)
    {
        Assert.Equal(part, (int)MathF.Round(Rules.StopPart(metres)));
    }

    [Theory]
    [InlineData(100, 100, 100, 100, 3)]
    [InlineData(54, 100, 100, 82, 2)]
    [InlineData(40, 30, 100, 55, 1)]
    public void The_total_weighs_the_parts_and_gives_the_stars(int smooth, int precision, int care, int total, int stars)
    {
        var card = Rules.Card(smooth, precision, care, default);
        Assert.Equal((total, stars), (card.Total, card.Stars));
    }

    /// <summary>Nose (or tail) just over the stop line, a metre out from the bay's middle: the line holds the bus where it stands.</summary>
    [Theory]
    [InlineData(false, 50, 95)]
    [InlineData(true, 0, 10)]
    public void A_halt_in_a_bay_measures_the_doors_distance_to_the_shelter(bool backwards, int least, int most)
    {
        using var play = new Drive(seed: 2);
        play.Start(0, 1, autopilot: false);
        play.ConfirmBriefing();
        var stop = GameContent.Levels[0].BusStop[0].Site;
        var line = LevelManager.instance!.LevelData[0].pickuppoint[0].Transform.Position;
        var length = GameContent.Buses.Buses[1].Specs.Length;
        var bus = play.Bus;
        var body = bus.GetComponent<Rigidbody>()!;
        body.IsKinematic = true;
        bus.Transform.Position = line - stop.Bay.Forward * (length * 0.5f - 0.5f) - stop.Bay.Right * 1f;
        bus.Transform.Rotation = backwards ? EulerMath.FromEuler(0f, stop.Bay.Heading + 180f, 0f) : stop.Bay.Rotation;
        body.IsKinematic = false;
        var door = LevelManager.instance!.PlayerDorAnimation[1].Transform.Position;
        var expected = Vector2.Distance(new Vector2(door.X, door.Z), new Vector2(stop.Shelter.X, stop.Shelter.Z));

        play.StepSeconds(0.5);
        Assert.True(body.IsKinematic, "the bay did not hold the bus");
        Assert.True(play.StepUntil(() => play.Completed, 120), "level 0 not completed after the halt");
        var card = Game().Card!;
        Assert.Equal(1, card.Measures.StopsMeasured);
        Assert.Equal(expected, card.Measures.MeanStopDistance, 0.02f);
        Assert.Equal((int)MathF.Round(Rules.StopPart(expected)), card.Precision);
        Assert.InRange(card.Precision, least, most);
    }

    [Fact]
    public void The_autopilot_and_a_driver_at_the_arrow_keys_score_the_same_level_as_they_drive()
    {
        var pilot = Score(autopilot: true);
        var keys = Score(autopilot: false);

        Assert.Equal(3, pilot.Stars);
        Assert.True(keys.Stars < pilot.Stars, $"keys {keys}, autopilot {pilot}");
        Assert.True(pilot.Smoothness - keys.Smoothness >= 25, $"keys {keys}, autopilot {pilot}");
        Assert.True(keys.Measures.HarshMoments > 3 * Math.Max(1, pilot.Measures.HarshMoments));
        // Both come into the bay in its lane: the stop line holds the door beside the shelter.
        Assert.Equal(100, pilot.Precision);
        Assert.InRange(keys.Precision, 90, 100);
    }

    private static ScoreCard Score(bool autopilot)
    {
        using var play = new Drive(seed: 5);
        play.Start(0, 0, autopilot);
        if (autopilot)
        {
            Assert.True(play.StepUntil(() => play.Completed, 300));
        }
        else
        {
            play.ConfirmBriefing();
            Assert.True(play.DriveWithKeys(300));
        }
        return Game().Card!;
    }

    private static DrivingScore Game() => GameObject.Find("DrivingScore")!.GetComponent<DrivingScore>()!;
}
