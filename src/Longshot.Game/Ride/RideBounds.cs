using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Game.Mission;

namespace Longshot.Game.Ride;
/// <summary>
/// Watches the board against its course: on a course on dry ground, a board that leaves the road (over a
/// kerb, off the deck, down a gap) has crashed at once (<see cref="RiderHazardDetector.LeftCourse"/>),
/// before it reaches the ground below. Where the course stands in water the water ends the ride instead.
/// </summary>
public sealed class RideBounds : Behaviour
{
    public RiderCourseLayout? Course { get; set; }

    public RiderHazardDetector? Detect { get; set; }

    public Transform? Board { get; set; }

    protected override void Update()
    {
        RiderCourseLayout? course = Course;
        RiderHazardDetector? detect = Detect;
        Transform? board = Board;
        if (course == null || detect == null || board == null || course.OffCourse != RiderOffCourse.Crash || detect.HasCrashed)
        {
            return;
        }
        MissionController? c = detect.GameControler;
        if (c == null || c.IsDecided)
        {
            return;
        }
        Vector3 local = course.Root.Transform.InverseTransformPoint(board.Position);
        if (course.HasLeft(local))
        {
            Log.Info($"ride: the board left the course at ({local.X:0.0}, {local.Y:0.0}, {local.Z:0.0}); a crash");
            detect.LeftCourse();
        }
    }
}
