using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;

namespace Longshot.Engine.Physics;

/// <summary>
/// Static access to the physics world of the current runtime: gravity and ray casts.
/// Layer masks pick which colliders a cast sees; the ignore-raycast layer is left out by default.
/// </summary>
public static class CurrentPhysics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>The layer that the default ray-cast mask leaves out.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Every layer but <see cref="IgnoreRaycastLayer"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    /// <summary>The world of the current runtime (created on first use).</summary>
    public static PhysicsWorld World => PhysicsWorld.Of(Runtime.Current);

    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>
    /// The nearest collider on <paramref name="ray"/> within <paramref name="maxDistance"/> on a layer of
    /// <paramref name="layerMask"/> (a bit per <see cref="GameObject.Layer"/>); triggers count only with
    /// <paramref name="hitTriggers"/>. A collider that contains the ray's origin is not hit.
    /// The casts see the poses of the last physics step (see <see cref="SyncTransforms"/>).
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = false) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, hitTriggers);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = false) =>
        Raycast(ray.Origin, ray.Direction, out _, maxDistance, layerMask, hitTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = false)
    {
        PhysicsWorld? world = Runtime.HasCurrent ? PhysicsWorld.Find(Runtime.Current) : null;
        if (world == null)
        {
            hit = default;
            return false;
        }
        return world.Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = false) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, hitTriggers);

    /// <summary>Makes the simulation take up transforms moved since the last physics step.</summary>
    public static void SyncTransforms()
    {
        if (Runtime.HasCurrent)
        {
            PhysicsWorld.Find(Runtime.Current)?.SyncTransforms();
        }
    }
}
