using System.Numerics;
using Longshot.Engine.Audio;

namespace Longshot.Shooter;

/// <summary>
/// How <see cref="ShooterRig.Build"/> makes a player rig: its name and layer, body, ammunition and reserve,
/// start weapon and whether it starts active.
/// </summary>
public sealed class ShooterRigOptions
{
    public string Name { get; set; } = "Player";

    /// <summary>The rig's layer; shots and the ground probe leave it out.</summary>
    public int Layer { get; set; } = ShooterRig.PlayerLayer;

    /// <summary>A kinematic mover (the rig moves itself) instead of a dynamic capsule body.</summary>
    public bool Kinematic { get; set; }

    /// <summary>The ammunition all four guns load; a fresh "bullets" type when null.</summary>
    public AmmoType? Ammo { get; set; }

    /// <summary>Units of <see cref="Ammo"/> the inventory starts with.</summary>
    public int Reserve { get; set; }

    public int StartWeapon { get; set; } = 1;

    /// <summary>Leaves the rig active; when false it waits, inactive, for the game to place and activate it.</summary>
    public bool Active { get; set; } = true;

    public Vector3 Position { get; set; }

    public float Yaw { get; set; }

    public AudioClip? FireSound { get; set; }

    public AudioClip? ReloadSound { get; set; }

    public AudioClip? EmptySound { get; set; }
}
