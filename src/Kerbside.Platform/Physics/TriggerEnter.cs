namespace Kerbside.Platform.Physics;

/// <summary>A collider of a body began to overlap a trigger volume during the last step.</summary>
public readonly record struct TriggerEnter(TriggerVolume Trigger, BodyCollider Collider);
