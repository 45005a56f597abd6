using Longshot.Engine.Animation;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;
using Longshot.Game.Mission;

namespace Longshot.Game.Characters;

/// <summary>
/// A person the player must protect. When a collider tagged "knife" enters the person's trigger volume,
/// the person's animator plays "death" and the mission is lost, unless it has already been won (the knife
/// then only kills).
/// </summary>
public class ProtectedPerson : Behaviour
{
    public const string KnifeTag = "knife";
    public const string DeathTrigger = "death";

    /// <summary>The mission controller, looked up when the component starts.</summary>
    public MissionController? GameControler;

    private Animator? _animator;
    private bool _noAnimatorLogged;

    protected override void Start()
    {
        GameControler = FindObjectOfType<MissionController>();
        if (GameControler == null)
        {
            Log.Warning($"{this}: there is no mission controller in the scene; a knife kills but ends nothing");
        }
        _animator = GetComponent<Animator>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(KnifeTag))
        {
            return;
        }
        _animator ??= GetComponent<Animator>();
        if (_animator != null)
        {
            _animator.SetTrigger(DeathTrigger);
        }
        else if (!_noAnimatorLogged)
        {
            _noAnimatorLogged = true;
            Log.Warning($"{this}: no animator on the person; the death is not shown");
        }
        TargetKilledByKiller();
    }

    /// <summary>The protected person was killed: the mission is lost at once, unless it has been won.</summary>
    public void TargetKilledByKiller()
    {
        MissionController? c = GameControler;
        if (c == null)
        {
            return;
        }
        if (c.State == MissionState.Won)
        {
            return;
        }
        // Every contact shows the failure again, the first one decides it.
        c.Lose();
        c.ShowFailOutcome();
    }
}
