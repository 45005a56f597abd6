using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Effects;
using Longshot.Engine.Physics;

namespace Longshot.Game.Ride;

/// <summary>
/// The ride's follow camera on the controller's <c>playerCam</c>: the engine's vehicle-style follow camera
/// with <see cref="SetCinematicCam"/>, which the checkpoint finish and the hazard detection use to show the
/// end of a ride. It never stays behind the scene's solid geometry.
/// </summary>
/// <remarks>
/// After each placement a ray is cast from the point it looks at on the board out to the camera, and when a
/// collider of the scene (not the board or its rider, not a trigger, not a moving body) lies in between, the
/// camera is pulled in along the ray to just short of it. Nothing is allocated per frame.
/// </remarks>
public sealed class RideFollowCamera : Longshot.Engine.Effects.FollowCamera
{
    /// <summary>Metres the camera keeps clear of a surface it is pulled in front of.</summary>
    public const float ClearMargin = 0.35f;

    /// <summary>Closest the camera is pulled in to the point it looks at.</summary>
    public const float NearestPull = 0.6f;

    /// <summary>Colliders a cast passes through before it gives up (the rider's own parts, moving bodies).</summary>
    private const int MaxPassThrough = 8;

    /// <summary>Whether the camera is pulled in front of geometry between it and the board (on by default).</summary>
    public bool KeepClear { get; set; } = true;

    /// <summary>Whether the last frame pulled the camera in front of something.</summary>
    public bool PulledIn { get; private set; }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        PulledIn = KeepClear && PullIn();
    }

    /// <summary>Casts from the look point on the target to the camera and moves the camera in front of the first solid hit.</summary>
    private bool PullIn()
    {
        Transform? target = Target;
        if (target == null || target.IsDestroyed)
        {
            return false;
        }
        Vector3 origin = target.Position + new Vector3(0f, LookHeight, 0f);
        Vector3 offset = Transform.Position - origin;
        float distance = offset.Length();
        if (!(distance > NearestPull))
        {
            return false;
        }
        Vector3 dir = offset / distance;
        float reach = distance + ClearMargin;
        float travelled = 0f;
        for (int i = 0; i < MaxPassThrough; i++)
        {
            Vector3 from = origin + dir * travelled;
            if (!CurrentPhysics.Raycast(from, dir, out RaycastHit hit, reach - travelled))
            {
                return false;
            }
            Collider? collider = hit.Collider;
            if (collider == null || Passable(collider, target))
            {
                travelled += hit.Distance + 0.02f;
                if (travelled >= reach)
                {
                    return false;
                }
                continue;
            }
            float keep = MathF.Max(NearestPull, travelled + hit.Distance - ClearMargin);
            if (keep >= distance)
            {
                return false;
            }
            Transform.Position = origin + dir * keep;
            return true;
        }
        return false;
    }

    /// <summary>The target's own parts and bodies that move (vehicles, ferries, a ragdoll) do not push the camera.</summary>
    private static bool Passable(Collider collider, Transform target)
    {
        Transform t = collider.Transform;
        if (ReferenceEquals(t, target) || t.IsChildOf(target))
        {
            return true;
        }
        Rigidbody? body = collider.AttachedRigidbody;
        return body != null;
    }

    /// <summary>Switches to the cinematic view of the rider, then resets the camera so the view starts at once.</summary>
    public void SetCinematicCam()
    {
        Mode = FollowCameraMode.Cinematic;
        ResetView();
    }

    /// <summary>
    /// Puts the follow camera on <paramref name="cam"/> into its cinematic view. A plain engine follow camera
    /// gets the same two steps; a camera object without any follow camera is logged for <paramref name="who"/>.
    /// </summary>
    internal static void Cinematic(GameObject? cam, Behaviour who)
    {
        Longshot.Engine.Effects.FollowCamera? follow = Find(cam, who);
        if (follow is RideFollowCamera own)
        {
            own.SetCinematicCam();
        }
        else if (follow != null)
        {
            follow.Mode = FollowCameraMode.Cinematic;
            follow.ResetView();
        }
    }

    /// <summary>Switches the follow camera on <paramref name="cam"/> off: it keeps its last view.</summary>
    internal static void SwitchOff(GameObject? cam, Behaviour who)
    {
        Longshot.Engine.Effects.FollowCamera? follow = Find(cam, who);
        if (follow != null)
        {
            follow.Enabled = false;
        }
    }

    private static Longshot.Engine.Effects.FollowCamera? Find(GameObject? cam, Behaviour who)
    {
        if (cam == null)
        {
            Log.Warning($"{who}: the mission has no player camera; the follow camera is not changed");
            return null;
        }
        Longshot.Engine.Effects.FollowCamera? follow = cam.GetComponent<Longshot.Engine.Effects.FollowCamera>();
        if (follow == null)
        {
            Log.Warning($"{who}: the player camera '{cam.Name}' has no follow camera; its view is not changed");
        }
        return follow;
    }
}
