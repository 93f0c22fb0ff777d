namespace Kerbside.Platform.Physics;

/// <summary>Called before every fixed step, in registration order; where forces such as a vehicle's are applied.</summary>
public interface IPhysicsStepHandler
{
    void BeforeStep(float dt);
}
