/*
 * Runs the blinking sprite and the scrolling background in a Headless world, stepped by single
 * frames or by seconds. A test puts its objects together first, because components start on the
 * first frame, and then reads the sprite's colour, the material's offset or the captured warnings.
 * The background finds its two particle systems by object name, which is why the tests create them
 * under fixed names or leave them out.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Longshot.Game.Effects;
using Longshot.Game.Tests.Menus;

namespace Longshot.Game.Tests.Effects;

/// <summary>The randomly blinking sprite and the scrolling background.</summary>
public sealed class BlinkAndScrollTests : IDisposable
{
    private readonly Headless _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_sprite_blinks_between_invisible_and_opaque_white_at_random_steps_of_at_most_1_s()
    {
        var go = new GameObject("blink");
        SpriteRenderer sprite = go.AddComponent<SpriteRenderer>();
        // Red to begin with, so the first frame has to replace the colour as well as the alpha.
        sprite.Color = Color.Red;
        BlinkEffect blink = go.AddComponent<BlinkEffect>();
        _w.Frame();
        Assert.Equal(new Color(1f, 1f, 1f, 0f), sprite.Color);

        var changes = new List<double>();
        Color last = sprite.Color;
        for (int i = 0; i < 1000; i++)
        {
            _w.Frame();
            Assert.True(sprite.Color == new Color(1f, 1f, 1f, 0f) || sprite.Color == Color.White, $"colour {sprite.Color}");
            Assert.InRange(blink.Time, 0f, 1f);
            if (sprite.Color != last)
            {
                changes.Add(_w.Time);
                last = sprite.Color;
            }
        }

        // 20 s of steps averaging 0.5 s.
        Assert.InRange(changes.Count, 20, 60);
        // Pairs each change with the next, so n changes give n − 1 gaps. A change shows only on a
        // frame, so a gap may exceed 1 s by one frame.
        List<double> steps = changes.Zip(changes.Skip(1), (a, b) => b - a).ToList();
        Assert.All(steps, s => Assert.InRange(s, 0.0, 1.0 + Headless.OneFrame));
        Assert.True(steps.Max() - steps.Min() > 0.3, "the steps should vary");
    }

    [Fact]
    public void Without_a_sprite_nothing_blinks_and_one_line_says_so()
    {
        new GameObject("blink").AddComponent<BlinkEffect>();
        _w.Run(2.0);
        // Two seconds are some 100 frames, yet the warning may appear once.
        Assert.Single(_w.Warnings(), l => l.Contains("no sprite", StringComparison.Ordinal));
    }

    private static ParticleSystem Particles(string name)
    {
        // Does not play by itself, so a system found playing later was started by the background.
        ParticleSystem p = new GameObject(name).AddComponent(new ParticleSystem { PlayOnAwake = false });
        return p;
    }

    [Fact]
    public void The_background_scrolls_its_shared_material_and_puts_the_offset_back_when_disabled()
    {
        ParticleSystem collision = Particles("collision");
        ParticleSystem sparks = Particles("partical1");
        var shared = new Material("backdrop") { TextureOffset = new Vector2(0.3f, 0.7f) };
        var go = new GameObject("bg");
        go.AddComponent<SpriteRenderer>().Material = shared;
        var other = new GameObject("bg copy");
        other.AddComponent<SpriteRenderer>().Material = shared;
        ScrollingBackground scroll = go.AddComponent(new ScrollingBackground { Speed = 0.4f });

        _w.Frame();
        // The offset is saved before scrolling overwrites it, and this is the value written back
        // on disabling.
        Assert.Equal(new Vector2(0.3f, 0.7f), scroll.SavedOffset);
        Assert.True(collision.IsPlaying && sparks.IsPlaying);
        Assert.Equal(50, collision.SortingOrder);
        Assert.Equal(50, sparks.SortingOrder);

        _w.Run(3.0);
        // Game time 3.02 s × 0.4 = 1.208 turns: the fractional part, y held at 0.
        double expected = _w.Time * 0.4 - Math.Floor(_w.Time * 0.4);
        Assert.Equal((float)expected, shared.TextureOffset.X, 4);
        Assert.Equal(0f, shared.TextureOffset.Y);

        scroll.Enabled = false;
        Assert.Equal(new Vector2(0.3f, 0.7f), shared.TextureOffset);
    }

    [Fact]
    public void Missing_backdrop_particles_are_logged_by_name_and_the_scrolling_goes_on()
    {
        var shared = new Material("backdrop");
        var go = new GameObject("bg");
        go.AddComponent<MeshRenderer>().Material = shared;
        go.AddComponent(new ScrollingBackground { Speed = 1f });
        _w.Run(0.5);

        List<string> warnings = _w.Warnings();
        Assert.Contains(warnings, l => l.Contains("\"collision\"", StringComparison.Ordinal));
        Assert.Contains(warnings, l => l.Contains("\"partical1\"", StringComparison.Ordinal));
        // Half a second at speed 1 leaves the offset near 0.5. A whole second would wrap to about
        // 0 and show nothing.
        Assert.NotEqual(0f, shared.TextureOffset.X);
    }

    [Fact]
    public void A_background_without_a_material_says_so_and_does_nothing()
    {
        Particles("collision");
        Particles("partical1");
        var go = new GameObject("bg");
        ScrollingBackground scroll = go.AddComponent(new ScrollingBackground { Speed = 1f });
        _w.Run(0.5);
        // Disabling must also work when there was no material, and so no offset to put back.
        scroll.Enabled = false;
        Assert.Single(_w.Warnings(), l => l.Contains("no renderer with a material", StringComparison.Ordinal));
    }
}
