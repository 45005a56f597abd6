using System.Numerics;
using BenchmarkDotNet.Attributes;
using Longshot.Engine;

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
        _x += 0.001f;
        _root.LocalPosition = new Vector3(_x, 0, 0);
        return _leaf.Position;
    }

    [Benchmark]
    public Quaternion LeafRotationAfterRootTurned()
    {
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
        var rnd = new Random(3);
        for (int i = 0; i < t.Pixels.Length; i += 4)
        {
            int x = i / 4 % 1024, y = i / 4 / 1024;
            t.Pixels[i] = (byte)(x / 4);
            t.Pixels[i + 1] = (byte)(y / 4);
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

    private static Texture2D? Decode(byte[] png, int fit) =>
        Longshot.Engine.Net.PngDecoder.TryDecode(png, 1024, 1024, fit, out Texture2D? t, out _, out _, out _) ? t : null;
}
