/*
 * Asserts that aiming, firing and bullet flight allocate no managed memory once play has settled.
 * Each test sets up a ShooterWorld with a target, a wall and ample ammunition, then drives input
 * through a local Frames function. A first run of Frames warms everything up; a second one is
 * measured by comparing the thread's allocation counter before and after. The shot or hit count is
 * checked too, because an idle gun would also allocate nothing.
 */
using System.Numerics;
using Longshot.Engine.Controls;
using Longshot.Engine.Core;
using Longshot.Engine.Input;

namespace Longshot.Shooter.Tests;

public sealed class AllocationTests : IDisposable
{
    private readonly ShooterWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Aiming_and_firing_in_steady_state_allocate_nothing()
    {
        // A sturdy target, a wall behind it for dust, plenty of bullets and a fast gun that reloads now and then.
        _w.TargetAhead("sturdy", 20f, health: 1e9f);
        _w.Wall(40f);
        _w.Rig.Inventory.GiveUnits(_w.Rig.Ammo, 900);
        _w.Gun.FireInterval = 0.06f;
        _w.Gun.ReloadTime = 0.3f;
        _w.Settings.YawMarker = new GameObject("PlayerPos").Transform;
        _w.Rig.Input.LookSmoothing = 0.3f;
        _w.Events.Zoom.TryStart();
        _w.Rig.Crosshair.HideOnZoom = false;
        _w.HoldFire();

        // The offset carries the 60-frame sweep on from the warm-up: 200 frames end at phase 20,
        // and the measured run resumes there.
        void Frames(int n, int offset)
        {
            for (int i = 0; i < n; i++)
            {
                // Sweep the aim back and forth across both objects.
                float phase = (i + offset) % 60 < 30 ? 1f : -1f;
                VirtualInput.SetAxis("h2", 6f * phase);
                VirtualInput.SetAxis("v2", (i % 7 - 3) * 0.5f);
                _w.Tick();
            }
        }

        // First-use costs such as JIT compilation and growing buffers belong in this run, outside
        // the measurement.
        Frames(200, 0);
        int shotsBefore = _w.Rig.Weapons.ShotsFired;
        // This counter is cumulative and covers the current thread only, so a garbage collection
        // in between does not lower it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(600, 200);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(_w.Rig.Weapons.ShotsFired - shotsBefore > 100);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Playing_with_a_gamepad_in_steady_state_allocates_nothing()
    {
        _w.TargetAhead("sturdy", 20f, health: 1e9f);
        _w.Wall(40f);
        _w.Rig.Inventory.GiveUnits(_w.Rig.Ammo, 900);
        // Sped up on all guns, because the bumper presses below change the one in hand.
        foreach (ShooterWeapon gun in _w.Rig.Guns)
        {
            gun.FireInterval = 0.06f;
        }
        InputState input = _w.Runtime.Input;
        input.SetPadConnected(0, true);
        // Held for the whole test, so firing comes from the pad; HoldFire is not used here.
        input.SetPadTrigger(0, PadTrigger.Right, 1f);

        void Frames(int n, int offset)
        {
            for (int i = 0; i < n; i++)
            {
                // Sweep the stick, pull the scope in and out, change gun now and then.
                float phase = (i + offset) % 60 < 30 ? 1f : -1f;
                input.SetPadStick(0, PadStick.Right, new Vector2(0.9f * phase, (i % 7 - 3) * 0.1f));
                input.SetPadStick(0, PadStick.Left, new Vector2(0f, (i % 50) < 25 ? 0.6f : 0f));
                input.SetPadTrigger(0, PadTrigger.Left, (i + offset) % 90 < 45 ? 1f : 0f);
                // Down for a single frame in 150, so the next frame releases it and a later press
                // registers anew. The measured 600 frames contain four presses.
                input.SetPadButton(0, PadButton.RightBumper, (i + offset) % 150 == 0);
                _w.Tick();
            }
        }

        Frames(300, 0);
        // The scope logs each time it goes up or down; the test's own log list must not grow while measuring.
        _w.Lines.Capacity = _w.Lines.Count + 1000;
        int shotsBefore = _w.Rig.Weapons.ShotsFired;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(600, 300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(_w.Rig.Weapons.ShotsFired - shotsBefore > 50, $"{_w.Rig.Weapons.ShotsFired - shotsBefore} shots");
        Assert.Equal(0, allocated);
    }
}

public sealed class MarksmanAllocationTests : IDisposable
{
    private readonly ShooterWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Bullets_in_a_gusting_wind_and_a_swaying_scope_allocate_nothing_in_steady_state()
    {
        // The wind's X swings between 2 and 6, so bullets keep meeting changing air. The static
        // lambda captures nothing and needs no closure object.
        ShooterSettings.Current = new MarksmanSettings
        {
            MobileControls = true,
            Wind = static t => new Vector3(4f + 2f * MathF.Sin((float)t), 0f, 1f),
        };
        _w.TargetAhead("sturdy", 40f, health: 1e9f);
        _w.Wall(80f);
        _w.Rig.Inventory.GiveUnits(_w.Rig.Ammo, 900);
        _w.Gun.FireInterval = 0.06f;
        _w.Gun.ReloadTime = 0.3f;
        _w.Events.Zoom.TryStart();
        _w.HoldFire();

        void Frames(int n, int offset)
        {
            for (int i = 0; i < n; i++)
            {
                VirtualInput.SetAxis("h2", (i + offset) % 60 < 30 ? 3f : -3f);
                // Breath is held for 120 frames of each 200, so the measured run goes through
                // three full cycles of holding and release.
                if ((i + offset) % 200 == 0)
                {
                    VirtualInput.SetButtonDown(ShooterInput.HoldBreathButton);
                }
                else if ((i + offset) % 200 == 120)
                {
                    VirtualInput.SetButtonUp(ShooterInput.HoldBreathButton);
                }
                _w.Tick();
            }
        }

        Frames(300, 0);
        // Counts landed bullets rather than shots, so that whole flights through the wind, up to
        // the hit, are known to lie in the measured run.
        int landed = _w.Rig.Weapons.BulletsLanded;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(600, 300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(_w.Rig.Weapons.BulletsLanded - landed > 100);
        Assert.Equal(0, allocated);
    }
}
