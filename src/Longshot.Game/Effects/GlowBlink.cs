using System.Collections;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Longshot.Game.Screens;

namespace Longshot.Game.Effects;

/// <summary>
/// Makes its object's material glow in blinks from when the object starts: 0.8 s dark, then the
/// "_EMISSION" keyword on for 0.8 s, and over again, on game time. The blinking works on the renderer's
/// own copy of the material, so objects sharing it do not blink along; it ends for good when the object is
/// deactivated.
/// </summary>
public class GlowBlink : Behaviour
{
    /// <summary>Seconds of each half of the blink.</summary>
    public const float HalfPeriod = 0.8f;

    /// <summary>The object's own material instance, looked up when it starts.</summary>
    public Material? Mat;

    protected override void Start()
    {
        MeshRenderer? renderer = GetComponent<MeshRenderer>();
        if (renderer == null)
        {
            Log.Warning($"{this}: no mesh renderer on the object; nothing glows");
            return;
        }
        Mat = renderer.OwnMaterial;
        StartCoroutine(Blink());
    }

    private IEnumerator Blink()
    {
        PacedWait wait = PacedWait.FromNow();
        while (true)
        {
            yield return wait.Next(HalfPeriod);
            Mat?.EnableKeyword(Material.EmissionKeyword);
            yield return wait.Next(HalfPeriod);
            Mat?.DisableKeyword(Material.EmissionKeyword);
        }
    }
}
