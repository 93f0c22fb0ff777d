namespace Kerbside.Game.Cameras;

/// <summary>The driving camera's views, in the order the camera key steps through them; the value is stored.</summary>
public enum DrivingView
{
    Chase = 0,
    DriverSeat = 1,
    DoorSide = 2,
}
