using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;
using Longshot.Engine.UI;

namespace Longshot.Shooter;

/// <summary>
/// Draws the player's crosshair texture (<see cref="ShooterEvents.Crosshair"/>) centred on the screen at
/// 80 % opacity in the GUI pass, at its own size in reference units (shrunk to fit the screen when larger).
/// While the zoom is active it draws nothing, unless <see cref="HideOnZoom"/> is cleared.
/// </summary>
public sealed class ShooterCrosshair : Behaviour
{
    public const float Opacity = 0.8f;

    private ShooterEvents? _events;

    /// <summary>The rig whose crosshair is drawn; found among the parents or in the scene when not set.</summary>
    public ShooterEvents? Player
    {
        get => _events ??= GetComponentInParent<ShooterEvents>() ?? FindObjectOfType<ShooterEvents>();
        set => _events = value;
    }

    public bool HideOnZoom { get; set; } = true;

    /// <summary>The image drawn: the player's crosshair value.</summary>
    public Texture2D? Texture
    {
        get => Player?.Crosshair;
        set
        {
            ShooterEvents? ev = Player;
            if (ev != null)
            {
                ev.Crosshair = value;
            }
        }
    }

    /// <summary>Where the texture was drawn in the last GUI pass (screen pixels), or null when it was not.</summary>
    public Rect? LastDrawn { get; private set; }

    protected override void OnGUI()
    {
        LastDrawn = null;
        ShooterEvents? ev = Player;
        Texture2D? tex = ev?.Crosshair;
        if (ev == null || tex == null || (HideOnZoom && ev.Zoom.Active))
        {
            return;
        }
        float scale = Screen.Scale;
        float w = tex.Width * scale;
        float h = tex.Height * scale;
        float fit = MathF.Min(1f, MathF.Min(Screen.Width / w, Screen.Height / h));
        w *= fit;
        h *= fit;
        var rect = new Rect((Screen.Width - w) * 0.5f, (Screen.Height - h) * 0.5f, w, h);
        Gui.DrawTexture(rect, tex, new Color(1f, 1f, 1f, Opacity));
        LastDrawn = rect;
    }
}
