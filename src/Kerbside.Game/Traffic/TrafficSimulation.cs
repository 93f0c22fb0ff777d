/*
 * Moves vehicles and pedestrians round the streets near the bus in fixed steps. A step reads the
 * bus pose last given to SetBus, moves the people, lets the lane-keeping cars plan against that
 * state, moves them, and then tops up or thins out the traffic. Cars on an edge form a linked list
 * ordered by distance along it, and junction turns are shared through hold counts, a bit mask and
 * the waiting times of the step before. People and cars meet through the count of persons on a
 * crossing: cars stop for it, and people raise it only after checking the lanes. Set the bus
 * first, call Fill once to populate the streets, then call Step repeatedly; without a bus nothing
 * is spawned or cleared away by itself.
 */
using System.Numerics;
using Kerbside.Game.City;

namespace Kerbside.Game.Traffic;

/// <summary>What the simulation is given besides the network: the kinds of vehicle, how busy each district is, and its limits.</summary>
public sealed record TrafficSimulationOptions
{
    /// <summary>
    /// Needs at least one kind: with an empty list PickKind returns -1, which TrySpawnCar then uses
    /// as an index.
    /// </summary>
    public IReadOnlyList<TrafficVehicleKind> Vehicles { get; init; } = [new("car", 1f, 4.3f, 1.8f, 1.45f, 1300f, 1f, ["#c23b30"])];

    /// <summary>Indexed by district; districts beyond the list have no traffic.</summary>
    public IReadOnlyList<TrafficDensity> Densities { get; init; } = [];

    public SignalTiming Timing { get; init; } = new(14f, 3f, 2f);

    /// <summary>
    /// Metres from the bus within which traffic may appear. A third of it is the nearest a car may
    /// appear during play (220 gives about 73 m), and people may appear at 0.6 of that (44 m).
    /// </summary>
    public float SpawnRadius { get; init; } = 220f;

    /// <summary>
    /// Keep this above SpawnRadius, otherwise traffic that has just appeared at the rim is at once
    /// far enough out to be removed again.
    /// </summary>
    public float DespawnRadius { get; init; } = 280f;

    /// <summary>
    /// A target for the pool, not an exact size: it is split by share and rounded for each kind, so
    /// three equal shares of 40 give 13 each, 39 in all.
    /// </summary>
    public int MaxCars { get; init; } = 40;

    /// <summary>
    /// The exact length of the walker array.
    /// </summary>
    public int MaxWalkers { get; init; } = 40;

    /// <summary>
    /// Feeds the one random generator that spawning, turns and walkers draw from, so adding or
    /// reordering a draw changes all the traffic that follows.
    /// </summary>
    public int Seed { get; init; } = 1;
}

/// <summary>
/// The city's traffic on the fixed step: cars, vans and buses that keep their lanes, follow the vehicle ahead (and the
/// player's bus), stop at red lights, take turns at junctions and wait for people on zebra crossings; people walking round
/// the blocks and crossing at the zebras. Everything lives in arrays made once; a step allocates nothing, and the same
/// seed, bus and steps give the same traffic.
/// </summary>
public sealed class TrafficSimulation
{
    // Driving: the intelligent driver model's acceleration, comfortable braking, time gap and standstill gaps.
    public const float Acceleration = 1.4f;
    /// <summary>
    /// Used both in the following model and to work out how early to slow for a turn.
    /// </summary>
    public const float ComfortBraking = 2.2f;
    /// <summary>
    /// The hardest braking Plan may ask for; stopping shorter than this allows is left to
    /// MaxAdvance in Move.
    /// </summary>
    public const float HardBraking = 9f;
    /// <summary>
    /// Seconds of travel a driver wants to keep to whatever is ahead, on top of the standstill gap.
    /// </summary>
    private const float TimeGap = 1.3f;
    private const float CarGap = 2.2f;
    /// <summary>
    /// Small because the stop line used in Plan already lies 0.6 m before the lane's end, and the
    /// zebra gap ends 2.2 m before the zebra's position.
    /// </summary>
    private const float LineGap = 0.3f;
    private const float BusGap = 3f;
    /// <summary>
    /// Leader and CrossingAhead start no further edge once it begins this many metres beyond the
    /// car's front.
    /// </summary>
    private const float Lookahead = 80f;
    private const float CorridorLength = 34f;
    /// <summary>
    /// Spacing of the points tested along the way, so the gaps Corridor finds are multiples of 2 m
    /// from 0 to 34.
    /// </summary>
    private const float CorridorStep = 2f;

    /// <summary>Walkers step out only when every vehicle coming could stop this gently, m/s^2.</summary>
    private const float WalkerCaution = 2.5f;

    /// <summary>
    /// Gives the fixed layout: edges (lanes and turns), junctions, crossings and walking loops, all
    /// referred to here by index.
    /// </summary>
    private readonly TrafficNetwork _net;
    private readonly TrafficSimulationOptions _options;
    private readonly Random _random;
    /// <summary>
    /// Structs changed in place through ref locals. An index stays with a vehicle for as long as it
    /// is active and is reused after that.
    /// </summary>
    private readonly TrafficCar[] _cars;
    private readonly TrafficWalker[] _walkers;
    /// <summary>
    /// For each edge, the index of the car furthest along it, or -1 when the edge is empty. Wrecks
    /// are not in these lists.
    /// </summary>
    private readonly int[] _edgeFront;
    /// <summary>
    /// For each edge, the index of the car nearest its start, or -1; this is the one that followers
    /// coming from the previous edge meet first.
    /// </summary>
    private readonly int[] _edgeBack;
    /// <summary>
    /// Where each junction's turns begin in _holders, _waitPrev and _waitNext; a turn is found at
    /// this base plus its slot.
    /// </summary>
    private readonly int[] _slotBase;
    /// <summary>
    /// How many cars hold each turn. A count is needed because the bit in _heldMask may only go
    /// when the last holder leaves.
    /// </summary>
    private readonly int[] _holders;
    /// <summary>
    /// One bit for each held slot of a junction, so that conflicts can be tested with a single AND.
    /// It limits a junction to 64 turns.
    /// </summary>
    private readonly ulong[] _heldMask;
    /// <summary>
    /// For each turn, the earliest time since when a refused car has been waiting, as recorded in
    /// the previous step; infinity when nobody was.
    /// </summary>
    private float[] _waitPrev;
    /// <summary>
    /// The same record being written in this step. Reading the old one while writing the new makes
    /// the answer independent of which car plans first.
    /// </summary>
    private float[] _waitNext;
    private readonly bool[] _busInBox;
    /// <summary>
    /// People on each crossing, including anyone knocked down there. Each raise must be matched by
    /// one drop, or cars would wait at an empty zebra.
    /// </summary>
    private readonly int[] _onCrossing;
    /// <summary>
    /// For each edge, the turns that lead onto it, so that CrossingClear can also see vehicles
    /// still coming round the corner.
    /// </summary>
    private readonly int[][] _feeders;
    private readonly int[] _laneCandidates;
    /// <summary>
    /// Running totals rather than single weights, as PickWeighted expects; only the first
    /// _laneCandidateCount entries are current.
    /// </summary>
    private readonly float[] _laneWeights;
    private readonly int[] _loopCandidates;
    private readonly float[] _loopWeights;
    private readonly float[] _kindShares;
    /// <summary>
    /// Kind k owns the places from _kindStart[k] up to but not including _kindStart[k + 1], hence
    /// one entry more than there are kinds.
    /// </summary>
    private readonly int[] _kindStart;
    private int _laneCandidateCount;
    private int _loopCandidateCount;
    private float _carTarget;
    private float _walkerTarget;
    private int _stepCount;
    /// <summary>
    /// The pool place last examined by Maintain, counting cars first and walkers after them.
    /// </summary>
    private int _sweep;
    private TrafficBus _bus;

    public TrafficSimulation(TrafficNetwork network, TrafficSimulationOptions options)
    {
        _net = network;
        _options = options;
        _random = new Random(options.Seed);
        Signals = new TrafficSignals(network.SignalNodes.Length, options.Timing);
        // The pool is shared out between the kinds by their shares, each kind in a run of places of its own.
        _kindStart = new int[options.Vehicles.Count + 1];
        var shareTotal = options.Vehicles.Sum(v => v.Share);
        for (var k = 0; k < options.Vehicles.Count; k++)
        {
            // A kind with any share gets at least one place. With MaxCars 40 and shares 8 and 2,
            // the kinds get 32 and 8; with shares 99 and 1, the second rounds from 0.4 to 0 and is
            // raised to 1.
            var count = options.Vehicles[k].Share <= 0f ? 0 : Math.Max(1, (int)MathF.Round(options.MaxCars * options.Vehicles[k].Share / shareTotal));
            _kindStart[k + 1] = _kindStart[k] + count;
        }
        _cars = new TrafficCar[_kindStart[^1]];
        _walkers = new TrafficWalker[options.MaxWalkers];
        var edges = network.Edges.Length;
        _edgeFront = new int[edges];
        _edgeBack = new int[edges];
        Array.Fill(_edgeFront, -1);
        Array.Fill(_edgeBack, -1);
        _slotBase = new int[network.Junctions.Length];
        var slots = 0;
        for (var j = 0; j < network.Junctions.Length; j++)
        {
            // Nodes without a junction are null and take no slots, so their base equals that of
            // the next node.
            _slotBase[j] = slots;
            slots += network.Junctions[j]?.Turns.Length ?? 0;
        }
        _holders = new int[slots];
        _heldMask = new ulong[network.Junctions.Length];
        _waitPrev = new float[slots];
        _waitNext = new float[slots];
        // Infinity means nobody is waiting. The zeros of a new array would read as cars waiting
        // since time 0 and hold everybody else back.
        Array.Fill(_waitPrev, float.PositiveInfinity);
        Array.Fill(_waitNext, float.PositiveInfinity);
        _busInBox = new bool[network.Junctions.Length];
        _onCrossing = new int[network.Crossings.Length];
        var feeders = new List<int>[edges];
        // Only turns are listed as feeders, each under the lane it leads to.
        foreach (var e in network.Edges)
        {
            if (!e.IsLane)
            {
                (feeders[e.To] ??= []).Add(e.Index);
            }
        }
        _feeders = feeders.Select(f => f?.ToArray() ?? []).ToArray();
        _laneCandidates = new int[edges];
        _laneWeights = new float[edges];
        _loopCandidates = new int[network.Loops.Length];
        _loopWeights = new float[network.Loops.Length];
        _kindShares = options.Vehicles.Select(v => v.Share).ToArray();
        for (var i = 0; i < _cars.Length; i++)
        {
            // Index 0 is a real junction, so the default value would say that an unused place
            // holds it.
            _cars[i].HeldJunction = -1;
        }
        // Made last, because it is handed this simulation and the arrays above are filled by then.
        BusRequest = new BusJunctionRequest(this);
    }

    public TrafficNetwork Network => _net;

    /// <summary>The kind of vehicle that pool place <paramref name="slot"/> always holds.</summary>
    public TrafficVehicleKind KindOfSlot(int slot)
    {
        // Walks to the last run starting at or before the slot. Empty runs are passed over: with
        // starts 0, 0, 5, slot 0 moves on from kind 0 and gives kind 1. The slot must lie inside
        // the pool.
        var k = 0;
        while (_kindStart[k + 1] <= slot)
        {
            k++;
        }
        return _options.Vehicles[k];
    }

    public TrafficSignals Signals { get; }

    /// <summary>Game seconds simulated.</summary>
    public double Time { get; private set; }

    public ReadOnlySpan<TrafficCar> Cars => _cars;

    public ReadOnlySpan<TrafficWalker> Walkers => _walkers;

    public int CarCount { get; private set; }

    public int WalkerCount { get; private set; }

    /// <summary>Vehicles knocked off their lanes, standing where physics left them.</summary>
    public int WreckCount { get; private set; }

    /// <summary>People the bus knocked down in the last step (their indices come first in <see cref="HitWalkers"/>).</summary>
    public int HitCount { get; private set; }

    /// <summary>
    /// A view of a buffer that the next step overwrites, so read it before stepping again.
    /// </summary>
    public ReadOnlySpan<int> HitWalkers => _hits.AsSpan(0, HitCount);

    /// <summary>
    /// Room for eight hits in one step; further people still fall but are not reported.
    /// </summary>
    private readonly int[] _hits = new int[8];

    public bool HasBus { get; private set; }

    public TrafficBus Bus => _bus;

    /// <summary>Keeps new traffic away from what the player can see; without it traffic appears anywhere past the minimum distance.</summary>
    public ITrafficSight? Sight { get; set; }

    /// <summary>How the autopilot's bus takes its turn at junctions.</summary>
    internal BusJunctionRequest BusRequest { get; }

    /// <summary>The bus that everything keeps clear of, or none.</summary>
    public void SetBus(TrafficBus? bus)
    {
        // The pose is kept as given until the next call, so a moving bus must be set again before
        // each step.
        HasBus = bus is not null;
        _bus = bus ?? default;
    }

    public int PeopleOnCrossing(int crossing) => _onCrossing[crossing];

    public bool JunctionHeld(int node, int slot) => _holders[_slotBase[node] + slot] > 0;

    /// <summary>One fixed step of everything.</summary>
    public void Step(float dt)
    {
        // Time advances first, so lights and waiting times in this step are judged at its end.
        Time += dt;
        // Counts from 1 and spaces out the surveys and spawn attempts in Maintain.
        _stepCount++;
        (_waitPrev, _waitNext) = (_waitNext, _waitPrev);
        // A waiting car has to ask again each step to stay on record, so one that drove on or was
        // removed drops out without any clean-up.
        Array.Fill(_waitNext, float.PositiveInfinity);
        // Must come before planning, since TryEnter refuses a junction the bus stands in.
        MarkBusInBoxes();
        HitCount = 0;
        // People go before cars, so someone who steps out now is already counted when the cars
        // look for occupied crossings.
        StepWalkers(dt);
        // Every car plans before any moves, so gaps are measured on one common state. Junction
        // holds do change during this loop, which lets the lower index go first when two cars ask
        // in the same step.
        for (var i = 0; i < _cars.Length; i++)
        {
            if (_cars[i].Active && !_cars[i].Wreck)
            {
                Plan(i);
            }
        }
        for (var i = 0; i < _cars.Length; i++)
        {
            ref var c = ref _cars[i];
            if (!c.Active)
            {
                continue;
            }
            if (c.Wreck)
            {
                // Wrecks are moved through SetWreckPose; here only their time at rest grows, which
                // Maintain uses to clear them.
                c.StoppedFor = c.V < 0.2f ? c.StoppedFor + dt : 0f;
            }
            else
            {
                Move(i, dt);
            }
        }
        // Comes after planning, because TryEnter consults the request through Blocks.
        BusRequest.EndStep();
        Maintain();
    }

    // ---- Cars: spawning and removing -------------------------------------------------------------

    /// <summary>
    /// Puts a vehicle of <paramref name="kind"/> on a lane, <paramref name="s"/> metres along it, to take
    /// <paramref name="firstTurn"/> at the lane's end (or a turn of its own choosing); returns its index or -1 when the pool is full.
    /// </summary>
    public int SpawnCar(int lane, float s, int kind, float speed, int paint = 0, int firstTurn = -1)
    {
        // Does not check for room on the lane; TrySpawnCar does that before calling, and other
        // callers have to do it themselves.
        var i = FreeCar(kind);
        if (i < 0)
        {
            return -1;
        }
        var k = _options.Vehicles[kind];
        ref var c = ref _cars[i];
        // Wipes what the previous vehicle in this place left behind; the fields where 0 would mean
        // something are set to -1 below.
        c = default;
        c.Active = true;
        c.Kind = kind;
        c.Paint = paint;
        c.HalfLength = k.Length * 0.5f;
        c.HalfWidth = k.Width * 0.5f;
        // Drivers differ a little: between 0.9 and 1.05 times the kind's own factor.
        c.SpeedFactor = k.SpeedFactor * (0.9f + 0.15f * (float)_random.NextDouble());
        c.Edge = lane;
        c.S = s;
        c.V = speed;
        c.HeldJunction = -1;
        c.HeldSlot = -1;
        // Below zero means the car has not been refused at a junction; a real waiting time starts
        // from 0.
        c.WaitSince = -1f;
        // A firstTurn that does not leave this lane is ignored and a random one is drawn instead.
        c.Next = firstTurn >= 0 && Array.IndexOf(_net.Edges[lane].Next, firstTurn) >= 0 ? firstTurn : ChooseTurn(lane);
        // A turn is followed by the lane it leads to, so the car knows two edges beyond its own;
        // -1 marks a dead end.
        c.Next2 = c.Next >= 0 ? _net.Edges[c.Next].To : -1;
        // Edge and S must be set by now, as they decide the car's place in the list.
        Insert(i);
        UpdatePose(i);
        CarCount++;
        return i;
    }

    public void RemoveCar(int i)
    {
        // Does nothing for a place that is already empty, so the counts cannot drop twice.
        ref var c = ref _cars[i];
        if (!c.Active)
        {
            return;
        }
        // A wreck gave up its junction and its place in the list in MakeWreck; unlinking it again
        // would overwrite the front and back of its old edge.
        if (!c.Wreck)
        {
            Release(i);
            Unlink(i);
        }
        else
        {
            WreckCount--;
        }
        c.Active = false;
        c.Wreck = false;
        CarCount--;
    }

    /// <summary>
    /// Takes away every vehicle the bus would stand in at <paramref name="bus"/> (grown by <paramref name="margin"/>): where it
    /// was put down by a respawn, it has the place to itself. Returns how many went.
    /// </summary>
    public int ClearFor(in TrafficBus bus, float margin)
    {
        var removed = 0;
        for (var i = 0; i < _cars.Length; i++)
        {
            ref var c = ref _cars[i];
            // A cheap test first: vehicles too far from the bus to overlap are skipped without
            // working out corners.
            if (!c.Active || Vector2.Distance(c.Position, bus.Position) > bus.HalfLength + c.HalfLength + margin + 2f)
            {
                continue;
            }
            // Any corner or the middle of the vehicle inside the grown box.
            var side = new Vector2(c.Forward.Y, -c.Forward.X) * c.HalfWidth;
            var along = c.Forward * c.HalfLength;
            if (bus.Contains(c.Position, margin) || bus.Contains(c.Position + along + side, margin) || bus.Contains(c.Position + along - side, margin)
                || bus.Contains(c.Position - along + side, margin) || bus.Contains(c.Position - along - side, margin))
            {
                RemoveCar(i);
                removed++;
            }
        }
        return removed;
    }

    /// <summary>A collision pushed the vehicle off its lane: from now on it stands where physics leaves it.</summary>
    public void MakeWreck(int i)
    {
        ref var c = ref _cars[i];
        if (!c.Active || c.Wreck)
        {
            return;
        }
        // Once out of the list the wreck is no longer anyone's leader; drivers find it through
        // Corridor, by where it really stands. The turn it held is freed for others.
        Release(i);
        Unlink(i);
        c.Wreck = true;
        c.V = 0f;
        WreckCount++;
    }

    /// <summary>Where physics has a wreck now.</summary>
    public void SetWreckPose(int i, Vector2 position, Vector2 forward, float speed)
    {
        // Edge and S keep their old values and are not used for a wreck. The speed serves only to
        // tell whether it has come to rest.
        ref var c = ref _cars[i];
        c.Position = position;
        c.Forward = forward;
        c.V = speed;
    }

    private int FreeCar(int kind)
    {
        // Searches only the run of this kind, which is what keeps KindOfSlot true for a place
        // whatever comes and goes.
        for (var i = _kindStart[kind]; i < _kindStart[kind + 1]; i++)
        {
            if (!_cars[i].Active)
            {
                return i;
            }
        }
        return -1;
    }

    private void Insert(int i)
    {
        ref var c = ref _cars[i];
        // Keep the edge's list in order: front (furthest along) first.
        var ahead = -1;
        var behind = _edgeFront[c.Edge];
        // Walks back from the front past everyone further along. On equal distance the newcomer
        // goes ahead of the one already there.
        while (behind >= 0 && _cars[behind].S > c.S)
        {
            ahead = behind;
            behind = _cars[behind].Behind;
        }
        c.Ahead = ahead;
        c.Behind = behind;
        if (ahead >= 0)
        {
            _cars[ahead].Behind = i;
        }
        else
        {
            _edgeFront[c.Edge] = i;
        }
        if (behind >= 0)
        {
            _cars[behind].Ahead = i;
        }
        else
        {
            _edgeBack[c.Edge] = i;
        }
    }

    private void Unlink(int i)
    {
        // Uses c.Edge to mend the ends of the list, so it has to run before the car's edge is
        // changed.
        ref var c = ref _cars[i];
        if (c.Ahead >= 0)
        {
            _cars[c.Ahead].Behind = c.Behind;
        }
        else
        {
            _edgeFront[c.Edge] = c.Behind;
        }
        if (c.Behind >= 0)
        {
            _cars[c.Behind].Ahead = c.Ahead;
        }
        else
        {
            _edgeBack[c.Edge] = c.Ahead;
        }
        c.Ahead = -1;
        c.Behind = -1;
    }

    private int ChooseTurn(int lane)
    {
        var next = _net.Edges[lane].Next;
        if (next.Length == 0)
        {
            // A lane that leads nowhere; Move stops the car at its end.
            return -1;
        }
        // Straight on twice as often as either turn.
        var total = 0f;
        foreach (var t in next)
        {
            total += _net.Edges[t].Turn == TurnKind.Straight ? 2f : 1f;
        }
        // With straight, left and right on offer the total is 4, so straight on has an even
        // chance. If straight is listed first, a pick of 1.5 falls to -0.5 there and takes it.
        var pick = (float)_random.NextDouble() * total;
        foreach (var t in next)
        {
            pick -= _net.Edges[t].Turn == TurnKind.Straight ? 2f : 1f;
            if (pick <= 0f)
            {
                return t;
            }
        }
        // Reached only when rounding leaves a trace of the pick after the last turn.
        return next[^1];
    }

    // ---- Cars: driving ---------------------------------------------------------------------------

    private void Plan(int i)
    {
        // Sets the acceleration and the furthest advance for this step without moving the car.
        // Obstacles compete: the strongest braking term and the shortest advance win, rather than
        // their sum.
        ref var c = ref _cars[i];
        var edge = _net.Edges[c.Edge];
        var v = c.V;
        var front = c.S + c.HalfLength;
        var v0 = edge.Speed * c.SpeedFactor;
        if (c.Next >= 0)
        {
            // Slow down in time for a slower turn ahead.
            var vn = _net.Edges[c.Next].Speed * c.SpeedFactor;
            // The speed from which comfortable braking just reaches the turn's speed at the lane's
            // end: for a turn at 5 m/s with 30 m left, sqrt(25 + 132) is about 12.5 m/s.
            v0 = MathF.Min(v0, MathF.Sqrt(vn * vn + 2f * ComfortBraking * MathF.Max(0f, edge.Length - c.S)));
        }
        // Keeps the division below away from zero.
        v0 = MathF.Max(v0, 0.5f);
        var ratio = v / v0;
        // The pull towards the wanted speed: 1 at rest, about 0.94 at half speed, 0 at full speed
        // and negative above it.
        var free = 1f - ratio * ratio * ratio * ratio;
        var interaction = 0f;
        // A hard limit in metres for Move, for cases where braking alone would end too close.
        var maxAdvance = float.PositiveInfinity;

        var leaderGap = Leader(i, out var leaderSpeed);
        if (leaderGap < float.PositiveInfinity)
        {
            interaction = MathF.Max(interaction, Term(leaderGap, v, leaderSpeed, CarGap));
            // Stops 0.3 m short of the leader's rear even if the braking term was too weak.
            maxAdvance = MathF.Min(maxAdvance, leaderGap - 0.3f);
        }

        if (HasBus)
        {
            var gap = Corridor(i, _bus.Position, _bus.Forward, _bus.HalfLength, _bus.HalfWidth);
            if (gap < float.PositiveInfinity)
            {
                // Only the bus's speed along the car's own direction counts; a bus crossing or
                // coming the other way is treated as standing still.
                interaction = MathF.Max(interaction, Term(gap, v, MathF.Max(0f, Vector2.Dot(_bus.Velocity, c.Forward)), BusGap));
                maxAdvance = MathF.Min(maxAdvance, gap - 0.5f);
            }
        }
        // The count in the condition skips the whole scan while there are no wrecks.
        for (var w = 0; w < _cars.Length && WreckCount > 0; w++)
        {
            ref var other = ref _cars[w];
            if (other.Active && other.Wreck && Vector2.DistanceSquared(other.Position, c.Position) < 60f * 60f)
            {
                var gap = Corridor(i, other.Position, other.Forward, other.HalfLength, other.HalfWidth);
                if (gap < float.PositiveInfinity)
                {
                    interaction = MathF.Max(interaction, Term(gap, v, 0f, CarGap));
                    maxAdvance = MathF.Min(maxAdvance, gap - 0.5f);
                }
            }
        }

        var crossingGap = CrossingAhead(i);
        if (crossingGap < float.PositiveInfinity)
        {
            // People on a zebra act like a standing obstacle at its near side.
            interaction = MathF.Max(interaction, Term(crossingGap, v, 0f, LineGap));
            maxAdvance = MathF.Min(maxAdvance, crossingGap);
        }

        // Gives the turn back on amber or red if 3 m/s^2 is enough to stop at the line, which at 9
        // m/s takes 13.5 m. Nearer than that the car keeps its hold and drives through.
        if (edge.IsLane && c.HeldJunction == edge.ExitNode && _net.Junctions[edge.ExitNode]!.Signal is var signal and >= 0
            && Signals.Aspect(signal, edge.Direction, Time) != SignalAspect.Green && edge.Length - front - 0.6f > v * v / (2f * 3f))
        {
            // The light changed since this car took its turn, and it can still stop.
            Release(i);
        }
        if (edge.IsLane && c.Next >= 0 && c.HeldJunction < 0)
        {
            // The stop line lies 0.6 m before the lane's end.
            var lineGap = edge.Length - front - 0.6f;
            // Only the first in the queue asks, and only with the way to the line clear.
            if (c.Ahead < 0 && lineGap < v * v / (2f * 2f) + 10f && lineGap <= MathF.Min(leaderGap, maxAdvance) + 0.5f)
            {
                // Asking begins at v^2 / 4 + 10 m from the line, 46 m at 12 m/s, early enough that
                // a car with a free way need not slow down.
                TryEnter(i, lineGap);
            }
            if (c.HeldJunction < 0)
            {
                // Still without a hold, the car treats the line as a standing obstacle, so being
                // refused needs no separate stopping code.
                interaction = MathF.Max(interaction, Term(lineGap, v, 0f, LineGap));
                maxAdvance = MathF.Min(maxAdvance, lineGap);
            }
        }

        var a = Acceleration * (free - interaction);
        // Even a tiny gap asks for no more than HardBraking, and speeding up is bounded as well.
        c.Acceleration = Math.Clamp(a, -HardBraking, Acceleration);
        c.MaxAdvance = maxAdvance;
    }

    private static float Term(float gap, float v, float leaderSpeed, float s0)
    {
        // Avoids dividing by a gap of zero or less; 100 is far more than enough to reach the
        // braking limit.
        if (gap <= 0.05f)
        {
            return 100f;
        }
        // The wanted gap over the real one, squared. At 10 m/s towards something standing 30 m
        // off, with s0 2.2, the wanted gap is 2.2 + 13 + 28.5 = 43.7 m and the result about 2.1. A
        // leader that pulls away shrinks the wanted gap, but not below s0.
        var wanted = s0 + MathF.Max(0f, v * TimeGap + v * (v - leaderSpeed) / (2f * MathF.Sqrt(Acceleration * ComfortBraking)));
        var r = wanted / gap;
        return r * r;
    }

    private void Move(int i, float dt)
    {
        ref var c = ref _cars[i];
        // Cars do not reverse; braking ends at a standstill.
        var v = MathF.Max(0f, c.V + c.Acceleration * dt);
        var ds = 0.5f * (c.V + v) * dt;
        // The planned limit overrides the motion, and the speed is cut to match so that the car
        // does not carry on faster than it moved.
        if (ds > c.MaxAdvance)
        {
            ds = MathF.Max(0f, c.MaxAdvance);
            v = MathF.Min(v, ds / dt);
        }
        c.V = v;
        c.StoppedFor = v < 0.1f ? c.StoppedFor + dt : 0f;
        c.S += ds;
        var edge = _net.Edges[c.Edge];
        // A loop, because a short edge may be passed entirely within one step.
        while (c.S > edge.Length)
        {
            if (c.Next < 0)
            {
                // Dead end: the car waits here until Maintain removes it.
                c.S = edge.Length;
                c.V = 0f;
                break;
            }
            c.S -= edge.Length;
            // The order matters: leave the old edge's list while Edge still names it, then switch,
            // then join the new list with the reduced S.
            Unlink(i);
            c.Edge = c.Next;
            c.Next = c.Next2;
            edge = _net.Edges[c.Edge];
            // Keeps two edges known ahead. Going from lane to turn, Next is the lane beyond and a
            // turn is drawn for its far end; going from turn to lane, Next is that drawn turn and
            // Next2 the lane it leads to.
            c.Next2 = c.Next < 0 ? -1 : _net.Edges[c.Next].IsLane ? ChooseTurn(c.Next) : _net.Edges[c.Next].To;
            Insert(i);
        }
        // Out of the junction box once the rear has left the turn.
        if (c.HeldJunction >= 0 && edge.IsLane && edge.ExitNode != c.HeldJunction && c.S - c.HalfLength > 0.5f)
        {
            Release(i);
        }
        UpdatePose(i);
    }

    private void UpdatePose(int i)
    {
        ref var c = ref _cars[i];
        _net.Edges[c.Edge].Path.Sample(c.S, out c.Position, out c.Forward);
    }

    /// <summary>Gap from this car's front to the rear of the next car along its way, or infinity.</summary>
    private float Leader(int i, out float speed)
    {
        // The speed returned belongs to the car found and means nothing when the gap is infinite.
        ref var c = ref _cars[i];
        speed = 0f;
        if (c.Ahead >= 0)
        {
            ref var l = ref _cars[c.Ahead];
            speed = l.V;
            // Centre distances less both half lengths; it goes negative when the two overlap.
            return l.S - l.HalfLength - (c.S + c.HalfLength);
        }
        // From here the gap is this car's distance to the end of its edge plus the other car's
        // rear on a later edge.
        var dist = _net.Edges[c.Edge].Length - c.S - c.HalfLength;
        var best = float.PositiveInfinity;
        var e = c.Next;
        for (var k = 0; k < 2 && e >= 0 && dist < Lookahead; k++)
        {
            var back = _edgeBack[e];
            if (back >= 0)
            {
                ref var b = ref _cars[back];
                speed = b.V;
                return dist + b.S - b.HalfLength;
            }
            var edge = _net.Edges[e];
            if (!edge.IsLane)
            {
                // Someone who just left the same lane by another turn is still in the way for a few metres.
                foreach (var sibling in _net.Edges[edge.From].Next)
                {
                    // Turns from one lane start at the same place, so a car whose rear is within 8
                    // m of that start counts although it is on another edge. The nearest such car
                    // is taken.
                    var sb = sibling == e ? -1 : _edgeBack[sibling];
                    if (sb >= 0 && _cars[sb].S - _cars[sb].HalfLength < 8f)
                    {
                        var gap = dist + _cars[sb].S - _cars[sb].HalfLength;
                        if (gap < best)
                        {
                            best = gap;
                            speed = _cars[sb].V;
                        }
                    }
                }
                if (best < float.PositiveInfinity)
                {
                    return best;
                }
            }
            dist += edge.Length;
            e = k == 0 ? c.Next2 : -1;
        }
        return best;
    }

    /// <summary>
    /// Gap from this car's front to a box (the bus, a wreck) that stands on its way within the next few tens of metres,
    /// or infinity.
    /// </summary>
    private float Corridor(int i, Vector2 boxPosition, Vector2 boxForward, float halfLength, float halfWidth)
    {
        ref var c = ref _cars[i];
        // Beyond this distance no tested point could touch the box, so the walk along the path is
        // skipped.
        var reach = CorridorLength + c.HalfLength + halfLength + 4f;
        if (Vector2.DistanceSquared(boxPosition, c.Position) > reach * reach)
        {
            return float.PositiveInfinity;
        }
        // Any box, wrecks included, borrows the bus type for its Contains test; its velocity is
        // not needed.
        var box = new TrafficBus(boxPosition, boxForward, halfLength, halfWidth, default);
        for (var d = 0f; d <= CorridorLength; d += CorridorStep)
        {
            // Only the middle line of the way is sampled, so half of this car's own width goes
            // into the margin.
            if (PointAhead(i, c.HalfLength + d, out var p) && box.Contains(p, c.HalfWidth + 0.35f, 0.3f))
            {
                return d;
            }
        }
        return float.PositiveInfinity;
    }

    private bool PointAhead(int i, float distance, out Vector2 point)
    {
        // Follows the car's chosen turn and the lane after it, so a box beside a bend is judged
        // against the real way. Past the last known edge Sample carries on straight.
        ref var c = ref _cars[i];
        var s = c.S + distance;
        var e = c.Edge;
        var edge = _net.Edges[e];
        if (s > edge.Length && c.Next >= 0)
        {
            s -= edge.Length;
            e = c.Next;
            edge = _net.Edges[e];
            if (s > edge.Length && c.Next2 >= 0)
            {
                s -= edge.Length;
                edge = _net.Edges[c.Next2];
            }
        }
        edge.Path.Sample(s, out point, out _);
        return true;
    }

    /// <summary>Gap from this car's front to the near side of the next zebra that has people on it, or infinity.</summary>
    private float CrossingAhead(int i)
    {
        ref var c = ref _cars[i];
        var front = c.S + c.HalfLength;
        // Starts below zero so that adding a position on the current edge gives the distance from
        // the front: front at 20 and zebra at 35 give 35 - 20 - 2.2 = 12.8 m.
        var dist = -front;
        var e = c.Edge;
        for (var k = 0; k < 3 && e >= 0 && dist < Lookahead; k++)
        {
            var edge = _net.Edges[e];
            foreach (var on in edge.Crossings)
            {
                var gap = dist + on.S - 2.2f;
                // A crossing the front is already over is passed: stopping on it helps nobody.
                if (gap > -1f && _onCrossing[on.Crossing] > 0)
                {
                    // A front slightly past the near side still stops, with a gap of 0 rather than
                    // a negative one.
                    return MathF.Max(0f, gap);
                }
            }
            dist += edge.Length;
            e = k == 0 ? c.Next : k == 1 ? c.Next2 : -1;
        }
        return float.PositiveInfinity;
    }

    // ---- Junctions -------------------------------------------------------------------------------

    private void TryEnter(int i, float lineGap)
    {
        // Takes the turn for the car if the bus, the light, the other traffic and the room beyond
        // all allow it; otherwise the hold stays unset and Plan stops the car at the line.
        ref var c = ref _cars[i];
        var turn = _net.Edges[c.Next];
        var node = turn.Node;
        var junction = _net.Junctions[node]!;
        if (_busInBox[node])
        {
            return;
        }
        if (junction.Signal >= 0)
        {
            var aspect = Signals.Aspect(junction.Signal, _net.Edges[c.Edge].Direction, Time);
            // Amber: stop if that can be done gently, otherwise go on.
            if (aspect == SignalAspect.Red || aspect == SignalAspect.Amber && lineGap > c.V * c.V / (2f * 3f))
            {
                return;
            }
        }
        // A car that has not been refused yet counts as having arrived now, which puts it behind
        // those already waiting.
        var since = c.WaitSince >= 0f ? c.WaitSince : (float)Time;
        if (!MayEnter(node, turn.Conflicts, since) || BusRequest.Blocks(node, turn.Slot, since) || !RoomAfter(turn, c.HalfLength * 2f))
        {
            if (c.WaitSince < 0f)
            {
                // Waiting starts at the first refusal by traffic; being stopped by the light or by
                // the bus standing in the box does not start it.
                c.WaitSince = (float)Time;
            }
            var k = _slotBase[node] + turn.Slot;
            _waitNext[k] = MathF.Min(_waitNext[k], c.WaitSince);
            return;
        }
        // Takes effect at once, so a conflicting car planned later in this same step is refused.
        Hold(node, turn.Slot);
        c.HeldJunction = node;
        c.HeldSlot = turn.Slot;
        c.WaitSince = -1f;
    }

    /// <summary>No conflicting turn is being driven and nobody on one has been waiting longer than <paramref name="since"/>.</summary>
    internal bool MayEnter(int node, ulong conflicts, float since)
    {
        if ((_heldMask[node] & conflicts) != 0)
        {
            return false;
        }
        var bits = conflicts;
        var baseSlot = _slotBase[node];
        while (bits != 0)
        {
            var b = System.Numerics.BitOperations.TrailingZeroCount(bits);
            // Clears the lowest set bit, so the loop runs once for each conflicting turn.
            bits &= bits - 1;
            // First come, first served: a car waiting since 12.0 gives way to one since 10.5, not
            // the other way round. The small margin lets equal times pass, and then whoever asks
            // first gets the hold.
            if (_waitPrev[baseSlot + b] < since - 1e-4f)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Whether the lane after a turn has room for one more vehicle, counting those already on the turn.</summary>
    private bool RoomAfter(TrafficEdge turn, float length)
    {
        // Keeps cars from stopping inside the box. A 4.3 m car needs 6.8 m free at the start of
        // the lane, and 13.6 m if another of that length is still on the turn.
        var needed = length + 2.5f;
        for (var k = _edgeFront[turn.Index]; k >= 0; k = _cars[k].Behind)
        {
            needed += _cars[k].HalfLength * 2f + 2.5f;
        }
        var back = _edgeBack[turn.To];
        return back < 0 || _cars[back].S - _cars[back].HalfLength >= needed;
    }

    internal bool BusInBox(int node) => _busInBox[node];

    internal float EarliestWait(int node, ulong slots)
    {
        // Infinity when nobody waited on any of the given slots in the previous step.
        var best = float.PositiveInfinity;
        var baseSlot = _slotBase[node];
        while (slots != 0)
        {
            var b = System.Numerics.BitOperations.TrailingZeroCount(slots);
            slots &= slots - 1;
            best = MathF.Min(best, _waitPrev[baseSlot + b]);
        }
        return best;
    }

    internal ulong HeldMask(int node) => _heldMask[node];

    private void Hold(int node, int slot)
    {
        _holders[_slotBase[node] + slot]++;
        _heldMask[node] |= 1ul << slot;
    }

    private void Release(int i)
    {
        ref var c = ref _cars[i];
        // May be called for a car that holds nothing, as removal and wrecking do.
        if (c.HeldJunction < 0)
        {
            return;
        }
        var k = _slotBase[c.HeldJunction] + c.HeldSlot;
        if (--_holders[k] <= 0)
        {
            _holders[k] = 0;
            _heldMask[c.HeldJunction] &= ~(1ul << c.HeldSlot);
        }
        c.HeldJunction = -1;
        c.HeldSlot = -1;
    }

    private void MarkBusInBoxes()
    {
        Array.Clear(_busInBox);
        if (!HasBus)
        {
            return;
        }
        // At least the distance from the bus's centre to a corner, so this rough test does not
        // miss a box that a corner reaches.
        var reach = _bus.HalfLength + _bus.HalfWidth;
        foreach (var j in _net.Junctions)
        {
            if (j is not null && j.Contains(_bus.Position, reach))
            {
                // The bus's corners, not only its centre: a bus nosing into the box already blocks it.
                var side = new Vector2(_bus.Forward.Y, -_bus.Forward.X) * _bus.HalfWidth;
                var along = _bus.Forward * _bus.HalfLength;
                _busInBox[j.Node] = j.Contains(_bus.Position + along + side) || j.Contains(_bus.Position + along - side)
                    || j.Contains(_bus.Position - along + side) || j.Contains(_bus.Position - along - side);
            }
        }
    }

    // ---- People ----------------------------------------------------------------------------------

    /// <summary>Puts a person on a loop; returns the index or -1 when the pool is full.</summary>
    public int SpawnWalker(int loop, float s, int direction, int look = 0)
    {
        // Takes the first free place; any walker will do, since the array is not divided by kind.
        var i = -1;
        for (var k = 0; k < _walkers.Length; k++)
        {
            if (!_walkers[k].Active)
            {
                i = k;
                break;
            }
        }
        if (i < 0)
        {
            return -1;
        }
        ref var w = ref _walkers[i];
        w = default;
        w.Active = true;
        w.Look = look;
        w.Loop = loop;
        w.S = s;
        w.Direction = (sbyte)(direction < 0 ? -1 : 1);
        // Walking speed between 1.15 and 1.55 m/s.
        w.Speed = 1.15f + 0.4f * (float)_random.NextDouble();
        // Distance from the loop's line, from 0.1 m towards the kerb to 0.15 m inward, so that
        // people do not walk in single file.
        w.Offset = -0.1f + 0.25f * (float)_random.NextDouble();
        w.Crossing = -1;
        w.SkipCrossing = -1;
        WalkerPose(i);
        WalkerCount++;
        return i;
    }

    public void RemoveWalker(int i)
    {
        ref var w = ref _walkers[i];
        if (!w.Active)
        {
            return;
        }
        // Only those on the road were counted. Someone waiting has a crossing set but was not, and
        // someone knocked down on the pavement has none.
        if (w.Crossing >= 0 && (w.State == WalkerState.Crossing || w.State == WalkerState.Down))
        {
            _onCrossing[w.Crossing]--;
        }
        w.Active = false;
        WalkerCount--;
    }

    /// <summary>Sends a person waiting or walking to cross at <paramref name="crossing"/> from its end on their loop (tests and scenes).</summary>
    public void QueueCrossing(int i, int crossing)
    {
        // Not for someone already crossing: that person has been counted in _onCrossing, and
        // changing the state here would leave the count raised.
        ref var w = ref _walkers[i];
        var cr = _net.Crossings[crossing];
        w.FromA = cr.LoopA == w.Loop;
        w.S = w.FromA ? cr.LoopSA : cr.LoopSB;
        w.State = WalkerState.Waiting;
        w.Crossing = crossing;
        w.Waited = 0f;
        WalkerPose(i);
    }

    private void StepWalkers(float dt)
    {
        for (var i = 0; i < _walkers.Length; i++)
        {
            ref var w = ref _walkers[i];
            if (!w.Active)
            {
                continue;
            }
            switch (w.State)
            {
                case WalkerState.Walking:
                    Walk(i, dt);
                    break;
                case WalkerState.Waiting:
                    w.Waited += dt;
                    // Asked anew each step until it is clear or patience runs out after 30
                    // seconds.
                    if (CrossingClear(w.Crossing))
                    {
                        w.State = WalkerState.Crossing;
                        w.CrossT = 0f;
                        // From this moment approaching cars see the crossing as occupied.
                        _onCrossing[w.Crossing]++;
                    }
                    else if (w.Waited > 30f)
                    {
                        // Gives up and walks on along the pavement.
                        w.State = WalkerState.Walking;
                        // The next time this walker passes the same crossing it is skipped,
                        // instead of being another chance to queue there.
                        w.SkipCrossing = w.Crossing;
                        w.Crossing = -1;
                    }
                    break;
                case WalkerState.Crossing:
                    var cr = _net.Crossings[w.Crossing];
                    w.CrossT += w.Speed * dt;
                    w.Walked += w.Speed * dt;
                    // The full way over is twice the half length. The walker then joins the loop
                    // on the other side, at the crossing's position there.
                    if (w.CrossT >= 2f * cr.HalfLength)
                    {
                        _onCrossing[w.Crossing]--;
                        w.State = WalkerState.Walking;
                        w.Loop = w.FromA ? cr.LoopB : cr.LoopA;
                        w.S = w.FromA ? cr.LoopSB : cr.LoopSA;
                        w.Direction = (sbyte)(_random.NextDouble() < 0.5 ? -1 : 1);
                        w.SkipCrossing = w.Crossing;
                        w.Crossing = -1;
                    }
                    break;
                case WalkerState.Down:
                    w.DownFor += dt;
                    break;
            }
            // Someone lying down keeps the place and heading they had when hit.
            if (w.State != WalkerState.Down)
            {
                WalkerPose(i);
            }
        }
        // A bus standing or creeping knocks nobody down. The test runs after everyone has moved,
        // so it uses this step's positions.
        if (HasBus && MathF.Abs(_bus.ForwardSpeed) > 0.8f)
        {
            for (var i = 0; i < _walkers.Length; i++)
            {
                ref var w = ref _walkers[i];
                if (w.Active && w.State != WalkerState.Down && Vector2.DistanceSquared(w.Position, _bus.Position) < 15f * 15f
                    && _bus.Contains(w.Position, 0.3f))
                {
                    KnockDown(i);
                }
            }
        }
    }

    private void KnockDown(int i)
    {
        ref var w = ref _walkers[i];
        if (w.State == WalkerState.Waiting)
        {
            // A waiting person was not counted on the crossing, so the link is cut; otherwise
            // RemoveWalker would lower a count that was not raised.
            w.Crossing = -1;
        }
        // Someone lying on a crossing still keeps the traffic off it.
        w.State = WalkerState.Down;
        w.DownFor = 0f;
        if (HitCount < _hits.Length)
        {
            _hits[HitCount++] = i;
        }
    }

    private void Walk(int i, float dt)
    {
        ref var w = ref _walkers[i];
        var loop = _net.Loops[w.Loop];
        var step = w.Speed * dt;
        var from = w.S;
        var to = from + w.Direction * step;
        w.Walked += step;
        foreach (var access in loop.Accesses)
        {
            // Handles loops that close on themselves, so passing the start of the loop also finds
            // accesses there.
            if (!Passes(from, to, access.S, loop.Length))
            {
                continue;
            }
            if (access.Crossing == w.SkipCrossing)
            {
                // The exemption is used up by this one passing.
                w.SkipCrossing = -1;
                continue;
            }
            var cr = _net.Crossings[access.Crossing];
            // Both ends need a loop, or the walker would have nowhere to go on the far side. A bit
            // under half of those who pass decide to cross.
            if (cr.LoopA >= 0 && cr.LoopB >= 0 && _random.NextDouble() < 0.45)
            {
                // Stops exactly at the access and drops the rest of the step.
                w.S = access.S;
                w.State = WalkerState.Waiting;
                w.Crossing = access.Crossing;
                w.FromA = access.AtEndA;
                w.Waited = 0f;
                return;
            }
        }
        w.S = Wrap(to, loop.Length);
    }

    private static bool Passes(float from, float to, float at, float length)
    {
        // The start is left out and the end included, so an access is not met twice in two steps.
        // On a loop of 100 m, going from 99.5 to 100.5 passes 0.3, since 0.3 <= 100.5 - 100.
        if (to >= from)
        {
            return to < length ? at > from && at <= to : at > from || at <= to - length;
        }
        // The same for walking backwards: from 0.3 to -0.4 passes 99.8, as that is at least 99.6.
        return to >= 0f ? at < from && at >= to : at < from || at >= to + length;
    }

    private static float Wrap(float s, float length)
    {
        // The remainder keeps the sign of s, so -0.4 on a loop of 100 has to be lifted to 99.6.
        s %= length;
        return s < 0f ? s + length : s;
    }

    private void WalkerPose(int i)
    {
        ref var w = ref _walkers[i];
        if (w.State == WalkerState.Crossing)
        {
            // While crossing, the position comes from the zebra and not from the loop, whose S is
            // stale until the far side is reached.
            var cr = _net.Crossings[w.Crossing];
            var dir = w.FromA ? cr.Across : -cr.Across;
            w.Position = (w.FromA ? cr.EndA : cr.EndB) + dir * w.CrossT;
            w.Heading = HeadingOf(dir);
            return;
        }
        _net.Loops[w.Loop].Path.Sample(w.S, out var p, out var t);
        // Inward, away from the kerb, is to the right of the loop's way round.
        var inward = new Vector2(-t.Y, t.X);
        w.Position = p + inward * w.Offset;
        var facing = t * w.Direction;
        if (w.State == WalkerState.Waiting)
        {
            // Someone waiting looks over the road rather than along the pavement.
            var cr = _net.Crossings[w.Crossing];
            facing = w.FromA ? cr.Across : -cr.Across;
        }
        w.Heading = HeadingOf(facing);
    }

    /// <summary>
    /// Degrees from the second ground axis towards the first: (0, 1) gives 0 and (1, 0) gives 90.
    /// </summary>
    private static float HeadingOf(Vector2 d) => CityMath.Wrap(MathF.Atan2(d.X, d.Y) * 180f / MathF.PI);

    /// <summary>Nobody on the crossing's lanes would have to brake harder than <see cref="WalkerCaution"/> to let a person over.</summary>
    internal bool CrossingClear(int crossing)
    {
        var cr = _net.Crossings[crossing];
        var seg = _net.Graph.Segments[cr.Segment];
        for (var f = 0; f < 2; f++)
        {
            for (var k = 0; k < seg.LanesPerDirection && k < 4; k++)
            {
                // Both directions are checked, up to four lanes each; a lane number below zero
                // means there is none.
                var lane = _net.LaneOf(seg.Index, f == 0, k);
                if (lane < 0)
                {
                    continue;
                }
                var at = 0f;
                foreach (var on in _net.Edges[lane].Crossings)
                {
                    if (on.Crossing == crossing)
                    {
                        at = on.S;
                    }
                }
                if (!LaneClear(lane, at))
                {
                    return false;
                }
                foreach (var feeder in _feeders[lane])
                {
                    // Seen from a turn leading onto the lane, the zebra lies the turn's own length
                    // further on.
                    if (!LaneClear(feeder, at + _net.Edges[feeder].Length))
                    {
                        return false;
                    }
                }
            }
        }
        if (HasBus)
        {
            var street = new Vector2(cr.Across.Y, -cr.Across.X);
            var rel = _bus.Position - cr.Centre;
            // Splits the offset of the bus into a part along the street and a part across it; a
            // bus well to the side is on another road and is ignored.
            var along = Vector2.Dot(rel, street);
            var lateral = Vector2.Dot(rel, cr.Across);
            if (MathF.Abs(lateral) < cr.HalfLength + _bus.HalfLength)
            {
                var dist = MathF.Abs(along) - _bus.HalfLength;
                // Positive when the bus is coming closer, from whichever side.
                var toward = -MathF.Sign(along) * Vector2.Dot(_bus.Velocity, street);
                // Refuses if the bus is on or next to the zebra, or would need more than gentle
                // braking: at 10 m/s it has to be at least 100 / 5 + 5 = 25 m away.
                if (dist < 2.5f || toward > 0.3f && dist < toward * toward / (2f * WalkerCaution) + 5f)
                {
                    return false;
                }
            }
        }
        for (var w = 0; w < _cars.Length; w++)
        {
            ref var c = ref _cars[w];
            // Wrecks are in no lane list, so LaneClear does not see them and they are checked by
            // distance.
            if (c.Active && c.Wreck && Vector2.Distance(c.Position, cr.Centre) < cr.HalfLength + c.HalfLength)
            {
                return false;
            }
        }
        return true;
    }

    private bool LaneClear(int edge, float crossingS)
    {
        for (var k = _edgeFront[edge]; k >= 0; k = _cars[k].Behind)
        {
            ref var c = ref _cars[k];
            var front = c.S + c.HalfLength;
            var rear = c.S - c.HalfLength;
            // Any vehicle standing within 2.5 m of the crossing's position blocks it.
            if (rear < crossingS + 2.5f && front > crossingS - 2.5f)
            {
                return false;
            }
            // At 10 m/s a car must be at least 100 / 5 + 4 = 24 m short of the zebra. Vehicles
            // already past it are ignored.
            if (front <= crossingS - 2.5f && crossingS - front < c.V * c.V / (2f * WalkerCaution) + 4f)
            {
                return false;
            }
        }
        return true;
    }

    // ---- Keeping the streets filled around the bus -------------------------------------------------

    /// <summary>Fills the streets and pavements round the bus at once, as when the level opens (anywhere past 20 m, seen or not).</summary>
    public void Fill()
    {
        if (!HasBus)
        {
            return;
        }
        // Sets the targets and candidates that the loops below depend on.
        Survey();
        // An attempt often fails for lack of room or distance, so the tries are capped to end the
        // loop on streets that cannot hold the target.
        for (var attempt = 0; attempt < 400 && CarCount < MathF.Min(_carTarget, _cars.Length); attempt++)
        {
            TrySpawnCar(20f, checkSight: false);
        }
        for (var attempt = 0; attempt < 400 && WalkerCount < MathF.Min(_walkerTarget, _walkers.Length); attempt++)
        {
            TrySpawnWalker(15f, checkSight: false);
        }
    }

    private void Maintain()
    {
        if (!HasBus)
        {
            return;
        }
        // True on the first step, so targets exist even if Fill was not called, and then on each
        // 25th step after it.
        if (_stepCount % 25 == 1)
        {
            Survey();
        }
        var minimum = _options.SpawnRadius / 3f;
        // Half a vehicle of slack, as the target is a fraction. Cars and people try on different
        // steps, which spreads the work.
        if (CarCount < _carTarget - 0.5f && _stepCount % 3 == 0)
        {
            TrySpawnCar(minimum, checkSight: true);
        }
        if (WalkerCount < _walkerTarget - 0.5f && _stepCount % 3 == 1)
        {
            TrySpawnWalker(minimum * 0.6f, checkSight: true);
        }
        // A few a step, round the pool: who is far off and unseen, or stuck a long time unseen, goes.
        for (var n = 0; n < 2; n++)
        {
            // Two places a step, so a pool of 80 is gone through in 40 steps.
            _sweep = (_sweep + 1) % Math.Max(1, _cars.Length + _walkers.Length);
            if (_sweep < _cars.Length)
            {
                ref var c = ref _cars[_sweep];
                // A wreck goes after 6 seconds at rest; a car in its lane gets a minute, since
                // queues and red lights also hold it still.
                if (c.Active && Gone(c.Position, c.Wreck ? c.StoppedFor > 6f : c.StoppedFor > 60f, 1.2f))
                {
                    RemoveCar(_sweep);
                }
            }
            else
            {
                var k = _sweep - _cars.Length;
                ref var w = ref _walkers[k];
                if (w.Active && Gone(w.Position, w.State == WalkerState.Down && w.DownFor > 8f, 0.9f))
                {
                    RemoveWalker(k);
                }
            }
        }
    }

    private bool Gone(Vector2 position, bool stale, float height)
    {
        var d = Vector2.Distance(position, _bus.Position);
        // Neither far away nor stale, so it stays whether seen or not.
        if (d < _options.DespawnRadius && !stale)
        {
            return false;
        }
        // Beyond the radius by another 150 m (430 m by default) it goes even in view; nearer, only
        // when out of sight.
        return d > _options.DespawnRadius + 150f || !Seen(position, height);
    }

    /// <summary>
    /// Without a Sight nothing counts as seen. The ground's second coordinate becomes z.
    /// </summary>
    private bool Seen(Vector2 p, float height) => Sight?.Sees(new Vector3(p.X, height, p.Y)) ?? false;

    /// <summary>How much traffic the streets round the bus should hold, and where it may appear.</summary>
    private void Survey()
    {
        var radius = _options.SpawnRadius;
        var densities = _options.Densities;
        _laneCandidateCount = 0;
        var total = 0f;
        foreach (var e in _net.Edges)
        {
            if (!e.IsLane || e.District >= densities.Count)
            {
                continue;
            }
            var mid = (e.Path.Points[0] + e.Path.Points[^1]) * 0.5f;
            var density = densities[e.District].Cars;
            // Judged from the middle between the lane's ends; a long lane may have that somewhat
            // further away, as part of it still reaches into the circle.
            if (density <= 0f || Vector2.Distance(mid, _bus.Position) > radius + e.Length * 0.25f)
            {
                continue;
            }
            // Density is in vehicles per 100 m: a 200 m lane at 1.5 adds 3.
            total += e.Length * density / 100f;
            _laneCandidates[_laneCandidateCount] = e.Index;
            _laneWeights[_laneCandidateCount] = total;
            _laneCandidateCount++;
        }
        // Not more than the pool can hold, or Maintain would go on trying with no place free.
        _carTarget = MathF.Min(total, _cars.Length);

        _loopCandidateCount = 0;
        total = 0f;
        for (var l = 0; l < _net.Loops.Length; l++)
        {
            var loop = _net.Loops[l];
            if (loop.District >= densities.Count || densities[loop.District].Pedestrians <= 0f)
            {
                continue;
            }
            // The share of the loop within reach, from a few sample points.
            var inside = 0;
            const int Samples = 16;
            for (var k = 0; k < Samples; k++)
            {
                loop.Path.Sample(loop.Length * (k + 0.5f) / Samples, out var p, out _);
                if (Vector2.Distance(p, _bus.Position) < radius)
                {
                    inside++;
                }
            }
            if (inside == 0)
            {
                continue;
            }
            // Only the part within reach counts: a 400 m loop with 8 of 16 samples inside, at 2
            // people per 100 m, adds 4.
            total += loop.Length * inside / Samples * densities[loop.District].Pedestrians / 100f;
            _loopCandidates[_loopCandidateCount] = l;
            _loopWeights[_loopCandidateCount] = total;
            _loopCandidateCount++;
        }
        _walkerTarget = MathF.Min(total, _walkers.Length);
    }

    private static int PickWeighted(int[] candidates, float[] cumulative, int count, double roll)
    {
        if (count == 0)
        {
            return -1;
        }
        // With running totals 3 and 5, a roll of 0.7 gives 3.5 and picks the second, so chances
        // follow each candidate's own share of the total.
        var target = (float)(roll * cumulative[count - 1]);
        for (var k = 0; k < count; k++)
        {
            if (cumulative[k] >= target)
            {
                return candidates[k];
            }
        }
        return candidates[count - 1];
    }

    private void TrySpawnCar(float minimumDistance, bool checkSight)
    {
        // The draws are made before any test, so giving up early does not change how many random
        // numbers this part uses.
        var lane = PickWeighted(_laneCandidates, _laneWeights, _laneCandidateCount, _random.NextDouble());
        var kind = PickKind(_random.NextDouble());
        var paint = _random.Next(_options.Vehicles[kind].Colours.Count);
        var s = (float)_random.NextDouble();
        if (lane < 0)
        {
            return;
        }
        var edge = _net.Edges[lane];
        var half = _options.Vehicles[kind].Length * 0.5f;
        // Too short to hold the vehicle with some room at both ends.
        if (edge.Length < 2f * half + 4f)
        {
            return;
        }
        // Keeps both bumpers at least 1 m inside the lane: on 50 m with a 4.3 m car, s runs from
        // 3.15 to 46.85.
        s = half + 1f + s * (edge.Length - 2f * half - 2f);
        edge.Path.Sample(s, out var p, out _);
        var d = Vector2.Distance(p, _bus.Position);
        if (d < minimumDistance || d > _options.SpawnRadius || checkSight && Seen(p, 1f))
        {
            return;
        }
        if (HasBus && _bus.Contains(p, 4f, 12f))
        {
            return;
        }
        // Room before and behind, and a speed that lets it stop for whoever is ahead.
        var gapAhead = float.PositiveInfinity;
        for (var k = _edgeFront[lane]; k >= 0; k = _cars[k].Behind)
        {
            ref var o = ref _cars[k];
            // Bumper to bumper, whichever of the two is in front.
            var gap = MathF.Abs(o.S - s) - o.HalfLength - half;
            if (gap < 6f)
            {
                return;
            }
            if (o.S > s)
            {
                gapAhead = MathF.Min(gapAhead, gap);
            }
        }
        if (edge.Crossings.Length > 0)
        {
            foreach (var on in edge.Crossings)
            {
                // Do not appear on a zebra or right beside it.
                if (MathF.Abs(on.S - s) < half + 3f)
                {
                    return;
                }
            }
        }
        var lineGap = edge.Length - s - half;
        // Slow enough to stop comfortably 8 m short of the car ahead or the lane's end: with 28 m
        // free that is sqrt(4.4 * 20), about 9.4 m/s. At 8 m or less it starts from rest.
        var speed = MathF.Min(edge.Speed * 0.8f, MathF.Sqrt(2f * ComfortBraking * MathF.Max(0f, MathF.Min(gapAhead, lineGap) - 8f)));
        SpawnCar(lane, s, kind, speed, paint);
    }

    private int PickKind(double roll)
    {
        var total = 0f;
        foreach (var share in _kindShares)
        {
            total += share;
        }
        // Takes the shares off one by one until the roll is used up, so a kind is drawn in
        // proportion to its share; the shares need not add up to 1.
        var target = (float)roll * total;
        for (var k = 0; k < _kindShares.Length; k++)
        {
            target -= _kindShares[k];
            if (target <= 0f)
            {
                return k;
            }
        }
        return _kindShares.Length - 1;
    }

    private void TrySpawnWalker(float minimumDistance, bool checkSight)
    {
        // Like the car version, it draws everything first and then tests distance and sight;
        // people need no free space, so nobody else is checked.
        var loop = PickWeighted(_loopCandidates, _loopWeights, _loopCandidateCount, _random.NextDouble());
        var s = (float)_random.NextDouble();
        var direction = _random.NextDouble() < 0.5 ? -1 : 1;
        var look = _random.Next(1 << 16);
        if (loop < 0)
        {
            return;
        }
        var path = _net.Loops[loop].Path;
        s *= path.Length;
        path.Sample(s, out var p, out _);
        var d = Vector2.Distance(p, _bus.Position);
        if (d < minimumDistance || d > _options.SpawnRadius || checkSight && Seen(p, 0.9f))
        {
            return;
        }
        SpawnWalker(loop, s, direction, look);
    }
}
