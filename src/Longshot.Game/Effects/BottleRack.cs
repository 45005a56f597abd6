using System.Collections;
using Longshot.Engine.Core;
using Longshot.Game.Screens;

namespace Longshot.Game.Effects;

/// <summary>
/// A rack of two bottles whose visible one keeps changing: every 10 s it swaps which of
/// <see cref="Bottles"/> shows, and every 11 s it may exchange the two, so the next swap is hard to guess.
/// </summary>
/// <remarks>
/// From when the object starts, every 10 s the alternation shows entry 1 and hides entry 0 of
/// <see cref="Bottles"/>, or the other way round, turn about (<see cref="ActiveNext"/>); every 11 s the
/// shuffle rolls <see cref="Rand"/> from 1 to 4 and, on 3 or less, exchanges entries 0 and 1, which changes
/// what the next alternation shows. With fewer than two entries nothing changes; the sequences keep running
/// until the object is deactivated.
/// </remarks>
public class BottleRack : Behaviour
{
    public const float ChangeEvery = 10f;

    public const float SwapEvery = 11f;

    public GameObject?[] Bottles = Array.Empty<GameObject?>();

    /// <summary>True when the next alternation shows entry 0 (and hides entry 1).</summary>
    public bool ActiveNext;

    /// <summary>The last shuffle roll (1 to 4; 0 before the first).</summary>
    public int Rand;

    protected override void Start()
    {
        Rand = 0;
        ActiveNext = false;
        if (Bottles == null || Bottles.Length < 2)
        {
            Log.Warning($"{this}: {Bottles?.Length ?? 0} bottles; the rack needs two and changes nothing");
        }
        else if (!Exists(Bottles[0]) || !Exists(Bottles[1]))
        {
            Log.Warning($"{this}: a bottle of the first two is missing; the rack shows and exchanges nothing while it is");
        }
        StartCoroutine(ChangeBottles());
        StartCoroutine(SwapBottles());
    }

    private IEnumerator ChangeBottles()
    {
        PacedWait wait = PacedWait.FromNow();
        while (true)
        {
            yield return wait.Next(ChangeEvery);
            GameObject?[]? list = Bottles;
            if (list == null || list.Length < 2)
            {
                continue;
            }
            bool both = Exists(list[0]) && Exists(list[1]);
            if (ActiveNext)
            {
                if (both)
                {
                    list[1]!.SetActive(false);
                    list[0]!.SetActive(true);
                }
                ActiveNext = false;
            }
            else
            {
                if (both)
                {
                    list[1]!.SetActive(true);
                    list[0]!.SetActive(false);
                }
                ActiveNext = true;
            }
        }
    }

    private IEnumerator SwapBottles()
    {
        PacedWait wait = PacedWait.FromNow();
        while (true)
        {
            yield return wait.Next(SwapEvery);
            GameObject?[]? list = Bottles;
            if (list == null || list.Length < 2)
            {
                continue;
            }
            Rand = Engine.Timing.Rand.Range(1, 5);
            if (Rand <= 3 && Exists(list[0]) && Exists(list[1]))
            {
                (list[0], list[1]) = (list[1], list[0]);
            }
        }
    }

    private static bool Exists(GameObject? bottle) => bottle is not null && !bottle.IsDestroyed;
}
