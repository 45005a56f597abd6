/*
 * Adds two console commands that play through a gamepad in a closed loop. Each handler checks the
 * mission and the pad, then suspends with a wait object whose Poll returns null to go on waiting
 * and a text to finish. Every Poll measures the game as it stands, works out the remaining error
 * and sets the stick or button afresh, so the next Poll sees what the last push did. The drive
 * flag goes from Register into both waits and gates only the check for a connected pad and the
 * writes to it; the tests that end a wait run either way.
 */
using System.Globalization;
using System.Numerics;
using Longshot.Engine.Commands;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Physics;
using Longshot.Game.Characters;
using Longshot.Game.Mission;
using Longshot.Game.Ride;
using Longshot.Shooter;

namespace Longshot.Game.Commands;

/// <summary>
/// A scripted player holding a gamepad: <c>padaim NAME</c> works the right stick until the crosshair is on an
/// object, <c>padride SECONDS</c> drives a ride with the left stick and the jump button until it ends. Both
/// only move the pad's sticks and buttons, frame by frame, as a player's thumbs would; the game reads them
/// as any pad. They wait while they work and let go of the pad when they end.
/// </summary>
public static class PadDriverCommands
{
    /// <summary>
    /// Used for parsing as well as printing, so a script's "2.5" reads the same under every system
    /// language.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>How close the aim has to come, in degrees, and how long it may take.</summary>
    public const float AimTolerance = 0.25f;

    /// <summary>
    /// Measured on the clock's unscaled time and tested only while the view is off the target, so a
    /// view already settling on it may finish slightly later.
    /// </summary>
    public const float AimSeconds = 20f;

    /// <summary>
    /// The upper bound also turns away an infinite SECONDS, which the parse and the test for a
    /// positive number let through.
    /// </summary>
    public const float MaxRideSeconds = 600f;

    /// <summary>
    /// Adds <c>padaim</c> and <c>padride</c> to <paramref name="console"/>. Without <paramref name="drive"/> (a
    /// replay, whose recorded input already holds what the pad did) they touch no pad and only wait as long
    /// as they did when recorded: the same game state ends them in the same frame.
    /// </summary>
    public static void Register(DevConsole console, bool drive = true)
    {
        ArgumentNullException.ThrowIfNull(console);
        console.Register("padaim", "padaim NAME - works the gamepad's right stick (the pad that plays, else slot 0) until the view is on the"
            + $" active object NAME within {AimTolerance.ToString(Inv)}°, then lets go; prints 'pad aimed NAME yaw=Y pitch=P', or an error after"
            + $" {AimSeconds.ToString(Inv)} s", c => PadAim(c, drive));
        console.Register("padride", "padride SECONDS - drives a ride with the gamepad: the left stick forward and steering along the road,"
            + " A at a kicker before a gap and when the jump tutorial holds the board; until the ride is won or lost or SECONDS pass"
            + $" (at most {MaxRideSeconds.ToString(Inv)}); prints 'pad rode D m win=true|false'", c => PadRide(c, drive));
    }

    /// <summary>
    /// The waits ask again at each Poll, so a push goes to the slot that is active in that frame.
    /// </summary>
    private static int Slot(InputState input) => input.ActivePadSlot >= 0 ? input.ActivePadSlot : 0;

    // ---- padaim ----

    private static CommandResult PadAim(CommandContext c, bool drive)
    {
        if (c.Count == 0)
        {
            return c.Usage();
        }
        // Joins all the words after the command, so an object name may contain spaces.
        string name = c.Join(0);
        MissionController? controller = MissionController.Instance;
        if (controller == null || controller.IsDestroyed || controller.PlayerCam == null)
        {
            return CommandResult.Error("no mission is running (load the mission scene first)");
        }
        ShooterCamera? view = controller.PlayerCam.GetComponent<ShooterCamera>();
        if (view == null)
        {
            return CommandResult.Error("the player has no first-person view to turn");
        }
        GameObject? target = GameObject.Find(name);
        if (target == null)
        {
            return CommandResult.Error($"no active object '{name}'");
        }
        // For a character, the aim goes to the part a shot brings it down by, if that part is
        // active; the messages keep the name that was typed.
        ShooterDamageHandler? part = CharacterKit.HitPart(target);
        if (part != null && !part.IsDestroyed && part.GameObject.ActiveInHierarchy)
        {
            target = part.GameObject;
        }
        InputState input = c.Console.Runtime.Input;
        // Skipped without drive, since a replay writes to no pad and needs none plugged in.
        if (drive && !input.GetPad(Slot(input)).Connected)
        {
            return CommandResult.Error($"no gamepad is plugged into slot {Slot(input)} (pad connect first)");
        }
        return CommandResult.Suspend(new AimWait(c.Console.Runtime, view, target, name, drive));
    }

    private sealed class AimWait : ICommandWait
    {
        private readonly Runtime _runtime;
        private readonly ShooterCamera _view;
        private readonly GameObject _target;
        private readonly string _name;
        private readonly double _start;
        private readonly bool _drive;
        /// <summary>
        /// Polls in a row with both errors within tolerance; one Poll outside it starts the count
        /// again from zero.
        /// </summary>
        private int _steady;

        public AimWait(Runtime runtime, ShooterCamera view, GameObject target, string name, bool drive)
        {
            _drive = drive;
            _runtime = runtime;
            _view = view;
            _target = target;
            _name = name;
            _start = runtime.Clock.UnscaledTime;
        }

        public string? Poll()
        {
            InputState input = _runtime.Input;
            int slot = Slot(input);
            // Tested first because either object can go away between two polls, and everything
            // below reads both.
            if (_view.IsDestroyed || _target.IsDestroyed)
            {
                Stick(input, slot, Vector2.Zero);
                return $"error: '{_name}' or the view is gone";
            }
            // Measured anew at each Poll, so a target that moves is followed. Yaw 0 looks along
            // negative Z: a point straight along positive X gives a wanted yaw of -90.
            Vector3 d = MissionCommands.AimPoint(_target) - _view.Transform.Position;
            float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            float wantYaw = MathF.Atan2(-d.X, -d.Z) * MathUtil.Rad2Deg;
            float wantPitch = MathF.Atan2(d.Y, flat) * MathUtil.Rad2Deg;
            // A rightward push lowers the yaw; an upward one raises the pitch.
            float yawError = MathUtil.DeltaAngle(_view.Yaw, wantYaw);
            float pitchError = wantPitch - _view.Pitch;
            if (MathF.Abs(yawError) <= AimTolerance && MathF.Abs(pitchError) <= AimTolerance)
            {
                // The stick is centred on the first good Poll, but success needs three in a row,
                // so a view that merely sweeps across the target does not count.
                Stick(input, slot, Vector2.Zero);
                if (++_steady >= 3)
                {
                    return string.Create(Inv, $"pad aimed {_name} yaw={_view.Yaw:0.0} pitch={_view.Pitch:0.0}");
                }
                return null;
            }
            _steady = 0;
            if (_runtime.Clock.UnscaledTime - _start > AimSeconds)
            {
                Stick(input, slot, Vector2.Zero);
                return string.Create(Inv, $"error: the stick did not bring the view onto '{_name}' in {AimSeconds} s (off by {yawError:0.0}° yaw, {pitchError:0.0}° pitch)");
            }
            // With the view at yaw 0 and the target at -90, yawError is -90 and its negation
            // pushes the stick fully right. Pitch needs no change of sign.
            Stick(input, slot, new Vector2(Push(-yawError), Push(pitchError)));
            return null;
        }

        private void Stick(InputState input, int slot, Vector2 value)
        {
            if (_drive)
            {
                input.SetPadStick(slot, PadStick.Right, value);
            }
        }

        /// <summary>A push that eases off near the target: past the dead zone, growing with the root of the error.</summary>
        private static float Push(float error)
        {
            // An axis within half the tolerance (0.125°) rests while the other is still being
            // corrected. Beyond that, an error of 10° gives 0.16 + 0.33 = 0.49, and the push
            // reaches its full 1 at about 63.5°.
            float a = MathF.Abs(error);
            if (a <= AimTolerance * 0.5f)
            {
                return 0f;
            }
            return MathF.Sign(error) * MathF.Min(1f, 0.16f + MathF.Sqrt(a / 90f));
        }
    }

    // ---- padride ----

    private static CommandResult PadRide(CommandContext c, bool drive)
    {
        // Written as a negated comparison so that NaN is refused along with zero and negative
        // numbers.
        if (c.Count != 1 || !float.TryParse(c.Args[0], NumberStyles.Float, Inv, out float seconds) || !(seconds > 0f))
        {
            return c.Usage();
        }
        if (seconds > MaxRideSeconds)
        {
            return CommandResult.Error($"padride drives at most {MaxRideSeconds.ToString(Inv)} s, not {c.Args[0]}");
        }
        MissionController? controller = MissionController.Instance;
        RideMission? ride = EngineObject.FindObjectOfType<RideMission>();
        if (controller == null || controller.IsDestroyed || ride?.Course == null || ride.Board == null)
        {
            return CommandResult.Error("no ride is running (load a Rider course first)");
        }
        InputState input = c.Console.Runtime.Input;
        if (drive && !input.GetPad(Slot(input)).Connected)
        {
            return CommandResult.Error($"no gamepad is plugged into slot {Slot(input)} (pad connect first)");
        }
        return CommandResult.Suspend(new RideWait(c.Console.Runtime, controller, ride, seconds, drive));
    }

    private sealed class RideWait : ICommandWait
    {
        private readonly Runtime _runtime;
        private readonly MissionController _controller;
        private readonly RideMission _ride;
        private readonly double _end;
        private readonly bool _drive;
        /// <summary>
        /// Metres along the course as of the last Poll that steered. It centres the next search and
        /// is the distance reported at the end.
        /// </summary>
        private float _progress;
        /// <summary>
        /// Whether A was held down by the previous Poll.
        /// </summary>
        private bool _jumped;

        public RideWait(Runtime runtime, MissionController controller, RideMission ride, float seconds, bool drive)
        {
            _drive = drive;
            _runtime = runtime;
            _controller = controller;
            _ride = ride;
            _end = runtime.Clock.UnscaledTime + seconds;
        }

        public string? Poll()
        {
            InputState input = _runtime.Input;
            int slot = Slot(input);
            RiderCourseLayout? course = _ride.Course;
            GameObject? board = _ride.Board;
            bool over = _controller.IsDestroyed || _controller.IsDecided;
            // Comes before the pause branch, so the time limit also applies to a paused ride.
            // Running out of time lets go of the pad and reports win=false.
            if (over || course == null || board == null || board.IsDestroyed || _runtime.Clock.UnscaledTime >= _end)
            {
                Stick(input, slot, Vector2.Zero);
                Jump(input, slot, false);
                bool win = !_controller.IsDestroyed && _controller.State == MissionState.Won;
                return string.Create(Inv, $"pad rode {_progress:0} m win={(win ? "true" : "false")}");
            }
            if (_controller.State == MissionState.Paused)
            {
                Stick(input, slot, Vector2.Zero);
                return null;
            }
            Vector3 at = board.Transform.Position;
            // Searches only from 4 m behind to 12 m ahead of the last place, so another stretch of
            // road passing close by is not mistaken for the one being ridden.
            _progress = Nearest(course, at, _progress - 4f, _progress + 12f, out float off);
            if (off > 6f)
            {
                // More than 6 m from that stretch the last place no longer holds, for example
                // after a warp, and the whole course is searched.
                _progress = Nearest(course, at, 0f, course.Length, out _);
            }
            // Steers for a point 7 m further on, seen from the board itself, so a board off the
            // middle of the road is also led back to it.
            Vector3 to = course.At(_progress + 7f).Position - at;
            float want = MathF.Atan2(-to.X, -to.Z) * MathUtil.Rad2Deg;
            HoverboardDrive? ball = board.GetComponent<HoverboardDrive>();
            // The drive's own heading is preferred; the board's rotation serves only when it has
            // no HoverboardDrive.
            float heading = ball != null ? ball.PlayerYValue : board.Transform.EulerAngles.Y;
            float error = MathUtil.DeltaAngle(heading, want);
            // Steering right lowers the heading: push right when the road lies at a lower yaw.
            float x = MathF.Abs(error) < 1.5f ? 0f : Math.Clamp(-error / 8f, -1f, 1f);

            // For a gap or water starting at 100 m, A is wanted between 104.6 and 106.2 m.
            // Progress moves in half-metre steps, so at least three possible values fall in that
            // window; a coarser step in Nearest could miss it.
            bool kicker = false;
            for (int i = 0; i < course.Features.Count; i++)
            {
                RiderFeature f = course.Features[i];
                if (f.Kind is RiderFeatureKind.Gap or RiderFeatureKind.Water && _progress > f.Start + 4.6f && _progress < f.Start + 6.2f)
                {
                    kicker = true;
                }
            }
            // The jump tutorial counts as holding the board only when its object is showing and
            // the body is kinematic.
            bool held = board.GetComponent<Rigidbody>() is Rigidbody body && body.IsKinematic
                && _controller.SwipeUpTutorial != null && _controller.SwipeUpTutorial.ActiveInHierarchy;
            // While the reason to jump lasts, A goes down and up on alternate polls, giving fresh
            // presses instead of one long hold.
            bool jump = (kicker || held) && !_jumped;
            // One press per frame at most: down this frame, up the next.
            Jump(input, slot, jump);
            _jumped = jump;
            // Forward is always full; bends change only the sideways part.
            Stick(input, slot, new Vector2(x, 1f));
            return null;
        }

        private void Stick(InputState input, int slot, Vector2 value)
        {
            if (_drive)
            {
                input.SetPadStick(slot, PadStick.Left, value);
            }
        }

        private void Jump(InputState input, int slot, bool held)
        {
            if (_drive)
            {
                input.SetPadButton(slot, PadButton.A, held);
            }
        }

        /// <summary>
        /// Samples the course every half metre and returns the closest sample, with its distance in
        /// the output. Height is ignored, so a board in mid-jump still matches the road beneath it.
        /// The range is cut to the course's two ends.
        /// </summary>
        private static float Nearest(RiderCourseLayout course, Vector3 at, float from, float to, out float distance)
        {
            float best = float.MaxValue;
            float d = MathF.Max(0f, from);
            for (float probe = MathF.Max(0f, from); probe <= MathF.Min(to, course.Length); probe += 0.5f)
            {
                Vector3 p = course.At(probe).Position;
                float dist = Vector2.DistanceSquared(new Vector2(p.X, p.Z), new Vector2(at.X, at.Z));
                // Strictly less, so of two equally near samples the earlier one is kept. Squared
                // distances are enough to compare; the root is taken once at the end.
                if (dist < best)
                {
                    best = dist;
                    d = probe;
                }
            }
            distance = MathF.Sqrt(best);
            return d;
        }
    }
}
