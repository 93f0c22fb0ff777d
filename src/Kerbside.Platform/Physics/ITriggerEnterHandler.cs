namespace Kerbside.Platform.Physics;

/// <summary>
/// A component on a trigger's object is told about every collider that begins to overlap the trigger; a component
/// on an entering body's object is told about the trigger it entered. Called on the main thread after the step.
/// </summary>
public interface ITriggerEnterHandler
{
    void OnTriggerEnter(Collider other);
}
