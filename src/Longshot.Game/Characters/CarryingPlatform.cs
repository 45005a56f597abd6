using Longshot.Engine.Core;
using Longshot.Engine.Physics;

namespace Longshot.Game.Characters;

/// <summary>
/// A platform that carries the player: while a collider of the object tagged "Player" stays in this
/// object's trigger volume, that object is kept a child of the platform (checked every physics step), so
/// it moves with it; when such a collider leaves the volume, the object is detached to the scene root,
/// whatever its parent is by then. Both keep the player where it is in the world.
/// </summary>
public class CarryingPlatform : Behaviour
{
    private bool _refusedLogged;

    protected override void OnTriggerStay(Collider other)
    {
        GameObject player = other.GameObject;
        if (!player.CompareTag("Player"))
        {
            return;
        }
        Transform carried = player.Transform;
        if (carried.Parent == Transform)
        {
            return;
        }
        if (Transform.IsChildOf(carried))
        {
            // The platform hangs under the player (or is the player): parenting would make a loop.
            if (!_refusedLogged)
            {
                _refusedLogged = true;
                Log.Warning($"{this}: the platform is part of {player.Name}; it cannot carry it");
            }
            return;
        }
        carried.SetParent(Transform, true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        GameObject player = other.GameObject;
        if (player.CompareTag("Player") && player.Transform.Parent != null)
        {
            player.Transform.SetParent(null, true);
        }
    }
}
