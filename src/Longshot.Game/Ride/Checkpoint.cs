using Longshot.Engine.Audio;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;
using Longshot.Engine.UI;
using Longshot.Game.Mission;
using Longshot.Game.SceneRegistry;

namespace Longshot.Game.Ride;

/// <summary>
/// One checkpoint gate of a course: the player passing through its trigger counts it, moves the respawn point
/// here and shows the next gate; passing the last one wins the mission after a cinematic pause of
/// <see cref="WinDelay"/> seconds, unless the mission was lost or ran out of time first.
/// </summary>
/// <remarks>
/// The checkpoints of a course are the children of one parent, in the order they are passed, and only the
/// first is active at the start. A passed gate leaves its first child (its effect) standing in the scene.
/// </remarks>
public class Checkpoint : Behaviour
{
    public const string PlayerTag = "Player";
    public const string CollectSoundName = "collectSound";
    public const string CheerSoundName = "cheerSound";

    /// <summary>Seconds from the last checkpoint to the win outcome.</summary>
    public const float WinDelay = 9f;

    /// <summary>This checkpoint has already been taken (cleared whenever it is enabled again).</summary>
    public bool HasBeenPassed;

    /// <summary>The mission controller, looked up on the first frame.</summary>
    public MissionController? GameControler;

    protected override void OnEnable() => HasBeenPassed = false;

    protected override void Start()
    {
        HasBeenPassed = false;
        GameControler = FindObjectOfType<MissionController>();
        if (GameControler == null)
        {
            Log.Warning($"{this}: there is no mission controller in the scene; the checkpoint shows nothing and wins nothing");
            return;
        }
        Transform? course = Transform.Parent;
        if (course != null)
        {
            ShowRemaining(course.ChildCount - GameManager.Instance.CheckpointCounter);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsPlayer(other) || HasBeenPassed)
        {
            return;
        }
        Transform? course = Transform.Parent;
        if (course == null)
        {
            Log.Once("countPoints.noCourse." + Name, LogLevel.Warning, $"{this}: the checkpoint has no parent course; it counts nothing");
            return;
        }
        GameManager gm = GameManager.Instance;
        int n = course.ChildCount;
        if (gm.CheckpointCounter >= n)
        {
            return;
        }

        PlaySound(CollectSoundName);
        gm.CheckpointCounter++;
        int c = gm.CheckpointCounter;
        ShowRemaining(n - c);
        gm.HoverboardRespawnPosition = Transform.Position;

        if (n >= c + 1)
        {
            course.GetChild(c).GameObject.SetActive(true);
        }

        MissionController? controller = GameControler;
        if (c == n && controller != null && !HasBeenPassed && controller.Win())
        {
            PlaySound(CheerSoundName);
            controller.HideControls();
            RideFollowCamera.Cinematic(controller.PlayerCam, this);
            Invoke(nameof(LevelComp), WinDelay);
        }

        // The effect of the checkpoint just passed stays in the scene when the checkpoint goes.
        Transform passed = course.GetChild(c - 1);
        if (passed.ChildCount > 0)
        {
            Transform effect = passed.GetChild(0);
            effect.GameObject.SetActive(true);
            effect.SetParent(null, true);
        }
        else
        {
            Log.Warning($"{this}: checkpoint '{passed.GameObject.Name}' has no effect child to leave behind");
        }
        passed.GameObject.SetActive(false);
        HasBeenPassed = true;
    }

    /// <summary>Runs the win outcome (due <see cref="WinDelay"/> seconds after the last checkpoint).</summary>
    public void LevelComp()
    {
        if (GameControler != null)
        {
            GameControler.ShowWinOutcome();
        }
    }

    /// <summary>Marks the level flags "hover2" (earned at level 4) and "hover3" (earned at level 8).</summary>
    public void PlayNewHeliAnim()
    {
        if (GameControler != null)
        {
            GameControler.Progress.NoteCourseWon(GameControler.PlayedLevel);
        }
    }

    /// <summary>The player's own colliders: tagged "Player" themselves or part of the body so tagged.</summary>
    private static bool IsPlayer(Collider other)
    {
        if (other.CompareTag(PlayerTag))
        {
            return true;
        }
        Rigidbody? body = other.AttachedRigidbody;
        return body != null && body.CompareTag(PlayerTag);
    }

    private void ShowRemaining(int remaining)
    {
        Label? label = GameControler != null ? GameControler.TargetText : null;
        if (label != null)
        {
            label.Text = MissionController.HudNumber(remaining);
        }
    }

    private void PlaySound(string holderName)
    {
        GameObject? holder = GameObject.Find(holderName);
        AudioSource? source = holder != null ? holder.GetComponent<AudioSource>() : null;
        if (source == null)
        {
            Log.Once("countPoints.sound." + holderName, LogLevel.Warning, $"{this}: no active \"{holderName}\" object with an audio source; the sound is not played");
            return;
        }
        source.Play();
    }
}
