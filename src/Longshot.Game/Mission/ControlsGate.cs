using Longshot.Engine.Core;
using Longshot.Engine.UI;

namespace Longshot.Game.Mission;
/// <summary>
/// Keeps behaviours (the desktop key bindings) switched on exactly while a canvas is shown, so keys stop
/// driving the player when the mission hides its controls.
/// </summary>
public sealed class ControlsGate : Behaviour
{
    public Canvas? Canvas { get; set; }

    public Behaviour[] Targets { get; set; } = Array.Empty<Behaviour>();

    protected override void LateUpdate()
    {
        if (Canvas == null)
        {
            return;
        }
        bool on = Canvas.Enabled && Canvas.GameObject.ActiveInHierarchy;
        for (int i = 0; i < Targets.Length; i++)
        {
            Behaviour? b = Targets[i];
            if (b != null && b.Enabled != on)
            {
                b.Enabled = on;
            }
        }
    }
}
