using Longshot.Engine.Audio;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;
using Longshot.Engine.UI;
using Longshot.Game.Mission;
using Longshot.Game.SceneRegistry;

namespace Longshot.Game.Ride;

/// <summary>
/// One checkpoint of a course. The checkpoints of a course are the children of one parent, in the order they
/// are passed, and only the first is active at the start. The player passing through this one's trigger counts
/// it, moves the respawn point here, shows the next checkpoint and leaves this one's first child (its effect)
/// standing in the scene; passing the last one wins the mission after a cinematic pause of
/// <see cref="WinDelay"/> seconds, unless the mission was lost or ran out of time first.
/// </summary>
public class countPoints : Behaviour
{
    public const string PlayerTag = "Player";
    public const string CollectSoundName = "collectSound";
    public const string CheerSoundName = "cheerSound";

    /// <summary>Seconds from the last checkpoint to the win outcome.</summary>
    public const float WinDelay = 9f;

    /// <summary>This checkpoint has already been taken (cleared whenever it is enabled again).</summary>
    public bool once;

    /// <summary>The mission controller, looked up on the first frame.</summary>
    public gameControler? GameControler;

    protected override void OnEnable() => once = false;

    protected override void Start()
    {
        once = false;
        GameControler = FindObjectOfType<gameControler>();
        if (GameControler == null)
        {
            Log.Warning($"{this}: there is no mission controller in the scene; the checkpoint shows nothing and wins nothing");
            return;
        }
        Transform? course = Transform.Parent;
        if (course != null)
        {
            ShowRemaining(course.ChildCount - GameManager.Instance.checkPointCounter);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsPlayer(other) || once)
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
        if (gm.checkPointCounter >= n)
        {
            return;
        }

        PlaySound(CollectSoundName);
        gm.checkPointCounter++;
        int c = gm.checkPointCounter;
        ShowRemaining(n - c);
        gm.hoverBoardRespawnPos = Transform.Position;

        if (n >= c + 1)
        {
            course.GetChild(c).GameObject.SetActive(true);
        }

        gameControler? controller = GameControler;
        if (c == n && controller != null && !once && controller.Win())
        {
            PlaySound(CheerSoundName);
            controller.hideControls();
            RideFollowCamera.Cinematic(controller.playerCam, this);
            Invoke(nameof(levelComp), WinDelay);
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
        once = true;
    }

    /// <summary>Runs the win outcome (due <see cref="WinDelay"/> seconds after the last checkpoint).</summary>
    public void levelComp()
    {
        if (GameControler != null)
        {
            GameControler.gameWinFunc();
        }
    }

    /// <summary>Marks the level flags "hover2" (earned at level 4) and "hover3" (earned at level 8).</summary>
    public void playNewHeliAnim()
    {
        (GameControler != null ? GameControler.Progress : Campaigns.ActiveProgress).NoteCourseWon();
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
        Label? label = GameControler != null ? GameControler.targetText : null;
        if (label != null)
        {
            label.Text = gameControler.HudNumber(remaining);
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
