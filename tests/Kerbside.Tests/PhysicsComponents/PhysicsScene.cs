/*
 * Shared setup for component tests: a headless engine with a ground, ways to run frames or
 * seconds, and static helpers that build crates, triggers and buses. Create the scene before the
 * objects and dispose it afterwards. Disposal also puts back the static control mode, which would
 * otherwise carry over into later tests.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Vehicles;

namespace Kerbside.Tests.PhysicsComponents;

/// <summary>A headless engine at one fixed step per frame with a large flat ground.</summary>
internal sealed class PhysicsScene : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the mode as it was before
    /// the test could change it.
    /// </summary>
    private readonly MobileControlMode _mode = VehicleControls.Mode;

    public PhysicsScene()
    {
        Host = new HeadlessHost(frameSeconds: TimeState.FixedStep);
        var ground = new GameObject("ground");
        ground.AddComponent<StaticColliderSet>().AddBox(new Vector3(0, -0.5f, 0), new Vector3(500, 0.5f, 500), "Ground");
    }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public InputState Input => Host.Input;

    public long Steps => PhysicsSystem.Of(Engine).StepCount;

    public void Frames(int n) => Host.StepFrames(n);

    public void Seconds(double s) => Host.StepSeconds(s);

    public static GameObject Crate(Vector3 position, string tag = "Player", bool kinematic = false, bool active = true)
    {
        var go = new GameObject("crate") { Tag = tag };
        // Set before the components are added, so an inactive crate gets its body and collider
        // while it is already inactive.
        go.SetActive(active);
        go.Transform.Position = position;
        go.AddComponent<Rigidbody>(r => { r.Mass = 10f; r.IsKinematic = kinematic; });
        go.AddComponent<BoxCollider>();
        return go;
    }

    /// <summary>
    /// Returns the log along with the object, so a test can read the enters without looking up the
    /// component.
    /// </summary>
    public static (GameObject Go, EnterLog Log) Trigger(Vector3 position, Vector3 size, bool active = true)
    {
        var go = new GameObject("trigger");
        go.SetActive(active);
        go.Transform.Position = position;
        var log = go.AddComponent<EnterLog>();
        go.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = size; });
        return (go, log);
    }

    public static (GameObject Go, VehicleController Bus) Bus(Vector3 position, float heading = 0f)
    {
        var go = new GameObject("bus") { Tag = "Player" };
        // Position and heading (degrees about y) are set before the controller is added, so it
        // finds the bus already in place.
        go.Transform.Position = position;
        go.Transform.EulerAngles = new Vector3(0, heading, 0);
        var bus = go.AddComponent<VehicleController>();
        return (go, bus);
    }

    public void Dispose()
    {
        VehicleControls.Mode = _mode;
        Host.Dispose();
    }
}

/// <summary>Records every collider reported entering the trigger it sits on, as "object:tag".</summary>
internal sealed class EnterLog : Component, ITriggerEnterHandler
{
    public List<string> Entries { get; } = [];

    public List<Collider> Others { get; } = [];

    public Action<Collider>? OnEnter { get; set; }

    public void OnTriggerEnter(Collider other)
    {
        // Name and tag are copied into text at the moment of entry, so later changes to the object
        // don't alter the record.
        Entries.Add(other.GameObject.Name + ":" + other.GameObject.Tag);
        Others.Add(other);
        // Called last, so a callback already finds this entry in both lists.
        OnEnter?.Invoke(other);
    }
}
