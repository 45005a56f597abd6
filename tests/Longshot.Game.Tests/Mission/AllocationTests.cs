/*
 * Checks that steady zoomed aiming and firing allocates no managed memory, in either shot mode.
 * The test builds a mission world, puts a durable target in the line of fire, and holds the
 * trigger while a local function scripts look, breath and scroll input frame by frame. A first run
 * warms everything up; only the second is measured.
 */
using System.Numerics;
using Longshot.Engine.Audio;
using Longshot.Engine.Controls;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;
using Longshot.Game.Levels;
using Longshot.Game.Mission;
using Longshot.Shooter;

namespace Longshot.Game.Tests.Mission;

public sealed class AllocationTests
{
    /// <summary>With marksman shots too: bullets in a gusting wind, the swaying scope, a breath held now and then, the readouts.</summary>
    [Theory]
    [InlineData(ShotMode.Classic)]
    [InlineData(ShotMode.Marksman)]
    public void A_zoomed_mission_aiming_and_firing_in_steady_state_allocates_nothing(ShotMode mode)
    {
        using var w = new MissionWorld(new MissionLayout { Bullets = new[] { 900, 25, 25 } });
        if (mode == ShotMode.Marksman)
        {
            ShooterAdditions.SaveShotMode(ShotMode.Marksman);
            ShooterAdditions.Shared.Wind = LevelWind.For(35);
            w.Rig.View.HeartbeatAudio = w.Rig.View.GameObject.AddComponent<AudioSource>();
            w.Rig.View.HeartbeatClip = ShooterSounds.Heartbeat();
        }
        w.Tick();
        var sturdy = new GameObject("sturdy") { Tag = "bottle" };
        sturdy.Transform.Position = new Vector3(0f, 1.6f, -20f);
        sturdy.AddComponent<BoxCollider>().Size = new Vector3(3f, 3f, 0.5f);
        // Health this large keeps the target from being destroyed by the hundreds of frames of
        // fire, which would change the scene mid-measurement.
        sturdy.AddComponent<ShooterDamageHandler>().MaxHealth = 1e9f;
        w.Rig.View.LookAt(sturdy.Transform.Position);
        w.Rig.Weapons.Current!.FireInterval = 0.06f;
        w.Rig.Input.TouchZoom();
        VirtualInput.SetButtonDown(ShooterInput.AttackButton);

        // The offset continues the input pattern across calls. Look and scroll flip sign every 20
        // frames, so they cancel over 40; breath is pressed at 0 and released at 100 of each 150.
        void Frames(int n, int offset)
        {
            for (int i = 0; i < n; i++)
            {
                float phase = (i + offset) % 40 < 20 ? 1f : -1f;
                VirtualInput.SetAxis(ShooterInput.LookHorizontalAxis, 2f * phase);
                if ((i + offset) % 150 == 0)
                {
                    VirtualInput.SetButtonDown(ShooterInput.HoldBreathButton);
                }
                else if ((i + offset) % 150 == 100)
                {
                    VirtualInput.SetButtonUp(ShooterInput.HoldBreathButton);
                }
                w.Runtime.Input.AddScroll(phase * 0.5f);
                w.Tick();
            }
        }

        Frames(300, 0);
        int shotsBefore = w.Rig.Weapons.ShotsFired;
        // The counter covers the current thread only, and is read after the warm-up so one-time
        // allocations stay out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(400, 300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        VirtualInput.SetButtonUp(ShooterInput.AttackButton);
        VirtualInput.SetAxis(ShooterInput.LookHorizontalAxis, 0f);

        Assert.True(w.Rig.Weapons.ShotsFired - shotsBefore > 50);
        Assert.True(w.Rig.Events.Zoom.Active);
        if (mode == ShotMode.Marksman)
        {
            // Frame 600 presses breath and the run ends at 699, before the release due at 700, so
            // the button is still held here.
            Assert.True(w.Rig.Weapons.BulletsLanded > 50, "the bullets did not fly");
            Assert.NotEqual(BreathState.Ready, w.Rig.View.Sway.State);
        }
        Assert.Equal(0, allocated);
    }
}
