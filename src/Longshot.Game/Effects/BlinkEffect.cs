using System.Collections;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Longshot.Engine.Timing;
using Longshot.Game.Screens;

namespace Longshot.Game.Effects;

/// <summary>
/// A sprite that blinks at random: invisible for a random 0 to 1 s, then opaque white for another random
/// 0 to 1 s, for ever, from when the object starts. Runs on game time.
/// </summary>
public class BlinkEffect : Behaviour
{
    private static readonly Color Hidden = new(1f, 1f, 1f, 0f);

    /// <summary>Seconds of the current step.</summary>
    public float Time;

    private SpriteRenderer? _sprite;

    protected override void Start()
    {
        _sprite = GetComponent<SpriteRenderer>();
        if (_sprite == null)
        {
            Log.Warning($"{this}: no sprite on the object; nothing blinks");
            return;
        }
        StartCoroutine(Blink());
    }

    private IEnumerator Blink()
    {
        PacedWait wait = PacedWait.FromNow();
        while (true)
        {
            if (!SetColor(Hidden))
            {
                yield break;
            }
            Time = Rand.Range(0f, 1f);
            yield return wait.Next(Time);
            if (!SetColor(Color.White))
            {
                yield break;
            }
            Time = Rand.Range(0f, 1f);
            yield return wait.Next(Time);
        }
    }

    private bool SetColor(Color color)
    {
        SpriteRenderer? sprite = _sprite;
        if (sprite == null)
        {
            Log.Warning($"{this}: the sprite was removed; the blinking stops");
            return false;
        }
        sprite.Color = color;
        return true;
    }
}
