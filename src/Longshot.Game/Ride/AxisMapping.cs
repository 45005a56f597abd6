namespace Longshot.Game.Ride;
/// <summary>
/// The axis <see cref="TiltCalibration"/> feeds: its kind and the name readers look it up by.
/// Set up with the board's tilt steering in the ride scene.
/// </summary>
public class AxisMapping
{
    public MappingType Type = MappingType.NamedAxis;

    public string AxisName = BoardStickInput.HorizontalAxis;
}
