/*
 * Checks the passenger figures that FigureFactory builds: their walk cycle, their seeded looks,
 * the sharing of their meshes, their drawing at a distance and their allocations. Every test steps
 * a HeadlessHost of its own, since xUnit makes a new instance of the class for each test, and
 * reads the result from the figure's transforms, PathMover and Animator. Leg movement is measured
 * by sampling the rotation of LegL after each frame. The drawing tests put a CountingBackend into
 * the render system and read its counts after running frames with drawing on.
 */
using System.Numerics;
using Kerbside.Game.Scenes;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Paths;
using Kerbside.Platform.Rendering;
using Camera = Kerbside.Platform.Rendering.Camera;
using Material = Kerbside.Platform.Rendering.Material;
using Transform = Kerbside.Platform.Core.Transform;

namespace Kerbside.Tests.People;

public sealed class FigureTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A missing part ends the test with a null reference here, so the measurements below need no
    /// check of their own.
    /// </summary>
    private static Transform LegL(GameObject figure) => figure.Transform.Find("Body")!.Find("LegL")!;

    /// <summary>How far the left leg is swung from straight down, degrees either way.</summary>
    private static float Swing(GameObject figure) => MathF.Abs(EulerMath.DeltaAngle(0f, LegL(figure).LocalEulerAngles.X));

    /// <summary>
    /// Holds only the end point, so a mover walks from wherever its figure stands; pass the
    /// figure's position as the start to get a walk of the given length along Z.
    /// </summary>
    private static WaypointPath StraightPath(Vector3 from, float metres)
    {
        var path = new GameObject("Path").AddComponent<WaypointPath>();
        path.Points.Add(from + new Vector3(0f, 0f, metres));
        return path;
    }

    /// <summary>The largest swing of the left leg and how much it changed over <paramref name="seconds"/>.</summary>
    private (float Largest, float Travel) Watch(GameObject figure, double seconds)
    {
        float largest = 0f, travel = 0f, last = LegL(figure).LocalEulerAngles.X;
        // Measured on the real-time clock, because the scaled one stands still at a time scale of
        // 0 and the loop would never end during the pause check.
        var end = _host.Engine.Time.RealTimeDouble + seconds;
        while (_host.Engine.Time.RealTimeDouble < end)
        {
            _host.Step();
            var now = LegL(figure).LocalEulerAngles.X;
            // Adds up movement in both directions: a leg that goes out 10 degrees and comes back
            // has a travel of 20 but a largest swing of 10. DeltaAngle keeps a step from 359 to 1
            // degrees at 2 instead of 358.
            travel += MathF.Abs(EulerMath.DeltaAngle(last, now));
            last = now;
            largest = MathF.Max(largest, Swing(figure));
        }
        return (largest, travel);
    }

    [Fact]
    public void A_figures_walk_cycle_runs_only_while_its_path_mover_walks_it()
    {
        var figure = FigureFactory.Create("Passenger", null, Vector3.Zero, 0f, seed: 4);
        var mover = figure.GetComponent<PathMover>()!;
        var animator = figure.GetComponent<Animator>()!;
        var path = StraightPath(Vector3.Zero, 6f);
        mover.Speed = 1.4f;
        _host.StepFrames(3);

        // Waiting: a "StartWalking" with no walk under it does not set the legs going.
        animator.SetTrigger("StartWalking");
        var waiting = Watch(figure, 1.0);
        Assert.True(waiting.Largest < 0.5f, $"the legs swung {waiting.Largest:0.0} degrees while the figure waited");
        Assert.NotEqual("Walk", animator.CurrentStateName);
        // The trigger must be used up even though no walk followed, or it would stay pending and
        // could start the legs at some later moment.
        Assert.False(animator.IsTriggerSet("StartWalking"));

        mover.Path = path;
        mover.Enabled = true;
        // The same trigger as before, but now with an enabled mover that has a path, which is the
        // only difference the legs should respond to.
        animator.SetTrigger("StartWalking");
        var walking = Watch(figure, 1.5);
        Assert.Equal("Walk", animator.CurrentStateName);
        Assert.True(walking.Largest > 15f, $"the legs swung only {walking.Largest:0.0} degrees on the walk");

        // Paused: the mover stands still and so do the legs.
        _host.Engine.Time.Scale = 0f;
        var at = figure.Transform.Position;
        var paused = Watch(figure, 0.5);
        Assert.Equal(at, figure.Transform.Position);
        // Travel is the measure here, not the largest swing, because legs that freeze in mid-step
        // may be far from straight and still be perfectly still.
        Assert.Equal(0f, paused.Travel);
        _host.Engine.Time.Scale = 1f;

        // Stopped part way: the figure stands again with its legs straight.
        mover.Enabled = false;
        // These two frames let the figure leave the walk pose, so the largest swing is not taken
        // from the tail of the last step.
        _host.StepFrames(2);
        var stopped = Watch(figure, 1.0);
        Assert.True(stopped.Largest < 0.5f, $"the legs still swung {stopped.Largest:0.0} degrees after the mover stopped");
        Assert.NotEqual("Walk", animator.CurrentStateName);

        // Walked to the end: idle again once the mover has arrived.
        var arrived = false;
        mover.Arrived += _ => arrived = true;
        mover.Enabled = true;
        // The mover keeps its path and goes on from where it was stopped. All 6 m at 1.4 m/s take
        // about 4.3 seconds, so ten is ample for the rest.
        Assert.True(_host.StepUntil(() => arrived, 10.0));
        _host.StepFrames(2);
        Assert.True(Watch(figure, 1.0).Largest < 0.5f, "the legs kept swinging after the walk ended");
        Assert.NotEqual("Walk", animator.CurrentStateName);
    }

    [Fact]
    public void A_figure_arrives_when_a_bare_path_mover_would_and_the_walk_end_goes_to_its_bindings()
    {
        var figure = FigureFactory.Create("Passenger", null, Vector3.Zero, 0f, seed: 11);
        // Disabled while it is being added, so it cannot set off before both movers have the same
        // speed and path.
        var bare = new GameObject("Bare").AddComponent<PathMover>(m => m.Enabled = false);
        var path = StraightPath(Vector3.Zero, 5f);
        var ends = new List<string>();
        var mover = figure.GetComponent<PathMover>()!;
        // Each entry is a name and a frame number, such as "figure 240" and "bare 240". The check
        // compares the second words, so it does not matter which mover reports first.
        mover.Arrived += _ => ends.Add($"figure {_host.Engine.Time.FrameCount}");
        bare.Arrived += _ => ends.Add($"bare {_host.Engine.Time.FrameCount}");
        foreach (var m in new[] { mover, bare })
        {
            m.Speed = 1.25f;
            m.Path = path;
            m.Enabled = true;
        }
        // 5 m at 1.25 m/s take 4 seconds; the two left over would expose a mover that reports its
        // arrival twice, as the list would then hold more than two entries.
        _host.StepSeconds(6.0);

        Assert.Equal(2, ends.Count);
        Assert.Equal(ends[0].Split(' ')[1], ends[1].Split(' ')[1]);
        // Matching the legs to the ground must not be done by altering the speed the caller set.
        Assert.Equal(1.25f, mover.Speed);
    }

    [Fact]
    public void Walk_cycles_keep_pace_with_the_ground_for_children_and_adults()
    {
        var seeds = Enumerable.Range(0, 200).Select(s => (Seed: s, Look: FigureLook.FromSeed(s))).ToArray();
        // A child and a tall adult have clearly different leg lengths, so a cycle of fixed length
        // could not suit both. First throws if none of the 200 seeds gives such a look.
        var child = seeds.First(s => s.Look.IsChild);
        var adult = seeds.First(s => s.Look.Height > 1.05f);
        foreach (var (seed, look) in new[] { child, adult })
        {
            var figure = FigureFactory.Create("Walker", null, new Vector3(seed, 0f, 0f), 0f, seed);
            var mover = figure.GetComponent<PathMover>()!;
            mover.Speed = 1.3f;
            mover.Path = StraightPath(figure.Transform.Position, 40f);
            mover.Enabled = true;
            var start = figure.Transform.Position.Z;
            var cycles = 0;
            var before = EulerMath.DeltaAngle(0f, LegL(figure).LocalEulerAngles.X);
            var frames = 0;
            // The frame limit makes a figure that never moves fail on its cycle count instead of
            // hanging the test run.
            while (figure.Transform.Position.Z - start < 10f && frames++ < 2000)
            {
                _host.Step();
                var now = EulerMath.DeltaAngle(0f, LegL(figure).LocalEulerAngles.X);
                // The left leg swings forward (negative) once a cycle.
                if (before >= 0f && now < 0f)
                {
                    cycles++;
                }
                before = now;
            }
            // The ground covered in one cycle grows with height, so taller figures need fewer
            // cycles for the same 10 m. Were that product 1.25 m, 8 cycles would be expected and 7
            // to 9 accepted; the margin of one covers the part cycles at both ends.
            var expected = 10f / (FigureMoves.CycleMetres * look.Height);
            Assert.InRange(cycles, expected - 1f, expected + 1f);
            figure.SetActive(false);
        }
    }

    [Fact]
    public void Neighbouring_seeds_give_varied_people_and_a_seed_always_the_same_one()
    {
        var looks = Enumerable.Range(0, 40).Select(FigureLook.FromSeed).ToArray();
        Assert.True(looks.Select(l => l.Skin).Distinct().Count() >= 4);
        Assert.True(looks.Select(l => l.Coat).Distinct().Count() >= 6);
        Assert.True(looks.Select(l => l.HairStyle).Distinct().Count() == 3);
        Assert.Contains(looks, l => l.IsChild);
        Assert.Contains(looks, l => l.LooksAtPhone);
        Assert.Equal(3, looks.Select(l => l.Bag).Distinct().Count());
        Assert.InRange(looks.Count(l => l.Bag != BagKind.None), 5, 30);
        // Figures are numbered in steps (one after another in a group, by tens across stops): evenly spaced
        // seeds must not come out as a row of one size or stepping up one by one.
        foreach (var step in new[] { 1, 7, 10, 100 })
        {
            // With a step of 10 the seeds are 100, 110 and so on up to 170. Children are left out,
            // as their small size would break up a row and hide a pattern among the adults.
            var heights = Enumerable.Range(0, 8).Select(i => FigureLook.FromSeed(100 + i * step)).Where(l => !l.IsChild).Select(l => l.Height).ToArray();
            // Zip pairs each height with the next: 1.0, 1.1, 0.9 gives one rise and one fall, so
            // the row counts as neither rising nor falling.
            var rising = heights.Zip(heights.Skip(1)).All(p => p.First < p.Second);
            var falling = heights.Zip(heights.Skip(1)).All(p => p.First > p.Second);
            Assert.False(rising || falling || heights.Max() - heights.Min() < 0.08f, $"seeds {step} apart: heights {string.Join(", ", heights)}");
        }

        // The var patterns match whatever they are given and serve only to name the two looks. A
        // pair counts as alike when both coat and trousers agree.
        var alike = Enumerable.Range(0, 100).Count(s => FigureLook.FromSeed(s) is var a && FigureLook.FromSeed(s + 1) is var b && a.Coat == b.Coat && a.Trousers == b.Trousers);
        Assert.True(alike <= 5, $"{alike} of 100 neighbours dress alike");

        Assert.Equal(FigureLook.FromSeed(23), FigureLook.FromSeed(23));
        var look = FigureLook.FromSeed(23);
        var figure = FigureFactory.Create("Passenger", null, Vector3.Zero, 0f, 23);
        Wears(figure, "Body/Torso/Coat", look.Coat);
        Wears(figure, "Body/Torso/Head/Face", look.Skin, look.Hair);
        Wears(figure, "Body/Torso/ArmR/Sleeve", look.Coat, look.Skin);
        Wears(figure, "Body/LegL/Trouser", look.Trousers);
        Wears(figure, "Silhouette", look.Coat, look.Trousers, look.Skin);
        // Height is a scale factor around 1 applied evenly to the whole figure, not a length in
        // metres.
        Assert.Equal(new Vector3(look.Height), figure.Transform.LocalScale);
    }

    /// <summary>The part shows each colour: its material's, or one baked into its mesh.</summary>
    private static void Wears(GameObject figure, string path, params Rgba[] colors)
    {
        var t = figure.Transform;
        foreach (var part in path.Split('/'))
        {
            t = t.Find(part)!;
        }
        var renderer = t.GameObject.GetComponent<MeshRenderer>()!;
        var tint = renderer.DrawMaterial.Color;
        // What is seen is the vertex colour times the material colour, so white vertices under a
        // coat-coloured material and coat-coloured vertices under a white one both pass. The match
        // is exact, without tolerance.
        var shown = renderer.Mesh!.Colors.ToArray().Select(c => Rgba.Multiply(c, tint)).ToHashSet();
        foreach (var color in colors)
        {
            Assert.True(shown.Contains(color), $"{path} does not show {color}");
        }
    }

    [Fact]
    public void Figures_share_their_meshes_and_more_figures_build_no_new_ones()
    {
        static HashSet<MeshData> MeshesOf(IEnumerable<GameObject> figures)
        {
            // Compares by reference, so two separate meshes with equal contents count as two and a
            // needless rebuild cannot go unnoticed.
            var set = new HashSet<MeshData>(ReferenceEqualityComparer.Instance);
            foreach (var f in figures)
            {
                Collect(f.Transform, set);
            }
            return set;
        }
        var first = Enumerable.Range(0, 30).Select(i => FigureFactory.Create("A" + i, null, Vector3.Zero, 0f, i)).ToArray();
        var meshes = MeshesOf(first);
        // Torso, leg and two bags for everyone; a head, two arms and a silhouette at most for each look.
        var looks = Enumerable.Range(0, 30).Select(FigureLook.FromSeed).Distinct().Count();
        // With 30 different looks the upper bound is 124. Thirty figures drawing at least six
        // meshes each would need 180 or more if nothing were shared.
        Assert.InRange(meshes.Count, 6, 4 + 4 * looks);
        Assert.All(first, f => Assert.InRange(Drawn(f), 6, 7));

        var again = Enumerable.Range(0, 30).Select(i => FigureFactory.Create("B" + i, null, Vector3.Zero, 0f, i)).ToArray();
        // The second batch repeats the seeds under new names, so each of its meshes must be one
        // the first batch already uses.
        Assert.Subset(meshes, MeshesOf(again));
    }

    /// <summary>Renderers a near figure draws.</summary>
    private static int Drawn(GameObject figure)
    {
        var renderers = new List<MeshRenderer>();
        figure.GetComponentsInChildren(renderers);
        return renderers.Count;
    }

    /// <summary>
    /// Goes down through all children without asking whether they are active, so a part that is
    /// hidden at the moment is collected too.
    /// </summary>
    private static void Collect(Transform t, HashSet<MeshData> set)
    {
        if (t.GameObject.GetComponent<MeshRenderer>() is { Mesh: { } mesh })
        {
            set.Add(mesh);
        }
        for (var i = 0; i < t.ChildCount; i++)
        {
            Collect(t.GetChild(i), set);
        }
    }

    [Fact]
    public void Far_from_every_camera_a_figure_draws_one_silhouette_and_no_shadow()
    {
        var backend = new CountingBackend();
        _host.Engine.GetOrAddSystem<RenderSystem>().Backend = backend;
        var figure = FigureFactory.Create("Passenger", null, Vector3.Zero, 0f, seed: 5);
        var camera = new GameObject("Camera").AddComponent<Camera>();
        // A second camera that draws the same figure, which doubles the mesh counts expected
        // below.
        new GameObject("Map").AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.Viewport = new ViewRect(0.75f, 0f, 0.25f, 0.25f);
            c.Transform.Position = new Vector3(0f, 2f, 0f);
        });
        (int Meshes, int Shadows, bool Silhouette) DrawFrom(float distance)
        {
            camera.Transform.Position = new Vector3(0f, 1.5f, distance);
            camera.LookAt(new Vector3(0f, 1f, 0f));
            // One frame to see where the cameras drew, one drawn with the detail that chose.
            _host.Engine.RunFrame(1.0 / 60.0, draw: true);
            // Drops the counts of the first frame, which may still have been drawn with the detail
            // of the previous distance.
            backend.Clear();
            _host.Engine.RunFrame(1.0 / 60.0, draw: true);
            return (backend.Meshes, backend.Shadows, backend.Names.Contains("Silhouette"));
        }

        var near = DrawFrom(6f);
        // Both cameras draw the figure; the map camera, looking straight down, plays no part in the choice.
        Assert.True(near.Meshes >= 12, $"{near.Meshes} meshes near");
        Assert.False(near.Silhouette);
        Assert.True(near.Shadows > 0);

        // Two meshes are one silhouette for each of the two cameras.
        Assert.Equal((2, 0, true), DrawFrom(40f));
        // Between the two distances a figure keeps what it showed.
        Assert.Equal((2, 0, true), DrawFrom(22.5f));
        // The order of these calls matters. Coming in to 15 m brings the full figure back, so 22.5
        // m now expects the near result where it expected the silhouette after 40 m.
        Assert.Equal(near, DrawFrom(15f));
        Assert.Equal(near, DrawFrom(22.5f));
    }

    [Fact]
    public void Walking_and_waiting_figures_allocate_nothing_per_frame()
    {
        var backend = new CountingBackend();
        _host.Engine.GetOrAddSystem<RenderSystem>().Backend = backend;
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 1.5f, -8f);
        for (var i = 0; i < 6; i++)
        {
            var figure = FigureFactory.Create("F" + i, null, new Vector3(i * 8f, 0f, 0f), 0f, i);
            // Figures 0, 2 and 4 walk while 1, 3 and 5 wait, so both states are measured in the
            // same frames.
            if (i % 2 == 0)
            {
                var mover = figure.GetComponent<PathMover>()!;
                // 200 m is far more than a figure walks in the 150 frames, or 2.5 seconds, of this
                // test, so no arrival falls into the measurement.
                mover.Path = StraightPath(figure.Transform.Position, 200f);
                mover.Enabled = true;
            }
        }
        // Warm-up: one-time allocations, such as growing buffers and the first entries in the
        // backend's name set, happen here and stay out of the count.
        for (var i = 0; i < 30; i++)
        {
            _host.Engine.RunFrame(1.0 / 60.0, draw: true);
        }

        // Counts this thread only. Anything that allocates between this reading and the final one,
        // even in the test itself, makes the check fail.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++)
        {
            _host.Engine.RunFrame(1.0 / 60.0, draw: true);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty success, since frames that draw nothing would allocate nothing
        // either.
        Assert.True(backend.Meshes > 0);
    }

    /// <summary>
    /// Draws nothing and only counts. The totals run on over all cameras and frames until Clear is
    /// called, so a test that wants the figures of one frame must clear just before it.
    /// </summary>
    private sealed class CountingBackend : IRenderBackend
    {
        public int Meshes;
        public int Shadows;
        public readonly HashSet<string> Names = [];

        public void Clear()
        {
            Meshes = 0;
            Shadows = 0;
            Names.Clear();
        }

        public void BeginCamera(Camera camera, in SceneLighting lighting) { }
        public void DrawStatic(StaticGeometry geometry) { }

        public void DrawMesh(MeshRenderer renderer, MeshData mesh, in Matrix4x4 world, Material material)
        {
            Meshes++;
            // Adding a name the set already holds allocates nothing, which the allocation test
            // relies on.
            Names.Add(renderer.Name);
        }

        public void DrawShadow(ShadowCaster caster) => Shadows++;
        public void EndCamera() { }
        public void Dispose() { }
    }
}
