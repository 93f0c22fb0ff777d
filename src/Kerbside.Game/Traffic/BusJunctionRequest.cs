namespace Kerbside.Game.Traffic;

/// <summary>
/// The autopilot's bus taking its turn at junctions like any driver: it claims the turns its path crosses, waits while
/// any of them is driven or someone has waited on one longer, and cars wait for it the same way. One claim or wait at a time.
/// </summary>
internal sealed class BusJunctionRequest(TrafficSimulation sim)
{
    private int _heldNode = -1;
    private ulong _heldSlots;
    private int _waitingNode = -1;
    private ulong _waitingSlots;
    private float _waitSince = -1f;
    private bool _asked;

    public int HeldNode => _heldNode;

    /// <summary>Whether the bus stands in the way of a car wanting <paramref name="slot"/> at <paramref name="node"/>, waiting since <paramref name="since"/>.</summary>
    public bool Blocks(int node, int slot, float since)
    {
        var bit = 1ul << slot;
        if (_heldNode == node && (_heldSlots & bit) != 0)
        {
            return true;
        }
        return _waitingNode == node && (_waitingSlots & bit) != 0 && _waitSince < since - 1e-4f;
    }

    /// <summary>Asks for the junction; true once the bus may drive in (it then holds it until <see cref="Release"/>).</summary>
    public bool TryClaim(int node, ulong conflicts, SignalAspect aspect, bool canStop)
    {
        _asked = true;
        if (_heldNode == node)
        {
            return true;
        }
        if (aspect == SignalAspect.Red || aspect == SignalAspect.Amber && canStop)
        {
            return false;
        }
        var since = _waitingNode == node ? _waitSince : (float)sim.Time;
        if ((sim.HeldMask(node) & conflicts) != 0 || sim.EarliestWait(node, conflicts) < since - 1e-4f)
        {
            if (_waitingNode != node)
            {
                _waitingNode = node;
                _waitingSlots = conflicts;
                _waitSince = (float)sim.Time;
            }
            return false;
        }
        _heldNode = node;
        _heldSlots = conflicts;
        _waitingNode = -1;
        return true;
    }

    public void Release()
    {
        _heldNode = -1;
        _heldSlots = 0;
    }

    /// <summary>A wait the bus no longer asks about (the level ended, it was moved) lapses after a step.</summary>
    public void EndStep()
    {
        if (!_asked)
        {
            _waitingNode = -1;
        }
        _asked = false;
    }
}
