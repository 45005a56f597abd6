using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Effects;
using Longshot.Engine.Physics;
using Longshot.Engine.Rendering;
using Longshot.Game.Characters;
using Longshot.Game.MainMenu;
using Longshot.Game.Screens;

namespace Longshot.Game.Ride;

/// <summary>
/// Builds one ride course from a <see cref="RiderCourseParameters"/>: an elevated road deck from the start
/// marker "PlayerPos" to the finish, with kickers, gaps, water, cross traffic, ferries, the checkpoint gates
/// and the area's scenery. The same parameters always build the same course.
/// </summary>
/// <remarks>
/// <para>
/// The deck's colliders are tagged "Ground" and its kerb rails bounce the board back; it stands over the
/// area's low ground, bending gently from "PlayerPos" at the origin (heading −Z) to the finish. Gaps lie over
/// a drop onto rocks (a fall is a crash); channels of water are "water" trigger volumes with
/// <see cref="WaterHazard"/> under a translucent surface; cross streets have a car or truck
/// (<see cref="VehicleSlide"/> waiting for the rider, its body tagged "runningCar" while it drives, wheels
/// turned by <see cref="ConstantMotion"/>); ferries are kinematic platforms shuttling on a
/// <see cref="VehicleSlide"/>; the checkpoint gates (<see cref="Checkpoint"/>) are children of one parent in
/// order, only the first active, each with its effect as first child, the last one under the finish banner
/// that carries <see cref="FinishMarker"/>; the scenery is merged into a few meshes.
/// </para>
/// <para>
/// Use: <c>var course = RiderCourse.Build(parameters, levelsParent.Transform, sun);</c> makes the course
/// object inactive under the levels parent (the controller activates the level it plays); put
/// <see cref="AreaLook"/> into effect for the area, wire <c>course.Countdown.timerLabel</c> to a HUD label on
/// a timed course. The features and the centre line (<see cref="RiderCourseLayout.Route"/>) let a scripted
/// run steer and jump.
/// </para>
/// </remarks>
public static class RiderCourse
{
    /// <summary>Spacing of the centre-line points.</summary>
    public const float RouteStep = 2f;

    /// <summary>Height of the ground (or water) below the deck.</summary>
    public const float LowGround = -7f;

    public const float WaterSurface = -2.4f;
    public const float KerbHeight = 1.1f;
    public const float StartRun = 28f;
    public const float FinishRun = 24f;
    public const float Spacing = 18f;

    /// <summary>Road past the finish, ending at a buffer.</summary>
    public const float RunOut = 40f;

    /// <summary>The white flash round a gate just passed, which hides itself after <see cref="GateFlashSeconds"/>.</summary>
    public const string GateFlashName = "GateFlash";

    public const float GateFlashSeconds = 0.6f;

    public static readonly AreaPalette CityStreets = new(
        "city streets", Color.FromHex("#4F86C6"), Color.FromHex("#D8E4EE"), Color.FromHex("#7C8288"), Color.FromHex("#F2C14E"),
        new Color(1f, 0.95f, 0.86f), 0.85f, new Vector3(0.45f, -0.78f, -0.42f), new Color(0.50f, 0.54f, 0.62f), 70f, 320f);

    public static readonly AreaPalette Docks = new(
        "docks", Color.FromHex("#5A86B0"), Color.FromHex("#E9D6B8"), Color.FromHex("#8E8677"), Color.FromHex("#E07A3F"),
        new Color(1f, 0.86f, 0.66f), 0.85f, new Vector3(0.6f, -0.45f, -0.66f), new Color(0.50f, 0.52f, 0.58f), 60f, 300f);

    public static readonly AreaPalette MountainRoad = new(
        "mountain road", Color.FromHex("#3E6FB0"), Color.FromHex("#CFE0EA"), Color.FromHex("#6E9A4A"), Color.FromHex("#F6D365"),
        new Color(1f, 0.94f, 0.84f), 0.9f, new Vector3(0.35f, -0.82f, -0.45f), new Color(0.48f, 0.55f, 0.62f), 80f, 360f);

    public static readonly AreaPalette NightHighway = new(
        "night highway", Color.FromHex("#0B1026"), Color.FromHex("#2A3058"), Color.FromHex("#3A3F4A"), Color.FromHex("#FF4FA3"),
        new Color(0.62f, 0.70f, 1f), 0.55f, new Vector3(-0.3f, -0.85f, -0.4f), new Color(0.30f, 0.32f, 0.46f), 40f, 230f);

    /// <summary>The palette of an area (city streets for an unknown one).</summary>
    public static AreaPalette AreaLook(RiderArea area) => area switch
    {
        RiderArea.Docks => Docks,
        RiderArea.MountainRoad => MountainRoad,
        RiderArea.NightHighway => NightHighway,
        _ => CityStreets,
    };

    /// <summary>
    /// Builds the course of <paramref name="parameters"/> under <paramref name="parent"/> (null: the scene root), inactive,
    /// with its palette applied to <paramref name="sun"/> when the course is activated.
    /// </summary>
    public static RiderCourseLayout Build(RiderCourseParameters parameters, Transform? parent, Light? sun = null, string name = "Course") =>
        Build(parameters, parent, sun, name, backdrop: false);

    /// <summary>
    /// Builds the course of <paramref name="parameters"/> as scenery for a menu to show behind its interface,
    /// active and without its palette (the menu applies its own): the same road, ramps, water and buildings
    /// the ride builds from the same parameters; what the ride plays with (the checkpoints and the finish, the
    /// countdown, the crossing vehicles and the ferries) is built too but switched off. The route is the ride's.
    /// </summary>
    public static RiderCourseLayout BuildBackdrop(RiderCourseParameters parameters, Transform? parent, string name = "Course")
    {
        RiderCourseLayout layout = Build(parameters, parent, null, name, backdrop: true);
        layout.Root.SetActive(true);
        return layout;
    }

    private static RiderCourseLayout Build(RiderCourseParameters parameters, Transform? parent, Light? sun, string name, bool backdrop)
    {
        RiderCourseParameters s = Checked(parameters);
        var root = new GameObject(name);
        root.SetActive(false);
        if (parent != null)
        {
            root.Transform.SetParent(parent, false);
        }
        AreaPalette look = AreaLook(s.Area);
        if (!backdrop)
        {
            AreaAtmosphere atmosphere = root.AddComponent<AreaAtmosphere>();
            atmosphere.Palette = look;
            atmosphere.Sun = sun;
        }

        var layout = new RiderCourseLayout(root, s);
        var b = new Builder(s, look, root, layout, backdrop);
        b.Plan();
        b.Make();
        return layout;
    }

    private static RiderCourseParameters Checked(RiderCourseParameters? parameters)
    {
        if (parameters == null)
        {
            Log.Warning("RiderCourse: no course parameters; the default course is built");
            parameters = new RiderCourseParameters();
        }
        RiderCourseParameters s = parameters with
        {
            Length = float.IsFinite(parameters.Length) ? Math.Clamp(parameters.Length, 80f, 2000f) : 260f,
            Width = float.IsFinite(parameters.Width) ? Math.Clamp(parameters.Width, 8f, 16f) : 11f,
            Checkpoints = Math.Clamp(parameters.Checkpoints, 1, 12),
            Ramps = Math.Clamp(parameters.Ramps, 0, 12),
            Gaps = Math.Clamp(parameters.Gaps, 0, 12),
            WaterStretches = Math.Clamp(parameters.WaterStretches, 0, 12),
            CrossingVehicles = Math.Clamp(parameters.CrossingVehicles, 0, 12),
            MovingPlatforms = Math.Clamp(parameters.MovingPlatforms, 0, 6),
            Difficulty = float.IsFinite(parameters.Difficulty) ? MathUtil.Clamp01(parameters.Difficulty) : 0.3f,
            Area = Enum.IsDefined(parameters.Area) ? parameters.Area : RiderArea.CityStreets,
            TimeLimit = Math.Clamp(parameters.TimeLimit, 0, 99 * 60),
        };
        if (s != parameters)
        {
            Log.Warning($"RiderCourse: course {parameters.Seed} asked for values out of range; built with {s}");
        }
        return s;
    }

    /// <summary>One straight piece of the centre line.</summary>
    private readonly record struct Piece(float Start, float End, Vector3 From, float Yaw)
    {
        public float Length => End - Start;

        public Vector3 Forward => Dir(Yaw);

        public Vector3 Right => Side(Yaw);

        public Vector3 At(float d) => From + Forward * (d - Start);
    }

    private static Vector3 Dir(float yaw)
    {
        float r = yaw * MathUtil.Deg2Rad;
        return new Vector3(-MathF.Sin(r), 0f, -MathF.Cos(r));
    }

    private static Vector3 Side(float yaw)
    {
        float r = yaw * MathUtil.Deg2Rad;
        return new Vector3(MathF.Cos(r), 0f, -MathF.Sin(r));
    }

    private sealed class Builder
    {
        private readonly RiderCourseParameters _s;
        private readonly AreaPalette _look;
        private readonly GameObject _root;
        private readonly RiderCourseLayout _layout;
        private readonly Scatter _rand;
        private readonly float _w;
        private readonly List<RiderFeature> _features = new();
        private readonly List<Piece> _pieces = new();
        private readonly List<float> _checkpoints = new();

        private readonly MeshBuilder _deck = new();
        private readonly MeshBuilder _props = new();
        private readonly MeshBuilder _glow = new();
        private readonly Material _deckMat;
        private readonly Material _propMat;
        private readonly Material _glowMat;
        private readonly Material _waterMat;
        private readonly bool _night;
        private readonly bool _backdrop;
        private float _length;

        public Builder(RiderCourseParameters s, AreaPalette look, GameObject root, RiderCourseLayout layout, bool backdrop)
        {
            _backdrop = backdrop;
            _s = s;
            _look = look;
            _root = root;
            _layout = layout;
            _rand = new Scatter(s.Seed * 7919 + (int)s.Area * 131);
            _w = s.Width;
            _night = s.Area == RiderArea.NightHighway;
            _deckMat = new Material("RiderDeck") { Texture = ProceduralTextures.Noise(64, 5, new Color(0.86f, 0.86f, 0.86f), Color.White, 8, 3, 1.1f) };
            _propMat = new Material("RiderProps") { Texture = ProceduralTextures.Bevel(64, 4, 0.72f, 3) };
            _glowMat = SceneKit.Glow("RiderLights", Color.White);
            _waterMat = new Material("RiderWater")
            {
                Color = (s.Area == RiderArea.NightHighway ? Color.FromHex("#1B3A66") : Color.FromHex("#2F7FB8")).WithAlpha(0.72f),
                Transparent = true,
                EmissionColor = s.Area == RiderArea.NightHighway ? Color.FromHex("#0A1430") : Color.FromHex("#0E3350"),
            };
            _waterMat.EnableKeyword(Material.EmissionKeyword);
        }

        private float Difficulty => _s.Difficulty;

        // ---- Planning: the features along the road and the bends of the centre line ----

        public void Plan()
        {
            var kinds = new List<RiderFeatureKind>();
            Add(kinds, RiderFeatureKind.Ramp, _s.Ramps);
            Add(kinds, RiderFeatureKind.Gap, _s.Gaps);
            Add(kinds, RiderFeatureKind.Water, _s.WaterStretches);
            Add(kinds, RiderFeatureKind.Crossing, _s.CrossingVehicles);
            Add(kinds, RiderFeatureKind.Platform, _s.MovingPlatforms);
            // A repeatable shuffle.
            for (int i = kinds.Count - 1; i > 0; i--)
            {
                int j = Math.Min(i, (int)_rand.Range(0f, i + 1f));
                (kinds[i], kinds[j]) = (kinds[j], kinds[i]);
            }

            float needed = StartRun + FinishRun;
            for (int i = 0; i < kinds.Count; i++)
            {
                needed += SpanOf(kinds[i]) + Spacing;
            }
            _length = MathF.Max(_s.Length, needed);
            if (_length > _s.Length + 0.5f)
            {
                Log.Info($"RiderCourse: course {_s.Seed} needs {needed:0} m for its features; it is {_length:0} m long instead of {_s.Length:0}");
            }
            float slack = (_length - needed) / (kinds.Count + 1);
            float d = StartRun + slack * 0.5f;
            for (int i = 0; i < kinds.Count; i++)
            {
                d += Spacing * 0.5f + slack * 0.5f;
                float span = SpanOf(kinds[i]);
                _features.Add(new RiderFeature(kinds[i], d, d + span));
                d += span + Spacing * 0.5f + slack * 0.5f;
            }

            PlanCheckpoints();
            PlanBends();
            _layout.Length = _length;
            _layout.Features = _features.ToArray();
            _layout.CheckpointDistances = _checkpoints.ToArray();
        }

        private static void Add(List<RiderFeatureKind> into, RiderFeatureKind kind, int count)
        {
            for (int i = 0; i < count; i++)
            {
                into.Add(kind);
            }
        }

        private float GapLength => 3.5f + Difficulty * 3f;

        private float WaterLength => 4f + Difficulty * 3f;

        private const float KickerLength = 6f;

        /// <summary>
        /// Height of a kicker's lip. The board tops out near 11 m/s and leaves a kicker at about 9: that carries
        /// it some 6 m, over the gaps of the easier courses without a jump; the longest gaps (6.5 m, water 7 m)
        /// want full speed or a jump on the kicker.
        /// </summary>
        private float KickerRise => 1.5f + Difficulty * 0.3f;
        private const float PlatformLength = 8f;
        private const float CrossingSpan = 14f;

        private float SpanOf(RiderFeatureKind kind) => kind switch
        {
            RiderFeatureKind.Ramp => KickerLength + 10f,
            RiderFeatureKind.Gap => KickerLength + GapLength,
            RiderFeatureKind.Water => KickerLength + WaterLength,
            RiderFeatureKind.Platform => PlatformLength * 2f,
            _ => CrossingSpan,
        };

        /// <summary>Evenly along the road, moved off any feature (just past it), the last at the finish.</summary>
        private void PlanCheckpoints()
        {
            int n = _s.Checkpoints;
            float finish = _length - 8f;
            for (int i = 1; i < n; i++)
            {
                float d = finish * i / n;
                for (int f = 0; f < _features.Count; f++)
                {
                    RiderFeature feature = _features[f];
                    if (d > feature.Start - 4f && d < feature.End + 6f)
                    {
                        d = feature.End + 6f;
                    }
                }
                float previous = _checkpoints.Count > 0 ? _checkpoints[^1] : 0f;
                _checkpoints.Add(Math.Clamp(d, previous + 4f, finish - 4f * (n - i)));
            }
            _checkpoints.Add(finish);
        }

        /// <summary>Straight pieces of about 10 m that turn a little between them, never within a feature; the heading stays within 50° of the start.</summary>
        private void PlanBends()
        {
            float yaw = 0f;
            Vector3 at = Vector3.Zero;
            float d = 0f;
            float maxTurn = 3f + Difficulty * 6f;
            int f = 0;
            while (d < _length - 0.01f)
            {
                while (f < _features.Count && _features[f].End <= d + 0.01f)
                {
                    f++;
                }
                float end;
                bool straight;
                if (f < _features.Count && d >= _features[f].Start - 0.01f)
                {
                    // A feature and a little either side of it run straight.
                    end = MathF.Min(_length, _features[f].End);
                    straight = true;
                }
                else
                {
                    float next = f < _features.Count ? _features[f].Start : _length;
                    end = MathF.Min(next, d + 10f);
                    if (next - end < 3f)
                    {
                        end = next;
                    }
                    straight = d < StartRun * 0.5f;
                }
                _pieces.Add(new Piece(d, end, at, yaw));
                at += Dir(yaw) * (end - d);
                d = end;
                bool nearFeature = f < _features.Count && _features[f].Start - d < 4f;
                if (!straight && !nearFeature)
                {
                    float turn = _rand.Range(-maxTurn, maxTurn);
                    // Lean back towards the start's heading so the course does not wander off.
                    turn -= yaw * 0.12f;
                    yaw = Math.Clamp(yaw + turn, -50f, 50f);
                }
            }

            // Past the finish the road runs on straight to a buffer, so the ride rolls out during the win.
            _pieces.Add(new Piece(_length, _length + RunOut, at, yaw));

            var route = new List<RiderRoutePoint>();
            for (float r = 0f; r <= _length + 0.001f; r += RouteStep)
            {
                Piece p = PieceAt(r);
                route.Add(new RiderRoutePoint(r, p.At(r), p.Yaw));
            }
            _layout.Route = route.ToArray();
        }

        private Piece PieceAt(float d)
        {
            for (int i = 0; i < _pieces.Count; i++)
            {
                if (d <= _pieces[i].End + 1e-3f)
                {
                    return _pieces[i];
                }
            }
            return _pieces[^1];
        }

        private bool InFeature(float d, RiderFeatureKind kind, out RiderFeature feature)
        {
            for (int i = 0; i < _features.Count; i++)
            {
                if (_features[i].Kind == kind && d > _features[i].Start && d < _features[i].End)
                {
                    feature = _features[i];
                    return true;
                }
            }
            feature = default;
            return false;
        }

        // ---- Making the objects ----

        public void Make()
        {
            Transform root = _root.Transform;

            GameObject start = SceneKit.Child("PlayerPos", root);
            start.Transform.LocalPosition = new Vector3(0f, 0.4f, 0f);
            start.Transform.LocalEulerAngles = Vector3.Zero;
            _layout.PlayerPos = start;

            GameObject track = SceneKit.Child("Track", root);
            for (int i = 0; i < _pieces.Count; i++)
            {
                Road(track.Transform, _pieces[i]);
            }
            var water = new List<WaterHazard>();
            var vehicles = new List<VehicleSlide>();
            var platforms = new List<VehicleSlide>();
            GameObject hazards = SceneKit.Child("Hazards", root);
            for (int i = 0; i < _features.Count; i++)
            {
                RiderFeature f = _features[i];
                Piece p = PieceAt((f.Start + f.End) * 0.5f);
                switch (f.Kind)
                {
                    case RiderFeatureKind.Ramp:
                        Kicker(track.Transform, p, f.Start, KickerRise);
                        break;
                    case RiderFeatureKind.Gap:
                        Kicker(track.Transform, p, f.Start, KickerRise);
                        Drop(hazards.Transform, p, f.Start + KickerLength, f.End, i);
                        break;
                    case RiderFeatureKind.Water:
                        Kicker(track.Transform, p, f.Start, KickerRise);
                        water.Add(Channel(hazards.Transform, p, f.Start + KickerLength, f.End, i));
                        break;
                    case RiderFeatureKind.Platform:
                        water.Add(Channel(hazards.Transform, p, f.Start, f.End, i));
                        platforms.Add(Ferry(hazards.Transform, p, f.Start, i));
                        break;
                    default:
                        vehicles.Add(Crossing(hazards.Transform, p, (f.Start + f.End) * 0.5f, i));
                        break;
                }
            }
            if (_s.Area == RiderArea.Docks)
            {
                water.Add(Harbour(hazards.Transform));
                _layout.OffCourse = RiderOffCourse.Water;
            }
            else
            {
                LowGroundFloor(hazards.Transform);
                _layout.OffCourse = RiderOffCourse.Crash;
            }
            _layout.RunOut = RunOut;
            Buffer(track.Transform);
            _layout.Water = water;
            _layout.Vehicles = vehicles;
            _layout.Platforms = platforms;

            Checkpoints(root);
            if (_s.TimeLimit > 0)
            {
                Countdown(root);
            }
            Scenery();

            SceneKit.Place("DeckMesh", track.Transform, _deck.Build("rider deck"), _deckMat, Vector3.Zero);
            SceneKit.Place("Scenery", root, _props.Build("rider scenery"), _propMat, Vector3.Zero);
            SceneKit.Place("Lights", root, _glow.Build("rider lights"), _glowMat, Vector3.Zero);
            if (_backdrop)
            {
                // Built as the ride builds them, so the scenery after them comes out the same; then put away.
                PutAway();
            }
        }

        /// <summary>Switches off what the ride plays with: the gates and the finish, the countdown, the vehicles and the ferries.</summary>
        private void PutAway()
        {
            _layout.CheckpointsParent.SetActive(false);
            _layout.Finish.GameObject.SetActive(false);
            _layout.Countdown?.GameObject.SetActive(false);
            foreach (VehicleSlide mover in _layout.Vehicles.Concat(_layout.Platforms))
            {
                mover.GameObject.SetActive(false);
            }
        }

        private Color Asphalt => _night ? Color.FromHex("#2B2F38") : Color.FromHex("#4A4F57");

        private Color KerbColor => _s.Area switch
        {
            RiderArea.MountainRoad => Color.FromHex("#C9CDD2"),
            RiderArea.Docks => Color.FromHex("#E0B43C"),
            RiderArea.NightHighway => Color.FromHex("#5A6072"),
            _ => Color.FromHex("#B9BEC4"),
        };

        /// <summary>The deck of one straight piece, cut where a gap or a channel breaks it, with kerbs, markings and supports.</summary>
        private void Road(Transform track, Piece p)
        {
            // The deck stops at a gap, a channel or a ferry's water.
            float a = p.Start;
            float b = p.End;
            for (int i = 0; i < _features.Count; i++)
            {
                RiderFeature f = _features[i];
                float cutFrom = f.Kind switch
                {
                    RiderFeatureKind.Gap or RiderFeatureKind.Water => f.Start + KickerLength,
                    RiderFeatureKind.Platform => f.Start,
                    _ => float.NaN,
                };
                if (float.IsNaN(cutFrom) || f.End <= a || cutFrom >= b)
                {
                    continue;
                }
                if (cutFrom > a)
                {
                    DeckSlab(track, p, a, cutFrom, cutFrom < b);
                }
                a = MathF.Max(a, f.End);
            }
            if (b > a + 0.01f)
            {
                DeckSlab(track, p, a, b, false);
            }
        }

        private void DeckSlab(Transform track, Piece p, float a, float b, bool endsAtBreak)
        {
            // Slabs overlap a little at the bends; never into a break.
            float from = a - (a > 0.01f && !Breaks(a) ? 1f : 0f);
            float to = b + (endsAtBreak ? 0f : 1f);
            float len = to - from;
            Vector3 mid = p.At((from + to) * 0.5f);
            GameObject slab = SceneKit.Child("Deck", track);
            slab.Tag = "Ground";
            slab.Transform.LocalPosition = mid + new Vector3(0f, -0.5f, 0f);
            slab.Transform.LocalEulerAngles = new Vector3(0f, p.Yaw, 0f);
            slab.AddComponent<BoxCollider>().Size = new Vector3(_w + 1.2f, 1f, len);

            Matrix4x4 at = SceneKit.At(mid, p.Yaw);
            SceneKit.AddBox(_deck, at, new Vector3(0f, -0.5f, 0f), new Vector3(_w, 1f, len), Asphalt);
            // Kerb rails: they belong to the road (tagged "Ground"), so brushing them is no crash. They open
            // where a cross street meets the road.
            _spans.Clear();
            KerbSpans(from, to);
            for (int side = -1; side <= 1; side += 2)
            {
                float x = side * (_w * 0.5f + 0.3f);
                // The deck's side face, a shade darker.
                SceneKit.AddBox(_deck, at, new Vector3(x, -1.3f, 0f), new Vector3(0.7f, 0.6f, len), KerbColor * 0.7f);
                for (int k = 0; k < _spans.Count; k++)
                {
                    (float k0, float k1) = _spans[k];
                    float kLen = k1 - k0;
                    Vector3 kMid = p.At((k0 + k1) * 0.5f);
                    SceneKit.AddBox(_deck, SceneKit.At(kMid, p.Yaw), new Vector3(x, KerbHeight * 0.5f - 0.5f, 0f), new Vector3(0.6f, KerbHeight + 1f, kLen), KerbColor);
                    GameObject kerb = SceneKit.Child("Kerb", track);
                    kerb.Tag = "Ground";
                    kerb.Transform.LocalPosition = kMid + p.Right * x + new Vector3(0f, KerbHeight * 0.5f, 0f);
                    kerb.Transform.LocalEulerAngles = new Vector3(0f, p.Yaw, 0f);
                    kerb.AddComponent<BoxCollider>().Size = new Vector3(0.6f, KerbHeight, kLen);
                }
            }
            // Lane markings: dashes along the middle.
            Color paint = _night ? Color.FromHex("#F6D365") : Color.FromHex("#F4F1EA");
            for (float z = -len * 0.5f + 2f; z < len * 0.5f - 1f; z += 6f)
            {
                SceneKit.AddBox(_deck, at, new Vector3(0f, 0.01f, z + 1.5f), new Vector3(0.22f, 0.02f, 3f), paint);
            }
            // Supports down to the low ground every ~14 m.
            Color pier = Color.FromHex("#8C9096");
            for (float z = -len * 0.5f + 3f; z < len * 0.5f; z += 14f)
            {
                for (int side = -1; side <= 1; side += 2)
                {
                    SceneKit.AddBox(_props, at, new Vector3(side * _w * 0.3f, (LowGround - 1f) * 0.5f - 0.5f, z), new Vector3(1.2f, -LowGround, 1.2f), pier);
                }
            }
            if (_night || _s.Area == RiderArea.CityStreets)
            {
                StreetLamps(at, len);
            }
        }

        private readonly List<(float From, float To)> _spans = new();

        /// <summary>The stretches of [<paramref name="from"/>, <paramref name="to"/>] outside the cross streets' openings, into <see cref="_spans"/>.</summary>
        private void KerbSpans(float from, float to)
        {
            float a = from;
            for (int i = 0; i < _features.Count; i++)
            {
                RiderFeature f = _features[i];
                if (f.Kind != RiderFeatureKind.Crossing)
                {
                    continue;
                }
                float mid = (f.Start + f.End) * 0.5f;
                float o0 = mid - CrossingOpening;
                float o1 = mid + CrossingOpening;
                if (o1 <= a || o0 >= to)
                {
                    continue;
                }
                if (o0 > a + 0.2f)
                {
                    _spans.Add((a, o0));
                }
                a = MathF.Max(a, o1);
            }
            if (to > a + 0.2f)
            {
                _spans.Add((a, to));
            }
        }

        /// <summary>Half the width of the opening in the kerbs at a cross street.</summary>
        private const float CrossingOpening = 3.2f;

        private bool Breaks(float d)
        {
            for (int i = 0; i < _features.Count; i++)
            {
                RiderFeature f = _features[i];
                if (f.Kind is RiderFeatureKind.Gap or RiderFeatureKind.Water or RiderFeatureKind.Platform && MathF.Abs(d - f.End) < 0.01f)
                {
                    return true;
                }
            }
            return false;
        }

        private void StreetLamps(Matrix4x4 at, float len)
        {
            Color pole = Color.FromHex("#5B616B");
            Color light = _night ? Color.FromHex("#FFD98A") : Color.FromHex("#FFF1C8");
            for (float z = -len * 0.5f + 4f; z < len * 0.5f; z += 24f)
            {
                for (int side = -1; side <= 1; side += 2)
                {
                    float x = side * (_w * 0.5f + 0.3f);
                    SceneKit.AddBox(_props, at, new Vector3(x, KerbHeight + 2.6f, z), new Vector3(0.18f, 5.2f, 0.18f), pole);
                    SceneKit.AddBox(_props, at, new Vector3(x - side * 0.9f, KerbHeight + 5.2f, z), new Vector3(1.9f, 0.16f, 0.3f), pole);
                    SceneKit.AddBox(_glow, at, new Vector3(x - side * 1.6f, KerbHeight + 5.05f, z), new Vector3(0.6f, 0.12f, 0.35f), light);
                }
            }
        }

        /// <summary>The buffer at the end of the run-out: part of the road, so stopping against it is no crash.</summary>
        private void Buffer(Transform track)
        {
            Piece p = _pieces[^1];
            Vector3 end = p.At(p.End);
            GameObject buffer = SceneKit.Child("Buffer", track);
            buffer.Tag = "Ground";
            buffer.Transform.LocalPosition = end + new Vector3(0f, 1f, 0f);
            buffer.Transform.LocalEulerAngles = new Vector3(0f, p.Yaw, 0f);
            buffer.AddComponent<BoxCollider>().Size = new Vector3(_w + 1.2f, 2f, 1f);
            Matrix4x4 at = SceneKit.At(end, p.Yaw);
            for (int k = 0; k < 8; k++)
            {
                float x = -_w * 0.5f - 0.6f + (k + 0.5f) * (_w + 1.2f) / 8f;
                SceneKit.AddBox(_deck, at, new Vector3(x, 1f, 0f), new Vector3((_w + 1.2f) / 8f, 2f, 1f), k % 2 == 0 ? SceneKit.Hazard : Color.FromHex("#F4F1EA"));
            }
        }

        /// <summary>A kicker: a slab tilted up from the deck, <paramref name="rise"/> high at its end.</summary>
        private void Kicker(Transform track, Piece p, float start, float rise)
        {
            float len = KickerLength;
            float slope = MathF.Sqrt(len * len + rise * rise);
            float pitch = MathF.Atan2(rise, len) * MathUtil.Rad2Deg;
            const float thick = 0.5f;
            // The top face runs from the deck at the start to the rise at the end.
            Vector3 topMid = p.At(start + len * 0.5f) + new Vector3(0f, rise * 0.5f, 0f);
            Quaternion q = MathUtil.FromEuler(pitch, p.Yaw, 0f);
            Vector3 centre = topMid - Vector3.Transform(Vector3.UnitY, q) * (thick * 0.5f);
            GameObject ramp = SceneKit.Child("Kicker", track);
            ramp.Tag = "Ground";
            ramp.Transform.LocalPosition = centre;
            ramp.Transform.LocalRotation = q;
            ramp.AddComponent<BoxCollider>().Size = new Vector3(_w * 0.7f, thick, slope);

            Matrix4x4 m = Matrix4x4.CreateScale(_w * 0.7f, thick, slope) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(centre);
            _deck.Add(SceneKit.UnitBox, m, _look.Accent);
            // Chevrons on the face, and the wedge filled below it.
            Matrix4x4 stripe = Matrix4x4.CreateScale(_w * 0.5f, 0.03f, 0.5f) * Matrix4x4.CreateTranslation(0f, thick * 0.5f + 0.01f, 0f);
            for (int k = -1; k <= 1; k++)
            {
                _deck.Add(SceneKit.UnitBox, stripe * Matrix4x4.CreateTranslation(0f, 0f, k * slope * 0.28f) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(centre), SceneKit.Ink);
            }
            Vector3 end = p.At(start + len);
            SceneKit.AddBox(_deck, SceneKit.At(end, p.Yaw), new Vector3(0f, rise * 0.5f - 0.25f, 0.3f), new Vector3(_w * 0.7f, rise - 0.1f, 0.6f), _look.Accent * 0.6f);
        }

        /// <summary>A break in the deck over a drop onto rocks (not ground: landing there is a crash).</summary>
        private void Drop(Transform hazards, Piece p, float from, float to, int index)
        {
            GameObject pit = SceneKit.Child("Drop" + index, hazards);
            Vector3 mid = p.At((from + to) * 0.5f);
            GameObject rocks = SceneKit.Child("Rocks", pit.Transform);
            rocks.Transform.LocalPosition = mid + new Vector3(0f, LowGround + 0.5f, 0f);
            rocks.Transform.LocalEulerAngles = new Vector3(0f, p.Yaw, 0f);
            rocks.AddComponent<BoxCollider>().Size = new Vector3(_w + 6f, 1f, to - from + 4f);
            Matrix4x4 at = SceneKit.At(mid, p.Yaw);
            Color rock = Color.Lerp(_look.Ground, Color.FromHex("#6B625A"), 0.6f);
            Mesh boulder = SceneKit.RockMesh(Color.White, index + 3);
            for (int k = 0; k < 7; k++)
            {
                var off = new Vector3(_rand.Range(-_w * 0.5f, _w * 0.5f), LowGround + 1f, _rand.Range(-(to - from) * 0.5f, (to - from) * 0.5f));
                _props.Add(boulder, Matrix4x4.CreateScale(_rand.Range(0.8f, 1.8f)) * Matrix4x4.CreateTranslation(off) * at, rock);
            }
            // Hazard stripes on both lips of the break.
            for (int side = -1; side <= 1; side += 2)
            {
                float z = side * ((to - from) * 0.5f + 0.1f);
                for (int k = 0; k < 6; k++)
                {
                    float x = -_w * 0.5f + (k + 0.5f) * _w / 6f;
                    SceneKit.AddBox(_deck, at, new Vector3(x, -0.5f, z), new Vector3(_w / 6f, 1.02f, 0.22f), k % 2 == 0 ? SceneKit.Hazard : Color.FromHex("#F4F1EA"));
                }
            }
        }

        /// <summary>A break in the deck over a channel of water: the water's volume ends the ride.</summary>
        private WaterHazard Channel(Transform hazards, Piece p, float from, float to, int index)
        {
            float len = to - from;
            Vector3 mid = p.At((from + to) * 0.5f);
            GameObject channel = SceneKit.Child("Water" + index, hazards);
            channel.Transform.LocalPosition = mid;
            channel.Transform.LocalEulerAngles = new Vector3(0f, p.Yaw, 0f);
            WaterHazard water = WaterVolume(channel, new Vector3(_w + 10f, len + 2f, 0f), WaterSurface);

            // The surface, and dark banks down to it.
            GameObject surface = SceneKit.Place("Surface", channel.Transform, MeshFactory.Plane(_w + 10f, len + 2f, 4, 4), _waterMat, new Vector3(0f, WaterSurface, 0f));
            surface.Transform.LocalScale = Vector3.One;
            Matrix4x4 at = SceneKit.At(mid, p.Yaw);
            Color bank = Color.FromHex("#5E646C");
            for (int side = -1; side <= 1; side += 2)
            {
                SceneKit.AddBox(_props, at, new Vector3(0f, (WaterSurface - 1f) * 0.5f - 0.5f, side * (len * 0.5f + 0.6f)), new Vector3(_w + 10f, -WaterSurface + 1f, 1.2f), bank);
            }
            return water;
        }

        /// <summary>A trigger volume tagged "water" from just under <paramref name="surface"/> down 10 m, with its <see cref="WaterHazard"/>.</summary>
        private static WaterHazard WaterVolume(GameObject holder, Vector3 size, float surface)
        {
            GameObject volume = SceneKit.Child("WaterVolume", holder.Transform);
            volume.Tag = "water";
            volume.Transform.LocalPosition = new Vector3(0f, surface - 5.1f, 0f);
            BoxCollider box = volume.AddComponent<BoxCollider>();
            box.Size = new Vector3(size.X, 10f, size.Y);
            box.IsTrigger = true;
            return volume.AddComponent<WaterHazard>();
        }

        /// <summary>A platform that shuttles along the road over a channel, from the near bank to the far one and back.</summary>
        private VehicleSlide Ferry(Transform hazards, Piece p, float from, int index)
        {
            GameObject lane = SceneKit.Child("Ferry" + index, hazards);
            lane.Transform.LocalPosition = p.At(from);
            lane.Transform.LocalEulerAngles = new Vector3(0f, p.Yaw, 0f);

            GameObject platform = SceneKit.Child("Platform", lane.Transform);
            // Along −Z of the lane: from the near bank (its first half) to the far bank.
            platform.Transform.LocalPosition = new Vector3(0f, 0f, -PlatformLength * 0.5f);
            Rigidbody body = platform.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.UseGravity = false;
            GameObject top = SceneKit.Child("Top", platform.Transform);
            top.Tag = "Ground";
            top.Transform.LocalPosition = new Vector3(0f, -0.4f, 0f);
            top.AddComponent<BoxCollider>().Size = new Vector3(_w - 0.4f, 0.8f, PlatformLength - 0.2f);
            var mesh = new MeshBuilder();
            SceneKit.AddBox(mesh, Matrix4x4.Identity, new Vector3(0f, -0.4f, 0f), new Vector3(_w - 0.4f, 0.8f, PlatformLength - 0.2f), Color.FromHex("#6E7F8C"));
            for (int side = -1; side <= 1; side += 2)
            {
                SceneKit.AddBox(mesh, Matrix4x4.Identity, new Vector3(side * (_w * 0.5f - 0.5f), 0.2f, 0f), new Vector3(0.3f, 0.4f, PlatformLength - 0.6f), _look.Accent);
            }
            SceneKit.AddBox(mesh, Matrix4x4.Identity, new Vector3(0f, -1.2f, 0f), new Vector3(_w - 1.4f, 0.9f, PlatformLength - 1f), Color.FromHex("#3F4A54"));
            SceneKit.Place("FerryMesh", platform.Transform, mesh.Build("ferry"), _propMat, Vector3.Zero);

            VehicleSlide shuttle = platform.AddComponent<VehicleSlide>();
            shuttle.PermissionType = VehicleSlide.SlideTrigger.WithOut;
            shuttle.Movement = VehicleSlide.SlideRepeat.PingPong;
            shuttle.Direction = VehicleSlide.SlideAxes.Z;
            shuttle.Pos = new Vector3(0f, 0f, -PlatformLength * 1.5f);
            shuttle.TimeTaken = 4.4f - Difficulty * 1.4f;
            shuttle.Delay = 0.5f;
            return shuttle;
        }

        /// <summary>A cross street on which a car or a truck waits beside the road and drives across when the rider comes near.</summary>
        private VehicleSlide Crossing(Transform hazards, Piece p, float at, int index)
        {
            GameObject street = SceneKit.Child("Crossing" + index, hazards);
            street.Transform.LocalPosition = p.At(at);
            street.Transform.LocalEulerAngles = new Vector3(0f, p.Yaw, 0f);
            Matrix4x4 frame = SceneKit.At(p.At(at), p.Yaw);
            // Zebra stripes on the deck.
            for (int k = 0; k < 7; k++)
            {
                float x = -_w * 0.5f + (k + 0.5f) * _w / 7f;
                SceneKit.AddBox(_deck, frame, new Vector3(x, 0.012f, 0f), new Vector3(_w / 14f, 0.02f, 4f), Color.FromHex("#F4F1EA"));
            }
            // Posts mark the openings in the kerbs that let the traffic through.
            for (int side = -1; side <= 1; side += 2)
            {
                for (int e = -1; e <= 1; e += 2)
                {
                    SceneKit.AddBox(_props, frame, new Vector3(side * (_w * 0.5f + 0.3f), 0.8f, e * (CrossingOpening + 0.2f)), new Vector3(0.35f, 1.6f, 0.35f), SceneKit.Hazard);
                }
            }

            bool fromRight = _rand.Range(0f, 1f) < 0.5f;
            bool truck = _rand.Range(0f, 1f) < 0.35f;
            float side0 = fromRight ? 1f : -1f;
            // A vehicle that crosses once waits closer than the 10 m at which it sets off. One that keeps
            // crossing runs from the start, slower, and turns back only once it is (nearly) off the road,
            // so that a rider who waits can time the gap between its passes.
            bool shuttles = Difficulty > 0.45f;
            float offset = _w * 0.5f + (shuttles ? VehicleLength(truck) * 0.5f + 1.5f : 2.8f);
            float speed = shuttles ? 6.5f + Difficulty * 3.5f : 9f + Difficulty * 7f;
            float span = offset * 2f;
            SideStreet(street.Transform, frame, offset + VehicleLength(truck) * 0.5f + 1f);

            GameObject vehicle = SceneKit.Child(truck ? "Truck" : "Car", street.Transform);
            vehicle.Transform.LocalPosition = new Vector3(side0 * offset, 0f, 0f);
            Vehicle(vehicle, truck, fromRight, speed, wheelsTurning: shuttles);

            VehicleSlide mover = vehicle.AddComponent<VehicleSlide>();
            mover.PermissionType = shuttles ? VehicleSlide.SlideTrigger.WithOut : VehicleSlide.SlideTrigger.With;
            mover.Movement = shuttles ? VehicleSlide.SlideRepeat.PingPong : VehicleSlide.SlideRepeat.Linear;
            mover.Direction = VehicleSlide.SlideAxes.X;
            mover.Pos = new Vector3(-side0 * offset, 0f, 0f);
            mover.TimeTaken = span / speed;
            mover.Delay = 0.2f;
            mover.AssignTag = !shuttles;
            mover.RotateTires = !shuttles;
            if (shuttles)
            {
                // Always on the move: dangerous and its wheels turning from the start.
                vehicle.Transform.GetChild(0).GameObject.Tag = VehicleSlide.RunningCarTag;
            }
            return mover;
        }

        private static float VehicleLength(bool truck) => truck ? 7.5f : 4.2f;

        /// <summary>
        /// The cross street's own deck on both sides of the road, out to <paramref name="reach"/> from the
        /// road's middle, so that its vehicle stands and drives on a road of its own.
        /// </summary>
        private void SideStreet(Transform street, Matrix4x4 frame, float reach)
        {
            float from = _w * 0.5f + 0.6f;
            float len = reach - from;
            if (len <= 0.1f)
            {
                return;
            }
            for (int side = -1; side <= 1; side += 2)
            {
                float x = side * (from + len * 0.5f);
                SceneKit.AddBox(_deck, frame, new Vector3(x, -0.5f, 0f), new Vector3(len, 1f, CrossingOpening * 2f), Asphalt);
                GameObject slab = SceneKit.Child("SideStreet", street);
                slab.Tag = "Ground";
                slab.Transform.LocalPosition = new Vector3(x, -0.5f, 0f);
                slab.AddComponent<BoxCollider>().Size = new Vector3(len, 1f, CrossingOpening * 2f);
                SceneKit.AddBox(_deck, frame, new Vector3(x, 0.012f, 0f), new Vector3(len - 0.4f, 0.02f, 0.18f), _night ? Color.FromHex("#F6D365") : Color.FromHex("#F4F1EA"));
                // Its end is a barrier the traffic turns at.
                SceneKit.AddBox(_props, frame, new Vector3(side * (reach - 0.2f), 0.5f, 0f), new Vector3(0.4f, 1f, CrossingOpening * 2f), SceneKit.Hazard);
                SceneKit.AddBox(_props, frame, new Vector3(x, (LowGround - 1f) * 0.5f - 0.5f, 0f), new Vector3(1.2f, -LowGround, 1.2f), Color.FromHex("#8C9096"));
            }
        }

        /// <summary>
        /// A low-poly car or truck pointing along its movement (local ±X): first child "Body" with the collider,
        /// then four wheels, each turned by a <see cref="ConstantMotion"/> that the movement switches on (or
        /// already turning, for traffic that is always on the move).
        /// </summary>
        private void Vehicle(GameObject vehicle, bool truck, bool towardsMinusX, float speed, bool wheelsTurning)
        {
            float length = VehicleLength(truck);
            float width = truck ? 2.5f : 2f;
            float height = truck ? 3.2f : 1.5f;
            const float wheelRadius = 0.45f;

            GameObject body = SceneKit.Child("Body", vehicle.Transform);
            BoxCollider box = body.AddComponent<BoxCollider>();
            box.Size = new Vector3(length, height, width);
            box.Center = new Vector3(0f, height * 0.5f + 0.25f, 0f);
            Rigidbody rb = body.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            rb.UseGravity = false;

            Color paint = truck ? Pick(Color.FromHex("#2E6FB0"), Color.FromHex("#C23B32"), Color.FromHex("#E8E4DA")) : Pick(Color.FromHex("#D94B3D"), Color.FromHex("#F2C14E"), Color.FromHex("#2E9C8F"), Color.FromHex("#3A4A8C"));
            var m = new MeshBuilder();
            float dirX = towardsMinusX ? -1f : 1f;
            if (truck)
            {
                SceneKit.AddBox(m, Matrix4x4.Identity, new Vector3(-dirX * 1.1f, 2.0f, 0f), new Vector3(5.2f, 2.8f, width), Color.FromHex("#E8E4DA"));
                SceneKit.AddBox(m, Matrix4x4.Identity, new Vector3(dirX * 2.75f, 1.55f, 0f), new Vector3(1.9f, 2.1f, width - 0.1f), paint);
                SceneKit.AddBox(m, Matrix4x4.Identity, new Vector3(dirX * 3.55f, 2.0f, 0f), new Vector3(0.3f, 0.9f, width - 0.4f), Color.FromHex("#223040"));
                SceneKit.AddBox(m, Matrix4x4.Identity, new Vector3(0f, 0.55f, 0f), new Vector3(length - 0.4f, 0.5f, width - 0.3f), Color.FromHex("#2A2E33"));
            }
            else
            {
                SceneKit.AddBox(m, Matrix4x4.Identity, new Vector3(0f, 0.75f, 0f), new Vector3(length, 0.8f, width), paint);
                SceneKit.AddBox(m, Matrix4x4.Identity, new Vector3(-dirX * 0.3f, 1.4f, 0f), new Vector3(2.2f, 0.6f, width - 0.2f), paint * 0.85f);
                SceneKit.AddBox(m, Matrix4x4.Identity, new Vector3(-dirX * 0.3f, 1.42f, 0f), new Vector3(2.25f, 0.42f, width - 0.12f), Color.FromHex("#223040"));
                SceneKit.AddBox(m, Matrix4x4.Identity, new Vector3(0f, 0.42f, 0f), new Vector3(length + 0.1f, 0.18f, width + 0.05f), Color.FromHex("#2A2E33"));
            }
            SceneKit.Place("Shell", body.Transform, m.Build(truck ? "truck" : "car"), _propMat, Vector3.Zero);
            // Head and tail lights glow, brightest at night.
            var lights = new MeshBuilder();
            for (int s = -1; s <= 1; s += 2)
            {
                SceneKit.AddBox(lights, Matrix4x4.Identity, new Vector3(dirX * (length * 0.5f + 0.02f), truck ? 1.1f : 0.8f, s * (width * 0.5f - 0.35f)), new Vector3(0.06f, 0.22f, 0.4f), Color.FromHex("#FFF3C4"));
                SceneKit.AddBox(lights, Matrix4x4.Identity, new Vector3(-dirX * (length * 0.5f + 0.02f), truck ? 1.1f : 0.8f, s * (width * 0.5f - 0.35f)), new Vector3(0.06f, 0.2f, 0.35f), Color.FromHex("#FF3B30"));
            }
            SceneKit.Place("Lamps", body.Transform, lights.Build("vehicle lamps"), _glowMat, Vector3.Zero);

            // Wheels roll about the vehicle's lateral axis (z): forward along +X turns them by −z.
            Mesh wheel = WheelMesh(wheelRadius);
            float spin = speed / wheelRadius * MathUtil.Rad2Deg * -dirX;
            float axle = length * 0.5f - (truck ? 1.2f : 0.9f);
            for (int k = 0; k < 4; k++)
            {
                float x = k < 2 ? axle : -axle;
                float z = (k % 2 == 0 ? 1f : -1f) * (width * 0.5f - 0.05f);
                GameObject w = SceneKit.Place("Wheel" + k, vehicle.Transform, wheel, _propMat, new Vector3(x, wheelRadius, z));
                ConstantMotion roll = w.AddComponent<ConstantMotion>();
                roll.AngularVelocity = new Vector3(0f, 0f, spin);
                roll.Enabled = wheelsTurning;
            }
        }

        private static Mesh? _wheel;

        private static Mesh WheelMesh(float radius)
        {
            if (_wheel != null)
            {
                return _wheel;
            }
            var b = new MeshBuilder();
            // A cylinder turned onto its side (axis along z), with a lighter hub so its turning shows.
            Matrix4x4 side = Matrix4x4.CreateRotationX(MathF.PI / 2f);
            b.Add(MeshFactory.Cylinder(radius, 0.34f, 10), side, Color.FromHex("#1E2226"));
            b.Add(MeshFactory.Box(radius * 0.9f, radius * 0.35f, 0.36f), Matrix4x4.Identity, Color.FromHex("#B9BEC4"));
            _wheel = b.Build("wheel");
            return _wheel;
        }

        private Color Pick(params Color[] colours) => colours[Math.Min(colours.Length - 1, (int)_rand.Range(0f, colours.Length))];

        /// <summary>The docks stand in a harbour: the whole low ground is water, so falling off the deck ends the ride.</summary>
        private WaterHazard Harbour(Transform hazards)
        {
            (Vector3 min, Vector3 max) = Bounds(60f);
            GameObject harbour = SceneKit.Child("Harbour", hazards);
            harbour.Transform.LocalPosition = new Vector3((min.X + max.X) * 0.5f, 0f, (min.Z + max.Z) * 0.5f);
            Vector2 size = new(max.X - min.X, max.Z - min.Z);
            WaterHazard water = WaterVolume(harbour, new Vector3(size.X, size.Y, 0f), LowGround + 1.5f);
            SceneKit.Place("Surface", harbour.Transform, MeshFactory.Plane(size.X + 600f, size.Y + 600f, 12, 12), _waterMat, new Vector3(0f, LowGround + 1.5f, 0f));
            return water;
        }

        /// <summary>The ground below the deck: not road, so a fall onto it is a crash.</summary>
        private void LowGroundFloor(Transform hazards)
        {
            (Vector3 min, Vector3 max) = Bounds(40f);
            GameObject floor = SceneKit.Child("LowGround", hazards);
            floor.Transform.LocalPosition = new Vector3((min.X + max.X) * 0.5f, LowGround - 0.5f, (min.Z + max.Z) * 0.5f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(max.X - min.X, 1f, max.Z - min.Z);
            Color ground = _s.Area switch
            {
                RiderArea.MountainRoad => _look.Ground,
                RiderArea.NightHighway => Color.FromHex("#23262E"),
                _ => Color.FromHex("#6F747A"),
            };
            Mesh plane = MeshFactory.Plane(max.X - min.X + 900f, max.Z - min.Z + 900f, 24, 24);
            var b = new MeshBuilder();
            b.Add(plane, Matrix4x4.CreateTranslation((min.X + max.X) * 0.5f, LowGround, (min.Z + max.Z) * 0.5f), ground);
            SceneKit.Place("LowGroundMesh", _root.Transform, b.Build("low ground"), _deckMat, Vector3.Zero);
        }

        /// <summary>The box round the centre line, grown by <paramref name="margin"/>.</summary>
        private (Vector3 Min, Vector3 Max) Bounds(float margin)
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            IReadOnlyList<RiderRoutePoint> route = _layout.Route;
            for (int i = 0; i < route.Count; i++)
            {
                min = Vector3.Min(min, route[i].Position);
                max = Vector3.Max(max, route[i].Position);
            }
            var grow = new Vector3(margin, 0f, margin);
            return (min - grow, max + grow);
        }

        // ---- Checkpoints, finish, countdown ----

        private void Checkpoints(Transform root)
        {
            GameObject parent = SceneKit.Child("Checkpoints", root);
            _layout.CheckpointsParent = parent;
            var points = new List<Checkpoint>();
            Material gateMat = SceneKit.Emissive("RiderGate", Color.White, _look.Accent, 0.35f);
            Mesh gate = GateMesh(_look.Accent, false);
            Mesh passed = GateMesh(Color.FromHex("#5CE18A"), true);
            Material flashMat = SceneKit.Glow("RiderGateFlash", new Color(1f, 1f, 1f, 0.8f));
            for (int i = 0; i < _checkpoints.Count; i++)
            {
                float d = _checkpoints[i];
                Piece p = PieceAt(d);
                GameObject point = SceneKit.Child("CheckPoint" + (i + 1), parent.Transform);
                point.Transform.LocalPosition = p.At(d);
                point.Transform.LocalEulerAngles = new Vector3(0f, p.Yaw, 0f);

                // First child: the effect left standing once the checkpoint is taken, with a white flash
                // round it that hides itself a moment after the effect comes out.
                GameObject effect = SceneKit.Place("Effect", point.Transform, passed, _glowMat, Vector3.Zero);
                GameObject flash = SceneKit.Place(GateFlashName, effect.Transform, passed, flashMat, Vector3.Zero, 0f, new Vector3(1.08f, 1.25f, 2.2f));
                flash.AddComponent(new HideAfterDelay { WaitingTimeToHide = GateFlashSeconds });
                effect.SetActive(false);
                SceneKit.Place("Gate", point.Transform, gate, gateMat, Vector3.Zero);

                BoxCollider trigger = point.AddComponent<BoxCollider>();
                trigger.IsTrigger = true;
                trigger.Size = new Vector3(_w + 1f, 6f, 1.6f);
                trigger.Center = new Vector3(0f, 3f, 0f);
                points.Add(point.AddComponent<Checkpoint>());
                point.SetActive(i == 0);
            }
            _layout.Checkpoints = points;

            // The finish banner stands over the last checkpoint and stays when it goes.
            float end = _checkpoints[^1];
            Piece last = PieceAt(end);
            GameObject finish = SceneKit.Child("Finish", root);
            finish.Transform.LocalPosition = last.At(end);
            finish.Transform.LocalEulerAngles = new Vector3(0f, last.Yaw, 0f);
            var banner = new Material("RiderFinish") { Texture = ProceduralTextures.Checker(64, 8, Color.FromHex("#F4F1EA"), SceneKit.Ink), TextureScale = new Vector2(6f, 1f) };
            SceneKit.Place("Banner", finish.Transform, MeshFactory.Box(_w + 2.4f, 1.1f, 0.3f), banner, new Vector3(0f, 6.9f, 0f));
            var posts = new MeshBuilder();
            for (int side = -1; side <= 1; side += 2)
            {
                SceneKit.AddBox(posts, Matrix4x4.Identity, new Vector3(side * (_w * 0.5f + 1.1f), 3.7f, 0f), new Vector3(0.5f, 7.4f, 0.5f), Color.FromHex("#F4F1EA"));
            }
            SceneKit.Place("Posts", finish.Transform, posts.Build("finish posts"), _propMat, Vector3.Zero);
            _layout.Finish = finish.AddComponent<FinishMarker>();
        }

        /// <summary>An arch over the road: two posts and a bar; the passed version is a lower pair of glowing pylons with a bar.</summary>
        private Mesh GateMesh(Color colour, bool passed)
        {
            var b = new MeshBuilder();
            float x = _w * 0.5f + 0.7f;
            float h = passed ? 1.6f : 5.2f;
            for (int side = -1; side <= 1; side += 2)
            {
                SceneKit.AddBox(b, Matrix4x4.Identity, new Vector3(side * x, h * 0.5f, 0f), new Vector3(0.45f, h, 0.45f), colour);
                if (!passed)
                {
                    SceneKit.AddBox(b, Matrix4x4.Identity, new Vector3(side * x, 0.15f, 0f), new Vector3(0.9f, 0.3f, 0.9f), SceneKit.Ink);
                }
            }
            SceneKit.AddBox(b, Matrix4x4.Identity, new Vector3(0f, h + 0.3f, 0f), new Vector3(x * 2f + 0.45f, passed ? 0.18f : 0.6f, passed ? 0.18f : 0.35f), colour);
            if (!passed)
            {
                // Arrows on the bar point the way on.
                for (int k = -2; k <= 2; k++)
                {
                    SceneKit.AddBox(b, Matrix4x4.Identity, new Vector3(k * 1.6f, h + 0.3f, 0.19f), new Vector3(0.5f, 0.32f, 0.04f), Color.White);
                }
            }
            return b.Build(passed ? "gate passed" : "gate");
        }

        private void Countdown(Transform root)
        {
            // On a gantry over the road a little way on, clear of the interface at the top of the view.
            RiderRoutePoint at = _layout.At(26f);
            GameObject board = SceneKit.Child("Countdown", root);
            board.Transform.LocalPosition = at.Position + new Vector3(0f, 6.2f, 0f);
            board.Transform.LocalEulerAngles = new Vector3(0f, at.Yaw, 0f);
            var gantry = new MeshBuilder();
            for (int side = -1; side <= 1; side += 2)
            {
                SceneKit.AddBox(gantry, Matrix4x4.Identity, new Vector3(side * (_w * 0.5f + 0.3f), -3.1f, -0.3f), new Vector3(0.35f, 7.4f, 0.35f), SceneKit.Ink);
            }
            SceneKit.AddBox(gantry, Matrix4x4.Identity, new Vector3(0f, 0f, -0.3f), new Vector3(_w + 1f, 0.3f, 0.3f), SceneKit.Ink);
            SceneKit.Place("Gantry", board.Transform, gantry.Build("countdown gantry"), _propMat, Vector3.Zero);
            TextMesh text = board.AddComponent<TextMesh>();
            text.CharacterSize = 2.0f;
            text.Anchor = TextAnchor.MiddleCenter;
            text.Alignment = TextAlign.Center;
            text.Bold = true;
            text.Color = _look.Accent;
            // Turned with the road, the text reads for the rider coming along it (local −Z).
            TimeHandler clock = board.AddComponent<TimeHandler>();
            clock.Minutes = _s.TimeLimit / 60;
            clock.Seconds = _s.TimeLimit % 60;
            clock.StartOnFirstFrame = true;
            SceneKit.Place("CountdownBoard", board.Transform, MeshFactory.Box(8f, 3f, 0.2f), _propMat, new Vector3(0f, 0f, -0.15f)).GetComponent<MeshRenderer>()!.OwnMaterial.Color = SceneKit.Ink;
            _layout.Countdown = clock;
        }

        // ---- Scenery ----

        private void Scenery()
        {
            switch (_s.Area)
            {
                case RiderArea.Docks:
                    DocksScenery();
                    break;
                case RiderArea.MountainRoad:
                    MountainScenery();
                    break;
                case RiderArea.NightHighway:
                    CityBlocks(night: true);
                    break;
                default:
                    CityBlocks(night: false);
                    break;
            }
        }

        /// <summary>Points beside the road every <paramref name="step"/> metres, <paramref name="near"/> to <paramref name="far"/> off the centre line.</summary>
        private IEnumerable<(Vector3 At, float Yaw, int Side)> Beside(float step, float near, float far)
        {
            for (float d = 0f; d < _length + 30f; d += step)
            {
                Piece p = PieceAt(Math.Min(d, _length));
                Vector3 c = p.At(d);
                for (int side = -1; side <= 1; side += 2)
                {
                    float off = _w * 0.5f + _rand.Range(near, far);
                    yield return (c + p.Right * (side * off), p.Yaw, side);
                }
            }
        }

        private void CityBlocks(bool night)
        {
            Color[] walls = night
                ? new[] { Color.FromHex("#2C3142"), Color.FromHex("#383B52"), Color.FromHex("#24283A") }
                : new[] { Color.FromHex("#C9B79C"), Color.FromHex("#A8B4BF"), Color.FromHex("#D9CBB8"), Color.FromHex("#8E9AA6") };
            Color window = night ? Color.FromHex("#FFD98A") : Color.FromHex("#5E7891");
            // The blocks are solid: what goes off the road meets their walls, and the camera stays out of them.
            Transform solid = SceneKit.Child("Buildings", _root.Transform).Transform;
            foreach ((Vector3 at, float yaw, int side) in Beside(16f, 9f, 16f))
            {
                float h = _rand.Range(10f, night ? 38f : 28f);
                float wide = _rand.Range(8f, 13f);
                float deep = _rand.Range(8f, 12f);
                Color wall = walls[Math.Min(walls.Length - 1, (int)_rand.Range(0f, walls.Length))];
                Vector3 foot = at + Side(yaw) * (side * deep * 0.5f);
                Matrix4x4 m = SceneKit.At(foot, yaw);
                GameObject block = SceneKit.Child("Building", solid);
                block.Transform.LocalPosition = foot + new Vector3(0f, LowGround + h * 0.5f, 0f);
                block.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
                block.AddComponent<BoxCollider>().Size = new Vector3(deep, h, wide);
                SceneKit.AddBox(_props, m, new Vector3(0f, LowGround + h * 0.5f, 0f), new Vector3(deep, h, wide), wall);
                SceneKit.AddBox(_props, m, new Vector3(0f, LowGround + h + 0.3f, 0f), new Vector3(deep + 0.4f, 0.6f, wide + 0.4f), wall * 0.75f);
                // Rows of windows on the face to the road.
                float face = -side * (deep * 0.5f + 0.03f);
                MeshBuilder target = night ? _glow : _props;
                for (float y = LowGround + 3f; y < LowGround + h - 1.5f; y += 3.2f)
                {
                    for (float z = -wide * 0.5f + 1.5f; z < wide * 0.5f - 1f; z += 2.4f)
                    {
                        if (night && ProceduralTextures.Hash01((int)(y * 7f), (int)(z * 13f + at.X), _s.Seed) < 0.45f)
                        {
                            continue;
                        }
                        SceneKit.AddBox(target, m, new Vector3(face, y, z), new Vector3(0.06f, 1.5f, 1.3f), window);
                    }
                }
            }
            if (night)
            {
                // A far skyline of lit towers, and a moon.
                for (int k = 0; k < 26; k++)
                {
                    float ang = _rand.Range(-80f, 80f) * MathUtil.Deg2Rad;
                    float dist = _rand.Range(260f, 380f);
                    var at = new Vector3(MathF.Sin(ang) * dist, 0f, -MathF.Cos(ang) * dist - _length * 0.5f);
                    float h = _rand.Range(30f, 90f);
                    SceneKit.AddBox(_props, SceneKit.At(at), new Vector3(0f, LowGround + h * 0.5f, 0f), new Vector3(18f, h, 18f), Color.FromHex("#1A1E2C"));
                    SceneKit.AddBox(_glow, SceneKit.At(at), new Vector3(0f, LowGround + h + 0.5f, 0f), new Vector3(2f, 1f, 2f), Color.FromHex("#FF4FA3"));
                }
                _glow.Add(MeshFactory.Sphere(14f, 12, 8), Matrix4x4.CreateTranslation(-160f, 150f, -_length - 320f), Color.FromHex("#E8ECFF"));
            }
        }

        private void DocksScenery()
        {
            Color[] boxes = { Color.FromHex("#C23B32"), Color.FromHex("#2E6FB0"), Color.FromHex("#E07A3F"), Color.FromHex("#3E8E5A"), Color.FromHex("#D9A441") };
            foreach ((Vector3 at, float yaw, int side) in Beside(22f, 6f, 14f))
            {
                Matrix4x4 m = SceneKit.At(at + Side(yaw) * (side * 6f), yaw);
                // A quay block with stacked containers.
                SceneKit.AddBox(_props, m, new Vector3(0f, LowGround + 1f, 0f), new Vector3(14f, 4f, 18f), Color.FromHex("#8E8677"));
                // Two piles of containers, each stacked straight up.
                for (int pile = 0; pile < 2; pile++)
                {
                    var foot = new Vector3(pile == 0 ? -2.8f : 2.8f, 0f, _rand.Range(-5f, 5f));
                    int height = 1 + (int)_rand.Range(0f, 3f);
                    for (int k = 0; k < height; k++)
                    {
                        Color c = boxes[Math.Min(boxes.Length - 1, (int)_rand.Range(0f, boxes.Length))];
                        SceneKit.AddBox(_props, m, foot + new Vector3(0f, LowGround + 4.3f + k * 2.6f, 0f), new Vector3(2.5f, 2.6f, 6.1f), c);
                    }
                }
            }
            // Harbour cranes and moored ships further out.
            for (int k = 0; k < 5; k++)
            {
                Piece p = PieceAt(_length * (k + 0.5f) / 5f);
                int side = k % 2 == 0 ? 1 : -1;
                Vector3 at = p.At(_length * (k + 0.5f) / 5f) + p.Right * (side * (_w + 34f));
                Matrix4x4 m = SceneKit.At(at, p.Yaw);
                Color crane = _look.Accent;
                for (int leg = 0; leg < 4; leg++)
                {
                    SceneKit.AddBox(_props, m, new Vector3(leg < 2 ? -3f : 3f, LowGround + 11f, leg % 2 == 0 ? -3f : 3f), new Vector3(0.7f, 22f, 0.7f), crane);
                }
                SceneKit.AddBox(_props, m, new Vector3(-side * 9f, LowGround + 22.5f, 0f), new Vector3(30f, 1.4f, 1.6f), crane);
                SceneKit.AddBox(_props, m, new Vector3(0f, LowGround + 24f, 0f), new Vector3(3.5f, 2.5f, 3.5f), Color.FromHex("#E8E4DA"));
                // A ship's hull beyond the crane.
                SceneKit.AddBox(_props, m, new Vector3(side * 22f, LowGround + 2f, 0f), new Vector3(16f, 6f, 60f), Color.FromHex("#2C3A4A"));
                SceneKit.AddBox(_props, m, new Vector3(side * 22f, LowGround + 7f, 18f), new Vector3(10f, 6f, 10f), Color.FromHex("#E8E4DA"));
            }
        }

        private void MountainScenery()
        {
            Mesh pine = SceneKit.PineMesh();
            Mesh rock = SceneKit.RockMesh(Color.White, _s.Seed);
            Color stone = Color.FromHex("#8A8A82");
            foreach ((Vector3 at, float yaw, int side) in Beside(7f, 4f, 40f))
            {
                float s = _rand.Range(1.2f, 2.4f);
                if (_rand.Range(0f, 1f) < 0.7f)
                {
                    _props.Add(pine, SceneKit.At(at + new Vector3(0f, LowGround, 0f), _rand.Range(0f, 360f), s));
                }
                else
                {
                    _props.Add(rock, Matrix4x4.CreateScale(s * 1.6f) * SceneKit.At(at + new Vector3(0f, LowGround + 0.5f, 0f), _rand.Range(0f, 360f)), stone);
                }
            }
            // Mountains round the valley.
            Mesh peak = MeshFactory.Cone(1f, 1f, 7);
            for (int k = 0; k < 18; k++)
            {
                float ang = (k / 18f * 300f - 150f) * MathUtil.Deg2Rad;
                float dist = _rand.Range(200f, 320f);
                var at = new Vector3(MathF.Sin(ang) * dist, LowGround, -MathF.Cos(ang) * dist - _length * 0.4f);
                float h = _rand.Range(60f, 130f);
                float r = _rand.Range(60f, 110f);
                _props.Add(peak, Matrix4x4.CreateScale(r, h, r) * Matrix4x4.CreateTranslation(at + new Vector3(0f, h * 0.5f, 0f)), Color.Lerp(Color.FromHex("#6F7E8C"), _look.Ground, 0.25f));
                _props.Add(peak, Matrix4x4.CreateScale(r * 0.32f, h * 0.3f, r * 0.32f) * Matrix4x4.CreateTranslation(at + new Vector3(0f, h * 0.86f, 0f)), Color.FromHex("#F4F6F8"));
            }
        }
    }
}
