using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Rendering;
using Kerbside.Platform.Ui;

namespace Kerbside.Game.Scenes;

/// <summary>
/// Frames the bus on the stand in the part of the screen left of the shop's panel, at any window shape: the
/// camera looks past the stand by as much as puts the stand's centre in the middle of that part. It backs
/// off for longer buses, and never comes so close that the stand leaves the screen.
/// </summary>
public sealed class ShowroomCamera : Component
{
    /// <summary>The buses on the stand, one shown at a time, with the length of each.</summary>
    public GameObject[] Buses = [];

    public float[] Lengths = [];

    /// <summary>Reference pixels at the right of the screen taken by the panel (its width and margins).</summary>
    public float PanelReserve = 500f;

    public Vector3 Centre = new(0f, 1.6f, 0f);

    public float Elevation = 17f;

    public float Azimuth = 35f;

    /// <summary>The nearest the camera comes: the whole stand still shows, whatever the bus on it.</summary>
    public const float MinDistance = 35f;

    private float _distance = -1f;

    protected override void LateUpdate()
    {
        var camera = GetComponent<Camera>();
        var ui = Engine.GetSystem<UiSystem>();
        if (camera is null || ui is null)
        {
            return;
        }
        var length = 12f;
        for (var i = 0; i < Buses.Length && i < Lengths.Length; i++)
        {
            if (Buses[i].ActiveSelf)
            {
                length = Lengths[i];
            }
        }
        // Never so close that the stand (the same for every bus) runs off the screen behind a short bus.
        var wanted = MathF.Max(length * 1.45f + 13f, MinDistance);
        _distance = _distance < 0f ? wanted : _distance + (wanted - _distance) * (1f - MathF.Exp(-Time.deltaTime * 4f));

        var screen = ui.ScreenSize;
        var aspect = screen.X / MathF.Max(1f, screen.Y);
        var scale = MathF.Min(screen.X / 1280f, screen.Y / 720f);
        // Where the stand should appear: the middle of the free part, as a fraction of the screen width.
        var free = MathF.Max(0.3f * screen.X, screen.X - PanelReserve * scale);
        var fraction = free * 0.5f / MathF.Max(1f, screen.X);
        var yaw = Azimuth * MathF.PI / 180f;
        var pitch = Elevation * MathF.PI / 180f;
        var back = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
        var eye = Centre + back * _distance;
        var forward = Vector3.Normalize(Centre - eye);
        // Screen right: y is up and the view looks along forward, so right is forward x up.
        var right = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY));
        // Half the view's width at the stand's distance, then the sideways shift that moves the stand there.
        var halfWidth = _distance * MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f) * aspect;
        var shift = (1f - 2f * fraction) * halfWidth;
        Transform.Position = eye + right * shift;
        camera.LookAt(Centre + right * shift);
    }
}
