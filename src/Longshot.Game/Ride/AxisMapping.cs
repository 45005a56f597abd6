namespace Longshot.Game.Ride;
/// <summary>The axis <see cref="TiltCalibration"/> feeds.</summary>
public class AxisMapping
{
    public MappingType Type = MappingType.NamedAxis;

    public string AxisName = BoardStickInput.HorizontalAxis;
}
