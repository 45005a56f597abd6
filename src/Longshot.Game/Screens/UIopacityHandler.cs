using System.Collections;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Longshot.Engine.Timing;
using Longshot.Engine.UI;

namespace Longshot.Game.Screens;

/// <summary>
/// Makes an image pulse for ever between full opacity and <see cref="fadingValue"/>: for one second it
/// fades towards <see cref="fadingValue"/>, for the next towards full opacity, and so on. Each frame the
/// opacity covers the share Δt ÷ (<see cref="fadingTime"/> × 0.5) of what is left to its goal, so it
/// eases in and a goal that changes mid-way is followed smoothly. Runs on game time.
/// </summary>
public class UIopacityHandler : Behaviour
{
    private const float HalfPeriodSeconds = 1f;

    /// <summary>The image that pulses (the object's own).</summary>
    public Image? fadingObject;

    /// <summary>Seconds; a cross-fade lasts half of it. Set to 1 on the first frame.</summary>
    public float fadingTime;

    /// <summary>Pulse towards full opacity (else towards <see cref="fadingValue"/>).</summary>
    public bool fade;

    /// <summary>The low opacity of the pulse.</summary>
    public float fadingValue;

    protected override void Start()
    {
        fade = false;
        fadingTime = 1f;
        fadingObject = GetComponent<Image>();
        if (fadingObject == null)
        {
            Log.Warning($"{this}: no image on the object; nothing pulses");
        }
        StartCoroutine(Pulse());
    }

    protected override void Update()
    {
        Image? image = fadingObject;
        if (image == null)
        {
            return;
        }
        float goal = fade ? 1f : fadingValue;
        float duration = fadingTime * 0.5f;
        Color c = image.Color;
        float share = duration > 0f ? MathF.Min(1f, Time.DeltaTime / duration) : 1f;
        float alpha = c.A + (goal - c.A) * share;
        if (alpha != c.A)
        {
            image.Color = c with { A = alpha };
        }
    }

    private IEnumerator Pulse()
    {
        PacedWait wait = PacedWait.FromNow();
        while (true)
        {
            yield return wait.Next(HalfPeriodSeconds);
            fade = true;
            yield return wait.Next(HalfPeriodSeconds);
            fade = false;
        }
    }
}
