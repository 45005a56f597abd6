using System.Collections;
using System.Numerics;
using Longshot.Engine.Animation;
using Longshot.Engine.Core;
using Longshot.Engine.Navigation;
using Longshot.Engine.Physics;
using Longshot.Engine.Rendering;
using Longshot.Engine.Timing;
using Longshot.Game.Mission;

namespace Longshot.Game.Characters;

/// <summary>
/// An enemy that walks up to someone and, once there, stabs them and ends the mission. It sets itself to
/// kill within <see cref="AttackRange"/> metres of the end of its path, waits a few seconds, and then attacks
/// unless it has been shot down meanwhile.
/// </summary>
/// <remarks>
/// <para>
/// Setting itself to kill: while the component is enabled, the first frame its agent stands within
/// <see cref="AttackRange"/> metres (along the path) of the end of a complete path, the enemy raises
/// <see cref="KillTarget"/>; from then on it keeps its agent's stopped flag set on every frame it is enabled
/// (the running states' hooks clear it each update, so this is what holds the enemy on its spot). An
/// <see cref="AttackRange"/> of 0 or less means the enemy never sets itself to kill.
/// </para>
/// <para>
/// The watch: one pass a second (game time) tests whether the agent is stopped and the enemy is set to kill.
/// The first time both hold, the enemy turns idle ("idle" on its animator), waits 4 s to 9 s, and then
/// attacks unless the protected person is already dead or the object carries no <see cref="ThreatLevel"/>: it
/// hides the controls, shows its knife, hides the player rig, faces the object its <see cref="AgentFollow"/>
/// follows, and 1.5 s later starts the stab ("attack"); 1.5 s after that the mission is lost unless a win has
/// been decided meanwhile. From the stop to the failure it takes 7 s to 12 s. An enemy shot down while it
/// waits (its <see cref="CharacterDeath"/> has fired) does not attack. After that first stop the watch never
/// runs again, whether or not the enemy attacked. Switching the component off does not end a pass that has
/// begun.
/// </para>
/// <para>
/// While enabled it also passes the agent's ground speed to the animator's "Speed" float, when the controller
/// has one, so the animator can show walking or standing.
/// </para>
/// </remarks>
public class StabbingEnemy : Behaviour
{
    /// <summary>Seconds between two tests of the watch.</summary>
    public const float WatchInterval = 1f;

    /// <summary>Shortest and longest idle time between the stop and the attack.</summary>
    public const float MinIdle = 4f;

    public const float MaxIdle = 9f;

    /// <summary>Seconds from showing the knife to the stab.</summary>
    public const float WindUp = 1.5f;

    /// <summary>The mission controller, looked up when the component starts.</summary>
    public MissionController? GameControler;

    /// <summary>The agent on this object, if there is one.</summary>
    public NavMeshAgent? Agent;

    /// <summary>The animator on this object.</summary>
    public Animator? Anim;

    /// <summary>The attack has begun (the watch is not run again).</summary>
    public bool StopSequenceBool;

    /// <summary>The enemy is allowed to attack; raised when it reaches its attack spot.</summary>
    public bool KillTarget;

    /// <summary>
    /// Distance in metres, along the agent's path, from the end of the path at which the enemy takes its attack
    /// spot (scene data). About 1 m puts a knife held in the right hand on someone standing at the path's end.
    /// </summary>
    public float AttackRange = 1f;

    private readonly WaitForSeconds _watchWait = new(WatchInterval);
    private bool _feedSpeed;

    protected override void Start()
    {
        StopSequenceBool = false;
        KillTarget = false;
        GameControler = FindObjectOfType<MissionController>();
        if (GameControler == null)
        {
            Log.Warning($"{this}: no mission controller in the scene; an attack cannot end the mission");
        }
        Agent = GetComponent<NavMeshAgent>();
        if (Agent == null)
        {
            Log.Warning($"{this}: no navigation agent on the object; the enemy counts as standing still");
        }
        Anim = GetComponent<Animator>();
        if (Anim == null)
        {
            Log.Warning($"{this}: no animator on the object; the enemy shows no idle or stab");
        }
        _feedSpeed = Anim != null && Anim.HasParameter("Speed");
        if (!float.IsFinite(AttackRange))
        {
            Log.Warning($"{this}: attack range {AttackRange} is not a distance; the enemy never sets itself to kill");
            AttackRange = 0f;
        }
        CheckAgentStopped();
    }

    protected override void Update()
    {
        if (Agent == null)
        {
            return;
        }
        if (!KillTarget && AttackRange > 0f && Agent.IsActiveAndEnabled && !Agent.PathPending && Agent.HasPath
            && Agent.PathStatus == NavPathStatus.Complete && Agent.RemainingDistance <= AttackRange)
        {
            KillTarget = true;
        }
        if (KillTarget)
        {
            Agent.IsStopped = true;
        }
        if (_feedSpeed)
        {
            Vector3 v = Agent.Velocity;
            Anim!.SetFloat("Speed", MathF.Sqrt(v.X * v.X + v.Z * v.Z));
        }
    }

    /// <summary>Starts the watch: a test every second until the enemy is found stopped and set to kill.</summary>
    public void CheckAgentStopped()
    {
        StartCoroutine(Watch());
    }

    private IEnumerator Watch()
    {
        // One pass a second; a pass that does not find the enemy stopped and set to kill is followed by the next.
        while (true)
        {
            yield return _watchWait;
            if (IsStopped() && KillTarget)
            {
                break;
            }
        }
        StopSequenceBool = true;
        Anim?.SetBool("idle", true);
        yield return new WaitForSeconds(Rand.Range(MinIdle, MaxIdle));

        if (GameManager.Instance.TargetDead)
        {
            yield break;
        }
        CharacterDeath? death = GetComponent<CharacterDeath>();
        if (death != null && death.IsDead)
        {
            // Shot down while it waited.
            yield break;
        }
        if (GetComponent<ThreatLevel>() == null)
        {
            yield break;
        }
        GameControler?.HideControls();
        ShowKnife();
        GameObject? player = GameControler?.GamePlayer;
        player?.SetActive(false);
        FaceTarget();
        yield return new WaitForSeconds(WindUp);

        Anim?.SetBool("attack", true);
        yield return new WaitForSeconds(0.5f);

        yield return new WaitForSeconds(1f);
        if (GameControler != null && GameControler.State != MissionState.Won)
        {
            GameControler.Lose();
            GameControler.ShowFailOutcome();
        }
    }

    private bool IsStopped() => Agent == null || Agent.IsStopped;

    /// <summary>Shows the knife (its renderer and its collider): the one this enemy holds, else the scene's.</summary>
    private void ShowKnife()
    {
        GameObject? knife = FindTagged(Transform, "knife") ?? GameObject.FindWithTag("knife");
        if (knife == null)
        {
            Log.Warning($"{this}: no object tagged \"knife\" to show");
            return;
        }
        MeshRenderer? renderer = knife.GetComponent<MeshRenderer>();
        if (renderer == null)
        {
            Log.Warning($"{knife}: the knife has no mesh renderer to show");
        }
        else
        {
            renderer.Enabled = true;
        }
        Collider? blade = knife.GetComponent<Collider>();
        if (blade != null)
        {
            blade.Enabled = true;
        }
    }

    /// <summary>Turns about the vertical axis towards the object its <see cref="AgentFollow"/> follows, if any.</summary>
    private void FaceTarget()
    {
        GameObject? target = GetComponent<AgentFollow>()?.TargetToFollow;
        if (target == null || target.IsDestroyed)
        {
            return;
        }
        Vector3 to = target.Transform.Position - Transform.Position;
        to.Y = 0f;
        if (to.LengthSquared() > 1e-6f)
        {
            Transform.Rotation = MathUtil.LookRotation(to, Vector3.UnitY);
        }
    }

    private static GameObject? FindTagged(Transform root, string tag)
    {
        for (int i = 0; i < root.ChildCount; i++)
        {
            Transform child = root.GetChild(i);
            if (child.GameObject.CompareTag(tag))
            {
                return child.GameObject;
            }
            GameObject? below = FindTagged(child, tag);
            if (below != null)
            {
                return below;
            }
        }
        return null;
    }
}
