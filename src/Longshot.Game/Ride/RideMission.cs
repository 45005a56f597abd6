using Longshot.Engine.Core;
using Longshot.Engine.UI;
using Longshot.Game.Levels;
using Longshot.Game.Mission;

namespace Longshot.Game.Ride;
/// <summary>
/// What a built ride mission is made of, on the controller's object: the level played, its course, the
/// board with its rider, the camera and the jump control. It also resets the respawn point and the count of
/// gates passed, so nothing of the course ridden before carries over.
/// </summary>
/// <remarks>
/// When the mission starts it puts the respawn point at the course's start, so a crash before the first
/// checkpoint puts the rider back at the start of this course rather than at a checkpoint of the course
/// ridden before. It also clears the count of checkpoints passed as the scene wakes, before any checkpoint
/// shows how many are left: the controller clears it only on its first frame, and a checkpoint that starts
/// before it would count the last ride's gates.
/// </remarks>
public sealed class RideMission : Behaviour
{
    public RiderLevel? Level { get; internal set; }

    public RiderCourseLayout? Course { get; internal set; }

    public GameObject? Board { get; internal set; }

    public GameObject? Rider { get; internal set; }

    public GameObject? PlayerCamera { get; internal set; }

    public JumpInput? Jump { get; internal set; }

    /// <summary>The on-screen jump button.</summary>
    public Button? JumpButton { get; internal set; }

    /// <summary>The swipe-up tutorial zone of levels 1 to 3 (null on the others).</summary>
    public JumpTutorial? Tutorial { get; internal set; }

    /// <summary>The course's best ride alongside (null without one, or with the ghost setting off).</summary>
    public RideGhost? Ghost { get; internal set; }

    private bool _flagsWritten;

    protected override void Awake()
    {
        GameManager gm = GameManager.Instance;
        gm.CheckpointCounter = 0;
        if (Course != null)
        {
            gm.HoverboardRespawnPosition = Course.PlayerPos.Transform.Position;
        }
    }

    /// <summary>A won ride writes the level flags: finishing course 4 earns board 2 ("hover2"), course 8 board 3 ("hover3").</summary>
    protected override void Update()
    {
        if (_flagsWritten)
        {
            return;
        }
        MissionController? controller = MissionController.Instance;
        if (controller == null || controller.State != MissionState.Won)
        {
            return;
        }
        _flagsWritten = true;
        // The gates already passed are put away by now, so look among them all.
        Checkpoint? gate = Course != null ? Course.Root.GetComponentInChildren<Checkpoint>(includeInactive: true) : null;
        if (gate == null)
        {
            Log.Warning($"{this}: the course has no checkpoint to write the level flags with");
            return;
        }
        gate.PlayNewHeliAnim();
    }
}
