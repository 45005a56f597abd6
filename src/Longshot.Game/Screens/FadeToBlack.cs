using System.Collections;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Longshot.Engine.UI;
using Longshot.Game.Mission;

namespace Longshot.Game.Screens;

/// <summary>
/// A full-screen black image that, each time the component is enabled, darkens the screen to black in ten
/// steps of 0.07 s, holds it for 1 s, clears it in ten steps of 0.15 s and then disables itself: opaque
/// 0.7 s after enabling, clearing from 1.7 s, transparent and disabled at 3.2 s.
/// </summary>
/// <remarks>
/// <para>
/// Disabling it from outside resets the image to transparent and the opacity values to their starting values,
/// but the steps already under way go on from those values (so a clearing stage that follows starts again at
/// 0.9). Enabling it again while a darkening chain runs starts a second chain on the same values: the first
/// to reach full opacity holds and clears, the other stops there.
/// </para>
/// <para>A complete run leaves <see cref="GameManager.FadeProcess"/> false.</para>
/// <para>
/// Those are the standing timings. A fade may be given shorter steps and hold, may start already black (the
/// darkening done: it holds and clears) and may count real time, so that it goes on while the game is frozen;
/// the screen changes use such a fade (<see cref="ScreenFade"/>).
/// </para>
/// </remarks>
public class FadeToBlack : Behaviour
{
    private const float Step = 0.1f;

    /// <summary>Seconds between two darkening steps.</summary>
    public float DarkenStep = 0.07f;

    /// <summary>Seconds the screen stays black before it clears.</summary>
    public float HoldTime = 1f;

    /// <summary>Seconds between two clearing steps.</summary>
    public float ClearStep = 0.15f;

    /// <summary>Each enabling starts at full black, as if the darkening were done, and goes on to the hold.</summary>
    public bool StartBlack;

    /// <summary>The steps count real time instead of game time, so a frozen game does not stop the fade.</summary>
    public bool RealTime;

    /// <summary>Opacity while darkening.</summary>
    public float Transparency = 0f;

    /// <summary>Opacity while clearing.</summary>
    public float TransparencyStep = 1f;

    /// <summary>The hold-and-clear stage has begun.</summary>
    public bool Opaque;

    private Image? _image;
    private float _lastOpacity;
    private bool _reportedMissingImage;

    /// <summary>The image's current opacity (the last value set when the object has no image).</summary>
    public float Opacity => _image != null ? _image.Color.A : _lastOpacity;

    protected override void OnEnable()
    {
        _image = GetComponent<Image>();
        if (_image == null && !_reportedMissingImage)
        {
            _reportedMissingImage = true;
            Log.Warning($"{this}: no image on the object; the fade keeps its timing and flags but shows nothing");
        }
        Transparency = 0f;
        TransparencyStep = 1f;
        SetOpacity(0f);
        GameManager.Instance.FadeProcess = false;
        PacedWait wait = RealTime ? PacedWait.FromNowRealTime() : PacedWait.FromNow();
        if (StartBlack)
        {
            Transparency = 1f;
            SetOpacity(1f);
            StartCoroutine(HoldAndClear(wait));
            return;
        }
        StartCoroutine(FadeOut(wait));
    }

    protected override void OnDisable()
    {
        Transparency = 0f;
        TransparencyStep = 1f;
        SetOpacity(0f);
        GameManager.Instance.FadeProcess = false;
        if (!GameObject.IsLive)
        {
            // The object is going inactive, which ends every chain: without this a fade cut off during its
            // hold would leave the stage marked as begun, and the next fade would stop at black for good.
            Opaque = false;
        }
    }

    /// <summary>Darkening: one step every 0.07 s until the image is opaque, then the hold and the clearing.</summary>
    private IEnumerator FadeOut(PacedWait wait)
    {
        float opacity;
        do
        {
            yield return wait.Next(DarkenStep);
            Transparency += Step;
            opacity = SetOpacity(Transparency);
        }
        while (opacity < 1f);

        yield return HoldAndClear(wait);
    }

    /// <summary>At full black: the first chain to get here holds and clears, any other stops.</summary>
    private IEnumerator HoldAndClear(PacedWait wait)
    {
        if (Opaque)
        {
            yield break;
        }
        Opaque = true;
        yield return wait.Next(HoldTime);
        yield return FadeIn(wait);
    }

    /// <summary>Clearing: one step every 0.15 s until the image is transparent, then the component disables itself.</summary>
    private IEnumerator FadeIn(PacedWait wait)
    {
        float opacity;
        do
        {
            yield return wait.Next(ClearStep);
            TransparencyStep -= Step;
            opacity = SetOpacity(TransparencyStep);
        }
        while (opacity > 0f);

        GameManager manager = GameManager.Instance;
        if (!manager.FadeProcess)
        {
            manager.FadeProcess = true;
            Transparency = 0f;
            TransparencyStep = 1f;
        }
        Opaque = false;
        Enabled = false;
    }

    /// <summary>Black at <paramref name="alpha"/>; returns the opacity now shown.</summary>
    private float SetOpacity(float alpha)
    {
        _lastOpacity = alpha;
        if (_image != null && !_image.IsDestroyed)
        {
            _image.Color = new Color(0f, 0f, 0f, alpha);
        }
        return alpha;
    }
}
