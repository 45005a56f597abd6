using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Longshot.Engine.Scenes;
using Longshot.Engine.UI;

namespace Longshot.Game.Screens;

/// <summary>
/// The fade of a screen change: each new screen comes up black and clears in ten steps of 0.03 s, 0.3 s of
/// real time in all. It takes no pointer and holds nothing back: the new screen runs and takes input from
/// its first frame, under the fade.
/// </summary>
/// <remarks>
/// The black is a <see cref="FadeToBlack"/> that starts black and holds for no time, on a canvas over the
/// interface and the GUI pass (below the ads). The overlay belongs to the new screen and goes inactive when
/// it is clear, so it costs nothing afterwards.
/// </remarks>
public sealed class ScreenFade : Behaviour
{
    public const string ObjectName = "ScreenFade";

    /// <summary>Over every screen's canvases, under the ads' (900 and up).</summary>
    public const int SortingOrder = 800;

    /// <summary>Real seconds between two clearing steps.</summary>
    public const float ClearStep = 0.03f;

    private static readonly Action<Scene> LoadedHandler = _ => Cover();
    private static SceneManager? _hooked;

    /// <summary>The fade this overlay runs.</summary>
    public FadeToBlack? Fade { get; private set; }

    /// <summary>
    /// Every scene <paramref name="scenes"/> switches in from now on is covered by a fade. Installing on
    /// another scene manager moves the hook there.
    /// </summary>
    public static void Install(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        if (_hooked != null)
        {
            _hooked.SceneLoaded -= LoadedHandler;
        }
        _hooked = scenes;
        scenes.SceneLoaded += LoadedHandler;
    }

    /// <summary>Puts a fade over the active scene, black now and clear 0.3 s of real time later.</summary>
    public static ScreenFade Cover()
    {
        GameObject root = SceneKit.Canvas(ObjectName, SortingOrder);
        root.GetComponent<Canvas>()!.DrawOverGui = true;
        GameObject black = SceneKit.Ui("Black", root.Transform);
        SceneKit.Rect(black).Stretch();
        Image image = black.AddComponent<Image>();
        image.Color = new Color(0f, 0f, 0f, 1f);
        image.RaycastTarget = false;
        ScreenFade cover = root.AddComponent<ScreenFade>();
        cover.Fade = black.AddComponent(new FadeToBlack
        {
            StartBlack = true,
            RealTime = true,
            HoldTime = 0f,
            ClearStep = ClearStep,
        });
        return cover;
    }

    protected override void Update()
    {
        if (Fade == null || !Fade.Enabled)
        {
            GameObject.SetActive(false);
        }
    }
}
