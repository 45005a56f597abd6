using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// The ride's follow camera on the controller's <c>playerCam</c>: the engine's vehicle-style follow camera
/// with the one operation the game adds, <see cref="setCinematicCam"/>, which the checkpoint finish and the
/// hazard detection use to show the end of a ride.
/// </summary>
public sealed class FollowCamera : Longshot.Engine.FollowCamera
{
    /// <summary>Switches to the cinematic view of the rider, then resets the camera so the view starts at once.</summary>
    public void setCinematicCam()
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
        Longshot.Engine.FollowCamera? follow = Find(cam, who);
        if (follow is FollowCamera own)
        {
            own.setCinematicCam();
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
        Longshot.Engine.FollowCamera? follow = Find(cam, who);
        if (follow != null)
        {
            follow.Enabled = false;
        }
    }

    private static Longshot.Engine.FollowCamera? Find(GameObject? cam, Behaviour who)
    {
        if (cam == null)
        {
            Log.Warning($"{who}: the mission has no player camera; the follow camera is not changed");
            return null;
        }
        Longshot.Engine.FollowCamera? follow = cam.GetComponent<Longshot.Engine.FollowCamera>();
        if (follow == null)
        {
            Log.Warning($"{who}: the player camera '{cam.Name}' has no follow camera; its view is not changed");
        }
        return follow;
    }
}
