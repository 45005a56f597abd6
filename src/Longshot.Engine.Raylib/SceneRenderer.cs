/*
 * Draws the scene once per Draw call, using raylib and lists that are refilled rather than
 * recreated. Collect first walks the object tree for renderers, cameras and one light, then
 * DrawCamera runs for each camera. There BuildDrawLists splits the renderers into merged batches,
 * single meshes and transparent items; it must come before the drawing, because it also fills the
 * frustum planes and uploads changed batches. Batches outlive the frame and are keyed by culling
 * mask, texture, shading and movement. One material and a few remembered uniform values are shared
 * by the draws, so surface values go through SetItemUniforms.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Raylib_cs;
using Color = Longshot.Engine.Rendering.Color;
using Material = Longshot.Engine.Rendering.Material;
using Mesh = Longshot.Engine.Rendering.Mesh;
using RL = Raylib_cs.Raylib;
using Texture2D = Longshot.Engine.Rendering.Texture2D;
using Transform = Longshot.Engine.Core.Transform;

namespace Longshot.Engine.Raylib;

/// <summary>
/// Draws the 3D scene: every enabled camera by depth, the sky, then the mesh renderers it sees with one lit
/// and fogged shader.
/// </summary>
/// <remarks>
/// Small opaque meshes are merged on the processor into one vertex buffer per texture (rebuilt only when
/// something in it moved or changed), large meshes are drawn on their own with their uploaded copy, and
/// transparent surfaces, sprites, particles, lines and world text are drawn last, by sorting order and then
/// back to front (see the overlay part of this class). Nothing is allocated on the managed heap in a steady
/// frame.
/// </remarks>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    /// <summary>Meshes with more indices than this are drawn on their own instead of merged.</summary>
    private const int MergeLimit = 3072;

    /// <summary>Frames a mesh must stay in place before it joins the still scenery's batch again.</summary>
    private const int StillBeforeMerge = 30;

    /// <summary>Horizontal bands of the sky quad (its gradient is computed at their corners).</summary>
    private const int SkyBands = 32;

    private readonly Runtime _runtime;
    private readonly GpuResources _gpu;
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<DrawItem> _single = new();
    private readonly List<DrawItem> _transparent = new();
    /// <summary>
    /// Scratch list of DrawSingles; its entries index into _single and lose their meaning once that
    /// list is cleared.
    /// </summary>
    private readonly List<PartRef> _parts = new();
    /// <summary>
    /// The current camera's frustum, written by BuildDrawLists and read again by DrawSingles for
    /// its per-part test.
    /// </summary>
    private readonly Vector4[] _planes = new Vector4[6];
    private readonly List<Batch> _batches = new();
    /// <summary>
    /// Kept as a field so that passing VisitRoot to ForEachRoot does not create a new delegate each
    /// frame.
    /// </summary>
    private readonly Action<GameObject> _visitRoot;
    /// <summary>
    /// The first active light met in the scene walk, or null; Collect resets it every frame.
    /// </summary>
    private Light? _light;

    private Shader _shader;
    private Shader _sky;
    /// <summary>
    /// The one material used for meshes and batches. Its texture and colour are overwritten before
    /// a draw, so nothing may rely on what an earlier draw left in it.
    /// </summary>
    private Raylib_cs.Material _material;
    /// <summary>
    /// True only when both the scene and the sky shader compiled; it also decides which way the sky
    /// is drawn.
    /// </summary>
    private bool _shaderOk;
    private int _locSunDir, _locSunColor, _locAmbient, _locEmission, _locViewPos, _locFogColor, _locFogParams, _locUnlit, _locUv;
    private int _locSkyInv, _locSkyCam, _locSkyTop, _locSkyHorizon;
    /// <summary>
    /// These three mirror what the shader currently holds. They start at -1, which the unlit flag
    /// (0 or 1) cannot equal, so the first SetItemUniforms call uploads it.
    /// </summary>
    private Vector3 _lastEmission = new(-1f);
    private Vector4 _lastUv = new(-1f);
    private float _lastUnlit = -1f;

    /// <summary>
    /// Loads shaders and a material, so the window and its graphics context must already exist.
    /// </summary>
    public SceneRenderer(Runtime runtime, GpuResources gpu, TextRenderer text)
    {
        _runtime = runtime;
        _gpu = gpu;
        _text = text;
        _visitRoot = VisitRoot;
        // Warnings are let through while the shaders load, so that compile messages reach the log;
        // afterwards only errors are.
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        _shader = RL.LoadShaderFromMemory(Shaders.SceneVertex, Shaders.SceneFragment);
        _sky = RL.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        uint defaultId = Rlgl.GetShaderIdDefault();
        // When compilation fails, raylib can hand back its default shader instead of id 0, so both
        // ids have to be ruled out.
        _shaderOk = _shader.Id != 0 && _shader.Id != defaultId && _sky.Id != 0 && _sky.Id != defaultId;
        if (!_shaderOk)
        {
            Log.Error("renderer: the scene shader did not compile; drawing unlit with the plain shader");
        }
        _locSunDir = RL.GetShaderLocation(_shader, "sunDir");
        _locSunColor = RL.GetShaderLocation(_shader, "sunColor");
        _locAmbient = RL.GetShaderLocation(_shader, "ambient");
        _locEmission = RL.GetShaderLocation(_shader, "emission");
        _locViewPos = RL.GetShaderLocation(_shader, "viewPos");
        _locFogColor = RL.GetShaderLocation(_shader, "fogColor");
        _locFogParams = RL.GetShaderLocation(_shader, "fogParams");
        _locUnlit = RL.GetShaderLocation(_shader, "unlit");
        _locUv = RL.GetShaderLocation(_shader, "uvTransform");
        _locSkyInv = RL.GetShaderLocation(_sky, "invViewProj");
        _locSkyCam = RL.GetShaderLocation(_sky, "camPos");
        _locSkyTop = RL.GetShaderLocation(_sky, "skyTop");
        _locSkyHorizon = RL.GetShaderLocation(_sky, "skyHorizon");
        _material = RL.LoadMaterialDefault();
        _material.Shader = _shader;
        // Scale 1,1 and offset 0,0 leave texture coordinates unchanged. Going through SetVec4 also
        // records the value in _lastUv, so the mirror matches the shader from the start.
        SetVec4(_locUv, new Vector4(1f, 1f, 0f, 0f));
    }

    /// <summary>Frames a merged batch may stay empty before its buffers are freed.</summary>
    private const int EmptyBatchFrames = 3600;

    /// <summary>Draw calls issued by the last frame (diagnostics).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Triangles the last frame drew in the 3D view (meshes, merged batches, sprites, particles, lines).</summary>
    public int Triangles { get; private set; }

    /// <summary>Merged batches holding buffers on the card.</summary>
    public int BatchCount => _batches.Count;

    /// <summary>
    /// The two counters start at zero here and add up over all cameras. Without a camera the screen
    /// is cleared to black and the method returns before AfterStill.
    /// </summary>
    public void Draw(int width, int height)
    {
        DrawCalls = 0;
        Triangles = 0;
        Collect();
        if (_cameras.Count == 0)
        {
            RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            return;
        }
        for (int c = 0; c < _cameras.Count; c++)
        {
            // Only the camera drawn first may have its backdrop kept as a picture, since later
            // ones draw over earlier output.
            DrawCamera(_cameras[c], width, height, first: c == 0);
        }
        AfterStill();
    }

    // ---- Gathering ----

    private void Collect()
    {
        // The lists are emptied but keep their capacity, so refilling them in a steady scene needs
        // no new memory.
        _renderers.Clear();
        _cameras.Clear();
        ClearOverlays();
        _light = null;
        _runtime.ForEachRoot(_visitRoot);
        // Cameras by depth; equal depths keep scene order.
        for (int i = 1; i < _cameras.Count; i++)
        {
            // Insertion sort with a strict comparison, so equal depths are not swapped, which
            // List.Sort would not promise. Cameras a, b, c with depths 1, 0, 1 end as b, a, c.
            Camera cam = _cameras[i];
            int j = i - 1;
            while (j >= 0 && _cameras[j].Depth > cam.Depth)
            {
                _cameras[j + 1] = _cameras[j];
                j--;
            }
            _cameras[j + 1] = cam;
        }
    }

    private void VisitRoot(GameObject root) => Visit(root);

    /// <summary>
    /// Walks depth first, parent before children. An inactive or destroyed object ends the walk for
    /// its whole subtree. The visiting order matters: it picks the light, settles equal camera
    /// depths and fixes the order of items inside a batch.
    /// </summary>
    private void Visit(GameObject go)
    {
        if (!go.ActiveSelf || go.IsDestroyed)
        {
            return;
        }
        List<Component> comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c is MeshRenderer mr)
            {
                // Renderers without a mesh or material are dropped here, which is what lets
                // BuildDrawLists use both without a null check.
                if (mr.IsActiveAndEnabled && mr.Mesh != null && mr.Material != null)
                {
                    _renderers.Add(mr);
                }
            }
            else if (c is Camera cam)
            {
                if (cam.IsActiveAndEnabled)
                {
                    _cameras.Add(cam);
                }
            }
            else if (c is Light light)
            {
                // The first active light wins; later ones are ignored.
                if (_light == null && light.IsActiveAndEnabled)
                {
                    _light = light;
                }
            }
            else
            {
                CollectOverlay(c);
            }
        }
        List<Transform> children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            Visit(children[i].GameObject);
        }
    }

    // ---- One camera ----

    private void DrawCamera(Camera cam, int width, int height, bool first)
    {
        // Remembered so that, after the opaque passes, the method can tell whether this camera has
        // drawn anything yet.
        int callsBefore = DrawCalls;
        Transform t = cam.Transform;
        Vector3 pos = t.Position;
        Matrix4x4 view = Matrix4x4.CreateLookAt(pos, pos + t.Forward, t.Up);
        // A height of 0, as a minimised window may report, would otherwise divide by zero.
        float aspect = width / (float)Math.Max(1, height);
        Matrix4x4 proj = Projection(cam, aspect);
        // System.Numerics multiplies row vectors from the left, so the view matrix comes first.
        Matrix4x4 viewProj = view * proj;

        switch (cam.Clear)
        {
            case CameraClear.Sky:
                RL.ClearBackground(ToRl(RenderSettings.SkyHorizon));
                // With a working sky shader the sky is drawn later, behind the opaque surfaces.
                // Without it, the gradient has to be painted now, as a background in screen
                // coordinates before 3D mode begins.
                if (!_shaderOk)
                {
                    DrawFlatSky(width, height);
                }
                break;
            case CameraClear.SolidColor:
                RL.ClearBackground(ToRl(cam.Background));
                break;
            case CameraClear.DepthOnly:
                // Queued geometry is flushed first, because the colour mask acts at once and would
                // also hide what is still waiting. With colour writes off, the clear resets depth
                // and leaves the earlier cameras' picture in place.
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }

        // Also rebuilds and uploads changed batches, so it has to finish before the batch loop
        // below.
        BuildDrawLists(cam.CullingMask, viewProj, pos);

        var dummy = new Camera3D(pos, pos + t.Forward, t.Up, cam.DrawnFieldOfView, CameraProjection.Perspective);
        // BeginMode3D is used for the state it sets up, such as depth testing. Its matrices are
        // replaced right after by the ones used for culling, which also cover orthographic
        // cameras.
        RL.BeginMode3D(dummy);
        // Transposed because System.Numerics keeps translation in the fourth row, while raylib
        // expects it in the fourth column.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        SetFrameUniforms(pos);

        for (int b = 0; b < _batches.Count; b++)
        {
            Batch batch = _batches[b];
            // Batches gathered for another culling mask hold other objects. Cameras with equal
            // masks share the same batches.
            if (batch.Mask != cam.CullingMask || batch.VertexCount == 0)
            {
                continue;
            }
            // Rebuild has already written emission, texture transform and material colour into the
            // vertices, so the uniforms are neutral and the material is white; anything else would
            // apply them twice.
            SetItemUniforms(Vector3.Zero, new Vector4(1f, 1f, 0f, 0f), batch.Unlit);
            _material.Maps[0].Texture = _gpu.Get(batch.Texture);
            _material.Maps[0].Color = new Raylib_cs.Color(255, 255, 255, 255);
            // The buffers are usually larger than their content; this limits the draw to the
            // filled part.
            batch.Gpu.VertexCount = batch.VertexCount;
            // The vertices are already in world space, hence the identity matrix.
            RL.DrawMesh(batch.Gpu, _material, Matrix4x4.Identity);
            DrawCalls++;
            Triangles += batch.VertexCount / 3;
        }

        DrawSingles(pos);

        if (cam.Clear == CameraClear.Sky && _shaderOk)
        {
            // After the opaque surfaces, so the sky is shaded only where nothing covers it.
            DrawSky(viewProj, pos);
        }

        // A backdrop that stays still may be kept as a picture when nothing but the clear is under it.
        bool stillAllowed = first && DrawCalls == callsBefore && cam.Clear == CameraClear.SolidColor;
        DrawBlended(cam, pos, width, height, stillAllowed ? new StillView(viewProj, proj, view) : null);
        RL.EndMode3D();
    }

    private static Matrix4x4 Projection(Camera cam, float aspect)
    {
        // Near is at least 0.0001 and far lies at least 0.001 beyond it, which keeps the n - f
        // divisions below from hitting zero for ordinary clip distances.
        float n = MathF.Max(1e-4f, cam.NearClip);
        float f = MathF.Max(n + 1e-3f, cam.FarClip);
        Matrix4x4 m;
        if (cam.Orthographic)
        {
            // OrthographicSize is half the visible height: size 5 at aspect 2 shows 10 units by
            // 20.
            float h = MathF.Max(1e-4f, cam.OrthographicSize);
            m = Matrix4x4.CreateOrthographic(h * 2f * aspect, h * 2f, n, f);
            // OpenGL depth runs from -1 to 1.
            m.M33 = 2f / (n - f);
            m.M43 = (n + f) / (n - f);
        }
        else
        {
            // CreatePerspectiveFieldOfView throws for angles of 0 or 180 degrees and beyond, so
            // the angle is clamped inside that range.
            float fov = Math.Clamp(cam.DrawnFieldOfView, 0.5f, 179f) * MathUtil.Deg2Rad;
            m = Matrix4x4.CreatePerspectiveFieldOfView(fov, aspect, n, f);
            // System.Numerics maps depth to 0..1; these two entries remap it to -1..1. With n = 1
            // and f = 3 they are -2 and -3: a point at z = -1 gives (2 - 3) / 1 = -1, and one at z
            // = -3 gives (6 - 3) / 3 = 1.
            m.M33 = (f + n) / (n - f);
            m.M43 = 2f * f * n / (n - f);
        }
        return m;
    }

    /// <summary>
    /// Draws a quad spanning -1 to 1 on both axes, and hands the shader the inverse view-projection
    /// and the camera position along with the two sky colours.
    /// </summary>
    private void DrawSky(Matrix4x4 viewProj, Vector3 camPos)
    {
        Matrix4x4.Invert(viewProj, out Matrix4x4 inv);
        RL.SetShaderValueMatrix(_sky, _locSkyInv, Matrix4x4.Transpose(inv));
        RL.SetShaderValue(_sky, _locSkyCam, &camPos, ShaderUniformDataType.Vec3);
        Vector3 top = Rgb(RenderSettings.SkyTop);
        Vector3 hor = Rgb(RenderSettings.SkyHorizon);
        RL.SetShaderValue(_sky, _locSkyTop, &top, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_sky, _locSkyHorizon, &hor, ShaderUniformDataType.Vec3);
        // Flushes queued geometry before the shader changes, so that it is drawn with the state it
        // was queued under.
        Rlgl.DrawRenderBatchActive();
        RL.BeginShaderMode(_sky);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        for (int band = 0; band < SkyBands; band++)
        {
            // Bands run from bottom to top without gaps: band 0 covers -1 to -0.9375 and band 31
            // ends at exactly 1. The corners go counter-clockwise, which raylib treats as
            // front-facing.
            float y0 = -1f + 2f * band / SkyBands;
            float y1 = -1f + 2f * (band + 1) / SkyBands;
            Rlgl.Vertex3f(-1f, y0, 0f);
            Rlgl.Vertex3f(1f, y0, 0f);
            Rlgl.Vertex3f(1f, y1, 0f);
            Rlgl.Vertex3f(-1f, y1, 0f);
        }
        Rlgl.End();
        RL.EndShaderMode();
    }

    private static void DrawFlatSky(int width, int height)
    {
        RL.DrawRectangleGradientV(0, 0, width, height, ToRl(RenderSettings.SkyTop), ToRl(RenderSettings.SkyHorizon));
    }

    /// <summary>
    /// Uploads the values that hold for one whole camera pass. They are sent each time, because the
    /// view position differs between cameras.
    /// </summary>
    private void SetFrameUniforms(Vector3 camPos)
    {
        Vector3 dir = new(0f, -1f, 0f);
        // With no light in the scene the sun colour stays black and the direction stays straight
        // down.
        Vector3 sun = Vector3.Zero;
        if (_light != null)
        {
            dir = _light.Transform.Forward;
            float len = dir.Length();
            // A forward vector of almost no length falls back to straight down, since dividing by
            // it would give invalid numbers.
            dir = len > 1e-6f ? dir / len : new Vector3(0f, -1f, 0f);
            sun = Rgb(_light.Color) * _light.Intensity;
        }
        Vector3 ambient = Rgb(RenderSettings.Ambient);
        Vector4 fogColor = new(RenderSettings.FogColor.R, RenderSettings.FogColor.G, RenderSettings.FogColor.B, 1f);
        // Packs start distance, end distance and an on/off flag (1 or 0) into one vector.
        Vector3 fog = new(RenderSettings.FogStart, RenderSettings.FogEnd, RenderSettings.Fog ? 1f : 0f);
        RL.SetShaderValue(_shader, _locSunDir, &dir, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _locSunColor, &sun, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _locAmbient, &ambient, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _locViewPos, &camPos, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _locFogColor, &fogColor, ShaderUniformDataType.Vec4);
        RL.SetShaderValue(_shader, _locFogParams, &fog, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// Uploads just the values that differ from the last ones sent. This works as long as these
    /// uniforms are written here or through SetVec4; a direct write elsewhere would leave the
    /// mirrors out of date.
    /// </summary>
    private void SetItemUniforms(Vector3 emission, Vector4 uv, bool unlit)
    {
        if (emission != _lastEmission)
        {
            _lastEmission = emission;
            RL.SetShaderValue(_shader, _locEmission, &emission, ShaderUniformDataType.Vec3);
        }
        if (uv != _lastUv)
        {
            SetVec4(_locUv, uv);
        }
        float u = unlit ? 1f : 0f;
        if (u != _lastUnlit)
        {
            _lastUnlit = u;
            RL.SetShaderValue(_shader, _locUnlit, &u, ShaderUniformDataType.Float);
        }
    }

    private void SetVec4(int loc, Vector4 v)
    {
        // Keeps the mirror in step with the shader, so SetItemUniforms can trust its comparison.
        if (loc == _locUv)
        {
            _lastUv = v;
        }
        RL.SetShaderValue(_shader, loc, &v, ShaderUniformDataType.Vec4);
    }

    /// <summary>
    /// The large opaque meshes, part by part: the parts in view, nearest first, so that the depth test
    /// spares the pixels of what they hide.
    /// </summary>
    private void DrawSingles(Vector3 camPos)
    {
        _parts.Clear();
        for (int i = 0; i < _single.Count; i++)
        {
            DrawItem item = _single[i];
            GpuMesh gpu = _gpu.Get(item.Mesh);
            for (int p = 0; p < gpu.Parts.Length; p++)
            {
                (Vector3 min, Vector3 max) = gpu.Bounds[p];
                // A mesh with a single part was already tested as a whole in BuildDrawLists, so
                // just meshes in several parts are tested again here, against the same planes.
                if (gpu.Parts.Length > 1 && !Visible(min, max, item.World, _planes))
                {
                    continue;
                }
                Vector3 centre = Vector3.Transform((min + max) * 0.5f, item.World);
                // The squared distance gives the same order as the distance and saves a square
                // root.
                _parts.Add(new PartRef { Item = i, Part = p, Distance = Vector3.DistanceSquared(centre, camPos) });
            }
        }
        _parts.Sort(NearestFirst);
        int last = -1;
        for (int k = 0; k < _parts.Count; k++)
        {
            PartRef part = _parts[k];
            DrawItem item = _single[part.Item];
            // Material values are set when the item changes from one part to the next. Parts of
            // different items can alternate after sorting: items 0, 0, 1, 0 set them three times.
            if (part.Item != last)
            {
                UseMaterial(item.Material);
                last = part.Item;
            }
            Raylib_cs.Mesh drawn = _gpu.Get(item.Mesh).Parts[part.Part];
            RL.DrawMesh(drawn, _material, Matrix4x4.Transpose(item.World));
            DrawCalls++;
            Triangles += drawn.TriangleCount;
        }
    }

    /// <summary>One mesh, every part of it (the transparent surfaces, drawn far to near).</summary>
    private void DrawSingle(in DrawItem item)
    {
        UseMaterial(item.Material);
        Raylib_cs.Mesh[] parts = _gpu.Get(item.Mesh).Parts;
        for (int p = 0; p < parts.Length; p++)
        {
            RL.DrawMesh(parts[p], _material, Matrix4x4.Transpose(item.World));
            DrawCalls++;
            Triangles += parts[p].TriangleCount;
        }
    }

    /// <summary>The shader's per-surface values and the texture and colour of <paramref name="mat"/>.</summary>
    private void UseMaterial(Material mat)
    {
        // Disabled emission is sent as zero, so the shader needs no separate switch for it.
        Vector3 emission = mat.EmissionEnabled ? Rgb(mat.EmissionColor) : Vector3.Zero;
        var uv = new Vector4(mat.TextureScale.X, mat.TextureScale.Y, mat.TextureOffset.X, mat.TextureOffset.Y);
        SetItemUniforms(emission, uv, mat.Unlit);
        _material.Maps[0].Texture = _gpu.Get(mat.Texture);
        _material.Maps[0].Color = ToRl(mat.Color);
    }

    /// <summary>
    /// One mesh part to draw: Item indexes _single, Part indexes that mesh's Parts, and Distance is
    /// squared.
    /// </summary>
    private struct PartRef
    {
        public int Item;
        public int Part;
        public float Distance;
    }

    /// <summary>
    /// Held in a static field, so sorting every frame creates no new delegate.
    /// </summary>
    private static readonly Comparison<PartRef> NearestFirst = static (a, b) => a.Distance.CompareTo(b.Distance);

    // ---- Draw lists and merged batches ----

    private void BuildDrawLists(int mask, Matrix4x4 viewProj, Vector3 camPos)
    {
        _single.Clear();
        _transparent.Clear();
        // Reopens the batches of this mask. Their record of the previous contents stays, so Add
        // can compare against it.
        for (int b = 0; b < _batches.Count; b++)
        {
            if (_batches[b].Mask == mask)
            {
                _batches[b].BeginFrame();
            }
        }
        Span<Vector4> planes = _planes;
        FrustumPlanes(viewProj, planes);
        for (int i = 0; i < _renderers.Count; i++)
        {
            MeshRenderer r = _renderers[i];
            GameObject go = r.GameObject;
            int layer = go.Layer;
            // C# uses only the low five bits of a shift count, so without the range check layer 32
            // would be tested as layer 0.
            if (layer < 0 || layer > 31 || (mask & (1 << layer)) == 0)
            {
                continue;
            }
            Mesh mesh = r.Mesh!;
            Material mat = r.Material!;
            Matrix4x4 world = go.Transform.LocalToWorld;
            var item = new DrawItem { Mesh = mesh, Material = mat, World = world };
            // Only items drawn on their own are culled. Small opaque meshes are merged whether in
            // view or not, so turning the camera does not change a batch's contents and force a
            // rebuild.
            if (mat.Transparent || mesh.Indices.Length > MergeLimit)
            {
                if (!Visible(mesh, world, planes))
                {
                    continue;
                }
                if (mat.Transparent)
                {
                    // Measured to the object's origin, not to the centre of its bounds.
                    item.Distance = Vector3.DistanceSquared(world.Translation, camPos);
                    _transparent.Add(item);
                }
                else
                {
                    _single.Add(item);
                }
                continue;
            }
            // Meshes that move (characters, vehicles, spinning props) go to batches of their own, so their
            // rebuild every frame does not rebuild the still scenery that shares their texture.
            if (world != r.LastDrawnWorld)
            {
                r.LastDrawnWorld = world;
                r.StillFrames = 0;
            }
            else if (r.StillFrames < StillBeforeMerge)
            {
                r.StillFrames++;
            }
            // A mesh that has just moved has StillFrames 0 and goes to the moving batch; when the
            // count reaches 30 it changes over to the still one. That changeover alters both
            // lists, so both are rebuilt once.
            FindBatch(mask, mat.Texture, mat.Unlit, moving: r.StillFrames < StillBeforeMerge).Add(item);
        }
        int frame = _gpu.Frame;
        // Runs backwards, so that RemoveAt does not make the loop skip a batch.
        for (int b = _batches.Count - 1; b >= 0; b--)
        {
            Batch batch = _batches[b];
            if (batch.Mask != mask)
            {
                continue;
            }
            // Rebuilds the batch if its contents changed, and settles VertexCount, which is read
            // next.
            batch.EndFrame();
            if (batch.VertexCount > 0)
            {
                batch.LastUsed = frame;
            }
            else if (frame - batch.LastUsed > EmptyBatchFrames)
            {
                // Nothing of its texture has been drawn for a long while: its buffers go back.
                batch.Dispose();
                _batches.RemoveAt(b);
            }
        }
    }

    /// <summary>
    /// Frees the merged batches that have drawn nothing since frame <paramref name="frame"/> (after a scene
    /// change: the old scene's), with their buffers on the card and their vertex arrays.
    /// </summary>
    public void ReleaseUnusedSince(int frame)
    {
        // A batch last used in exactly the given frame is kept. The loop runs backwards because it
        // removes entries.
        for (int b = _batches.Count - 1; b >= 0; b--)
        {
            if (_batches[b].LastUsed < frame)
            {
                _batches[b].Dispose();
                _batches.RemoveAt(b);
            }
        }
    }

    /// <summary>
    /// Finds the batch matching all four keys, or creates it. Textures are compared by reference,
    /// so two texture objects with the same picture get separate batches.
    /// </summary>
    private Batch FindBatch(int mask, Texture2D? texture, bool unlit, bool moving)
    {
        for (int b = 0; b < _batches.Count; b++)
        {
            Batch batch = _batches[b];
            if (batch.Mask == mask && ReferenceEquals(batch.Texture, texture) && batch.Unlit == unlit && batch.Moving == moving)
            {
                return batch;
            }
        }
        // Starting LastUsed at the current frame gives a new batch its full waiting time before it
        // can be freed as empty.
        var created = new Batch(mask, texture, unlit, moving) { LastUsed = _gpu.Frame };
        // BuildDrawLists has already opened the existing batches at this point, so a new one is
        // opened here.
        created.BeginFrame();
        _batches.Add(created);
        return created;
    }

    private static void FrustumPlanes(Matrix4x4 m, Span<Vector4> planes)
    {
        // Row-vector convention: clip = v * m; the planes come from the columns.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        // For a visible point each of x, y and z lies between -w and w, so w + x, w - x and so on
        // are not negative inside. The planes therefore face inwards: left, right, bottom, top,
        // near, far. Near uses w + z, which relies on the -1..1 depth set in Projection.
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1;
        planes[1] = c4 - c1;
        planes[2] = c4 + c2;
        planes[3] = c4 - c2;
        planes[4] = c4 + c3;
        planes[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            // Scaling the normal to length 1 makes the plane equation give a distance in world
            // units, which Visible compares with a radius. A degenerate plane is left as it is.
            float len = new Vector3(planes[i].X, planes[i].Y, planes[i].Z).Length();
            if (len > 1e-8f)
            {
                planes[i] /= len;
            }
        }
    }

    private static bool Visible(Mesh mesh, Matrix4x4 world, ReadOnlySpan<Vector4> planes)
    {
        (Vector3 min, Vector3 max) = mesh.Bounds;
        return Visible(min, max, world, planes);
    }

    private static bool Visible(Vector3 min, Vector3 max, Matrix4x4 world, ReadOnlySpan<Vector4> planes)
    {
        // Tests a sphere around the box, grown by the largest axis scale. A box from -1 to 1 has
        // radius 1.73; scaled by 2 on one axis it counts as 3.46. The result is generous: a mesh
        // just outside a corner may still pass.
        Vector3 center = Vector3.Transform((min + max) * 0.5f, world);
        float sx = new Vector3(world.M11, world.M12, world.M13).Length();
        float sy = new Vector3(world.M21, world.M22, world.M23).Length();
        float sz = new Vector3(world.M31, world.M32, world.M33).Length();
        float radius = ((max - min) * 0.5f).Length() * MathF.Max(sx, MathF.Max(sy, sz));
        for (int i = 0; i < 6; i++)
        {
            Vector4 p = planes[i];
            // The sphere is rejected once it lies wholly behind one plane; touching or crossing
            // still counts as visible.
            if (p.X * center.X + p.Y * center.Y + p.Z * center.Z + p.W < -radius)
            {
                return false;
            }
        }
        return true;
    }

    internal static Raylib_cs.Color ToRl(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Needs the graphics context and _gpu to be alive still, since it releases buffers and reads
    /// the white texture.
    /// </summary>
    public void Dispose()
    {
        foreach (Batch b in _batches)
        {
            b.Dispose();
        }
        _batches.Clear();
        if (_shaderOk)
        {
            RL.UnloadShader(_shader);
            RL.UnloadShader(_sky);
        }
        FreeStill();
        // UnloadMaterial also releases the shader and textures held by the material. The scene
        // shader and the texture of the last drawn surface are swapped out first, so that they are
        // not released through it.
        _material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        _material.Maps[0].Texture = _gpu.White;
        RL.UnloadMaterial(_material);
    }

    /// <summary>
    /// One renderer's state as taken for the current camera. BuildDrawLists fills in Distance,
    /// squared, for transparent items only.
    /// </summary>
    internal struct DrawItem
    {
        public Mesh Mesh;
        public Material Material;
        public Matrix4x4 World;
        public float Distance;
    }

    /// <summary>
    /// Opaque small meshes sharing a texture and shading, merged into one world-space vertex buffer.
    /// The buffer is rebuilt only when the list of items or any item's placement or colours differ from
    /// the last frame's.
    /// </summary>
    private sealed class Batch : IDisposable
    {
        private readonly List<Entry> _items = new();
        /// <summary>
        /// The entries the buffers were last built from, compared index by index in Add. Just the
        /// first _lastCount are valid.
        /// </summary>
        private Entry[] _last = new Entry[16];
        /// <summary>
        /// Starts at -1, which no item count equals, so the first EndFrame goes through Rebuild.
        /// </summary>
        private int _lastCount = -1;
        private bool _dirty;
        /// <summary>
        /// Room in the arrays and buffers, counted in vertices; each array holds this many times
        /// its components per vertex.
        /// </summary>
        private int _capacity;
        private float[] _pos = Array.Empty<float>();
        private float[] _nrm = Array.Empty<float>();
        private float[] _uv = Array.Empty<float>();
        private byte[] _col = Array.Empty<byte>();
        /// <summary>
        /// Emission per vertex, sent to the card in the slot raylib provides for tangents.
        /// </summary>
        private float[] _emi = Array.Empty<float>();

        public Batch(int mask, Texture2D? texture, bool unlit, bool moving)
        {
            Mask = mask;
            Texture = texture;
            Unlit = unlit;
            Moving = moving;
        }

        /// <summary>The batch of meshes that moved lately (rebuilt often); the others hold still scenery.</summary>
        public bool Moving { get; }

        public int Mask { get; }

        public Texture2D? Texture { get; }

        public bool Unlit { get; }

        /// <summary>
        /// A field and not a property, because DrawCamera changes VertexCount inside the struct in
        /// place.
        /// </summary>
        public Raylib_cs.Mesh Gpu;

        /// <summary>The last frame it drew something.</summary>
        public int LastUsed;

        /// <summary>
        /// Vertices filled by the last rebuild, three per triangle; 0 makes DrawCamera pass the
        /// batch over.
        /// </summary>
        public int VertexCount { get; private set; }

        public void BeginFrame()
        {
            _items.Clear();
            _dirty = false;
        }

        /// <summary>
        /// Stores the material's values instead of the material itself, so a changed colour or
        /// texture offset shows up in the comparison. Meshes are compared by reference, not by
        /// content.
        /// </summary>
        public void Add(in DrawItem item)
        {
            Material m = item.Material;
            var e = new Entry
            {
                Mesh = item.Mesh,
                World = item.World,
                Color = m.Color,
                Emission = m.EmissionEnabled ? m.EmissionColor : Color.Black,
                Uv = new Vector4(m.TextureScale.X, m.TextureScale.Y, m.TextureOffset.X, m.TextureOffset.Y),
            };
            int i = _items.Count;
            // Order counts. If the last contents were A, B, C, then A, C differs at index 1 and
            // sets the flag. A, B matches throughout, and the shorter count is noticed in
            // EndFrame. The index test comes first, so _last is not read past its valid entries.
            if (!_dirty && (i >= _lastCount || !_last[i].Same(e)))
            {
                _dirty = true;
            }
            _items.Add(e);
        }

        public void EndFrame()
        {
            if (!_dirty && _items.Count == _lastCount)
            {
                return;
            }
            Rebuild();
            if (_last.Length < _items.Count)
            {
                // The old entries need not be copied over, since the loop below writes all the
                // current ones.
                _last = new Entry[Math.Max(_items.Count, _last.Length * 2)];
            }
            for (int i = 0; i < _items.Count; i++)
            {
                _last[i] = _items[i];
            }
            // Clears the tail, so that meshes no longer in the batch are not kept in memory by old
            // entries.
            Array.Clear(_last, _items.Count, _last.Length - _items.Count);
            _lastCount = _items.Count;
        }

        /// <summary>
        /// Writes every item as a plain list of triangles without indices, so the vertex count
        /// equals the sum of the index counts. AggressiveOptimization has the loop compiled fully
        /// optimised from its first call.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void Rebuild()
        {
            int total = 0;
            for (int i = 0; i < _items.Count; i++)
            {
                total += _items[i].Mesh.Indices.Length;
            }
            VertexCount = total;
            if (total == 0)
            {
                // An empty batch keeps its buffers for reuse until BuildDrawLists or
                // ReleaseUnusedSince frees it.
                return;
            }
            if (total > _capacity)
            {
                Grow(total);
            }
            int v = 0;
            for (int i = 0; i < _items.Count; i++)
            {
                Entry e = _items[i];
                Mesh mesh = e.Mesh;
                Matrix4x4 w = e.World;
                Matrix4x4.Invert(w, out Matrix4x4 inv);
                // Normals need the inverse transpose to stay perpendicular under uneven scale.
                // With scale (2, 1, 1) a normal (1, 1, 0) becomes (0.5, 1, 0) before it is brought
                // to length 1.
                Matrix4x4 nm = Matrix4x4.Transpose(inv);
                // A negative determinant means the object is mirrored, which turns its triangles
                // inside out.
                bool flip = w.GetDeterminant() < 0f;
                int[] idx = mesh.Indices;
                Vector3[] verts = mesh.Vertices;
                Vector3[] norms = mesh.Normals;
                Vector2[] uvs = mesh.Uvs;
                Color[]? cols = mesh.Colors;
                Color mc = e.Color;
                for (int k = 0; k < idx.Length; k++)
                {
                    // For mirrored objects each triangle is read in reverse to restore its
                    // winding: k = 3, 4, 5 picks entries 5, 4, 3.
                    int src = idx[flip ? (k - k % 3) + (2 - k % 3) : k];
                    Vector3 p = Vector3.Transform(verts[src], w);
                    Vector3 n = Vector3.TransformNormal(norms[src], nm);
                    float len = n.Length();
                    if (len > 1e-12f)
                    {
                        n /= len;
                    }
                    Vector2 uv = uvs[src];
                    _pos[v * 3] = p.X;
                    _pos[v * 3 + 1] = p.Y;
                    _pos[v * 3 + 2] = p.Z;
                    _nrm[v * 3] = n.X;
                    _nrm[v * 3 + 1] = n.Y;
                    _nrm[v * 3 + 2] = n.Z;
                    // Applies the material's scale (X, Y) and offset (Z, W) here, so items with
                    // different texture transforms can share one draw call.
                    _uv[v * 2] = uv.X * e.Uv.X + e.Uv.Z;
                    _uv[v * 2 + 1] = uv.Y * e.Uv.Y + e.Uv.W;
                    // Vertex colours are multiplied by the material colour; a mesh without them
                    // takes the material colour alone.
                    Color c = cols != null ? cols[src] * mc : mc;
                    _col[v * 4] = c.R8;
                    _col[v * 4 + 1] = c.G8;
                    _col[v * 4 + 2] = c.B8;
                    _col[v * 4 + 3] = c.A8;
                    _emi[v * 4] = e.Emission.R;
                    _emi[v * 4 + 1] = e.Emission.G;
                    _emi[v * 4 + 2] = e.Emission.B;
                    _emi[v * 4 + 3] = 0f;
                    v++;
                }
            }
            fixed (float* p = _pos)
            {
                // The second argument is raylib's buffer slot: 0 positions, 1 texture coordinates,
                // 2 normals, 3 colours, 4 tangents. Only the filled part is sent, not the whole
                // capacity.
                RL.UpdateMeshBuffer(Gpu, 0, p, total * 3 * sizeof(float), 0);
            }
            fixed (float* p = _uv)
            {
                RL.UpdateMeshBuffer(Gpu, 1, p, total * 2 * sizeof(float), 0);
            }
            fixed (float* p = _nrm)
            {
                RL.UpdateMeshBuffer(Gpu, 2, p, total * 3 * sizeof(float), 0);
            }
            fixed (byte* p = _col)
            {
                RL.UpdateMeshBuffer(Gpu, 3, p, total * 4, 0);
            }
            fixed (float* p = _emi)
            {
                RL.UpdateMeshBuffer(Gpu, 4, p, total * 4 * sizeof(float), 0);
            }
        }

        /// <summary>
        /// Replaces the arrays and buffers with larger ones and does not keep their contents, so
        /// the caller has to refill them, as Rebuild does.
        /// </summary>
        private void Grow(int needed)
        {
            // Doubles from at least 1024, so slow growth causes few reallocations: 3000 needed
            // vertices give 4096.
            int cap = Math.Max(1024, _capacity);
            while (cap < needed)
            {
                cap *= 2;
            }
            if (Gpu.VaoId != 0)
            {
                // Drawing lowers this count to the filled part; the full size is put back before
                // the buffers are released.
                Gpu.VertexCount = _capacity;
                RL.UnloadMesh(Gpu);
            }
            _capacity = cap;
            _pos = new float[cap * 3];
            _nrm = new float[cap * 3];
            _uv = new float[cap * 2];
            _col = new byte[cap * 4];
            _emi = new float[cap * 4];
            var m = new Raylib_cs.Mesh { VertexCount = cap, TriangleCount = cap / 3 };
            // UploadMesh creates a buffer for an attribute whose pointer is set, so each one gets
            // an allocation even though Rebuild sends the real data afterwards.
            m.Vertices = (float*)RL.MemAlloc((uint)(cap * 3 * sizeof(float)));
            m.Normals = (float*)RL.MemAlloc((uint)(cap * 3 * sizeof(float)));
            m.TexCoords = (float*)RL.MemAlloc((uint)(cap * 2 * sizeof(float)));
            m.Colors = (byte*)RL.MemAlloc((uint)(cap * 4));
            m.Tangents = (float*)RL.MemAlloc((uint)(cap * 4 * sizeof(float)));
            // True asks for dynamic buffers, suited to being updated repeatedly.
            RL.UploadMesh(ref m, true);
            // The card holds the data now; the processor-side copies live in the managed arrays.
            RL.MemFree(m.Vertices);
            RL.MemFree(m.Normals);
            RL.MemFree(m.TexCoords);
            RL.MemFree(m.Colors);
            RL.MemFree(m.Tangents);
            // UnloadMesh frees these pointers too, so they must not keep pointing at memory
            // already released.
            m.Vertices = null;
            m.Normals = null;
            m.TexCoords = null;
            m.Colors = null;
            m.Tangents = null;
            Gpu = m;
        }

        public void Dispose()
        {
            // A batch that was never filled has no buffers to release. Resetting Gpu makes a
            // second call harmless; the batch is not meant to be filled again afterwards.
            if (Gpu.VaoId != 0)
            {
                RL.UnloadMesh(Gpu);
                Gpu = default;
            }
        }

        private struct Entry
        {
            public Mesh Mesh;
            public Matrix4x4 World;
            public Color Color;
            public Color Emission;
            public Vector4 Uv;

            /// <summary>
            /// Compares exactly, without tolerance, so even a tiny change in placement leads to a
            /// rebuild.
            /// </summary>
            public readonly bool Same(in Entry o) =>
                ReferenceEquals(Mesh, o.Mesh) && World.Equals(o.World) && Color.Equals(o.Color) && Emission.Equals(o.Emission) && Uv.Equals(o.Uv);
        }
    }
}
