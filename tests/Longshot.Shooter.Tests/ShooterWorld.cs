using System.Numerics;
using Longshot.Engine.Controls;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;
using Longshot.Engine.Platform;
using Longshot.Engine.Timing;

namespace Longshot.Shooter.Tests;

/// <summary>
/// A fresh runtime with flat ground, a rig standing at the origin facing -Z and helpers to place targets;
/// log lines are collected, and the shooter settings are put back afterwards.
/// </summary>
internal sealed class ShooterWorld : IDisposable
{
    public const float Step = 0.02f;
    public const float EyeHeight = 1.6f;

    private readonly Action<LogLevel, string> _sink;
    private readonly bool _wroteToConsole;

    public ShooterWorld(ShooterRigOptions? options = null, bool touch = true)
    {
        Runtime = new Runtime();
        Screen.SetSize(1280, 720);
        Rand.Seed(7);
        ShooterSettings.Reset();
        Settings = new RecordingSettings { MobileControls = touch };
        ShooterSettings.Current = Settings;
        _wroteToConsole = Log.WriteToConsole;
        Log.WriteToConsole = false;
        _sink = (level, line) => Lines.Add((level, line));
        Log.AddSink(_sink);

        // Every virtual name the rig reads, at rest.
        VirtualInput.SetAxis(ShooterInput.HorizontalAxis, 0f);
        VirtualInput.SetAxis(ShooterInput.VerticalAxis, 0f);
        VirtualInput.SetAxis(ShooterInput.LookHorizontalAxis, 0f);
        VirtualInput.SetAxis(ShooterInput.LookVerticalAxis, 0f);
        VirtualInput.SetButtonUp(ShooterInput.AttackButton);
        VirtualInput.SetButtonUp(ShooterInput.ReloadButton);

        var ground = new GameObject("ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);

        Rig = ShooterRig.Build(options);
        Rig.Input.LookSmoothing = 0f;
        Tick(3);
    }

    public Runtime Runtime { get; }

    public ShooterRig Rig { get; }

    public RecordingSettings Settings { get; }

    public List<(LogLevel Level, string Text)> Lines { get; } = new();

    public ShooterEvents Events => Rig.Events;

    public ShooterWeapon Gun => Rig.Weapons.Current!;

    /// <summary>Bullets left as the mission's HUD counts them.</summary>
    public int BulletsLeft => Events.CurrentWeaponClip + Rig.Inventory.ReserveForCurrentWeapon;

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Tick(Step);
        }
    }

    /// <summary>Ticks for <paramref name="seconds"/> of game time.</summary>
    public void Wait(float seconds) => Tick((int)MathF.Round(seconds / Step));

    public void HoldFire() => VirtualInput.SetButtonDown(ShooterInput.AttackButton);

    public void ReleaseFire() => VirtualInput.SetButtonUp(ShooterInput.AttackButton);

    /// <summary>One press of the fire button: down for a frame, then up.</summary>
    public void Shoot()
    {
        HoldFire();
        Tick();
        ReleaseFire();
        Tick();
    }

    /// <summary>A damageable box straight ahead of the eye at <paramref name="distance"/>, or at any point.</summary>
    public ShooterDamageHandler Target(string name, Vector3 position, float health = 100f, string tag = "bottle", params GameObject[] spawns)
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.6f, 0.6f);
        var handler = new ShooterDamageHandler { MaxHealth = health, DeathSpawns = spawns };
        go.AddComponent(handler);
        return handler;
    }

    public ShooterDamageHandler TargetAhead(string name, float distance = 20f, float health = 100f, string tag = "bottle", params GameObject[] spawns) =>
        Target(name, new Vector3(0f, EyeHeight, -distance), health, tag, spawns);

    /// <summary>A plain wall (no damage handler) across the line of sight.</summary>
    public GameObject Wall(float distance)
    {
        var go = new GameObject("wall");
        go.Transform.Position = new Vector3(0f, 2f, -distance);
        go.AddComponent<BoxCollider>().Size = new Vector3(30f, 4f, 0.5f);
        return go;
    }

    /// <summary>An inactive template of what a target leaves behind.</summary>
    public static GameObject Template(string name)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        return go;
    }

    public int Count(string line) => Lines.Count(l => l.Text == line);

    public IEnumerable<string> Problems => Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text);

    public void Dispose()
    {
        Log.RemoveSink(_sink);
        Log.WriteToConsole = _wroteToConsole;
        ShooterSettings.Reset();
    }
}

/// <summary>Settings with plain values that record the step after each death spawn.</summary>
internal sealed class RecordingSettings : ShooterSettings
{
    public List<string> Journal { get; } = new();

    public Action<ShooterDamageHandler, GameObject>? OnAfterSpawn { get; set; }

    public override void AfterDeathSpawn(ShooterDamageHandler dying, GameObject spawned)
    {
        Journal.Add($"{dying.Name}->{spawned.Name}");
        OnAfterSpawn?.Invoke(dying, spawned);
    }
}
