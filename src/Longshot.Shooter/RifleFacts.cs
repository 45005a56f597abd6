namespace Longshot.Shooter;

/// <summary>
/// What a gun of the rig is: its object name, clip, damage per shot, seconds between shots and for a reload,
/// zoomed field of view (degrees) and model length (m).
/// </summary>
public readonly record struct RifleFacts(string Name, int Clip, float Damage, float FireInterval, float ReloadTime, float ZoomFieldOfView, float Length);
