using System.Numerics;
using Longshot.Engine.Animation;
using Longshot.Engine.Core;
using Longshot.Engine.Navigation;
using Longshot.Engine.Physics;
using Longshot.Engine.Timing;
using Longshot.Game.Characters;
using Longshot.Game.Mission;
using Longshot.Game.Tests.Mission;

namespace Longshot.Game.Tests.Characters;

/// <summary>An enemy made by <see cref="CharacterLevel.Killer"/>: its parts, for the tests to read.</summary>
internal sealed record Killer(GameObject Root, NavMeshAgent Agent, AgentFollow Follow, StabbingEnemy Ai, Animator Animator, GameObject Knife);

/// <summary>A protected person made by <see cref="CharacterLevel.Victim"/>.</summary>
internal sealed record Victim(GameObject Root, Animator Animator, KnifeProbe Probe);

/// <summary>Counts the objects tagged "knife" that enter its object's trigger volume, with the game time of the first.</summary>
internal sealed class KnifeProbe : Behaviour
{
    public int Touches;

    public double FirstTouch = double.NaN;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag("knife"))
        {
            if (Touches++ == 0)
            {
                FirstTouch = Runtime.Current.Clock.Time;
            }
        }
    }
}

/// <summary>
/// The small mission of <see cref="MissionWorld"/> (controller, player rig, popups) with its ground tagged "Ground"
/// and a navigation mesh built over the 30 m square around the player, plus builders for the characters that
/// walk on it. The random generator is seeded after the mission is set up, and the controller has run its first
/// frame.
/// </summary>
internal sealed class CharacterLevel : IDisposable
{
    public CharacterLevel(int seed = 5, Action? build = null)
    {
        World = new MissionWorld();
        GameManager.Instance.TargetDead = false;
        GameObject ground = GameObject.Find("ground") ?? throw new InvalidOperationException("the mission has no ground");
        ground.Tag = "Ground";
        build?.Invoke();
        Mesh = NavMesh.Build(new NavMeshBuildSettings
        {
            BoundsMin = new Vector3(-15f, -1f, -15f),
            BoundsMax = new Vector3(15f, 1f, 15f),
        }) ?? throw new InvalidOperationException("no navigation mesh: " + string.Join("; ", World.Problems));
        Rand.Seed(seed);
        World.Tick();
    }

    public MissionWorld World { get; }

    public NavMesh Mesh { get; }

    public MissionController Controller => World.Controller;

    /// <summary>Game time now, in seconds.</summary>
    public double Time => World.Runtime.Clock.Time;

    public IEnumerable<string> Problems => World.Problems;

    public void Tick(int frames = 1) => World.Tick(frames);

    public void Wait(float seconds) => World.Wait(seconds);

    /// <summary>Runs frames until <paramref name="done"/> holds; false when it did not within <paramref name="limit"/> seconds.</summary>
    public bool RunUntil(Func<bool> done, float limit)
    {
        int frames = (int)MathF.Round(limit / MissionWorld.Step);
        for (int i = 0; i < frames; i++)
        {
            Tick();
            if (done())
            {
                return true;
            }
        }
        return false;
    }

    public static GameObject Marker(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        return go;
    }

    /// <summary>A wall standing on the ground (an obstacle for a mesh built afterwards).</summary>
    public static void Wall(string name, Vector3 centre, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.Position = centre + new Vector3(0f, size.Y / 2f, 0f);
        go.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>
    /// A protected person (built by the character kit, idle controller) with its <see cref="ProtectedPerson"/>, and a
    /// probe that records the knife touches of its trigger volume.
    /// </summary>
    public static Victim Victim(Vector3 at)
    {
        GameObject root = CharacterKit.Build("victim", GameObject.DefaultTag, null, at, 180f, new CharacterOptions
        {
            Look = HumanoidLook.Villager,
            Controller = CharacterControllers.Person(),
            Shootable = false,
            Threat = false,
        });
        root.AddComponent<ProtectedPerson>();
        return new Victim(root, root.GetComponent<Animator>()!, root.AddComponent<KnifeProbe>());
    }

    /// <summary>
    /// A killer (built by the character kit, tagged "killer", shootable) at <paramref name="at"/> walking (1.4 m/s)
    /// after <paramref name="target"/>, with a hidden knife in the right hand; an <paramref name="attacker"/> also
    /// carries the threat component that lets it stab.
    /// </summary>
    public static Killer Killer(Vector3 at, GameObject? target, bool attacker = true, float attackRange = 1f, float deathDelay = CharacterDeath.DefaultDelay)
    {
        GameObject root = CharacterKit.Build("killer", "killer", null, at, 0f, new CharacterOptions
        {
            Look = HumanoidLook.Killer,
            Controller = CharacterControllers.Enemy(),
            Threat = attacker,
            DeathDelay = deathDelay,
        });
        GameObject knife = CharacterKit.AddKnife(root)!;
        NavMeshAgent agent = root.AddComponent<NavMeshAgent>();
        agent.Speed = 1.4f;
        AgentFollow follow = root.AddComponent<AgentFollow>();
        follow.TargetToFollow = target;
        StabbingEnemy ai = root.AddComponent<StabbingEnemy>();
        ai.AttackRange = attackRange;
        return new Killer(root, agent, follow, ai, root.GetComponent<Animator>()!, knife);
    }

    public void Dispose() => World.Dispose();
}
