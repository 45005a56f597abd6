/*
 * Holds the BenchmarkDotNet classes for whole frames, deep transform chains, PNG decoding and
 * ballistics. In each class a setup method builds the inputs outside the timing, where one is
 * needed, and the benchmark methods then run against them many times. Scenes and transforms are
 * not reset between calls: the runtimes go on ticking and the root goes on moving, so each call
 * starts from where the last one ended.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Longshot.Engine.Controls;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;
using Longshot.Engine.Rendering;
using Longshot.Engine.Scenes;

namespace Longshot.Bench;

/// <summary>One headless frame of the measured scenes.</summary>
public class FrameBenchmarks
{
    private Runtime _empty = null!;
    private Runtime _objects = null!;
    private Runtime _interface = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Console output is switched off so that log writing does not end up in the frame times.
        Log.WriteToConsole = false;
        _empty = BenchScenes.Empty();
        _objects = BenchScenes.Objects(1000);
        _interface = BenchScenes.Interface();
    }

    [Benchmark]
    public void EmptyFrame() => _empty.Tick(BenchScenes.Step);

    [Benchmark]
    public void Frame1000Behaviours() => _objects.Tick(BenchScenes.Step);

    [Benchmark]
    public void InterfaceFrame() => _interface.Tick(BenchScenes.Step);
}

/// <summary>World-position reads at the bottom of a 32-deep hierarchy, with the root moved or not in between.</summary>
public class TransformBenchmarks
{
    private Transform _root = null!;
    private Transform _leaf = null!;
    private float _x;

    [GlobalSetup]
    public void Setup()
    {
        var runtime = new Runtime();
        runtime.SceneManager.SetBuildList(new[] { SceneDefinition.Simple("deep", () => { }) });
        runtime.SceneManager.LoadSceneNow(0);
        _root = new GameObject("root").Transform;
        Transform parent = _root;
        // Adds 31 children below the root, 32 levels in all. Each one turns by 0.05 rad and scales
        // by 1.01, so every level changes the result: the leaf ends up about 1.55 rad round and
        // 1.36 times as large.
        for (int i = 0; i < 31; i++)
        {
            var t = new GameObject("n" + i).Transform;
            t.SetParent(parent, worldPositionStays: false);
            t.LocalPosition = new Vector3(0, 1, 0);
            t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.05f);
            t.LocalScale = new Vector3(1.01f);
            parent = t;
        }
        _leaf = parent;
    }

    [Benchmark]
    public Vector3 LeafPositionUnchanged() => _leaf.Position;

    [Benchmark]
    public Vector3 LeafPositionAfterRootMoved()
    {
        // The position has to differ from the last call's, so that the root really moves before
        // the leaf is read.
        _x += 0.001f;
        _root.LocalPosition = new Vector3(_x, 0, 0);
        return _leaf.Position;
    }

    [Benchmark]
    public Quaternion LeafRotationAfterRootTurned()
    {
        // The turn adds to the one left by earlier calls, so the root has a new rotation before
        // each read.
        _root.Rotate(Vector3.UnitY, 0.1f);
        return _leaf.Rotation;
    }
}

/// <summary>Reading a 1024x1024 RGBA icon: at its own size, scaled to the panel's 124-pixel slot, and interlaced.</summary>
[MemoryDiagnoser]
public class PngBenchmarks
{
    private byte[] _plain = null!;
    private byte[] _interlaced = null!;

    [GlobalSetup]
    public void Setup()
    {
        var t = new Texture2D(1024, 1024);
        // The fixed seed gives the same noise, and so the same encoded bytes, in every run.
        var rnd = new Random(3);
        for (int i = 0; i < t.Pixels.Length; i += 4)
        {
            // Four bytes per pixel: i = 4100 is pixel 1025, which is x = 1, y = 1.
            int x = i / 4 % 1024, y = i / 4 / 1024;
            t.Pixels[i] = (byte)(x / 4);
            t.Pixels[i + 1] = (byte)(y / 4);
            // Values from 160 to 167: the noise keeps this channel from compressing as easily as
            // the smooth red and green ramps.
            t.Pixels[i + 2] = (byte)(160 + rnd.Next(8));
            t.Pixels[i + 3] = 255;
        }
        _plain = Longshot.Engine.Net.PngEncoder.Encode(t);
        _interlaced = Longshot.Engine.Net.PngEncoder.Encode(t, interlaced: true);
    }

    [Benchmark(Baseline = true)]
    public Texture2D? OwnSize() => Decode(_plain, 0);

    [Benchmark]
    public Texture2D? FittedToTheSlot() => Decode(_plain, 124);

    [Benchmark]
    public Texture2D? InterlacedFittedToTheSlot() => Decode(_interlaced, 124);

    /// <summary>
    /// Gives null when TryDecode reports failure. A fit of 0 is the own-size case, while 124 asks
    /// for the slot's size.
    /// </summary>
    private static Texture2D? Decode(byte[] png, int fit) =>
        Longshot.Engine.Net.PngDecoder.TryDecode(png, 1024, 1024, fit, out Texture2D? t, out _, out _, out _) ? t : null;
}

/// <summary>
/// Marksman shots: the zero and the holdover table a scope works out when the zero changes, and one fixed step
/// of a full pool of bullets swept against the colliders of a small range.
/// </summary>
[MemoryDiagnoser]
public class BallisticsBenchmarks
{
    private Runtime _range = null!;
    private Longshot.Shooter.ShooterWeapons _weapons = null!;

    private sealed class Windy : Longshot.Shooter.ShooterSettings
    {
        public override Longshot.Shooter.ShotMode ShotMode { get; set; } = Longshot.Shooter.ShotMode.Marksman;

        /// <summary>
        /// The x part swings between 2 and 4 with time, so the wind differs from step to step.
        /// </summary>
        public override Vector3 WindAt(double time) => new(3f + MathF.Sin((float)time), 0f, 1f);
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        _range = new Runtime();
        // Installed before the rig is built, so that building and all later ticks run with these
        // settings.
        Longshot.Shooter.ShooterSettings.Current = new Windy { MobileControls = true };
        var ground = new GameObject("ground");
        // One unit thick and centred at -0.5, so its top lies at y = 0 and the 2-unit boxes
        // centred at y = 1 stand on it.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        for (int i = 0; i < 20; i++)
        {
            var box = new GameObject("box" + i);
            // The boxes recede diagonally from (-30, 1, -40) to (27, 1, -135).
            box.Transform.Position = new Vector3(i * 3f - 30f, 1f, -40f - i * 5f);
            box.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 1f);
        }
        Longshot.Shooter.ShooterRig rig = Longshot.Shooter.ShooterRig.Build(null);
        _weapons = rig.Weapons;
        // A very large supply, so that firing through all the iterations does not run out of
        // ammunition.
        rig.Inventory.GiveUnits(rig.Ammo, 100_000_000);
        // Equal to one fixed step, so the gun can fire about once per tick.
        rig.Guns[0].FireInterval = 0.02f;
        VirtualInput.SetButtonDown(Longshot.Shooter.ShooterInput.AttackButton);
        // Runs 2.4 s of game time with the button down, to have bullets in the air before anything
        // is measured.
        for (int i = 0; i < 120; i++)
        {
            _range.Tick(BenchScenes.Step);
        }
        // Stops the benchmark rather than letting it report the time of a nearly empty range.
        if (_weapons.BulletsInFlight < 8)
        {
            throw new InvalidOperationException($"only {_weapons.BulletsInFlight} bullets in flight: the measure would not fly them");
        }
    }

    [Benchmark]
    public float ZeroElevation() => Longshot.Shooter.ShooterBallistics.ZeroElevation(340f, 1.3f, 100f, 9.81f, 0.02f);

    [Benchmark]
    public float HoldoverTable()
    {
        float sum = 0f;
        // Six ranges, 75 to 200 in steps of 25; their sum is returned so that no call can be
        // dropped as unused work.
        for (int r = 75; r <= 200; r += 25)
        {
            sum += Longshot.Shooter.ShooterBallistics.Holdover(340f, 1.3f, 50f, r, 9.81f, 0.02f);
        }
        return sum;
    }

    /// <summary>A frame with the fire button held: bullets keep the pool full and fly out over the range.</summary>
    [Benchmark]
    public void FrameWithBulletsInFlight()
    {
        VirtualInput.SetButtonDown(Longshot.Shooter.ShooterInput.AttackButton);
        _range.Tick(BenchScenes.Step);
    }
}
