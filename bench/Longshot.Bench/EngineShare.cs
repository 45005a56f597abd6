/*
 * Times the host's full frame against a replay of the same draw list and reports the ratio of the
 * medians. Run warms up a mission window, then alternates blocks of host steps with blocks of
 * RawFrame.Draw, and at the end compares one picture of each. RawFrame looks up the renderer's
 * private members once, in its constructor; Capture copies the lists for each camera into
 * CameraDraw records, and Draw issues them. Capture must come before Draw, and again after the
 * host has stepped, because the records hold the frame as it stood at capture. Both sides share
 * the renderer's material maps and its transparent list.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Longshot.Engine;
using Longshot.Engine.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Texture2D = Raylib_cs.Texture2D;
using Transform = Longshot.Engine.Transform;

namespace Longshot.Bench;

/// <summary>
/// How much of a mission frame is our own code. The renderer draws a level-10 mission frame once; its
/// final draw list is then taken out of the renderer (cameras with their matrices, the merged batches and
/// single meshes with their materials, the blended surfaces, the interface entries and the immediate-mode
/// commands) and issued straight to raylib in a loop: no game tick, no scene walk, no draw-list building,
/// no canvas walk. Our full frames and these raw frames alternate in blocks in the same window, and the
/// raw frame's median is compared with ours (target: at least 80 % of our frame).
/// The renderer's draw list is private to it, so it is reached by reflection (once, at capture; the loop
/// invokes a few of its drawing methods that only issue raylib calls: frame uniforms, sky, blended pass,
/// interface entries, immediate-mode commands). The figures printed come from the host's statistics.
/// </summary>
internal static unsafe class EngineShare
{
    /// <summary>
    /// Covers private and public, static and instance members, so the same lookups find the static
    /// Projection and the instance methods.
    /// </summary>
    private const BindingFlags Any = BindingFlags.Instance | BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Returns 0 when the raw frame takes at least 80 % of our time and 1 otherwise, for use as an
    /// exit code. The picture comparison is only printed and does not affect the result.
    /// </summary>
    public static int Run(int level, int frames)
    {
        using var session = new MissionMeasure.Session(level, window: true);
        RaylibHost host = session.Host!;
        const float dt = 1f / 60f;
        // Five seconds of game time at 60 steps a second, left out of the timings so that start-up
        // work does not weigh on them.
        for (int i = 0; i < 300; i++)
        {
            host.Step(dt);
        }
        var raw = new RawFrame(host);
        // A tenth of the run, but at least 10 frames: 600 frames give blocks of 60, and 45 give
        // blocks of 10 with a last one of 5.
        int block = Math.Max(10, frames / 10);
        var ours = new double[frames];
        var direct = new double[frames];
        // Alternating spreads slow changes in the machine's speed over both sides, instead of
        // letting them fall on one.
        for (int done = 0; done < frames; done += block)
        {
            int n = Math.Min(block, frames - done);
            for (int i = 0; i < n; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                host.Step(dt);
                ours[done + i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            // Done between the two timed loops, so the cost of reflection and list building at
            // capture is in neither figure. The raw loop then repeats this one frame n times.
            raw.Capture();
            for (int i = 0; i < n; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                raw.Draw();
                direct[done + i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
        }
        // The raw frame must show what ours shows: both are read back and compared pixel by pixel.
        string dir = Directory.CreateTempSubdirectory("longshot-share-").FullName;
        string oursPng = Path.Combine(dir, "ours.png");
        bool written = false;
        session.Runtime.Display!.RequestScreenshot(oursPng, (ok, _) => written = ok);
        // A step of zero time draws the frame and serves the screenshot request without moving the
        // game on, so the capture that follows sees the same scene.
        host.Step(0f);
        raw.Capture();
        raw.ShotPath = Path.Combine(dir, "raw.png");
        raw.Draw();
        raw.ShotPath = null;
        // ShotPathWritten stays null when the raw export failed, and File.Exists returns false for
        // null, so either missing picture leads to the message.
        string match = written && File.Exists(raw.ShotPathWritten) ? ComparePngs(oursPng, raw.ShotPathWritten!) : "not compared (a read-back failed)";
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }

        double oursMs = MissionMeasure.Median(ours);
        double rawMs = MissionMeasure.Median(direct);
        // For example, 4.2 ms raw against 5.0 ms ours gives 0.84: 84 % raw, 16 % overhead, target
        // met.
        double share = rawMs / oursMs;
        bool ok = share >= 0.8;
        Console.WriteLine(string.Create(Inv,
            $"mission level {level}, window 1280x720, 4x MSAA, no vsync, {frames} frames each, alternating in blocks of {block}:"));
        Console.WriteLine(string.Create(Inv, $"  our frame (tick, scene walk, draw lists, interface, raylib, present)  median {oursMs:F2} ms, p99 {MissionMeasure.Percentile(ours, 0.99):F2} ms"));
        Console.WriteLine(string.Create(Inv, $"  the same draw list issued straight to raylib                          median {rawMs:F2} ms, p99 {MissionMeasure.Percentile(direct, 0.99):F2} ms"));
        Console.WriteLine(string.Create(Inv, $"  raw / ours = {share * 100:F1} % (our overhead {(1 - share) * 100:F1} %)  target >= 80 % {(ok ? "ok" : "MISSED")}"));
        Console.WriteLine(string.Create(Inv, $"  draw list: {raw.Describe()}"));
        Console.WriteLine("  pictures: " + match);
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Samples every second pixel in both directions, a quarter of the picture: 640 x 360 = 230,400
    /// samples at 1280x720.
    /// </summary>
    private static string ComparePngs(string a, string b)
    {
        Image ia = RL.LoadImage(a);
        Image ib = RL.LoadImage(b);
        try
        {
            if (ia.Width != ib.Width || ia.Height != ib.Height)
            {
                return $"different sizes {ia.Width}x{ia.Height} and {ib.Width}x{ib.Height}";
            }
            int differ = 0;
            for (int y = 0; y < ia.Height; y += 2)
            {
                for (int x = 0; x < ia.Width; x += 2)
                {
                    Raylib_cs.Color ca = RL.GetImageColor(ia, x, y);
                    Raylib_cs.Color cb = RL.GetImageColor(ib, x, y);
                    // Adds up the differences of the three colour channels and allows small ones:
                    // 8 in each makes 24 and passes, while 25 in total counts as different. Alpha
                    // is ignored.
                    if (Math.Abs(ca.R - cb.R) + Math.Abs(ca.G - cb.G) + Math.Abs(ca.B - cb.B) > 24)
                    {
                        differ++;
                    }
                }
            }
            double total = (ia.Width / 2.0) * (ia.Height / 2.0);
            return string.Create(Inv, $"{differ / total * 100:F2} % of sampled pixels differ between our frame and the raw one (same frame: near 0)");
        }
        finally
        {
            // The pixels are in native memory that the garbage collector does not free; the
            // finally block also covers the early return for different sizes.
            RL.UnloadImage(ia);
            RL.UnloadImage(ib);
        }
    }

    /// <summary>
    /// What one camera needs for a replay. Matrices are kept in System.Numerics order and
    /// transposed only when handed to raylib.
    /// </summary>
    private sealed class CameraDraw
    {
        /// <summary>
        /// A live reference, not a snapshot: Draw reads its clear mode, background and field of
        /// view when it runs.
        /// </summary>
        public Camera Camera = null!;
        public Vector3 Position;
        public Vector3 Forward;
        public Vector3 Up;
        public Matrix4x4 View;
        public Matrix4x4 Projection;
        /// <summary>
        /// The vertex count is stored beside the mesh because Draw sets it on a copy of the mesh
        /// just before drawing.
        /// </summary>
        public readonly List<(Raylib_cs.Mesh Mesh, int Vertices, Texture2D Texture, bool Unlit)> Batches = new();
        public readonly List<(Raylib_cs.Mesh Mesh, Matrix4x4 World, Texture2D Texture, Raylib_cs.Color Color, Vector3 Emission, Vector4 Uv, bool Unlit)> Singles = new();
        /// <summary>
        /// The renderer's own items, kept as plain objects since they are only handed back to its
        /// blended pass.
        /// </summary>
        public readonly List<object> Transparent = new();
    }

    /// <summary>One captured frame of the renderer, and the loop that issues it.</summary>
    private sealed class RawFrame
    {
        private readonly RaylibHost _host;
        private readonly object _scene;
        private readonly object _ui;
        private readonly object _gpu;
        private readonly Type _sceneType;
        private readonly MethodInfo _collect, _build, _projection, _frameUniforms, _itemUniforms, _sky, _blended, _gpuMesh, _gpuTexture;
        private readonly MethodInfo _entries, _gui;
        /// <summary>
        /// These are the renderer's own list objects, fetched once. They follow its changes only as
        /// long as it refills the same lists and does not assign new ones.
        /// </summary>
        private readonly IList _transparent, _single, _batches, _cameras;
        /// <summary>
        /// Argument arrays reused by the reflected calls, to avoid creating one per call. Their
        /// contents are overwritten constantly, so fill one directly before the Invoke that uses
        /// it.
        /// </summary>
        private readonly object[] _one = new object[1];
        private readonly object[] _two = new object[2];
        private readonly object[] _three = new object[3];
        private readonly List<CameraDraw> _draws = new();
        /// <summary>
        /// A struct copy, but its Maps member is a pointer, so textures and colours set through it
        /// land in the renderer's own material maps.
        /// </summary>
        private Raylib_cs.Material _material;
        private bool _shaderOk;

        /// <summary>When set, the next <see cref="Draw"/> saves its picture there before presenting.</summary>
        public string? ShotPath { get; set; }

        public string? ShotPathWritten { get; private set; }

        /// <summary>
        /// Finds everything by name and throws at once if a member is missing, so renaming one of
        /// these in the renderer or host breaks this measurement at run time, not at compile time.
        /// </summary>
        public RawFrame(RaylibHost host)
        {
            _host = host;
            _scene = Field(host, "_scene");
            _ui = Field(host, "_ui");
            _gpu = Field(host, "_gpu");
            _sceneType = _scene.GetType();
            _collect = Method(_sceneType, "Collect");
            _build = Method(_sceneType, "BuildDrawLists");
            _projection = Method(_sceneType, "Projection");
            _frameUniforms = Method(_sceneType, "SetFrameUniforms");
            _itemUniforms = Method(_sceneType, "SetItemUniforms");
            _sky = Method(_sceneType, "DrawSky");
            _blended = Method(_sceneType, "DrawBlended");
            // Get is overloaded, so the overload is picked by its first parameter type; Single
            // throws unless exactly one matches.
            _gpuMesh = _gpu.GetType().GetMethods(Any).Single(m => m.Name == "Get" && m.GetParameters()[0].ParameterType == typeof(Longshot.Engine.Mesh));
            _gpuTexture = _gpu.GetType().GetMethods(Any).Single(m => m.Name == "Get" && m.GetParameters()[0].ParameterType == typeof(Longshot.Engine.Texture2D));
            _entries = Method(_ui.GetType(), "DrawEntries");
            _gui = Method(_ui.GetType(), "DrawGui");
            _transparent = (IList)Field(_scene, "_transparent");
            _single = (IList)Field(_scene, "_single");
            _batches = (IList)Field(_scene, "_batches");
            _cameras = (IList)Field(_scene, "_cameras");
        }

        /// <summary>
        /// The camera count comes from the last Capture, the other figures from the host's
        /// statistics.
        /// </summary>
        public string Describe()
        {
            RenderStatistics stats = _host.Statistics;
            return string.Create(Inv,
                $"{_draws.Count} cameras, {stats.DrawCalls} draw calls of meshes and merged batches ({stats.Triangles:N0} triangles), {stats.Batches} merged batches, "
                + $"{stats.Meshes} meshes and {stats.Textures} textures on the card, plus sprites, particles, lines, world text, interface and GUI commands");
        }

        /// <summary>Takes the renderer's lists for the scene as it stands (what its last frame drew).</summary>
        public void Capture()
        {
            _draws.Clear();
            // Both are values copied out of the renderer, so they are read again on every capture.
            _material = (Raylib_cs.Material)Field(_scene, "_material");
            _shaderOk = (bool)Field(_scene, "_shaderOk");
            _collect.Invoke(_scene, null);
            // At least 1, so that a window reporting no height cannot cause a division by zero in
            // the aspect ratio.
            int width = Math.Max(1, RL.GetRenderWidth());
            int height = Math.Max(1, RL.GetRenderHeight());
            // Loops over a copy, so that the renderer's methods called inside may touch the camera
            // list without breaking the enumeration.
            foreach (Camera cam in _cameras.Cast<Camera>().ToList())
            {
                Transform t = cam.Transform;
                var d = new CameraDraw { Camera = cam, Position = t.Position, Forward = t.Forward, Up = t.Up };
                d.View = Matrix4x4.CreateLookAt(d.Position, d.Position + d.Forward, d.Up);
                d.Projection = (Matrix4x4)_projection.Invoke(null, new object[] { cam, width / (float)height })!;
                // Refills the shared lists for this camera, so everything needed from them must be
                // copied before the next camera's turn.
                _build.Invoke(_scene, new object[] { cam.CullingMask, d.View * d.Projection, d.Position });
                foreach (object b in _batches)
                {
                    Type bt = b.GetType();
                    // Batches made for a different culling mask belong to other cameras.
                    if ((int)bt.GetProperty("Mask")!.GetValue(b)! != cam.CullingMask)
                    {
                        continue;
                    }
                    int vc = (int)bt.GetProperty("VertexCount")!.GetValue(b)!;
                    if (vc == 0)
                    {
                        continue;
                    }
                    // Textures and meshes are resolved to their raylib handles here, so the timed
                    // loop does no lookups.
                    var tex = (Texture2D)_gpuTexture.Invoke(_gpu, new[] { bt.GetProperty("Texture")!.GetValue(b) })!;
                    d.Batches.Add(((Raylib_cs.Mesh)bt.GetField("Gpu")!.GetValue(b)!, vc, tex, (bool)bt.GetProperty("Unlit")!.GetValue(b)!));
                }
                foreach (object item in _single)
                {
                    Type it = item.GetType();
                    var mesh = (Longshot.Engine.Mesh)it.GetField("Mesh")!.GetValue(item)!;
                    var mat = (Longshot.Engine.Material)it.GetField("Material")!.GetValue(item)!;
                    var world = (Matrix4x4)it.GetField("World")!.GetValue(item)!;
                    object gpuMesh = _gpuMesh.Invoke(_gpu, new object[] { mesh })!;
                    var parts = (Raylib_cs.Mesh[])gpuMesh.GetType().GetField("Parts")!.GetValue(gpuMesh)!;
                    var tex = (Texture2D)_gpuTexture.Invoke(_gpu, new object?[] { mat.Texture })!;
                    Vector3 emission = mat.EmissionEnabled ? new Vector3(mat.EmissionColor.R, mat.EmissionColor.G, mat.EmissionColor.B) : Vector3.Zero;
                    // Scale in the first two parts, offset in the last two; (1, 1, 0, 0) therefore
                    // leaves the coordinates unchanged.
                    var uv = new Vector4(mat.TextureScale.X, mat.TextureScale.Y, mat.TextureOffset.X, mat.TextureOffset.Y);
                    var color = new Raylib_cs.Color(mat.Color.R8, mat.Color.G8, mat.Color.B8, mat.Color.A8);
                    // Every part of a mesh cut by area (ours leaves out the parts out of view).
                    foreach (Raylib_cs.Mesh part in parts)
                    {
                        d.Singles.Add((part, world, tex, color, emission, uv, mat.Unlit));
                    }
                }
                // Copied item by item, because the next camera's build reuses the renderer's list.
                foreach (object item in _transparent)
                {
                    d.Transparent.Add(item);
                }
                _draws.Add(d);
            }
        }

        /// <summary>Issues the captured frame: only raylib calls and the renderer's own issuing methods.</summary>
        public void Draw()
        {
            int height = Math.Max(1, RL.GetRenderHeight());
            RL.BeginDrawing();
            foreach (CameraDraw d in _draws)
            {
                Camera cam = d.Camera;
                switch (cam.Clear)
                {
                    case CameraClear.Sky:
                        RL.ClearBackground(ToRl(RenderSettings.SkyHorizon));
                        break;
                    case CameraClear.SolidColor:
                        RL.ClearBackground(ToRl(cam.Background));
                        break;
                    case CameraClear.DepthOnly:
                        // Queued drawing is flushed first, while colour writes are still on.
                        // ClearScreenBuffers clears both colour and depth, so masking colour keeps
                        // the picture of earlier cameras and resets only depth.
                        Rlgl.DrawRenderBatchActive();
                        Rlgl.ColorMask(false, false, false, false);
                        Rlgl.ClearScreenBuffers();
                        Rlgl.ColorMask(true, true, true, true);
                        break;
                }
                RL.BeginMode3D(new Camera3D(d.Position, d.Position + d.Forward, d.Up, cam.FieldOfView, CameraProjection.Perspective));
                // BeginMode3D sets matrices of its own from the camera values; these lines replace
                // them with the captured ones. System.Numerics uses row vectors, hence the
                // transposes.
                Rlgl.SetMatrixProjection(Matrix4x4.Transpose(d.Projection));
                Rlgl.SetMatrixModelView(Matrix4x4.Transpose(d.View));
                _one[0] = d.Position;
                _frameUniforms.Invoke(_scene, _one);
                foreach (var b in d.Batches)
                {
                    ItemUniforms(Vector3.Zero, new Vector4(1f, 1f, 0f, 0f), b.Unlit);
                    _material.Maps[0].Texture = b.Texture;
                    _material.Maps[0].Color = new Raylib_cs.Color(255, 255, 255, 255);
                    // Mesh is a struct, so the count changes only on this local copy; it limits
                    // the draw to the vertices in use at capture.
                    Raylib_cs.Mesh m = b.Mesh;
                    m.VertexCount = b.Vertices;
                    // Drawn with the identity matrix because the merged vertices need no further
                    // transform, unlike the single meshes below with their own world matrices.
                    RL.DrawMesh(m, _material, Matrix4x4.Identity);
                }
                foreach (var s in d.Singles)
                {
                    ItemUniforms(s.Emission, s.Uv, s.Unlit);
                    _material.Maps[0].Texture = s.Texture;
                    _material.Maps[0].Color = s.Color;
                    RL.DrawMesh(s.Mesh, _material, Matrix4x4.Transpose(s.World));
                }
                // The sky comes after the solid meshes and before the blended surfaces, and only
                // if the renderer's shader flag was set at capture.
                if (cam.Clear == CameraClear.Sky && _shaderOk)
                {
                    _two[0] = d.View * d.Projection;
                    _two[1] = d.Position;
                    _sky.Invoke(_scene, _two);
                }
                // DrawBlended is not passed the items, so the renderer's list has to hold this
                // camera's before the call. It is refilled on every draw, as all cameras share it.
                _transparent.Clear();
                foreach (object item in d.Transparent)
                {
                    _transparent.Add(item);
                }
                _three[0] = cam;
                _three[1] = d.Position;
                _three[2] = height;
                _blended.Invoke(_scene, _three);
                RL.EndMode3D();
            }
            // The interface entries go out in two passes, with the immediate-mode commands between
            // them; swapping the calls would change what covers what.
            _one[0] = false;
            _entries.Invoke(_ui, _one);
            _gui.Invoke(_ui, null);
            _one[0] = true;
            _entries.Invoke(_ui, _one);
            // Read back before EndDrawing presents the frame, after flushing the queued drawing so
            // that the interface is in the picture.
            if (ShotPath != null)
            {
                Rlgl.DrawRenderBatchActive();
                Image image = RL.LoadImageFromScreen();
                if (RL.ExportImage(image, ShotPath))
                {
                    // Set only when the export succeeded, which is how Run knows that there is a
                    // file to compare.
                    ShotPathWritten = ShotPath;
                }
                RL.UnloadImage(image);
            }
            RL.EndDrawing();
        }

        /// <summary>
        /// Overwrites the shared three-slot array, so it must not be called between filling that
        /// array for another method and invoking it.
        /// </summary>
        private void ItemUniforms(Vector3 emission, Vector4 uv, bool unlit)
        {
            _three[0] = emission;
            _three[1] = uv;
            _three[2] = unlit;
            _itemUniforms.Invoke(_scene, _three);
        }

        private static Raylib_cs.Color ToRl(Longshot.Engine.Color c) => new(c.R8, c.G8, c.B8, c.A8);

        /// <summary>
        /// Throws for a field that is null as well as for one that does not exist, so the host must
        /// have created these objects before a RawFrame is built.
        /// </summary>
        private static object Field(object o, string name) =>
            o.GetType().GetField(name, Any)?.GetValue(o) ?? throw new MissingFieldException(o.GetType().Name, name);

        /// <summary>
        /// Works only for names without overloads: GetMethod throws an ambiguity error when several
        /// methods match.
        /// </summary>
        private static MethodInfo Method(Type t, string name) =>
            t.GetMethod(name, Any) ?? throw new MissingMethodException(t.Name, name);
    }
}
