using System.Collections;
using Longshot.Engine.Core;
using Longshot.Engine.Timing;
using Longshot.Game.Mission;
using Longshot.Game.Screens;

namespace Longshot.Game.Characters;

/// <summary>
/// The threat level of a character, 0 to 1, shown by its <see cref="ThreatBarView"/>: dangerous characters
/// (tagged "killer", "run" or "bomber") climb high and stay there, everyone else stays low.
/// Its presence on an enemy also marks that enemy as one that attacks.
/// </summary>
/// <remarks>
/// Dangerous characters climb to a high level between 0.7 and 0.9. Everyone else climbs toward a low level
/// between 0 and <see cref="GameManager.ThreatBarLimit"/> and now and then drains to nothing and climbs back,
/// switched by the <see cref="ChangeCheckBool"/> cycle. The level moves by a fixed step each frame.
/// </remarks>
public class ThreatLevel : Behaviour
{
    public const string KillerTag = "killer";
    public const string RunTag = "run";
    public const string BomberTag = "bomber";

    /// <summary>What the level moves by in one frame.</summary>
    public const float Step = 0.001f;

    /// <summary>Seconds of each half of a drain-switch cycle.</summary>
    public const float HalfCycle = 5f;

    /// <summary>The current threat level, from 0 up to at most 0.9 (give or take one step).</summary>
    public float Threat;

    /// <summary>The level <see cref="Threat"/> climbs toward.</summary>
    public float SetValue;

    /// <summary>While true the level drains instead of climbing.</summary>
    public bool Check;

    /// <summary>True for the characters whose level is high and fixed.</summary>
    public bool IsDangerous { get; private set; }

    /// <summary>Whether a character with this tag gets the high, fixed level.</summary>
    public static bool IsDangerousTag(string tag) => tag == KillerTag || tag == RunTag || tag == BomberTag;

    protected override void Start()
    {
        Check = false;
        Threat = 0f;
        IsDangerous = IsDangerousTag(GameObject.Tag);
        if (IsDangerous)
        {
            // No drain switch: the level climbs to this and stays.
            SetValue = Rand.Range(0.7f, 0.9f);
        }
        else
        {
            SetValue = SetEnemyThreat();
            ChangeCheckBool();
        }
    }

    protected override void Update()
    {
        if (Check)
        {
            if (Threat > 0f)
            {
                Threat -= Step;
            }
        }
        else if (Threat < SetValue)
        {
            Threat += Step;
        }
    }

    /// <summary>A level between 0 and <see cref="GameManager.ThreatBarLimit"/>, both ends included.</summary>
    public float SetEnemyThreat() => Rand.Range(0f, GameManager.Instance.ThreatBarLimit);

    /// <summary>
    /// Starts the drain switch: every 10 s, one chance in ten at the middle of the cycle to start draining
    /// and one in ten at its end to climb again. The cycles go on while the object is active.
    /// </summary>
    public void ChangeCheckBool()
    {
        if (!GameObject.IsLive)
        {
            Log.Warning($"{this}: the drain switch cannot start while the character is inactive");
            return;
        }
        StartCoroutine(DrainSwitch());
    }

    private IEnumerator DrainSwitch()
    {
        // Cycles follow one another inside one sequence, so none allocates; each draws its own numbers.
        // Every wait counts from when the previous one was due, so the cycles keep to 10 s over a long mission.
        PacedWait wait = PacedWait.FromNow();
        while (true)
        {
            yield return wait.Next(HalfCycle);
            int rand = Rand.Range(0, 10);
            if (rand == 5)
            {
                Check = true;
            }
            yield return wait.Next(HalfCycle);
            rand = Rand.Range(0, 10);
            if (rand == 6)
            {
                Check = false;
            }
        }
    }
}
