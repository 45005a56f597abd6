/*
 * Turns colliders into a flat grid of heights and walkable flags and hands both to a new NavMesh.
 * Build drives everything: Collect picks the colliders and Describe turns each into a world-space
 * Source, then RasterGround, Erode and RasterObstacle work in turn on the same arrays, indexed z *
 * width + x. The order matters, because a height of negative infinity means "no ground" until the
 * last loop of Build replaces it, and erosion depends on that mark. Boxes are measured with a
 * vertical ray (Column), spheres and capsules with the height span they cover over a cell centre.
 * Nothing is kept between builds.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;

namespace Longshot.Engine.Navigation;

/// <summary>
/// Rasterises ground and obstacles into the cells of a <see cref="NavMesh"/>. Each cell takes the highest
/// walkable surface over its centre (a terrain's height or the top face of a ground box); it is walkable when
/// that surface is no steeper than the limit, no obstacle grown by the agent radius reaches into the head
/// room above it, and no groundless cell lies within the agent radius.
/// </summary>
internal static class NavMeshBuilder
{
    /// <summary>
    /// Tolerance in metres for the height limits of the grid and the footprint of a terrain, so
    /// that rounding does not drop a surface lying exactly on the border. Flat ground needs it,
    /// since its lowest and highest points are equal.
    /// </summary>
    private const float Skin = 1e-3f;

    /// <summary>
    /// Returns null, after a warning, when there is no ground or the bounds miss it. Unusable
    /// numbers in the settings are replaced by defaults for this build only; the settings object
    /// itself is not changed.
    /// </summary>
    public static NavMesh? Build(NavMeshBuildSettings s)
    {
        float cell = s.CellSize;
        if (!float.IsFinite(cell) || cell < 0.01f)
        {
            Log.Warning($"NavMesh.Build: cell size {cell} must be at least 0.01 m; using 0.5");
            cell = 0.5f;
        }
        // Zero is a valid radius: it turns erosion off and leaves obstacles at their own size.
        float radius = Checked(s.AgentRadius, 0f, 0.4f, "agent radius");
        float agentHeight = Checked(s.AgentHeight, 0.01f, 1.8f, "agent height");
        float step = Checked(s.StepHeight, 0f, 0.4f, "step height");
        float slope = s.MaxSlope;
        // 90 degrees is excluded because its cosine is 0, and with the tolerance subtracted below
        // even vertical faces would pass as walkable.
        if (!float.IsFinite(slope) || slope < 0f || slope >= 90f)
        {
            Log.Warning($"NavMesh.Build: max slope {slope} must be from 0 to below 90 degrees; using 45");
            slope = 45f;
        }

        var grounds = new List<Source>();
        var obstacles = new List<Source>();
        Collect(s, grounds, obstacles);
        if (grounds.Count == 0)
        {
            Log.Warning("NavMesh.Build: no walkable ground found (terrains, or colliders tagged '" + s.WalkableTag + "')");
            return null;
        }

        // The box to cover: around all ground, cut to the given bounds.
        Vector3 min = new(float.PositiveInfinity);
        // The box starts inside out, so the first ground sets both corners.
        Vector3 max = new(float.NegativeInfinity);
        for (int i = 0; i < grounds.Count; i++)
        {
            min = Vector3.Min(min, grounds[i].Min);
            max = Vector3.Max(max, grounds[i].Max);
        }
        // The bounds only take effect when both corners are set, and they can only shrink the box
        // around the ground, never enlarge it.
        if (s.BoundsMin.HasValue && s.BoundsMax.HasValue)
        {
            // Sorting per axis lets the two corners be given in either order.
            Vector3 bmin = Vector3.Min(s.BoundsMin.Value, s.BoundsMax.Value);
            Vector3 bmax = Vector3.Max(s.BoundsMin.Value, s.BoundsMax.Value);
            min = Vector3.Max(min, bmin);
            max = Vector3.Min(max, bmax);
        }
        // X and Z need a real extent, while Y may be flat because level ground has no height
        // range. The negated comparisons also reject NaN, which would fail a plain "less than"
        // test unnoticed.
        if (!(max.X > min.X) || !(max.Z > min.Z) || !(max.Y >= min.Y))
        {
            Log.Warning("NavMesh.Build: the bounds hold no ground");
            return null;
        }
        // The area and the cell estimate stay in double, so a huge level is caught here before any
        // count is cast to int.
        double area = (double)(max.X - min.X) * (max.Z - min.Z);
        int maxCells = Math.Max(1, s.MaxCells);
        if (area / ((double)cell * cell) > maxCells)
        {
            // The extra 0.1 percent makes up for rounding width and depth up to whole cells. 2000
            // by 2000 m at 0.5 m would be 16 million cells; with a cap of 4 million the cell
            // becomes 1.001 m, which gives 1999 by 1999, or 3,996,001 cells.
            float coarser = (float)Math.Sqrt(area / maxCells) * 1.001f;
            Log.Warning($"NavMesh.Build: {area:0} square metres at {cell} m cells exceed {maxCells} cells; using {coarser:0.###} m cells");
            cell = coarser;
        }
        // Rounding up lets the last column reach past the box rather than leave a strip uncovered:
        // 10.2 m at 0.5 m cells gives 21 columns.
        int width = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cell));
        int depth = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / cell));
        var origin = new Vector3(min.X, min.Y, min.Z);
        int count = width * depth;
        var height = new float[count];
        var normalY = new float[count];
        // Negative infinity marks a cell without ground and also loses to any real height in
        // RasterGround.
        Array.Fill(height, float.NegativeInfinity);
        var grid = new Grid(origin, cell, width, depth, min.Y - Skin, max.Y + Skin);

        // All ground must be in place before erosion and obstacles, since both read the final
        // height of a cell.
        for (int i = 0; i < grounds.Count; i++)
        {
            RasterGround(grounds[i], grid, height, normalY);
        }

        var walkable = new bool[count];
        // The Y part of a unit normal is the cosine of the slope, so a steeper surface has a
        // smaller value. At 45 degrees the limit is 0.7071 less 0.0001, which lets a surface
        // exactly at the limit pass despite rounding.
        float minNormalY = MathF.Cos(slope * MathUtil.Deg2Rad) - 1e-4f;
        for (int i = 0; i < count; i++)
        {
            walkable[i] = height[i] > float.NegativeInfinity && normalY[i] >= minNormalY;
        }

        // Keep the agent radius from the edge of the ground (and of the covered box).
        Erode(grid, height, walkable, radius);

        // Obstacles carry the agent radius themselves, so they come after erosion and the cells
        // they clear get no second margin. Those cells keep their height.
        for (int i = 0; i < obstacles.Count; i++)
        {
            RasterObstacle(obstacles[i], grid, height, walkable, radius, step, agentHeight);
        }

        // Runs last because it wipes out the "no ground" mark; the mesh then receives finite
        // heights only, with the bottom of the covered box standing in for missing ground.
        for (int i = 0; i < count; i++)
        {
            if (!walkable[i] && height[i] == float.NegativeInfinity)
            {
                height[i] = origin.Y;
            }
        }
        return new NavMesh(width, depth, cell, origin, height, walkable, step, slope);
    }

    /// <summary>
    /// Replaces NaN, infinite and too small values with the fallback and logs it. There is no upper
    /// limit.
    /// </summary>
    private static float Checked(float value, float least, float fallback, string what)
    {
        if (!float.IsFinite(value) || value < least)
        {
            Log.Warning($"NavMesh.Build: {what} {value} must be at least {least}; using {fallback}");
            return fallback;
        }
        return value;
    }

    // ---- Sources ----

    private enum Kind
    {
        Terrain,
        Box,
        Sphere,
        Capsule,
    }

    /// <summary>A collider's shape in world space with its axis-aligned box.</summary>
    private sealed class Source
    {
        public Kind Kind;
        public TerrainCollider? Terrain;
        public Vector3 Centre;
        public Quaternion Rotation;
        public Quaternion Inverse;
        /// <summary>
        /// Half sizes along the box's own axes, with scale applied; set for boxes only.
        /// </summary>
        public Vector3 Half;
        public float Radius;
        /// <summary>
        /// P0 and P1 are the centres of a capsule's two end spheres, not its tips. They coincide
        /// when the capsule is no longer than it is wide.
        /// </summary>
        public Vector3 P0;
        public Vector3 P1;
        /// <summary>
        /// World-space limits that pick the grid cells to visit; for ground they also decide the
        /// area of the whole grid.
        /// </summary>
        public Vector3 Min;
        public Vector3 Max;
    }

    /// <summary>
    /// Sorts the usable colliders into the two lists. A ground box lands in both, a terrain only
    /// ever in the ground list.
    /// </summary>
    private static void Collect(NavMeshBuildSettings s, List<Source> grounds, List<Source> obstacles)
    {
        var colliders = new List<Collider>();
        // A given list replaces the scene scan entirely, though its entries still pass the filters
        // below. Null entries are skipped.
        if (s.Colliders != null)
        {
            for (int i = 0; i < s.Colliders.Count; i++)
            {
                if (s.Colliders[i] != null)
                {
                    colliders.Add(s.Colliders[i]);
                }
            }
        }
        else if (Runtime.HasCurrent)
        {
            IReadOnlyList<GameObject> roots = Runtime.Current.SceneManager.TargetScene.RootObjects;
            for (int i = 0; i < roots.Count; i++)
            {
                roots[i].GetComponentsInChildren(colliders, false);
            }
        }
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider c = colliders[i];
            // Attachment and destruction are tested first, so that GameObject is only read on a
            // live component.
            if (!c.IsAttached || c.IsDestroyed || !c.Enabled || c.IsTrigger || !c.GameObject.ActiveInHierarchy)
            {
                continue;
            }
            Rigidbody? body = c.GameObject.GetComponentInParent<Rigidbody>();
            // A body anywhere up the hierarchy counts, but only while enabled. Terrains are kept
            // even under a body.
            if (c is not TerrainCollider && body != null && body.Enabled)
            {
                continue;
            }
            if (c.GameObject.GetComponentInParent<NavMeshAgent>() != null)
            {
                continue;
            }
            // The mask keeps the shift within the 32 bits of the layer settings.
            int layerBit = 1 << (c.GameObject.Layer & 31);
            bool ground = (c is TerrainCollider && s.TerrainsAreWalkable)
                || (s.WalkableLayers & layerBit) != 0
                || (!string.IsNullOrEmpty(s.WalkableTag) && c.GameObject.CompareTag(s.WalkableTag));
            bool obstacle = (s.ObstacleLayers & layerBit) != 0;
            Source? src = Describe(c);
            if (src == null)
            {
                continue;
            }
            // The pattern covers both kinds, so this reads as ground and (terrain or box). A
            // sphere or capsule marked as ground gives no surface but still goes on to the
            // obstacle list, even when its layer is not among the obstacle layers.
            if (ground && src.Kind is Kind.Terrain or Kind.Box)
            {
                grounds.Add(src);
            }
            // A ground box still blocks the cells beside it that lie lower than its top.
            if (src.Kind != Kind.Terrain && (obstacle || ground))
            {
                obstacles.Add(src);
            }
        }
    }

    /// <summary>
    /// Bakes position, rotation and scale into world-space numbers once, so the cell loops need no
    /// transform for boxes, spheres and capsules. Returns null for a collider type it does not know
    /// and for a terrain too small to have a surface.
    /// </summary>
    private static Source? Describe(Collider c)
    {
        Transform t = c.Transform;
        // Absolute values keep sizes positive under a mirrored (negative) scale.
        Vector3 scale = Vector3.Abs(t.LossyScale);
        // The conjugate equals the inverse only for a unit quaternion, hence the normalising
        // first.
        Quaternion rotation = Quaternion.Normalize(t.Rotation);
        var src = new Source { Rotation = rotation, Inverse = Quaternion.Conjugate(rotation) };
        switch (c)
        {
            case TerrainCollider terrain:
                {
                    if (terrain.ResolutionX < 2 || terrain.ResolutionZ < 2)
                    {
                        return null;
                    }
                    src.Kind = Kind.Terrain;
                    src.Terrain = terrain;
                    Vector2 extent = terrain.Extent;
                    float lowest = float.PositiveInfinity;
                    float highest = float.NegativeInfinity;
                    // The extent gives only the sides of the terrain, so its height range has to
                    // come from a pass over all samples.
                    for (int z = 0; z < terrain.ResolutionZ; z++)
                    {
                        for (int x = 0; x < terrain.ResolutionX; x++)
                        {
                            lowest = MathF.Min(lowest, terrain.GetHeight(x, z));
                            highest = MathF.Max(highest, terrain.GetHeight(x, z));
                        }
                    }
                    src.Min = new Vector3(float.PositiveInfinity);
                    src.Max = new Vector3(float.NegativeInfinity);
                    for (int k = 0; k < 8; k++)
                    {
                        // The three bits of k choose one of the eight corners: k = 5 (binary 101)
                        // takes the far X, the lowest height and the far Z. The Y of extent runs
                        // along local Z.
                        var local = new Vector3((k & 1) != 0 ? extent.X : 0f, (k & 2) != 0 ? highest : lowest, (k & 4) != 0 ? extent.Y : 0f);
                        Vector3 w = t.TransformPoint(local);
                        src.Min = Vector3.Min(src.Min, w);
                        src.Max = Vector3.Max(src.Max, w);
                    }
                    return src;
                }
            case BoxCollider box:
                {
                    src.Kind = Kind.Box;
                    src.Centre = t.TransformPoint(box.Center);
                    src.Half = scale * box.Size * 0.5f;
                    Vector3 reach = Reach(rotation, src.Half);
                    src.Min = src.Centre - reach;
                    src.Max = src.Centre + reach;
                    return src;
                }
            case SphereCollider sphere:
                {
                    src.Kind = Kind.Sphere;
                    src.Centre = t.TransformPoint(sphere.Center);
                    // The largest scale wins, so the shape stays a sphere: radius 0.5 under scale
                    // (1, 2, 1) becomes 1.
                    src.Radius = sphere.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
                    src.Min = src.Centre - new Vector3(src.Radius);
                    src.Max = src.Centre + new Vector3(src.Radius);
                    return src;
                }
            case CapsuleCollider capsule:
                {
                    src.Kind = Kind.Capsule;
                    float along = capsule.Direction switch { 0 => scale.X, 2 => scale.Z, _ => scale.Y };
                    float across = capsule.Direction switch { 0 => MathF.Max(scale.Y, scale.Z), 2 => MathF.Max(scale.X, scale.Y), _ => MathF.Max(scale.X, scale.Z) };
                    src.Radius = capsule.Radius * across;
                    // Distance from the centre to each end sphere. Height 2 and radius 0.5 give 1
                    // - 0.5 = 0.5; a capsule shorter than its diameter gives 0 and acts as a
                    // sphere.
                    float half = MathF.Max(0f, capsule.Height * along * 0.5f - src.Radius);
                    Vector3 axis = capsule.Direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
                    src.Centre = t.TransformPoint(capsule.Center);
                    Vector3 worldAxis = Vector3.Transform(axis, rotation) * half;
                    src.P0 = src.Centre - worldAxis;
                    src.P1 = src.Centre + worldAxis;
                    src.Min = Vector3.Min(src.P0, src.P1) - new Vector3(src.Radius);
                    src.Max = Vector3.Max(src.P0, src.P1) + new Vector3(src.Radius);
                    return src;
                }
            default:
                return null;
        }
    }

    /// <summary>Half size of the axis-aligned box around a rotated box.</summary>
    private static Vector3 Reach(Quaternion rotation, Vector3 half)
    {
        // Each rotated half axis adds its absolute part to every world axis. A cube with half size
        // 1 turned 45 degrees about Y reaches 0.707 + 0.707 = 1.414 on X and still 1 on Y.
        Vector3 ax = Vector3.Transform(Vector3.UnitX, rotation) * half.X;
        Vector3 ay = Vector3.Transform(Vector3.UnitY, rotation) * half.Y;
        Vector3 az = Vector3.Transform(Vector3.UnitZ, rotation) * half.Z;
        return Vector3.Abs(ax) + Vector3.Abs(ay) + Vector3.Abs(az);
    }

    // ---- Rasterising ----

    private readonly record struct Grid(Vector3 Origin, float Cell, int Width, int Depth, float Bottom, float Top)
    {
        public float CentreX(int x) => Origin.X + (x + 0.5f) * Cell;

        public float CentreZ(int z) => Origin.Z + (z + 0.5f) * Cell;

        /// <summary>The cells whose centres lie within [min, max] on X and Z (empty when none).</summary>
        public void Range(Vector3 min, Vector3 max, out int x0, out int x1, out int z0, out int z1)
        {
            // A centre sits half a cell in, hence the 0.5. With origin 0 and 0.5 m cells, the span
            // 1.0 to 2.0 gives 1.5 rounded up to 2 and 3.5 rounded down to 3, the cells centred on
            // 1.25 and 1.75. When no centre fits, the first index exceeds the last and the
            // caller's loop does not run.
            x0 = Math.Max(0, (int)MathF.Ceiling((min.X - Origin.X) / Cell - 0.5f));
            x1 = Math.Min(Width - 1, (int)MathF.Floor((max.X - Origin.X) / Cell - 0.5f));
            z0 = Math.Max(0, (int)MathF.Ceiling((min.Z - Origin.Z) / Cell - 0.5f));
            z1 = Math.Min(Depth - 1, (int)MathF.Floor((max.Z - Origin.Z) / Cell - 0.5f));
        }
    }

    private static void RasterGround(Source src, Grid g, float[] height, float[] normalY)
    {
        g.Range(src.Min, src.Max, out int x0, out int x1, out int z0, out int z1);
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                float px = g.CentreX(x);
                float pz = g.CentreZ(z);
                float top;
                float ny;
                if (src.Kind == Kind.Terrain)
                {
                    if (!TerrainSurface(src.Terrain!, px, pz, g.Cell, out top, out ny))
                    {
                        continue;
                    }
                }
                else if (!BoxTop(src, px, pz, src.Max.Y + 1f, out top, out ny))
                {
                    continue;
                }
                // Each surface is tested by itself, so a roof above the bounds is dropped and the
                // floor beneath it can still become the cell's ground.
                if (top < g.Bottom || top > g.Top)
                {
                    continue;
                }
                int i = z * g.Width + x;
                // The highest surface wins before its slope is judged, so a steep one on top hides
                // walkable ground below it. At equal heights the earlier source keeps the cell.
                if (top > height[i])
                {
                    height[i] = top;
                    normalY[i] = ny;
                }
            }
        }
    }

    /// <summary>
    /// Gives the terrain's height and upward normal part at a cell centre, or false when the point
    /// lies outside its footprint, which runs from 0 to the extent in local space.
    /// </summary>
    private static bool TerrainSurface(TerrainCollider terrain, float px, float pz, float cell, out float top, out float ny)
    {
        top = 0f;
        ny = 0f;
        var p = new Vector3(px, 0f, pz);
        Vector3 local = terrain.Transform.InverseTransformPoint(p);
        Vector2 extent = terrain.Extent;
        if (local.X < -Skin || local.Z < -Skin || local.X > extent.X + Skin || local.Z > extent.Y + Skin)
        {
            return false;
        }
        top = terrain.SampleHeight(p);
        // The slope from the heights half a cell to each side.
        float e = cell * 0.5f;
        float gx = (terrain.SampleHeight(new Vector3(px + e, 0f, pz)) - terrain.SampleHeight(new Vector3(px - e, 0f, pz))) / (2f * e);
        float gz = (terrain.SampleHeight(new Vector3(px, 0f, pz + e)) - terrain.SampleHeight(new Vector3(px, 0f, pz - e))) / (2f * e);
        // A surface with slopes gx and gz has the normal (-gx, 1, -gz), and this is its Y after
        // scaling to length 1. A rise of 0.5 m across a 0.5 m cell gives gx = 1 and 0.7071, which
        // is 45 degrees.
        ny = 1f / MathF.Sqrt(1f + gx * gx + gz * gz);
        return true;
    }

    /// <summary>Where a ray down from <paramref name="fromY"/> at (x, z) enters the box, and the upward part of that face's normal.</summary>
    private static bool BoxTop(Source box, float px, float pz, float fromY, out float top, out float ny)
    {
        top = 0f;
        ny = 0f;
        if (!Column(box, px, pz, fromY, Vector3.Zero, out float enter, out _, out int axis, out float sign))
        {
            return false;
        }
        // The ray direction has length 1, so the distance is in metres and subtracts directly from
        // the start height.
        top = fromY - enter;
        Vector3 localNormal = axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ } * sign;
        ny = Vector3.Transform(localNormal, box.Rotation).Y;
        return true;
    }

    /// <summary>
    /// A vertical ray down from <paramref name="fromY"/> at (x, z) against the box grown by <paramref name="grow"/>
    /// along its own axes: the distances where it enters and leaves, and the face it enters by.
    /// </summary>
    private static bool Column(Source box, float px, float pz, float fromY, Vector3 grow, out float enter, out float leave, out int axis, out float sign)
    {
        // Turning the ray into the box's own space makes the box axis-aligned there, so each axis
        // is just a pair of parallel planes.
        Vector3 o = Vector3.Transform(new Vector3(px, fromY, pz) - box.Centre, box.Inverse);
        Vector3 d = Vector3.Transform(-Vector3.UnitY, box.Inverse);
        Vector3 half = box.Half + grow;
        enter = float.NegativeInfinity;
        leave = float.PositiveInfinity;
        axis = 1;
        sign = 1f;
        for (int k = 0; k < 3; k++)
        {
            float ok = k == 0 ? o.X : k == 1 ? o.Y : o.Z;
            float dk = k == 0 ? d.X : k == 1 ? d.Y : d.Z;
            float hk = k == 0 ? half.X : k == 1 ? half.Y : half.Z;
            // A ray parallel to this pair of planes never crosses them: it runs between them all
            // the way or misses the box. Skipping the division also avoids dividing by zero.
            if (MathF.Abs(dk) < 1e-7f)
            {
                if (ok < -hk || ok > hk)
                {
                    return false;
                }
                continue;
            }
            float ta = (-hk - ok) / dk;
            float tb = (hk - ok) / dk;
            float faceSign = -1f;
            // The nearer plane must come first; after a swap the ray enters by the positive face.
            // For an upright box of half height 1 seen from 2 m above its centre, ta = 3 and tb =
            // 1 swap, so the ray enters the top face after 1 m.
            if (ta > tb)
            {
                (ta, tb) = (tb, ta);
                faceSign = 1f;
            }
            // The ray is inside only once it has passed the entry planes of all axes, so the
            // latest entry counts and names the face, while the earliest exit ends it.
            if (ta > enter)
            {
                enter = ta;
                axis = k;
                sign = faceSign;
            }
            leave = MathF.Min(leave, tb);
        }
        // Fails when the ray leaves one pair of planes before entering another, or when the box
        // lies wholly above the start.
        return enter <= leave && leave >= 0f;
    }

    /// <summary>Clears every walkable cell whose centre lies within <paramref name="radius"/> of a cell without ground or of the grid's edge.</summary>
    private static void Erode(Grid g, float[] height, bool[] walkable, float radius)
    {
        if (radius <= 0f)
        {
            return;
        }
        // Far enough to include every offset that can pass the distance test below.
        int reach = (int)MathF.Ceiling(radius / g.Cell + 0.5f);
        var offsets = new List<(int X, int Z)>();
        for (int dz = -reach; dz <= reach; dz++)
        {
            for (int dx = -reach; dx <= reach; dx++)
            {
                // Distance from the centre of the tested cell to the near edge of the cell at this
                // offset. With 0.5 m cells and radius 0.4, one step is 0.25 m (diagonally 0.354)
                // and counts, two steps are 0.75 m and do not, so the eight neighbours are
                // checked.
                float ex = MathF.Max(0f, MathF.Abs(dx) - 0.5f) * g.Cell;
                float ez = MathF.Max(0f, MathF.Abs(dz) - 0.5f) * g.Cell;
                if ((dx != 0 || dz != 0) && ex * ex + ez * ez < radius * radius)
                {
                    offsets.Add((dx, dz));
                }
            }
        }
        var clear = new List<int>();
        for (int z = 0; z < g.Depth; z++)
        {
            for (int x = 0; x < g.Width; x++)
            {
                int i = z * g.Width + x;
                if (!walkable[i])
                {
                    continue;
                }
                for (int k = 0; k < offsets.Count; k++)
                {
                    int nx = x + offsets[k].X;
                    int nz = z + offsets[k].Z;
                    // The range tests come first to guard the array index. Only missing ground
                    // counts, read from height: a neighbour that is merely too steep does not take
                    // away its surroundings.
                    if (nx < 0 || nz < 0 || nx >= g.Width || nz >= g.Depth || height[nz * g.Width + nx] == float.NegativeInfinity)
                    {
                        clear.Add(i);
                        break;
                    }
                }
            }
        }
        for (int i = 0; i < clear.Count; i++)
        {
            walkable[clear[i]] = false;
        }
    }

    private static void RasterObstacle(Source src, Grid g, float[] height, bool[] walkable, float radius, float step, float agentHeight)
    {
        Vector3 grow = Vector3.Zero;
        // Only boxes are widened here; spheres and capsules take the radius in their span methods.
        // For an upright box the vertical axis has no flat part, so radius 0.4 gives (0.4, 0, 0.4)
        // and the box grows sideways but not taller.
        if (src.Kind == Kind.Box)
        {
            // Growing a box by a flat disc widens each of its slabs by the disc's reach across that axis.
            grow = new Vector3(Flat(Vector3.Transform(Vector3.UnitX, src.Rotation)), Flat(Vector3.Transform(Vector3.UnitY, src.Rotation)),
                Flat(Vector3.Transform(Vector3.UnitZ, src.Rotation))) * radius;
        }
        var pad = new Vector3(radius, 0f, radius);
        g.Range(src.Min - pad, src.Max + pad, out int x0, out int x1, out int z0, out int z1);
        float fromY = src.Max.Y + 1f;
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int i = z * g.Width + x;
                // Obstacles only ever clear cells, so their order does not matter and a blocked
                // cell needs no further test.
                if (!walkable[i])
                {
                    continue;
                }
                float px = g.CentreX(x);
                float pz = g.CentreZ(z);
                float lo;
                float hi;
                switch (src.Kind)
                {
                    case Kind.Box:
                        if (!Column(src, px, pz, fromY, grow, out float enter, out float leave, out _, out _))
                        {
                            continue;
                        }
                        hi = fromY - enter;
                        lo = fromY - leave;
                        break;
                    case Kind.Sphere:
                        if (!SphereSpan(src.Centre, src.Radius, px, pz, radius, out lo, out hi))
                        {
                            continue;
                        }
                        break;
                    case Kind.Capsule:
                        if (!CapsuleSpan(src, px, pz, radius, out lo, out hi))
                        {
                            continue;
                        }
                        break;
                    default:
                        continue;
                }
                float ground = height[i];
                // Blocks when the obstacle rises above step height and starts below head height.
                // On ground at 0 with step 0.4 and height 1.8, a kerb up to 0.3 and a beam from
                // 2.0 pass, while a crate from 0 to 1 blocks. A level ground box does not block
                // its own top, where hi equals the ground.
                if (hi > ground + step && lo < ground + agentHeight)
                {
                    walkable[i] = false;
                }
            }
        }
    }

    /// <summary>
    /// Horizontal length of an axis: 1 when it lies flat, 0 when it is upright.
    /// </summary>
    private static float Flat(Vector3 axis) => MathF.Sqrt(axis.X * axis.X + axis.Z * axis.Z);

    private static bool SphereSpan(Vector3 c, float r, float px, float pz, float grow, out float lo, out float hi)
    {
        float dx = px - c.X;
        float dz = pz - c.Z;
        // Moving the point towards the centre by the agent radius equals widening the sphere by a
        // flat disc. For radius 1, growth 0.4 and a distance of 1, d is 0.6 and the span reaches
        // 0.8 above and below the centre.
        float d = MathF.Max(0f, MathF.Sqrt(dx * dx + dz * dz) - grow);
        lo = 0f;
        hi = 0f;
        if (d > r)
        {
            return false;
        }
        float half = MathF.Sqrt(r * r - d * d);
        lo = c.Y - half;
        hi = c.Y + half;
        return true;
    }

    /// <summary>The capsule as a row of spheres close enough to cover it.</summary>
    private static bool CapsuleSpan(Source src, float px, float pz, float grow, out float lo, out float hi)
    {
        lo = float.PositiveInfinity;
        hi = float.NegativeInfinity;
        float length = Vector3.Distance(src.P0, src.P1);
        // Aims at steps of half a radius: length 1 and radius 0.5 give 4 steps, so 5 spheres. The
        // lower limits keep both divisions away from zero for a tiny radius or a capsule of no
        // length, and 32 steps cap the work per cell.
        int samples = Math.Clamp((int)MathF.Ceiling(length / MathF.Max(0.01f, src.Radius * 0.5f)), 1, 32);
        bool any = false;
        for (int k = 0; k <= samples; k++)
        {
            Vector3 c = Vector3.Lerp(src.P0, src.P1, k / (float)samples);
            if (SphereSpan(c, src.Radius, px, pz, grow, out float a, out float b))
            {
                // The spans merge into one from the lowest to the highest point, and anything
                // between counts as filled.
                lo = MathF.Min(lo, a);
                hi = MathF.Max(hi, b);
                any = true;
            }
        }
        return any;
    }
}
