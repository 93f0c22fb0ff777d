using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Game.Scenes;

/// <summary>Turns its object slowly about the vertical, as a showroom stand does.</summary>
public sealed class Turntable : Component
{
    /// <summary>Degrees per second.</summary>
    public float Speed = 12f;

    protected override void Update()
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(0f, (e.Y + Speed * Time.deltaTime) % 360f, 0f);
    }
}
