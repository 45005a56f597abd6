/*
 * Checks ParticleSystem by running it inside a Game: emission, playback state, spawn shapes,
 * motion and blending over life. Make loads a scene with one system that emits nothing by itself
 * and whose particles live 100 s, so a test sees only what its setup turns on. Run then advances
 * the game in 0.05 s frames, or Emit spawns particles directly, before the live particles are
 * counted or inspected. Tests that rely on random placement seed the static Rand first.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Longshot.Engine.Timing;

namespace Longshot.Engine.Tests.Rendering;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly Game _game = new();

    public void Dispose() => _game.Dispose();

    private ParticleSystem Make(Action<ParticleSystem> setup)
    {
        ParticleSystem ps = null!;
        // The setup runs inside the Load callback, before the system starts by itself, which is
        // what lets PlayOnAwake = false keep it still.
        _game.Load(() =>
        {
            var go = new GameObject("fx");
            ps = go.AddComponent<ParticleSystem>();
            ps.EmissionRate = 0f;
            ps.StartLifetime = 100f;
            setup(ps);
        });
        return ps;
    }

    /// <summary>Ticks whole frames of 0.05 s (easy sums) for <paramref name="seconds"/>.</summary>
    private void Run(float seconds) => _game.Tick((int)MathF.Round(seconds / 0.05f), 0.05f);

    [Theory]
    // rate, bursts as (time, count) pairs, looping, duration, seconds run, expected count
    [InlineData(20f, new float[0], true, 5f, 1f, 20)]
    [InlineData(0f, new float[] { 0f, 10 }, true, 5f, 0.05f, 10)]
    [InlineData(0f, new float[] { 0.5f, 5, 1.5f, 7 }, true, 5f, 1f, 5)]
    [InlineData(0f, new float[] { 0.5f, 5, 1.5f, 7 }, true, 5f, 2f, 12)]
    [InlineData(0f, new float[] { 0.5f, 4 }, true, 1f, 3f, 12)]        // a burst every cycle
    [InlineData(0f, new float[] { 0.5f, 4 }, false, 1f, 3f, 4)]        // one cycle only
    [InlineData(0f, new float[] { 1f, 3 }, false, 1f, 2f, 3)]          // a burst at the very end of a single cycle
    [InlineData(10f, new float[] { 0f, 5 }, false, 2f, 4f, 25)]        // rate stops with the cycle
    public void Emission_counts_follow_rate_and_bursts(float rate, float[] bursts, bool looping, float duration, float seconds, int expected)
    {
        // Attributes cannot hold ParticleBurst values, so bursts arrive as a flat array: { 0.5, 5,
        // 1.5, 7 } becomes 5 particles at 0.5 s and 7 at 1.5 s.
        var list = new ParticleBurst[bursts.Length / 2];
        for (int i = 0; i < list.Length; i++)
        {
            list[i] = new ParticleBurst(bursts[2 * i], (int)bursts[2 * i + 1]);
        }
        ParticleSystem ps = Make(p =>
        {
            p.EmissionRate = rate;
            p.Bursts = list;
            p.Looping = looping;
            p.Duration = duration;
        });
        Run(seconds);
        // Nothing dies within these runs, so the live count equals the number emitted. In the last
        // row that is 10 × 2 s + 5 = 25; in the looping 1 s row, bursts at 0.5, 1.5 and 2.5 s give
        // 3 × 4 = 12.
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void Max_particles_caps_the_live_count()
    {
        ParticleSystem ps = Make(p =>
        {
            p.EmissionRate = 1000f;
            p.Bursts = new[] { new ParticleBurst(0f, 500) };
            p.MaxParticles = 50;
        });
        Run(1f);
        Assert.Equal(50, ps.ParticleCount);
        ps.MaxParticles = 20;
        // Lowering the cap removes surplus live particles at once, with no tick in between.
        Assert.Equal(20, ps.ParticleCount);
    }

    [Fact]
    public void Stop_ends_emission_and_the_particles_die_out()
    {
        ParticleSystem ps = Make(p =>
        {
            p.EmissionRate = 40f;
            p.StartLifetime = new FloatRange(0.5f, 1f);
        });
        Run(1f);
        Assert.True(ps.IsPlaying);
        int alive = ps.ParticleCount;
        // At 40 per second with lives of 0.5 to 1 s, the steady count lies between 40 × 0.5 = 20
        // and 40 × 1 = 40.
        Assert.InRange(alive, 20, 40);

        ps.Stop();
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsAlive());
        Run(0.1f);
        Assert.True(ps.ParticleCount <= alive);
        // With the 0.1 s before it, this outlasts the longest life of 1 s, so the system must be
        // empty.
        Run(1f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());

        ps.Play();
        Run(0.5f);
        Assert.True(ps.ParticleCount > 0);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        // Clear drops the particles but leaves the system playing, unlike Stop, which ends
        // emission and lets them live out their time.
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void A_single_cycle_plays_until_its_last_particle_dies()
    {
        ParticleSystem ps = Make(p =>
        {
            p.Looping = false;
            p.Duration = 1f;
            p.PlayOnAwake = false;
            p.StartLifetime = 2f;
            p.Bursts = new[] { new ParticleBurst(0f, 3) };
        });
        Run(0.5f);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);

        ps.Play();
        Run(1.5f);
        Assert.True(ps.IsPlaying);
        // At 1.5 s the 1 s cycle is over but the burst lives until 2 s, so the system plays
        // without emitting. The next second passes that point and IsPlaying turns false without a
        // Stop.
        Assert.False(ps.IsEmitting);
        Assert.Equal(3, ps.ParticleCount);
        Run(1f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void A_seeded_run_repeats_exactly()
    {
        Vector3[] RunOnce()
        {
            // Seeding happens inside each run and before Make, so both runs draw the same random
            // sequence from the start.
            Rand.Seed(1234);
            ParticleSystem ps = Make(p =>
            {
                p.EmissionRate = 30f;
                p.Shape = ParticleShape.Sphere;
                p.StartSpeed = new FloatRange(1f, 3f);
            });
            Run(1f);
            var at = new Vector3[ps.ParticleCount];
            for (int i = 0; i < at.Length; i++)
            {
                at[i] = ps.Particles[i].Position;
            }
            return at;
        }

        Vector3[] first = RunOnce();
        Vector3[] second = RunOnce();
        Assert.NotEmpty(first);
        Assert.Equal(first, second);
    }

    [Theory]
    [InlineData(ParticleShape.Point)]
    [InlineData(ParticleShape.Sphere)]
    [InlineData(ParticleShape.Cone)]
    [InlineData(ParticleShape.Box)]
    public void Shapes_place_and_aim_new_particles(ParticleShape shape)
    {
        Rand.Seed(7);
        ParticleSystem ps = Make(p =>
        {
            p.Shape = shape;
            p.ShapeRadius = 2f;
            p.ConeAngle = 30f;
            p.BoxSize = new Vector3(2f, 4f, 6f);
            p.StartSpeed = 1f;
            p.PlayOnAwake = false;
        });
        _game.Tick();
        ps.Emit(200);
        // Velocities have length 1, so their dot product with the forward axis is the cosine of
        // the angle to it, and a larger cosine means closer to the axis. The 1e-4 allows for
        // rounding at the rim.
        float cosLimit = MathF.Cos(30f * MathUtil.Deg2Rad) - 1e-4f;
        foreach (Particle p in ps.Particles)
        {
            Assert.Equal(1f, p.Velocity.Length(), 3);
            switch (shape)
            {
                case ParticleShape.Point:
                    Assert.Equal(Vector3.Zero, p.Position);
                    break;
                case ParticleShape.Sphere:
                    Assert.True(p.Position.Length() <= 2f + 1e-4f);
                    break;
                case ParticleShape.Cone:
                    Assert.True(Vector3.Dot(p.Velocity, -Vector3.UnitZ) >= cosLimit, $"direction {p.Velocity} outside the cone");
                    // Cone particles start on a flat disc of ShapeRadius at z = 0.
                    Assert.True(new Vector2(p.Position.X, p.Position.Y).Length() <= 2f + 1e-4f && p.Position.Z == 0f);
                    break;
                case ParticleShape.Box:
                    // BoxSize gives full edge lengths, so 2 × 4 × 6 reaches 1, 2 and 3 from the
                    // centre.
                    Assert.True(MathF.Abs(p.Position.X) <= 1f && MathF.Abs(p.Position.Y) <= 2f && MathF.Abs(p.Position.Z) <= 3f);
                    Assert.Equal(-Vector3.UnitZ, p.Velocity);
                    break;
            }
        }
    }

    [Fact]
    public void Gravity_pulls_and_the_simulation_space_decides_whether_particles_follow_the_object()
    {
        ParticleSystem local = Make(p =>
        {
            p.Shape = ParticleShape.Point;
            p.StartSpeed = 0f;
            p.GravityModifier = 1f;
            p.PlayOnAwake = false;
        });
        // Built by hand in the scene already loaded, because Make would call Load again; the long
        // lifetime that Make gives is therefore set here.
        var worldGo = new GameObject("world fx");
        ParticleSystem world = worldGo.AddComponent<ParticleSystem>();
        world.PlayOnAwake = false;
        world.Shape = ParticleShape.Point;
        world.StartSpeed = 0f;
        world.StartLifetime = 100f;
        world.SimulationSpace = ParticleSpace.World;
        _game.Tick();
        local.Emit(1);
        world.Emit(1);
        Run(1f);
        Assert.Equal(-9.81f, local.Particles[0].Velocity.Y, 2);
        // An exact fall of 1 s is about 4.9 m; the looser bound leaves room for the error of
        // stepping in 0.05 s frames.
        Assert.True(local.Particles[0].Position.Y < -4f);

        local.Transform.Position = new Vector3(10f, 0f, 0f);
        worldGo.Transform.Position = new Vector3(10f, 0f, 0f);
        // Both particles were emitted at x = 0 before the move. The local one is carried along to
        // 10, while the world one stays where it was born.
        Assert.Equal(10f, local.WorldPosition(local.Particles[0]).X, 3);
        Assert.Equal(0f, world.WorldPosition(world.Particles[0]).X, 3);
    }

    [Fact]
    public void Colour_and_size_blend_over_the_life()
    {
        ParticleSystem ps = Make(p =>
        {
            p.StartLifetime = 2f;
            p.StartSize = 2f;
            p.StartColor = new Color(1f, 0.5f, 0f, 1f);
            p.ColorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
            p.SizeOverLifetimeEnd = 0f;
            p.PlayOnAwake = false;
        });
        _game.Tick();
        ps.Emit(1);
        Run(1f);
        Particle half = ps.Particles[0];
        Assert.Equal(0.5f, half.Life, 3);
        Assert.Equal(1f, ps.SizeOf(half), 3);
        Assert.Equal(0.5f, ps.ColorOf(half).A, 3);
        // The end colour multiplies the start colour rather than replacing it: green stays 0.5 × 1
        // = 0.5, where a blend from 0.5 to 1 would give 0.75. Alpha is 1 × 0.5, and size is
        // halfway from 2 to 0.
        Assert.Equal(0.5f, ps.ColorOf(half).G, 3);
    }

    [Fact]
    public void A_disabled_system_clears_and_play_on_awake_restarts_it()
    {
        ParticleSystem ps = Make(p => p.EmissionRate = 20f);
        Run(1f);
        Assert.True(ps.ParticleCount > 0);
        ps.GameObject.SetActive(false);
        // Deactivating the object clears and stops the system immediately, and reactivating it
        // starts play again because PlayOnAwake is on; neither waits for a tick.
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        ps.GameObject.SetActive(true);
        Assert.True(ps.IsPlaying);
    }
}
