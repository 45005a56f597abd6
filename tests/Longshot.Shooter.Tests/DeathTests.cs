/*
 * Checks how damage turns into death: health runs out, a copy of one of the object's death
 * templates appears in its place, the OnAfterSpawn hook runs, and the object is destroyed or, if
 * it respawns, hidden for a while. Some tests fire the rig's gun at a target, others call
 * ApplyDamage directly. The settings' Journal gains an entry for a death that spawned something,
 * and the world's Problems collects what was logged.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;

namespace Longshot.Shooter.Tests;

public sealed class DeathTests : IDisposable
{
    private readonly ShooterWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Death_spawns_a_template_at_the_object_then_runs_the_extension_then_removes_the_object()
    {
        GameObject shards = ShooterWorld.Template("shards");
        ShooterDamageHandler bottle = _w.TargetAhead("bottle", 25f, health: 1f, spawns: shards);
        // The turn of 40° shows that the spawned copy takes over the rotation as well as the
        // position.
        bottle.Transform.Rotation = MathUtil.FromEuler(0f, 40f, 0f);
        bottle.DeathSound = ShooterSounds.Empty();
        bool dyingStillThere = false;
        GameObject? seen = null;
        // Runs in the middle of the death, so it can record that the object is already dead but
        // not yet destroyed.
        _w.Settings.OnAfterSpawn = (dying, spawned) =>
        {
            dyingStillThere = !dying.GameObject.IsDestroyed && dying.IsDead;
            seen = spawned;
        };
        _w.Tick();

        _w.HoldFire();
        _w.Tick();

        Assert.Equal(new[] { "bottle->shards" }, _w.Settings.Journal);
        Assert.True(dyingStillThere);
        Assert.NotNull(seen);
        Assert.Same(seen, bottle.LastSpawned);
        Assert.NotSame(shards, seen);
        Assert.True(seen!.ActiveSelf);
        Assert.Equal(new Vector3(0f, ShooterWorld.EyeHeight, -25f), seen.Transform.Position);
        Assert.Equal(40f, seen.Transform.EulerAngles.Y, 2);
        Assert.False(shards.ActiveSelf);
        // A destroyed object compares equal to null, while its handler's members, such as
        // DeathSound, can still be read.
        Assert.True(bottle.GameObject == null);
        Assert.Contains(_w.Runtime.Audio.Playing, s => s.Clip == bottle.DeathSound);
        Assert.Empty(_w.Problems);
    }

    [Fact]
    public void The_spawn_is_chosen_at_random_among_the_templates()
    {
        var names = new HashSet<string>();
        // If the templates are equally likely, 24 draws miss one of the three with a chance of
        // about 3 × (2/3)^24, or 1 in 5,600.
        for (int i = 0; i < 24; i++)
        {
            ShooterDamageHandler t = _w.Target("t" + i, new Vector3(50f + i * 2f, 0.5f, 0f), health: 1f, spawns: new[]
            {
                ShooterWorld.Template("a"), ShooterWorld.Template("b"), ShooterWorld.Template("c"),
            });
            t.ApplyDamage(5f);
            names.Add(t.LastSpawned!.Name);
        }
        Assert.Equal(new[] { "a", "b", "c" }, names.OrderBy(n => n));
    }

    [Fact]
    public void An_object_without_death_spawns_dies_without_the_extension_step()
    {
        ShooterDamageHandler plain = _w.TargetAhead("plain", 10f, health: 1f);
        _w.Tick();
        _w.Shoot();
        Assert.True(plain.GameObject == null);
        Assert.Empty(_w.Settings.Journal);
    }

    [Fact]
    public void Damage_below_the_health_only_wounds_and_a_dead_object_takes_no_more()
    {
        ShooterDamageHandler t = _w.Target("t", new Vector3(5f, 0.5f, 5f), health: 150f, spawns: ShooterWorld.Template("s"));
        // 150 - 100 leaves 50, NaN and the negative hit change nothing, and the first 60 kills.
        // The second 60 meets a dead object, so the journal has one entry, not two.
        t.ApplyDamage(100f);
        Assert.Equal(50f, t.Health);
        Assert.False(t.IsDead);
        t.ApplyDamage(float.NaN);
        t.ApplyDamage(-20f);
        Assert.Equal(50f, t.Health);
        t.ApplyDamage(60f);
        t.ApplyDamage(60f);
        Assert.True(t.IsDead);
        Assert.Single(_w.Settings.Journal);
    }

    [Fact]
    public void Full_health_set_on_a_live_object_applies_until_it_is_hit()
    {
        var go = new GameObject("late");
        ShooterDamageHandler h = go.AddComponent<ShooterDamageHandler>();
        h.MaxHealth = 1f;
        Assert.Equal(1f, h.Health);
        // Still unhurt, the object takes 40 as its health, and the hit leaves 30. The new maximum
        // of 20 caps that, and 0 is refused with a logged problem, which keeps the 20.
        h.MaxHealth = 40f;
        h.ApplyDamage(10f);
        h.MaxHealth = 20f;
        Assert.Equal(20f, h.Health);
        h.MaxHealth = 0f;
        Assert.Equal(20f, h.MaxHealth);
        Assert.Contains(_w.Problems, p => p.Contains("must be a positive number"));
    }

    [Fact]
    public void A_respawning_object_is_hidden_and_comes_back_with_full_health()
    {
        ShooterDamageHandler t = _w.TargetAhead("dummy", 15f, health: 80f, spawns: ShooterWorld.Template("puff"));
        t.Respawn = true;
        t.RespawnDelay = 1f;
        _w.Tick();
        _w.Shoot();
        Assert.True(t.IsDead);
        Assert.False(t.GameObject == null);
        Assert.False(t.GetComponent<BoxCollider>()!.Enabled);

        _w.Wait(0.5f);
        _w.Shoot(); // passes where the target was
        // The shot may hit nothing, so LastShotHit is tested before LastHit is read.
        Assert.False(_w.Rig.Weapons.LastShotHit && _w.Rig.Weapons.LastHit.GameObject!.Name == "dummy");

        // Brings the time since the death past 1.5 s, beyond the delay of 1 s.
        _w.Wait(1f);
        Assert.False(t.IsDead);
        Assert.Equal(80f, t.Health);
        Assert.True(t.GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void A_missing_template_is_logged_and_the_object_still_dies()
    {
        ShooterDamageHandler t = _w.Target("t", new Vector3(5f, 0.5f, 5f), health: 1f, spawns: new GameObject[] { null! });
        t.ApplyDamage(2f);
        _w.Tick();
        Assert.True(t.GameObject == null);
        Assert.Contains(_w.Problems, p => p.Contains("death-spawn template is missing"));
    }

    [Fact]
    public void The_player_dying_starts_the_dead_activity_and_stops_the_others()
    {
        // Respawn keeps the player's object from being destroyed, and the 100 s keep it dead for
        // the whole test. The damage alone has to swap the activities, as no tick follows it.
        ShooterDamageHandler life = _w.Rig.Root.AddComponent(new ShooterDamageHandler { MaxHealth = 10f, Respawn = true, RespawnDelay = 100f });
        _w.HoldFire();
        _w.Tick();
        Assert.True(_w.Events.Attack.Active);
        life.ApplyDamage(20f);
        Assert.True(_w.Events.Dead.Active);
        Assert.False(_w.Events.Attack.Active);
    }
}
