using System.Numerics;

namespace Longshot.Shooter;

/// <summary>
/// One shot as it happened: the eye it was aimed from, the muzzle, where it ended (the impact, or its range's
/// end on a miss), whether it struck a collider, the damageable object it struck alive (null for scenery or
/// a miss) and whether that object died of it.
/// </summary>
public readonly record struct ShotReport(Vector3 Origin, Vector3 Muzzle, Vector3 End, bool StruckCollider, ShooterDamageHandler? Target, bool Killed);
