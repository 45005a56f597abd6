using System.Collections;
using Longshot.Engine.Core;
using Longshot.Engine.Timing;
using Longshot.Game.Screens;

namespace Longshot.Game.Effects;

/// <summary>
/// A rack of two bottles whose visible one keeps changing. From when the object starts, every 10 s the
/// alternation shows entry 1 and hides entry 0 of <see cref="bottles"/>, or the other way round, turn
/// about (<see cref="activeNext"/>); every 11 s the shuffle rolls <see cref="rand"/> from 1 to 4 and, on 3
/// or less, exchanges entries 0 and 1, which changes what the next alternation shows. With fewer than two
/// entries nothing changes; the sequences keep running until the object is deactivated.
/// </summary>
public class rackScript : Behaviour
{
    public const float ChangeEvery = 10f;

    public const float SwapEvery = 11f;

    public GameObject?[] bottles = Array.Empty<GameObject?>();

    /// <summary>True when the next alternation shows entry 0 (and hides entry 1).</summary>
    public bool activeNext;

    /// <summary>The last shuffle roll (1 to 4; 0 before the first).</summary>
    public int rand;

    protected override void Start()
    {
        rand = 0;
        activeNext = false;
        if (bottles == null || bottles.Length < 2)
        {
            Log.Warning($"{this}: {bottles?.Length ?? 0} bottles; the rack needs two and changes nothing");
        }
        else if (!Exists(bottles[0]) || !Exists(bottles[1]))
        {
            Log.Warning($"{this}: a bottle of the first two is missing; the rack shows and exchanges nothing while it is");
        }
        StartCoroutine(changeBottles());
        StartCoroutine(swapBottles());
    }

    private IEnumerator changeBottles()
    {
        PacedWait wait = PacedWait.FromNow();
        while (true)
        {
            yield return wait.Next(ChangeEvery);
            GameObject?[]? list = bottles;
            if (list == null || list.Length < 2)
            {
                continue;
            }
            bool both = Exists(list[0]) && Exists(list[1]);
            if (activeNext)
            {
                if (both)
                {
                    list[1]!.SetActive(false);
                    list[0]!.SetActive(true);
                }
                activeNext = false;
            }
            else
            {
                if (both)
                {
                    list[1]!.SetActive(true);
                    list[0]!.SetActive(false);
                }
                activeNext = true;
            }
        }
    }

    private IEnumerator swapBottles()
    {
        PacedWait wait = PacedWait.FromNow();
        while (true)
        {
            yield return wait.Next(SwapEvery);
            GameObject?[]? list = bottles;
            if (list == null || list.Length < 2)
            {
                continue;
            }
            rand = Rand.Range(1, 5);
            if (rand <= 3 && Exists(list[0]) && Exists(list[1]))
            {
                (list[0], list[1]) = (list[1], list[0]);
            }
        }
    }

    private static bool Exists(GameObject? bottle) => bottle is not null && !bottle.IsDestroyed;
}
