/*
 * Times single frames of the BenchScenes runtimes, and world-transform reads on a chain of nested
 * objects. Setup builds the state once, and the benchmark methods then keep advancing that same
 * state, so a call starts from where the previous one ended.
 */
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
        // Switched off before the scenes are built, so console output does not enter the timings.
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
        // The root and 31 children make the 32 levels. Each child is offset, turned and scaled a
        // little, so no level is an identity transform.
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
        // The root gets a new position on each call, so the leaf's world position differs from the
        // last one read.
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
