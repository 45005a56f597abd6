using System.Collections;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Longshot.Engine.Timing;
using Longshot.Engine.UI;

namespace Longshot.Game.Screens;

/// <summary>
/// Makes an image pulse for ever between full opacity and <see cref="FadingValue"/>: for one second it
/// fades towards <see cref="FadingValue"/>, for the next towards full opacity, and so on. Each frame the
/// opacity covers the share Δt ÷ (<see cref="FadingTime"/> × 0.5) of what is left to its goal, so it
/// eases in and a goal that changes mid-way is followed smoothly. Runs on game time.
/// </summary>
public class PulsingOpacity : Behaviour
{
    private const float HalfPeriodSeconds = 1f;

    /// <summary>The image that pulses (the object's own).</summary>
    public Image? FadingObject;

    /// <summary>Seconds; a cross-fade lasts half of it. Set to 1 on the first frame.</summary>
    public float FadingTime;

    /// <summary>Pulse towards full opacity (else towards <see cref="FadingValue"/>).</summary>
    public bool Fade;

    /// <summary>The low opacity of the pulse.</summary>
    public float FadingValue;

    protected override void Start()
    {
        Fade = false;
        FadingTime = 1f;
        FadingObject = GetComponent<Image>();
        if (FadingObject == null)
        {
            Log.Warning($"{this}: no image on the object; nothing pulses");
        }
        StartCoroutine(Pulse());
    }

    protected override void Update()
    {
        Image? image = FadingObject;
        if (image == null)
        {
            return;
        }
        float goal = Fade ? 1f : FadingValue;
        float duration = FadingTime * 0.5f;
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
            Fade = true;
            yield return wait.Next(HalfPeriodSeconds);
            Fade = false;
        }
    }
}
