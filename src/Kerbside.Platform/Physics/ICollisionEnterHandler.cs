namespace Kerbside.Platform.Physics;

/// <summary>
/// A component on a body's object is told when the body begins to touch another body or a static collider. Called on
/// the main thread after the step, once per touching pair, in the order the pairs began.
/// </summary>
public interface ICollisionEnterHandler
{
    void OnCollisionEnter(Collision collision);
}
