/*
 * Runs many animated and input-driven components in one headless world and checks that a stretch
 * of frames allocates no managed memory. The scene is built first, then a held drag with
 * occasional scrolling goes through a warm-up, and only the frames after it are measured. The same
 * local function plays both stretches, so the measured one repeats the kind of work already done.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Effects;
using Longshot.Engine.Input;
using Longshot.Engine.Physics;
using Longshot.Engine.Rendering;
using Longshot.Engine.UI;
using Longshot.Game.Effects;
using Longshot.Game.Screens;
using Longshot.Game.Tests.Menus;
using Longshot.Game.TouchInput;

namespace Longshot.Game.Tests.Input;

/// <summary>A menu's moving parts running together allocate nothing once they are under way.</summary>
public sealed class SteadyStateAllocationTests : IDisposable
{
    private readonly Headless _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Panning_spinning_dragging_pulsing_blinking_and_scrolling_allocate_nothing_per_frame()
    {
        var mapCamera = new GameObject("mapCamera");
        mapCamera.Transform.Position = new Vector3(0f, 12f, -10f);
        Camera map = mapCamera.AddComponent<Camera>();
        // The camera looking at the gun has to be the one used for picking, or the press would
        // miss it and the drag would never begin.
        map.Enabled = false; // not the main camera; CameraPanning only needs one on its object
        mapCamera.AddComponent<CameraPanning>();

        var main = new GameObject("Main Camera") { Tag = "MainCamera" };
        main.Transform.Position = new Vector3(0f, 0f, 6f);
        main.AddComponent<Camera>();

        var gun = new GameObject("gun");
        gun.AddComponent<BoxCollider>().Size = new Vector3(3f, 1f, 1f);
        gun.AddComponent<AutoSpin>();
        gun.AddComponent<TouchControl>();

        var loading = new GameObject("loading");
        loading.AddComponent<UIRect>();
        loading.AddComponent<Image>();
        loading.AddComponent(new PulsingOpacity { FadingValue = 0.2f });

        var blink = new GameObject("blink");
        blink.AddComponent<SpriteRenderer>();
        blink.AddComponent<BlinkEffect>();

        var backdrop = new GameObject("backdrop");
        backdrop.AddComponent<SpriteRenderer>().Material = new Material("sky");
        backdrop.AddComponent(new ScrollingBackground { Speed = 0.1f });
        backdrop.AddComponent<ScrollScript>();
        new GameObject("arrow").AddComponent<ArrowEffect>();

        var panel = new GameObject("panel");
        panel.AddComponent<UIRect>();
        panel.AddComponent(new SlideIn { Edge = SlideIn.SlideType.FromLeft, Smooth = 0.01f });

        var fade = new GameObject("fade");
        fade.AddComponent<Image>();
        fade.AddComponent<FadeToBlack>();

        // Press on the gun and keep dragging; scroll now and then.
        var centre = new Vector2(640f, 360f);
        _w.Input.SetPointerPosition(centre);
        // The button goes down once and is never released, so the first frame is the press and all
        // later ones belong to the same drag.
        _w.Input.SetKey(KeyCode.Mouse0, true);
        void Frames(int n, int offset)
        {
            // The pointer swaps between 30 px right and left of the centre every 20 frames. A
            // scroll comes every 25 frames with the sign of the phase, which over 200 frames makes
            // four notches up and four down, so the zoom does not run into a limit and stay there.
            for (int i = 0; i < n; i++)
            {
                float phase = (i + offset) % 40 < 20 ? 1f : -1f;
                _w.Input.SetPointerPosition(centre + new Vector2(phase * 30f, 0f));
                if ((i + offset) % 25 == 0)
                {
                    _w.Input.AddScroll(phase);
                }
                _w.Frame();
            }
        }

        // Start-up work and buffers that grow on first use belong in these 300 frames, outside the
        // measurement.
        Frames(300, 0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The offset of 300 continues the pattern where the warm-up stopped, so the 400 measured
        // frames hold 16 scrolls and 20 changes of side. The counter covers this thread alone, so
        // tests running on other threads do not disturb it.
        Frames(400, 300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Without this check a press that missed the gun would let the test pass while measuring
        // an idle scene. It comes after the final reading, so its own allocations do not count.
        Assert.True(gun.GetComponent<TouchControl>()!.IsDragging);
        Assert.Equal(0, allocated);
    }
}
