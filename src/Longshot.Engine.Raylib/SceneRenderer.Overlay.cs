using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Raylib_cs;
using Color = Longshot.Engine.Rendering.Color;
using Material = Longshot.Engine.Rendering.Material;
using RL = Raylib_cs.Raylib;
using Texture2D = Longshot.Engine.Rendering.Texture2D;
using Transform = Longshot.Engine.Core.Transform;

namespace Longshot.Engine.Raylib;

/// <summary>
/// The blended pass of a camera: transparent meshes (sorting order 0), sprites, particle systems, lines and
/// world text, lowest sorting order first and, within an order, farthest first (along the view axis for
/// orthographic cameras, by distance for perspective ones). They are tested against the depth of the opaque
/// surfaces but write none; all but the meshes are drawn from both sides.
/// </summary>
/// <remarks>
/// Sprites, particles, lines and text are unlit and unfogged and go through the streaming vertex batch: one
/// quad per sprite, one run of billboards per particle system (a single draw call unless it fills the batch),
/// one strip per line and one run of glyph quads per text. Opaque sprites are drawn with blending off. The
/// still backdrop: when the first camera drew nothing opaque, the sprites at the start of its blended list
/// that are the same as last frame (place, colour, picture, texture offset) are drawn once, then the picture
/// on the target is copied into a texture of its own; while they stay the same (and the view, its size and
/// the clear) the following frames put that texture up with one unblended quad instead of drawing them again.
/// Anything that changes in them, a resize included, draws them afresh.
/// </remarks>
internal sealed unsafe partial class SceneRenderer
{
    private readonly TextRenderer _text;
    private readonly List<SpriteRenderer> _sprites = new();
    private readonly List<ParticleSystem> _particleSystems = new();
    private readonly List<LineRenderer> _lines = new();
    private readonly List<TextMesh> _textMeshes = new();
    private readonly List<Overlay> _overlays = new();

    private enum OverlayKind : byte
    {
        Mesh,
        Sprite,
        Particles,
        Line,
        Text,
    }

    /// <summary>
    /// Index points into the list that Kind selects (_transparent for meshes), and Depth is the
    /// sort distance worked out by AddOverlay.
    /// </summary>
    private struct Overlay
    {
        public OverlayKind Kind;
        public int Index;
        public int Order;
        public float Depth;
    }

    /// <summary>Items drawn by the last frame's blended passes (diagnostics).</summary>
    public int OverlayCount { get; private set; }

    /// <summary>
    /// OverlayCount is reset here and raised by each DrawBlended, so with several cameras it sums
    /// their items.
    /// </summary>
    private void ClearOverlays()
    {
        _sprites.Clear();
        _particleSystems.Clear();
        _lines.Clear();
        _textMeshes.Clear();
        OverlayCount = 0;
    }

    /// <summary>
    /// Disabled components and other types fall through unfiled. Layers are not tested here because
    /// the lists serve cameras with different culling masks.
    /// </summary>
    private void CollectOverlay(Component c)
    {
        switch (c)
        {
            case SpriteRenderer { IsActiveAndEnabled: true } sprite:
                _sprites.Add(sprite);
                break;
            case ParticleSystem { IsActiveAndEnabled: true } ps:
                _particleSystems.Add(ps);
                break;
            case LineRenderer { IsActiveAndEnabled: true } line:
                _lines.Add(line);
                break;
            case TextMesh { IsActiveAndEnabled: true } text:
                _textMeshes.Add(text);
                break;
        }
    }

    private static bool InMask(GameObject go, int mask)
    {
        int layer = go.Layer;
        // Layer 3 is visible when bit 3 (value 8) of the mask is set. The range test is needed
        // because C# uses only the low five bits of a shift count: layer 32 would otherwise pass
        // as layer 0.
        return layer >= 0 && layer <= 31 && (mask & (1 << layer)) != 0;
    }

    private void DrawBlended(Camera cam, Vector3 camPos, int screenWidth, int screenHeight, StillView? still)
    {
        _overlays.Clear();
        int mask = cam.CullingMask;
        Transform ct = cam.Transform;
        Vector3 forward = ct.Forward;
        bool ortho = cam.Orthographic;
        for (int i = 0; i < _transparent.Count; i++)
        {
            AddOverlay(OverlayKind.Mesh, i, 0, _transparent[i].World.Translation, camPos, forward, ortho);
        }
        for (int i = 0; i < _sprites.Count; i++)
        {
            SpriteRenderer s = _sprites[i];
            if (InMask(s.GameObject, mask) && s.Color.A > 0.002f)
            {
                AddOverlay(OverlayKind.Sprite, i, s.SortingOrder, s.Transform.Position, camPos, forward, ortho);
            }
        }
        for (int i = 0; i < _particleSystems.Count; i++)
        {
            ParticleSystem ps = _particleSystems[i];
            if (ps.ParticleCount > 0 && InMask(ps.GameObject, mask))
            {
                AddOverlay(OverlayKind.Particles, i, ps.SortingOrder, ps.Transform.Position, camPos, forward, ortho);
            }
        }
        for (int i = 0; i < _lines.Count; i++)
        {
            LineRenderer l = _lines[i];
            if (l.PositionCount >= 2 && InMask(l.GameObject, mask))
            {
                AddOverlay(OverlayKind.Line, i, l.SortingOrder, l.GetWorldPosition(0), camPos, forward, ortho);
            }
        }
        for (int i = 0; i < _textMeshes.Count; i++)
        {
            TextMesh t = _textMeshes[i];
            if (t.Text.Length > 0 && t.Color.A > 0.002f && InMask(t.GameObject, mask))
            {
                AddOverlay(OverlayKind.Text, i, t.SortingOrder, t.Transform.Position, camPos, forward, ortho);
            }
        }
        if (_overlays.Count == 0)
        {
            return;
        }
        SortOverlays();
        OverlayCount += _overlays.Count;

        Rlgl.DrawRenderBatchActive();
        int start = 0, captureAfter = -1;
        if (still is StillView sv)
        {
            int same = StillRun();
            if (same >= StillLeast)
            {
                if (StillValid(same, sv.ViewProj, screenWidth, screenHeight, cam))
                {
                    PutUpStill(sv);
                    start = same;
                }
                else
                {
                    captureAfter = same - 1;
                    BeginStill(screenWidth, screenHeight, cam);
                }
            }
        }
        RL.BeginBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        bool additive = false;
        bool opaque = false;
        Vector3 right = ct.Right;
        Vector3 up = ct.Up;
        for (int i = start; i < _overlays.Count; i++)
        {
            Overlay o = _overlays[i];
            bool wantOpaque = o.Kind == OverlayKind.Sprite && _sprites[o.Index].Opaque;
            if (wantOpaque != opaque)
            {
                Rlgl.DrawRenderBatchActive();
                if (wantOpaque)
                {
                    Rlgl.DisableColorBlend();
                }
                else
                {
                    Rlgl.EnableColorBlend();
                }
                opaque = wantOpaque;
            }
            switch (o.Kind)
            {
                case OverlayKind.Mesh:
                    // Meshes keep their back faces hidden, as in the opaque pass.
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableBackfaceCulling();
                    DrawSingle(_transparent[o.Index]);
                    Rlgl.DisableBackfaceCulling();
                    break;
                case OverlayKind.Sprite:
                    DrawSprite(_sprites[o.Index]);
                    break;
                case OverlayKind.Particles:
                    {
                        ParticleSystem ps = _particleSystems[o.Index];
                        if (ps.Additive != additive)
                        {
                            additive = ps.Additive;
                            RL.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
                        }
                        DrawParticles(ps, right, up);
                        break;
                    }
                case OverlayKind.Line:
                    DrawLine(_lines[o.Index], camPos, forward, ortho);
                    break;
                case OverlayKind.Text:
                    DrawTextMesh(_textMeshes[o.Index], cam, o.Depth, screenHeight);
                    break;
            }
            if (additive && (i + 1 >= _overlays.Count || _overlays[i + 1].Kind != OverlayKind.Particles))
            {
                additive = false;
                RL.BeginBlendMode(BlendMode.Alpha);
            }
            if (i == captureAfter)
            {
                EndStill(still!.Value, captureAfter + 1, cam);
                opaque = false;
            }
        }
        Rlgl.DrawRenderBatchActive();
        if (opaque)
        {
            Rlgl.EnableColorBlend();
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        RL.EndBlendMode();
    }

    // ---- The still backdrop ----

    /// <summary>Leading sprites fewer than this are not worth a picture of their own.</summary>
    private const int StillLeast = 2;

    /// <summary>Frames the picture may go unused before its texture is freed.</summary>
    private const int StillKeepFrames = 120;

    private StillKey[] _leadKeys = new StillKey[16];
    private int _leadCount;
    private StillKey[] _stillKeys = new StillKey[16];
    private int _stillCount;
    private RenderTexture2D _still;
    private Matrix4x4 _stillViewProj;
    private Color _stillClear;
    private CameraClear _stillClearKind;
    private int _stillUnused;
    private bool _stillUsed;

    /// <summary>The camera's matrices, for the quad that puts the picture up and for going back after it.</summary>
    private readonly record struct StillView(Matrix4x4 ViewProj, Matrix4x4 Proj, Matrix4x4 View);

    /// <summary>What a sprite looks like on screen: equal keys draw the same pixels.</summary>
    private struct StillKey : IEquatable<StillKey>
    {
        public Vector3 A, B, C, D;
        public Color Color;
        public Texture2D? Texture;
        public int Version;
        public Vector4 Uv;
        public byte Flags;

        public readonly bool Equals(StillKey o) =>
            A == o.A && B == o.B && C == o.C && D == o.D && Color.Equals(o.Color) && ReferenceEquals(Texture, o.Texture)
            && Version == o.Version && Uv == o.Uv && Flags == o.Flags;
    }

    private static StillKey KeyOf(SpriteRenderer s)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        s.GetWorldCorners(corners);
        Material? mat = s.Material;
        Texture2D? tex = s.DrawnTexture;
        return new StillKey
        {
            A = corners[0],
            B = corners[1],
            C = corners[2],
            D = corners[3],
            Color = mat != null ? s.Color * mat.Color : s.Color,
            Texture = tex,
            Version = tex?.Version ?? 0,
            Uv = mat != null ? new Vector4(mat.TextureScale, mat.TextureOffset.X, mat.TextureOffset.Y) : new Vector4(1f, 1f, 0f, 0f),
            Flags = (byte)((s.FlipX ? 1 : 0) | (s.FlipY ? 2 : 0) | (s.Opaque ? 4 : 0)),
        };
    }

    /// <summary>Takes this frame's leading sprites and counts how many of them are as they were last frame.</summary>
    private int StillRun()
    {
        int lead = 0;
        while (lead < _overlays.Count && _overlays[lead].Kind == OverlayKind.Sprite)
        {
            lead++;
        }
        if (_leadKeys.Length < lead)
        {
            Array.Resize(ref _leadKeys, Math.Max(lead, _leadKeys.Length * 2));
        }
        int same = 0;
        bool run = true;
        for (int i = 0; i < lead; i++)
        {
            StillKey key = KeyOf(_sprites[_overlays[i].Index]);
            if (run && i < _leadCount && _leadKeys[i].Equals(key))
            {
                same++;
            }
            else
            {
                run = false;
            }
            _leadKeys[i] = key;
        }
        _leadCount = lead;
        return same;
    }

    private bool StillValid(int same, Matrix4x4 viewProj, int width, int height, Camera cam)
    {
        if (_still.Id == 0 || _stillCount != same || _still.Texture.Width != width || _still.Texture.Height != height
            || viewProj != _stillViewProj || cam.Clear != _stillClearKind || (cam.Clear == CameraClear.SolidColor && !cam.Background.Equals(_stillClear)))
        {
            return false;
        }
        for (int i = 0; i < same; i++)
        {
            if (!_stillKeys[i].Equals(_leadKeys[i]))
            {
                return false;
            }
        }
        return true;
    }

    private uint _stillTarget;

    /// <summary>Turns the drawing to the picture, cleared as the camera clears; the leading sprites go there.</summary>
    private void BeginStill(int width, int height, Camera cam)
    {
        Rlgl.DrawRenderBatchActive();
        if (_still.Id == 0 || _still.Texture.Width != width || _still.Texture.Height != height)
        {
            FreeStill();
            _still = RL.LoadRenderTexture(width, height);
            RL.SetTextureFilter(_still.Texture, TextureFilter.Point);
        }
        // Same size as the target, so the viewport stays as it is.
        _stillTarget = Rlgl.GetActiveFramebuffer();
        Rlgl.EnableFramebuffer(_still.Id);
        RL.ClearBackground(ToRl(cam.Background));
    }

    /// <summary>Back to the target, which gets the picture; what the picture holds is remembered.</summary>
    private void EndStill(StillView view, int count, Camera cam)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_stillTarget);
        if (_stillKeys.Length < count)
        {
            Array.Resize(ref _stillKeys, Math.Max(count, _stillKeys.Length * 2));
        }
        Array.Copy(_leadKeys, _stillKeys, count);
        _stillCount = count;
        _stillViewProj = view.ViewProj;
        _stillClearKind = cam.Clear;
        _stillClear = cam.Background;
        PutUpStill(view);
        // The pass goes on blended, as the loop expects after a picture.
        RL.BeginBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
    }

    /// <summary>The picture over the whole target, unblended, with the depth test off; then the camera's matrices again.</summary>
    private void PutUpStill(StillView view)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetTexture(_still.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex3f(-1f, -1f, 0f);
        Rlgl.TexCoord2f(1f, 0f);
        Rlgl.Vertex3f(1f, -1f, 0f);
        Rlgl.TexCoord2f(1f, 1f);
        Rlgl.Vertex3f(1f, 1f, 0f);
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex3f(-1f, 1f, 0f);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableColorBlend();
        _stillUsed = true;
        Triangles += 2;
    }

    /// <summary>Once a frame: frees the picture when it has gone unused for a while.</summary>
    private void AfterStill()
    {
        if (_stillUsed)
        {
            _stillUsed = false;
            _stillUnused = 0;
            return;
        }
        if (_still.Id != 0 && ++_stillUnused > StillKeepFrames)
        {
            FreeStill();
        }
    }

    private void FreeStill()
    {
        if (_still.Id != 0)
        {
            RL.UnloadRenderTexture(_still);
            _still = default;
        }
        _stillCount = 0;
    }

    private void AddOverlay(OverlayKind kind, int index, int order, Vector3 at, Vector3 camPos, Vector3 forward, bool ortho)
    {
        // With the camera at the origin and forward (0, 0, 1), a point at (3, 0, 4) has depth 4 in
        // an orthographic view and 5 in a perspective one.
        float depth = ortho ? Vector3.Dot(at - camPos, forward) : Vector3.Distance(at, camPos);
        _overlays.Add(new Overlay { Kind = kind, Index = index, Order = order, Depth = depth });
    }

    /// <summary>Stable insertion sort: order up, then depth down (far first).</summary>
    private void SortOverlays()
    {
        for (int i = 1; i < _overlays.Count; i++)
        {
            Overlay it = _overlays[i];
            int j = i - 1;
            // Both comparisons are strict, so equal items keep the order they were added in:
            // meshes, sprites, particles, lines, text. As (order, depth), the items (1, 5), (0,
            // 2), (0, 9) come out as (0, 9), (0, 2), (1, 5).
            while (j >= 0 && (_overlays[j].Order > it.Order || (_overlays[j].Order == it.Order && _overlays[j].Depth < it.Depth)))
            {
                _overlays[j + 1] = _overlays[j];
                j--;
            }
            _overlays[j + 1] = it;
        }
    }

    private static void Vertex(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    private static void Tint(Color c) => Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);

    private void DrawSprite(SpriteRenderer s)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        s.GetWorldCorners(corners);
        Material? mat = s.Material;
        Color color = mat != null ? s.Color * mat.Color : s.Color;
        // Texture rows run from the top: the bottom edge of the rectangle samples v = 1.
        float u0 = s.FlipX ? 1f : 0f, u1 = s.FlipX ? 0f : 1f;
        float vb = s.FlipY ? 0f : 1f, vt = s.FlipY ? 1f : 0f;
        Vector2 scale = Vector2.One, offset = Vector2.Zero;
        if (mat != null)
        {
            scale = mat.TextureScale;
            offset = mat.TextureOffset;
        }
        Raylib_cs.Texture2D tex = _gpu.Get(s.DrawnTexture);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Tint(color);
        Rlgl.TexCoord2f(u0 * scale.X + offset.X, vb * scale.Y + offset.Y);
        Vertex(corners[0]);
        Rlgl.TexCoord2f(u1 * scale.X + offset.X, vb * scale.Y + offset.Y);
        Vertex(corners[1]);
        Rlgl.TexCoord2f(u1 * scale.X + offset.X, vt * scale.Y + offset.Y);
        Vertex(corners[2]);
        Rlgl.TexCoord2f(u0 * scale.X + offset.X, vt * scale.Y + offset.Y);
        Vertex(corners[3]);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Triangles += 2;
    }

    private void DrawParticles(ParticleSystem ps, Vector3 right, Vector3 up)
    {
        Raylib_cs.Texture2D tex = _gpu.Get(ps.Texture ?? ParticleSystem.DefaultTexture);
        ReadOnlySpan<Particle> particles = ps.Particles;
        bool local = ps.SimulationSpace == ParticleSpace.Local;
        Matrix4x4 m = ps.Transform.LocalToWorld;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly Particle p = ref particles[i];
            float half = ps.SizeOf(p) * 0.5f;
            Color c = ps.ColorOf(p);
            if (half <= 0f || c.A <= 0.002f)
            {
                continue;
            }
            Vector3 at = local ? Vector3.Transform(p.Position, m) : p.Position;
            Vector3 r = right * half;
            Vector3 u = up * half;
            Rlgl.CheckRenderBatchLimit(4);
            Tint(c);
            Rlgl.TexCoord2f(0f, 1f);
            Vertex(at - r - u);
            Rlgl.TexCoord2f(1f, 1f);
            Vertex(at + r - u);
            Rlgl.TexCoord2f(1f, 0f);
            Vertex(at + r + u);
            Rlgl.TexCoord2f(0f, 0f);
            Vertex(at - r + u);
            Triangles += 2;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// A strip whose cross-piece at each point lies across the line and across the view. Width, colour and
    /// the texture's u run from the first point to the last (with a loop, to the first point again).
    /// </summary>
    private void DrawLine(LineRenderer line, Vector3 camPos, Vector3 camForward, bool ortho)
    {
        int n = line.PositionCount;
        bool loop = line.Loop && n >= 3;
        int segments = loop ? n : n - 1;
        Raylib_cs.Texture2D tex = _gpu.Get(line.Texture);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Side(line, 0, 0f, n, loop, camPos, camForward, ortho, out Vector3 a0, out Vector3 b0, out Color c0);
        float t0 = 0f;
        for (int k = 1; k <= segments; k++)
        {
            float t1 = k / (float)segments;
            Side(line, k % n, t1, n, loop, camPos, camForward, ortho, out Vector3 a1, out Vector3 b1, out Color c1);
            Rlgl.CheckRenderBatchLimit(4);
            Tint(c0);
            Rlgl.TexCoord2f(t0, 1f);
            Vertex(a0);
            Tint(c1);
            Rlgl.TexCoord2f(t1, 1f);
            Vertex(a1);
            Rlgl.TexCoord2f(t1, 0f);
            Vertex(b1);
            Tint(c0);
            Rlgl.TexCoord2f(t0, 0f);
            Vertex(b0);
            Triangles += 2;
            a0 = a1;
            b0 = b1;
            c0 = c1;
            t0 = t1;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Side(LineRenderer line, int i, float t, int n, bool loop, Vector3 camPos, Vector3 camForward, bool ortho,
        out Vector3 a, out Vector3 b, out Color color)
    {
        Vector3 p = line.GetWorldPosition(i);
        // The tangent runs from the previous point to the next, which averages the direction at a
        // bend. At the ends of an open line the missing neighbour is the point itself: for point 0
        // of 4, prev is 0, but 3 in a loop.
        int prev = i > 0 ? i - 1 : (loop ? n - 1 : 0);
        int next = i < n - 1 ? i + 1 : (loop ? 0 : n - 1);
        Vector3 tangent = line.GetWorldPosition(next) - line.GetWorldPosition(prev);
        // Orthographic view rays are parallel, so one direction serves every point; in perspective
        // it differs per point.
        Vector3 toEye = ortho ? -camForward : camPos - p;
        Vector3 side = Vector3.Cross(tangent, toEye);
        float len = side.Length();
        // The cross product vanishes when neighbours coincide or the line runs straight at the
        // viewer. Dividing would then give NaN, so the strip narrows to nothing at that point
        // instead.
        side = len > 1e-9f ? side / len : Vector3.Zero;
        float half = MathUtil.LerpUnclamped(line.StartWidth, line.EndWidth, t) * 0.5f;
        color = Color.Lerp(line.StartColor, line.EndColor, t);
        a = p - side * half;
        b = p + side * half;
    }

    private void DrawTextMesh(TextMesh t, Camera cam, float depth, int screenHeight)
    {
        Matrix4x4 m = t.Transform.LocalToWorld;
        float worldLine = t.CharacterSize * new Vector3(m.M21, m.M22, m.M23).Length();
        float viewHeight = cam.Orthographic
            ? MathF.Max(1e-4f, cam.OrthographicSize) * 2f
            : 2f * MathF.Max(1e-3f, depth) * MathF.Tan(Math.Clamp(cam.DrawnFieldOfView, 0.5f, 179f) * MathUtil.Deg2Rad * 0.5f);
        float pixels = worldLine / viewHeight * screenHeight;
        (float ax, float ay) = TextMesh.AnchorPoint(t.Anchor);
        _text.DrawWorld(t.Text, m, t.CharacterSize, ax, ay, t.Alignment, t.Bold, t.Color, pixels);
    }
}
