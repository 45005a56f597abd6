namespace Longshot.Engine.Physics;

/// <summary>
/// A behaviour that wants to hear when a joint on its object breaks.
/// Called once, with the force that broke the joint; the joint no longer holds by then.
/// </summary>
public interface IJointBreakHandler
{
    /// <summary>A joint on this object broke under <paramref name="breakForce"/> (the force or torque that exceeded its limit).</summary>
    void OnJointBreak(float breakForce);
}
