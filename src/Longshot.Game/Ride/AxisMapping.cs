namespace Longshot.Game.Ride;
/// <summary>The axis <see cref="calibrationInput"/> feeds.</summary>
public class AxisMapping
{
    public MappingType type = MappingType.NamedAxis;

    public string axisName = ballControlScript.HorizontalAxis;
}
