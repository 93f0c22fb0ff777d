using Kerbside.Game.Level;
using Kerbside.Platform.Core;
using Kerbside.Platform.Rendering;

namespace Kerbside.Game.Cameras;

/// <summary>
/// Switches the driving camera between its views: the chase view, the driver's seat and the door side (C or the
/// right bumper step through them, see the HUD's keys). Exactly one view component drives the camera at a time;
/// each view has its own field of view and near plane (the driver's seat clips the windscreen just ahead of the
/// eyes). The player's choice is kept in settings for the next level.
/// </summary>
public sealed class CameraViews : Component
{
    public const string ViewKey = "camera.view";

    private static readonly DrivingView[] Order = [DrivingView.Chase, DrivingView.DriverSeat, DrivingView.DoorSide];

    public Camera? Camera;

    /// <summary>The chase camera: on only in the chase view, swung round the bus by the look-around.</summary>
    public ChaseCamera? Chase;

    public BusView? DriverSeat;

    public BusView? DoorSide;

    public LookAround? Look;

    private float _chaseFieldOfView = 60f;
    private float _chaseNearClip = 0.1f;

    public DrivingView View { get; private set; } = DrivingView.Chase;

    protected override void Awake()
    {
        if (Camera is not null)
        {
            _chaseFieldOfView = Camera.FieldOfView;
            _chaseNearClip = Camera.NearClip;
        }
        var stored = Engine.Settings.GetInt(ViewKey, 0);
        Apply(Enum.IsDefined((DrivingView)stored) ? (DrivingView)stored : DrivingView.Chase);
    }

    protected override void Update()
    {
        if (Chase is not null)
        {
            Chase.Orbit = View == DrivingView.Chase ? Look?.Yaw ?? 0f : 0f;
        }
    }

    /// <summary>The next view in order, from the last back to the chase view.</summary>
    public void Next() => Select(Order[(Array.IndexOf(Order, View) + 1) % Order.Length]);

    public void Select(DrivingView view)
    {
        Apply(view);
        Engine.Settings.SetInt(ViewKey, (int)view);
    }

    private void Apply(DrivingView view)
    {
        View = view;
        Look?.Recenter();
        if (Chase is not null)
        {
            Chase.Enabled = view == DrivingView.Chase;
        }
        if (DriverSeat is not null)
        {
            DriverSeat.Enabled = view == DrivingView.DriverSeat;
        }
        if (DoorSide is not null)
        {
            DoorSide.Enabled = view == DrivingView.DoorSide;
        }
        if (Camera is null)
        {
            return;
        }
        (Camera.FieldOfView, Camera.NearClip) = view switch
        {
            // Near enough to keep the dashboard's edge, far enough to clip the windscreen glass.
            DrivingView.DriverSeat => (68f, 0.55f),
            DrivingView.DoorSide => (58f, 0.2f),
            _ => (_chaseFieldOfView, _chaseNearClip),
        };
    }
}
